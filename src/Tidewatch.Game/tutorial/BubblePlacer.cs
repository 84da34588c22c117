using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Tutorial;

/// <summary>
/// Keeps a speech bubble clear of what it talks about and of the interface's panels, every frame, at any window
/// and interface size: <see cref="avoid"/> names what it talks about as screen rectangles (squads, tiles, bases,
/// projected from the world), <see cref="blocked"/> the panels it must not cover (the HUD's labels, strip, coins
/// and buttons as the HUD is laid out now, row or column, the planning panel, the coming wave's list). At its
/// full size the bubble tries its own place first (the layout's, or the one <see cref="follow"/> gives it on a
/// button), then just beside what it talks about and beside each panel, then the picture's corners, each kept
/// inside the picture, and else the place from a grid over the picture that covers least, nearest its own.
/// Covering a panel counts far more than covering the board. When no place at full size is clear, a bubble with a
/// <see cref="narrowSize"/> tries that narrower, taller shape at full size (its text wraps into more lines at the
/// same size); then, on a large interface on a small screen, the bubble shrinks, about its pivot, in steps down to
/// <see cref="MinimumFit"/>, and takes the first size that covers nothing, else the first clear of the panels.
/// A bubble moved off its own place hides its <see cref="tail"/> unless the tail still reaches the place's point.
/// </summary>
public sealed class BubblePlacer : Component
{
    /// <summary>Fills the list with the screen rectangles, in pixels, of what the bubble talks about.</summary>
    public Action<List<UiRectangle>>? avoid;

    /// <summary>Fills the list with the screen rectangles of interface panels the bubble stays off.</summary>
    public Action<List<UiRectangle>>? blocked;

    /// <summary>
    /// Fills the list with panels the bubble stays off in its own shape, but whose place its narrow shape may take
    /// (the panel then steps aside while the bubble shows: <see cref="TakesPanelPlace"/>).
    /// </summary>
    public Action<List<UiRectangle>>? yielding;

    /// <summary>Puts the bubble on its own place each frame (on a button), instead of the layout's place.</summary>
    public TutorialFollow? follow;

    /// <summary>The bubble's tail, shown only while the bubble stands on its own place.</summary>
    public SceneObject? tail;

    private UiRect? tailRect;

    /// <summary>A narrower shape of the bubble in canvas units, tried at each size after its own; zero for none.</summary>
    public Vector2 narrowSize;

    private Vector2 ownSize;

    /// <summary>The last placement took the narrow shape.</summary>
    public bool Narrow { get; private set; }

    /// <summary>The last placement put the narrow shape over a yielding panel, which steps aside for it.</summary>
    public bool TakesPanelPlace { get; private set; }

    /// <summary>More that the bubble avoids, but only in the places it moves to: on its own place it may stand over them.</summary>
    public Action<List<UiRectangle>>? avoidAway;

    private int avoidedAtHome;

    /// <summary>Told when the bubble takes a yielding panel's place and when it lets it go (also when it hides).</summary>
    public Action<BubblePlacer, bool>? yieldTo;

    private readonly List<UiRectangle> yielded = new();

    /// <summary>Canvas units kept between the bubble and what it avoids, and from the screen's edges.</summary>
    public float margin = 14f;

    /// <summary>The smallest size the bubble shrinks to, as a share of its own.</summary>
    public const float MinimumFit = 0.4f;

    private static readonly float[] Fits = [1f, 0.85f, 0.72f, 0.6f, 0.5f, MinimumFit];
    private const float PanelWeight = 1000f;
    private const int GridSteps = 24;
    private readonly List<UiRectangle> avoided = new();
    private readonly List<UiRectangle> panels = new();
    private readonly Vector2[] corners = new Vector2[4];
    private UiRect? rect;
    private TutorialPopIn? popIn;
    private Vector2 home;
    private Vector2 homeAnchor;

    /// <summary>Where the bubble stands on screen after the last placement.</summary>
    public UiRectangle Placed { get; private set; }

    /// <summary>The share of its own size the bubble has after the last placement.</summary>
    public float Fit { get; private set; } = 1f;

    /// <summary>Whether the last placement left the bubble on its own place.</summary>
    public bool AtHome { get; private set; } = true;

    protected override void Created()
    {
        rect = SceneObject.GetComponent<UiRect>();
        popIn = SceneObject.GetComponent<TutorialPopIn>();
        if (rect == null) return;
        home = rect.AnchoredPosition;
        homeAnchor = rect.AnchorMin;
        ownSize = rect.SizeDelta;
        // Placed by screen point from here on: a point anchor at the parent's top-left.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
    }

    protected override void OnEnabled() => Place();

    protected override void OnDisabled() => SetTakes(false);

    private void SetTakes(bool takes)
    {
        if (TakesPanelPlace == takes) return;
        TakesPanelPlace = takes;
        yieldTo?.Invoke(this, takes);
    }

    protected override void LateFrame() => Place();

