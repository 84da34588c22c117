using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Tutorial;

/// <summary>
/// Keeps a speech bubble clear of what it talks about, every frame: <see cref="avoid"/> names those things as
/// screen rectangles (squads, tiles, bases, projected from the world), <see cref="blocked"/> the interface panels
/// the bubble must not cover either. The bubble tries its own place in the layout first, then just below, above,
/// right and left of what it talks about, then the picture's four corners, each kept inside the picture, and takes
/// the first that covers nothing; else, from a grid over the picture, the place that covers least, nearest the
/// layout's own. Nothing to avoid: the layout's place.
/// </summary>
public sealed class BubblePlacer : Component
{
    /// <summary>Fills the list with the screen rectangles, in pixels, of what the bubble talks about.</summary>
    public Action<List<UiRectangle>>? avoid;

    /// <summary>Fills the list with the screen rectangles of interface panels the bubble stays off.</summary>
    public Action<List<UiRectangle>>? blocked;

    /// <summary>Canvas units kept between the bubble and what it avoids, and from the screen's edges.</summary>
    public float margin = 14f;

    private const int GridSteps = 12;
    private readonly List<UiRectangle> avoided = new();
    private readonly List<UiRectangle> panels = new();
    private readonly Vector2[] corners = new Vector2[4];
    private UiRect? rect;
    private Vector2 home;
    private Vector2 homeAnchor;

    /// <summary>Where the bubble stands on screen after the last placement.</summary>
    public UiRectangle Placed { get; private set; }

    protected override void Created()
    {
        rect = SceneObject.GetComponent<UiRect>();
        if (rect == null) return;
        home = rect.AnchoredPosition;
        homeAnchor = rect.AnchorMin;
        // Placed by screen point from here on: a point anchor at the parent's top-left.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
    }

    protected override void OnEnabled() => Place();

    protected override void LateFrame() => Place();

    public void Place()
    {
        var parent = rect?.ParentRect;
        if (rect == null || parent == null || parent.Canvas == null) return;
        var scale = parent.Canvas.ComputedScale;
        if (scale <= 0f) return;
        parent.GetScreenCorners(corners);
        var frame = new UiRectangle(corners[0].X, corners[0].Y, corners[1].X - corners[0].X, corners[3].Y - corners[0].Y);
        var size = rect.SizeDelta * scale;
        var m = margin * scale;
        // The layout's own place, from its anchor on the parent.
        var homePivot = frame.Min + homeAnchor * frame.Size + home * scale;
        var homeCentre = homePivot + (new Vector2(0.5f) - rect.Pivot) * size;

        avoided.Clear();
        panels.Clear();
        avoid?.Invoke(avoided);
        blocked?.Invoke(panels);
        var best = Clamp(homeCentre, size, frame, m);
        if (avoided.Count > 0)
        {
            var u = avoided[0];
            for (var i = 1; i < avoided.Count; i++) u = Union(u, avoided[i]);
            var bestScore = Score(best, size);
            // Beside what it talks about first, then the picture's corners (clamped in, beside the HUD's panels).
            Span<Vector2> tries =
            [
                new(u.Center.X, u.Y + u.Height + m + size.Y * 0.5f),
                new(u.Center.X, u.Y - m - size.Y * 0.5f),
                new(u.X + u.Width + m + size.X * 0.5f, u.Center.Y),
                new(u.X - m - size.X * 0.5f, u.Center.Y),
                frame.Max,
                new(frame.X, frame.Y + frame.Height),
                new(frame.X + frame.Width, frame.Y),
                frame.Min,
            ];
            foreach (var t in tries)
            {
                if (bestScore <= 0f) break;
                var c = Clamp(t, size, frame, m);
                var s = Score(c, size);
                if (s >= bestScore) continue;
                best = c;
                bestScore = s;
            }
            // Still covering something: the free place nearest the layout's own among a grid over the picture.
            for (var gy = 0; gy <= GridSteps && bestScore > 0f; gy++)
            {
                for (var gx = 0; gx <= GridSteps; gx++)
                {
                    var c = Clamp(frame.Min + frame.Size * new Vector2(gx, gy) / GridSteps, size, frame, m);
                    var s = Score(c, size);
                    if (s > bestScore || (s == bestScore && Vector2.DistanceSquared(c, homeCentre) >= Vector2.DistanceSquared(best, homeCentre))) continue;
                    best = c;
                    bestScore = s;
                }
            }
        }
        Placed = new UiRectangle(best.X - size.X * 0.5f, best.Y - size.Y * 0.5f, size.X, size.Y);
        rect.ScreenPosition = best + (rect.Pivot - new Vector2(0.5f)) * size;
    }

