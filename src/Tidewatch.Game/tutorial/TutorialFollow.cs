using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Tutorial;

/// <summary>
/// Keeps a tutorial widget on another screen's widget (the planning panel's buy or fight button): every frame its
/// pivot goes to the point <see cref="at"/> of the target's rectangle as last laid out (0 to 1 across, 0 at the
/// top), moved by <see cref="offset"/>, and, with <see cref="matchSize"/>, it takes the target's size grown by
/// <see cref="padding"/>. So a shade, a padlock, a glow or a bubble sits on its button at every window and
/// interface size, and follows the button's own pop-in, with no copy of the button's numbers.
/// </summary>
public sealed class TutorialFollow : Component
{
    /// <summary>The widget followed; nothing moves while it is missing or not laid out.</summary>
    public Func<UiRect?> target = static () => null;

    public Vector2 at = new(0.5f, 0.5f);

    /// <summary>Canvas units of this widget's own canvas, added to the point.</summary>
    public Vector2 offset;

    public bool matchSize;

    /// <summary>Canvas units added to the target's width and height.</summary>
    public Vector2 padding;

    /// <summary>Something else (a <see cref="BubblePlacer"/>) calls <see cref="Follow"/> and then places the widget itself.</summary>
    public bool driven;

    private UiRect? rect;
    private readonly Vector2[] corners = new Vector2[4];

    /// <summary>The screen point the widget's pivot was put on by the last <see cref="Follow"/> that found its target.</summary>
    public Vector2 Point { get; private set; }

    /// <summary>Whether the last frame found the target laid out on screen.</summary>
    public bool Following { get; private set; }

    protected override void Created()
    {
        rect = SceneObject.GetComponent<UiRect>();
        // Placed by screen point: a point anchor, so the size is the size delta.
        if (rect == null) return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
    }

    protected override void OnEnabled()
    {
        if (!driven) Follow();
    }

    protected override void LateFrame()
    {
        if (!driven) Follow();
    }

    public void Follow()
    {
        Following = false;
        var t = target();
        if (rect == null || t == null || !t.Exists() || t.Canvas == null || !t.SceneObject.ActiveInHierarchy) return;
        t.GetScreenCorners(corners);
        var left = corners[0];
        var width = Vector2.Distance(corners[0], corners[1]);
        var height = Vector2.Distance(corners[0], corners[3]);
        if (width < 1f || height < 1f) return;
        var scale = rect.Canvas?.ComputedScale ?? ScaleOfParent();
        if (scale <= 0f) return;
        Point = left + new Vector2(width * at.X, height * at.Y) + offset * scale;
        rect.ScreenPosition = Point;
        if (matchSize) rect.SizeDelta = new Vector2(width, height) / scale + padding;
        Following = true;
    }

    private float ScaleOfParent() => rect?.ParentRect?.Canvas?.ComputedScale ?? 0f;
}