    public void Place()
    {
        var parent = rect?.ParentRect;
        if (rect == null || parent == null || parent.Canvas == null) return;
        var scale = parent.Canvas.ComputedScale;
        if (scale <= 0f) return;
        parent.GetScreenCorners(corners);
        var frame = new UiRectangle(corners[0].X, corners[0].Y, corners[1].X - corners[0].X, corners[3].Y - corners[0].Y);
        var m = margin * scale;
        // The own place's pivot: on the followed button, or from the layout's anchor on the parent.
        Vector2 pivotAt;
        if (follow != null)
        {
            follow.Follow();
            if (!follow.Following) return;
            pivotAt = follow.Point;
        }
        else pivotAt = frame.Min + homeAnchor * frame.Size + home * scale;

        avoided.Clear();
        panels.Clear();
        yielded.Clear();
        avoid?.Invoke(avoided);
        avoidedAtHome = avoided.Count;
        avoidAway?.Invoke(avoided);
        blocked?.Invoke(panels);
        yielding?.Invoke(yielded);
        var ownPanels = panels.Count;

        var chosen = Vector2.Zero;
        var chosenFit = 0f;
        var chosenPanels = float.MaxValue;
        var chosenHome = false;
        var chosenShape = ownSize;
        var shapes = narrowSize.X > 0f && narrowSize.Y > 0f ? 2 : 1;
        foreach (var k in Fits)
        {
            // At this size: the own shape, else the narrow one when that covers nothing or fewer panels.
            Vector2 best = default, bestShape = ownSize;
            float bestCovered = float.MaxValue, bestPanels = float.MaxValue;
            var bestHome = false;
            for (var shape = 0; shape < shapes; shape++)
            {
                // The own shape keeps off the yielding panels too; the narrow one may take their place.
                if (shape == 0) panels.AddRange(yielded);
                else panels.RemoveRange(ownPanels, panels.Count - ownPanels);
                var own = shape == 0 ? ownSize : narrowSize;
                var size = own * scale * k;
                var homeCentre = pivotAt + (new Vector2(0.5f) - rect.Pivot) * size;
                var c = Search(homeCentre, size, frame, m, out var covered, out var onPanels);
                if (shape == 0 || (bestCovered > 0f && (covered <= 0f || onPanels < bestPanels - 0.5f)))
                {
                    best = c;
                    bestShape = own;
                    bestCovered = covered;
                    bestPanels = onPanels;
                    bestHome = Vector2.DistanceSquared(c, homeCentre) < 1f;
                }
                if (covered <= 0f) break;
            }
            if (bestPanels < chosenPanels - 0.5f)
            {
                chosen = best;
                chosenFit = k;
                chosenPanels = bestPanels;
                chosenHome = bestHome;
                chosenShape = bestShape;
            }
            if (bestCovered <= 0f) break;
        }
        if (panels.Count > ownPanels) panels.RemoveRange(ownPanels, panels.Count - ownPanels);
        Narrow = chosenShape != ownSize;
        if (rect.SizeDelta != chosenShape) rect.SizeDelta = chosenShape;
        var full = chosenShape * scale;
        Fit = chosenFit;
        AtHome = chosenHome;
        var placed = full * chosenFit;
        Placed = new UiRectangle(chosen.X - placed.X * 0.5f, chosen.Y - placed.Y * 0.5f, placed.X, placed.Y);
        var takes = false;
        if (Narrow)
        {
            foreach (var y in yielded) takes |= Overlap(Placed, y) > 0f;
        }
        SetTakes(takes);
        if (popIn != null) popIn.fit = chosenFit;
        else rect.Transform.LocalScale = new Vector3(chosenFit, chosenFit, 1f);
        rect.ScreenPosition = chosen + (rect.Pivot - new Vector2(0.5f)) * placed;
        if (tail != null)
        {
            // The tail hangs from the bubble's bottom middle: shown while it still reaches the own place's point.
            tailRect ??= tail.GetComponent<UiRect>();
            var reach = (tailRect?.SizeDelta.Y ?? 0f) * scale * chosenFit;
            var bottom = Placed.Y + Placed.Height;
            var points = MathF.Abs(chosen.X - pivotAt.X) < 1f && bottom >= pivotAt.Y - 1f && bottom <= pivotAt.Y + reach;
            if (tail.ActiveSelf != points) tail.SetActive(points);
        }
    }