    /// <summary>Pixels covered of what the bubble talks about and of the panels.</summary>
    private float Score(Vector2 centre, Vector2 size)
    {
        var r = new UiRectangle(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        var s = 0f;
        foreach (var a in avoided) s += Overlap(r, a);
        foreach (var p in panels) s += Overlap(r, p);
        return s;
    }

    private static Vector2 Clamp(Vector2 centre, Vector2 size, UiRectangle frame, float m)
    {
        var lo = frame.Min + size * 0.5f + new Vector2(m);
        var hi = frame.Max - size * 0.5f - new Vector2(m);
        return new Vector2(lo.X > hi.X ? frame.Center.X : Math.Clamp(centre.X, lo.X, hi.X), lo.Y > hi.Y ? frame.Center.Y : Math.Clamp(centre.Y, lo.Y, hi.Y));
    }

    public static float Overlap(UiRectangle a, UiRectangle b)
    {
        var w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    public static UiRectangle Union(UiRectangle a, UiRectangle b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new UiRectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}

/// <summary>Screen rectangles of world things and of the interface's fixed panels, for <see cref="BubblePlacer"/>.</summary>
public static class ScreenRects
{
    private static readonly Vector3[] BoxCorners = new Vector3[8];

    /// <summary>
    /// The screen rectangle around an upright box standing on <paramref name="ground"/> (half its width across,
    /// its height up); false when part of it is behind the camera.
    /// </summary>
    public static bool TryBox(Tidewatch.Platform.Rendering.Camera cam, Vector3 ground, float half, float height, out UiRectangle r)
    {
        r = default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = ground + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? 0f : height, (i & 4) == 0 ? -half : half);
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0f) return false;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        r = new UiRectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>Adds the screen rectangle of each active widget of <paramref name="widgets"/>.</summary>
    public static void AddWidgets(List<UiRect> widgets, List<UiRectangle> into)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var w in widgets)
        {
            if (!w.Exists() || w.Canvas == null || !w.SceneObject.ActiveInHierarchy) continue;
            w.GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            if (max.X - min.X < 1f || max.Y - min.Y < 1f) continue;
            into.Add(new UiRectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
    }

    /// <summary>
    /// The main scene's fixed panels a bubble stays off: the HUD's labels, level strip, coins and button column,
    /// the planning panel and the next-wave list (the hints and the merge step show in planning, without the spell
    /// bar). Found once; the list is filled in place.
    /// </summary>
    public static void FindPanels(Game game, List<UiRect> into)
    {
        into.Clear();
        if (UI.MenuUI.Instance is { } menu && menu.levelUI != null)
        {
            foreach (var path in HudPanels)
            {
                if (menu.levelUI.Transform.Find(path)?.SceneObject.GetComponent<UiRect>() is { } r) into.Add(r);
            }
        }
        if (game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()?.content is { } planning && planning.SceneObject.GetComponent<UiRect>() is { } p) into.Add(p);
        if (game.Scenes.FindFirstObjectOfType<UI.WavePreviewUI>()?.content is { } preview && preview.SceneObject.GetComponent<UiRect>() is { } w) into.Add(w);
    }

    /// <summary>A <see cref="BubblePlacer.blocked"/> for the main scene's fixed panels, found at its first use.</summary>
    public static Action<List<UiRectangle>> PanelsOf(Game game)
    {
        var panels = new List<UiRect>();
        return rects =>
        {
            if (panels.Count == 0) FindPanels(game, panels);
            AddWidgets(panels, rects);
        };
    }

    /// <summary>The HUD's panels, by their paths in content/ui/hud.json.</summary>
    public static readonly string[] HudPanels = ["Content/Labels", "Content/Strip", "Content/Coins", "Content/Buttons"];
}
