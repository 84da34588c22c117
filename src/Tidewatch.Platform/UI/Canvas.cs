using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D scene in screen pixels.</summary>
    ScreenOverlay,

    /// <summary>A rectangle in the 3D world (badges over tiles), projected through the main camera.</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas grows with the screen from its reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree: how its units map to the screen or the world, and where it sorts among canvases.
/// Owns: render mode, sort order, scaling. The root element's rectangle covers the screen for an overlay canvas,
/// or is the designer's size for a world-space one (the transform maps canvas units to world: x right, y down
/// becomes -y up).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    /// <summary>Higher sorts draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 follows the screen's width, 1 its height, between them a blend (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>For world-space canvases; the main camera when unset.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit found by the last layout pass (overlay canvases).</summary>
    public float ComputedScale { get; internal set; } = 1f;

    internal readonly List<UiGraphic> drawOrder = new();
    internal readonly List<UiRect> rectOrder = new();

    /// <summary>Room in the layout's lists for this many rectangles: a canvas of pooled items that come and go
    /// (coin flights) makes no garbage when more of them show at once than ever before.</summary>
    public void Reserve(int rects)
    {
        drawOrder.EnsureCapacity(rects);
        rectOrder.EnsureCapacity(rects);
    }
    internal long registration;
    internal Camera? frameCamera;
    internal Matrix4x4 canvasToWorld = Matrix4x4.Identity;
    internal Matrix4x4 worldToCanvas = Matrix4x4.Identity;
    internal bool worldToCanvasValid = true;

    /// <summary>The canvas scale for a screen size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        var rw = Math.Max(1f, ReferenceResolution.X);
        var rh = Math.Max(1f, ReferenceResolution.Y);
        var lw = MathF.Log2(Math.Max(1f, screenWidth) / rw);
        var lh = MathF.Log2(Math.Max(1f, screenHeight) / rh);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        if (RenderMode == CanvasRenderMode.ScreenOverlay) return canvasPoint * ComputedScale;
        var cam = frameCamera;
        if (cam == null) return canvasPoint;
        var s = cam.WorldToScreenPoint(CanvasToWorldPoint(canvasPoint));
        return new Vector2(s.X, s.Y);
    }

    public Vector3 CanvasToWorldPoint(Vector2 canvasPoint) =>
        Vector3.Transform(new Vector3(canvasPoint.X, -canvasPoint.Y, 0f), canvasToWorld);

    /// <summary>A screen point in canvas units; for a world-space canvas, where the camera ray meets its plane.</summary>
    public bool ScreenToCanvasPoint(Vector2 screen, out Vector2 canvasPoint)
    {
        if (RenderMode == CanvasRenderMode.ScreenOverlay)
        {
            canvasPoint = screen / (ComputedScale <= 0f ? 1f : ComputedScale);
            return true;
        }
        canvasPoint = default;
        var cam = frameCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var origin = Vector3.Transform(Vector3.Zero, canvasToWorld);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, canvasToWorld));
        var denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0f) return false;
        var hit = ray.Origin + ray.Direction * t;
        if (!worldToCanvasValid) return false;
        var local = Vector3.Transform(hit, worldToCanvas);
        canvasPoint = new Vector2(local.X, -local.Y);
        return true;
    }

    protected override void OnEnabled() => UiSystem.Of(Game).AddCanvas(this);
    protected override void OnDisabled() => UiSystem.Of(Game).RemoveCanvas(this);
}