    /// <summary>The best centre for a bubble of this size; what it covers in all, and of the panels alone.</summary>
    private Vector2 Search(Vector2 homeCentre, Vector2 size, UiRectangle frame, float m, out float covered, out float onPanels)
    {
        var best = Clamp(homeCentre, size, frame, m);
        // On its own place the bubble may stand over what it avoids only elsewhere (its tail points at its button).
        var bestScore = Score(best, size, avoidedAtHome);
        if (bestScore > 0f)
        {
            // Beside what it talks about, then beside each panel (at the own place's height or across), then the corners.
            if (avoided.Count > 0)
            {
                var u = avoided[0];
                for (var i = 1; i < avoided.Count; i++) u = Union(u, avoided[i]);
                Try(u, homeCentre, size, frame, m, ref best, ref bestScore);
            }
            for (var i = 0; i < panels.Count && bestScore > 0f; i++) Try(panels[i], homeCentre, size, frame, m * 0.5f, ref best, ref bestScore);
            Span<Vector2> cornerTries = [frame.Max, new(frame.X, frame.Y + frame.Height), new(frame.X + frame.Width, frame.Y), frame.Min];
            foreach (var t in cornerTries) Take(Clamp(t, size, frame, m), size, homeCentre, ref best, ref bestScore);
            // Still covering something: the free place nearest the own one among a grid over the picture.
            for (var gy = 0; gy <= GridSteps && bestScore > 0f; gy++)
            {
                for (var gx = 0; gx <= GridSteps; gx++) Take(Clamp(frame.Min + frame.Size * new Vector2(gx, gy) / GridSteps, size, frame, m), size, homeCentre, ref best, ref bestScore);
            }
        }
        onPanels = PanelsCovered(best, size);
        covered = bestScore;
        return best;
    }

    /// <summary>The places just below, above, right and left of a rectangle, each also lined up with the own place.</summary>
    private void Try(UiRectangle u, Vector2 homeCentre, Vector2 size, UiRectangle frame, float m, ref Vector2 best, ref float bestScore)
    {
        var below = u.Y + u.Height + m + size.Y * 0.5f;
        var above = u.Y - m - size.Y * 0.5f;
        var right = u.X + u.Width + m + size.X * 0.5f;
        var left = u.X - m - size.X * 0.5f;
        Span<Vector2> tries =
        [
            new(u.Center.X, below), new(homeCentre.X, below),
            new(u.Center.X, above), new(homeCentre.X, above),
            new(right, u.Center.Y), new(right, homeCentre.Y),
            new(left, u.Center.Y), new(left, homeCentre.Y),
        ];
        foreach (var t in tries)
        {
            if (bestScore <= 0f) return;
            Take(Clamp(t, size, frame, m), size, homeCentre, ref best, ref bestScore);
        }
    }

    private void Take(Vector2 c, Vector2 size, Vector2 homeCentre, ref Vector2 best, ref float bestScore)
    {
        var s = Score(c, size);
        if (s > bestScore || (s == bestScore && Vector2.DistanceSquared(c, homeCentre) >= Vector2.DistanceSquared(best, homeCentre))) return;
        best = c;
        bestScore = s;
    }

    /// <summary>Pixels covered of what the bubble talks about, and of the panels (which weigh far more).</summary>
    private float Score(Vector2 centre, Vector2 size, int count = int.MaxValue)
    {
        var r = new UiRectangle(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        var s = 0f;
        for (var i = 0; i < avoided.Count && i < count; i++) s += Overlap(r, avoided[i]);
        return s + PanelWeight * PanelsCovered(centre, size);
    }

    private float PanelsCovered(Vector2 centre, Vector2 size)
    {
        var r = new UiRectangle(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        var s = 0f;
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
    public static void AddWidgets(List<UiRect> widgets, List<UiRectangle> into, bool evenSwitchedOff = false)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var w in widgets)
        {
            if (!w.Exists() || w.Canvas == null || (!evenSwitchedOff && !w.SceneObject.ActiveInHierarchy)) continue;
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

    /// <summary>
    /// The fixed panels but the coming wave's list, and the list alone as a panel that yields its place to a
    /// narrow bubble: shown, or stepped aside for one (then its place as it was laid out last).
    /// </summary>
    public static (Action<List<UiRectangle>> Blocked, Action<List<UiRectangle>> Yielding, Action<BubblePlacer, bool> YieldTo) PanelsAndYieldingOf(Game game)
    {
        var panels = new List<UiRect>();
        UI.WavePreviewUI? preview = null;
        var list = new List<UiRect>(1);
        return (rects =>
        {
            if (panels.Count == 0)
            {
                FindPanels(game, panels);
                preview = game.Scenes.FindFirstObjectOfType<UI.WavePreviewUI>();
                if (preview?.content?.SceneObject.GetComponent<UiRect>() is { } w) panels.Remove(w);
            }
            AddWidgets(panels, rects);
        }, rects =>
        {
            preview ??= game.Scenes.FindFirstObjectOfType<UI.WavePreviewUI>();
            if (preview?.content?.SceneObject.GetComponent<UiRect>() is not { } w || !(preview.IsShown || preview.SteppedAside)) return;
            list.Clear();
            list.Add(w);
            AddWidgets(list, rects, evenSwitchedOff: preview.SteppedAside);
        }, (bubble, taking) =>
        {
            preview ??= game.Scenes.FindFirstObjectOfType<UI.WavePreviewUI>();
            preview?.Yield(bubble, taking);
        });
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
    public static readonly string[] HudPanels = ["Content/Labels", "Content/Strip", "Content/Coins", "Content/Buttons", "Content/Menu"];
}
