using System.Numerics;

namespace Tidewatch.Platform.UI;

/// <summary>An axis-aligned rectangle: position of its top-left corner and its size.</summary>
public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. UI space is in canvas units with x to the right
/// and y down; anchor (0, 0) is the parent's top-left corner and (1, 1) its bottom-right one. The element's own
/// local space has its origin at the pivot. The transform of the object keeps the hierarchy, the local scale
/// (x, y) and the turn about z (degrees, counter-clockwise on screen); its position is not used for UI.
/// Owns: anchors, pivot, anchored position, size delta. Computed by the UI layout pass: size, matrices.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // Filled in by UiSystem: the graphic, group and layout components on this object.
    internal UiGraphic? graphic;
    internal CanvasGroup? group;
    internal UiLayoutGroup? layoutGroup;
    internal UiContentSizeFitter? fitter;
    internal UiLayoutElement? layoutElement;
    internal UiSelectable? selectable;
    internal Canvas? ownCanvas;
    internal Matrix3x2 toCanvas = Matrix3x2.Identity;
    internal Matrix3x2 fromCanvas = Matrix3x2.Identity;
    internal int layoutFrame = -1;

    /// <summary>Rises whenever a layout value is set.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The pivot's offset from the point between the anchors that the pivot names.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>How much bigger the rectangle is than the distance between its anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>The top-left corner relative to the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Version++;
        }
    }

    /// <summary>The bottom-right corner relative to the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Version++;
        }
    }

    /// <summary>Sets the anchors and pivot together, e.g. (0, 0) for the top-left corner.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2 pivotPoint)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = pivotPoint;
        Version++;
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Version++;
    }

    /// <summary>The size found by the last layout pass, in this element's units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The rectangle in this element's own space (origin at the pivot).</summary>
    public UiRectangle LocalRect => new(-pivot.X * Size.X, -pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The canvas this element was laid out on in the last pass (null when not on an active canvas).</summary>
    public Canvas? Canvas { get; internal set; }

    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>From this element's local space to canvas units (origin at the canvas's top-left).</summary>
    public Matrix3x2 LocalToCanvas => toCanvas;

    // Alpha, interactability and raycast blocking of the canvas groups above and on this element.
    public float GroupAlpha { get; internal set; } = 1f;
    public bool GroupInteractable { get; internal set; } = true;
    public bool GroupBlocksRaycasts { get; internal set; } = true;

    /// <summary>A local point in canvas units.</summary>
    public Vector2 LocalToCanvasPoint(Vector2 local) => Vector2.Transform(local, toCanvas);

    /// <summary>A local point in screen pixels (a world-space canvas projects through its camera).</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        var c = Canvas;
        var p = Vector2.Transform(local, toCanvas);
        return c == null ? p : c.CanvasToScreenPoint(p);
    }

    /// <summary>A screen point in this element's local space; false when it cannot be mapped (behind the camera).</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var c = Canvas;
        if (c == null || !c.ScreenToCanvasPoint(screen, out var cp)) return false;
        local = Vector2.Transform(cp, fromCanvas);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var l) && LocalRect.Contains(l);

    /// <summary>
    /// The pivot in screen pixels (as of the last layout). Setting it changes the anchored position so that the
    /// pivot lands there, through the parent's turn and scale; the parent's size is the one of the last layout.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get => LocalToScreenPoint(Vector2.Zero);
        set
        {
            var parent = ParentRect;
            if (parent == null || parent.Canvas == null) return;
            if (!parent.ScreenToLocalPoint(value, out var inParent)) return;
            var pr = parent.LocalRect;
            var anchorPoint = Vector2.Lerp(pr.Min + anchorMin * parent.Size, pr.Min + anchorMax * parent.Size, pivot);
            AnchoredPosition = inParent - anchorPoint;
        }
    }

    /// <summary>The corners in screen pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        corners[0] = LocalToScreenPoint(new Vector2(r.X, r.Y));
        corners[1] = LocalToScreenPoint(new Vector2(r.X + r.Width, r.Y));
        corners[2] = LocalToScreenPoint(new Vector2(r.X + r.Width, r.Y + r.Height));
        corners[3] = LocalToScreenPoint(new Vector2(r.X, r.Y + r.Height));
    }

    /// <summary>
    /// Where the element rests on a screen-overlay canvas of a <paramref name="width"/> by <paramref name="height"/>
    /// pixel screen, in pixels: from the anchors, pivots, positions and sizes up to its canvas, leaving out the
    /// scales and turns that pop and slide animations use, and whether or not it is active now. False when it is
    /// not under a screen-overlay canvas.
    /// </summary>
    public bool TryGetRestingScreenBox(float width, float height, out UiRectangle box)
    {
        box = default;
        if (!Rest(this, width, height, 0, out var topLeft, out var size, out var scale)) return false;
        box = new UiRectangle(topLeft.X * scale, topLeft.Y * scale, size.X * scale, size.Y * scale);
        return true;
    }

    private static bool Rest(UiRect r, float width, float height, int depth, out Vector2 topLeft, out Vector2 size, out float scale)
    {
        topLeft = size = default;
        scale = 0f;
        if (depth > 32) return false;
        var canvas = r.SceneObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenOverlay) return false;
            scale = UiSystem.Of(r.Game).ScreenScale(canvas, width, height);
            size = new Vector2(width, height) / scale;
            return scale > 0f;
        }
        var parent = r.ParentRect;
        if (parent == null || !Rest(parent, width, height, depth + 1, out var parentTopLeft, out var parentSize, out scale)) return false;
        var aMin = parentTopLeft + r.AnchorMin * parentSize;
        var aMax = parentTopLeft + r.AnchorMax * parentSize;
        size = aMax - aMin + r.SizeDelta;
        topLeft = Vector2.Lerp(aMin, aMax, r.Pivot) + r.AnchoredPosition - r.Pivot * size;
        return true;
    }

    /// <summary>A local point in world space, for elements on a world-space canvas (an overlay canvas gives its canvas point with z 0).</summary>
    public Vector3 LocalToWorldPoint(Vector2 local)
    {
        var c = Canvas;
        var p = Vector2.Transform(local, toCanvas);
        return c == null ? new Vector3(p, 0) : c.CanvasToWorldPoint(p);
    }

    /// <summary>Finds a descendant element by a path of names separated by '/'.</summary>
    public UiRect? FindRect(string path) => Transform.Find(path)?.SceneObject.GetComponent<UiRect>();

    protected override void Created() => UiSystem.Of(Game);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }
}
