using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using GameFlow;

namespace Transitions;

/// <summary>
/// What the cover writes over its look, drawn last: the game's name with a turning loading ring and the caption
/// while the game starts (until the first level has loaded), and after that the look's own loading caption,
/// if it has one, in the lower right corner. Lives on the cover's last child.
/// </summary>
public sealed class CoverSign : Component
{
    public const string GameName = "Tidewatch";

    /// <summary>Seconds the start-up sign takes to fade once the first level has loaded.</summary>
    public float startupFadeTime = 0.3f;

    /// <summary>Turns a second of the loading ring.</summary>
    public float ringTurnsPerSecond = 0.8f;

    public CoverCaption? caption;

    private static readonly Color Ink = new(0.93f, 0.96f, 0.98f, 1f);

    private UiText? title;
    private UiText? loading;
    private UiImage? spinner;
    private UiRect? row;
    private float startup = 1f;
    private bool starting = true;
    private float turn;
    private bool inCorner;
    private bool placed;
    private Action<int>? onLoaded;

    /// <summary>Whether the start-up sign (the game's name) is still up.</summary>
    public bool ShowsGameName => startup > 0f;

    public UiText? Title => title;

    public UiText? Loading => loading;

    protected override void Created()
    {
        var rect = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        rect.Stretch();

        var titleObject = new SceneObject(Game, "Name", Transform);
        title = titleObject.AddComponent<UiText>();
        title.Rect.SetAnchors(new Vector2(0f, 0.3f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f));
        title.Text = GameName;
        title.FontSize = 92f;
        title.Bold = true;
        title.Wrap = false;
        title.HorizontalAlign = TextHorizontalAlign.Center;
        title.VerticalAlign = TextVerticalAlign.Middle;
        title.Color = Ink;
        title.Effect = TextEffect.Shadow;
        title.EffectDistance = new Vector2(0f, 4f);
        title.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        title.RaycastTarget = false;

        var rowObject = new SceneObject(Game, "Loading", Transform);
        row = rowObject.AddComponent<UiRect>();
        row.SizeDelta = new Vector2(210f, 48f);

        var spinnerObject = new SceneObject(Game, "Ring", rowObject.Transform);
        spinner = spinnerObject.AddComponent<UiImage>();
        spinner.Rect.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        spinner.Rect.AnchoredPosition = new Vector2(24f, 0f);
        spinner.Rect.SizeDelta = new Vector2(34f, 34f);
        spinner.Sprite = CoverShapes.Of(Game).Ring;
        spinner.Color = Ink;
        spinner.RaycastTarget = false;

        var textObject = new SceneObject(Game, "Caption", rowObject.Transform);
        loading = textObject.AddComponent<UiText>();
        loading.Rect.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        loading.Rect.OffsetMin = new Vector2(52f, 0f);
        loading.Rect.OffsetMax = Vector2.Zero;
        loading.Text = caption?.Text ?? "Loading…";
        loading.FontSize = 30f;
        loading.Bold = true;
        loading.Wrap = false;
        loading.HorizontalAlign = TextHorizontalAlign.Left;
        loading.VerticalAlign = TextVerticalAlign.Middle;
        loading.Color = Ink;
        // Outlined, so it reads on the light clouds as on the dark sea.
        loading.Effect = TextEffect.Outline;
        loading.EffectColor = new Color(0.02f, 0.05f, 0.09f, 0.85f);
        loading.RaycastTarget = false;
        Place();
    }

    protected override void FirstFrame()
    {
        // Main-scene objects keep their subscriptions for the whole run.
        GameC.OnLevelLoaded += onLoaded ??= _ => starting = false;
    }

    protected override void LateFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        if (!starting && startup > 0f) startup = startupFadeTime <= 0f ? 0f : MathF.Max(0f, startup - dt / startupFadeTime);
        turn = (turn + dt * ringTurnsPerSecond) % 1f;
        Place();
    }

    /// <summary>Alphas and places: the name and the centred loading row at start-up, then the look's caption in the corner.</summary>
    private void Place()
    {
        if (title == null || loading == null || spinner == null || row == null) return;
        var captionAlpha = caption != null && caption.SceneObject.ActiveInHierarchy ? caption.Alpha : 0f;
        var loadingAlpha = startup > 0f ? startup : captionAlpha;
        title.Alpha = startup;
        loading.Alpha = loadingAlpha;
        spinner.Alpha = loadingAlpha;
        if (caption != null) loading.Text = caption.Text;
        var corner = startup <= 0f;
        if (corner != inCorner || !placed)
        {
            placed = true;
            inCorner = corner;
            if (corner) row.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
            else row.SetAnchors(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f));
            row.AnchoredPosition = corner ? new Vector2(-24f, -20f) : Vector2.Zero;
        }
        spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -turn * MathF.PI * 2f);
    }
}
