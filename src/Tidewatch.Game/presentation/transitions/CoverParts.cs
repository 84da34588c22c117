using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Transitions;

/// <summary>The outline of a piece of the cover.</summary>
public enum CoverShape
{
    Rectangle,
    Circle,
    Cloud,
    Wave,
    Logo,
}

/// <summary>
/// A piece of the cover, as data: shape, place and size in screen fractions (0..1 from the top-left corner;
/// a circle's diameter is a fraction of the screen width), a uniform scale, colour and opacity. The default is
/// a full-screen rectangle. Under a drawn cover (one whose parent has a UI rectangle) the piece is an image of
/// the cover's canvas, brought up to date every late frame, so it is drawn over everything in tree order.
/// </summary>
public sealed class ScreenCover : Component, IHasAlpha, IHasColor
{
    private UiImage? image;

    public Color Color { get; set; } = new(0f, 0f, 0f, 1f);

    public CoverShape Shape { get; set; }

    public System.Numerics.Vector2 Center { get; set; } = new(0.5f, 0.5f);

    public System.Numerics.Vector2 Size { get; set; } = new(1f, 1f);

    public float Scale { get; set; } = 1f;

    /// <summary>The image that draws this piece, when it is part of a drawn cover.</summary>
    public UiImage? Image => image;

    protected override void Created()
    {
        if (Transform.Parent?.SceneObject.GetComponent<UiRect>() == null) return;
        image = GetComponent<UiImage>() ?? AddComponent<UiImage>();
        // Taps are the cover group's business, not the pieces'.
        image.RaycastTarget = false;
        Sync();
    }

    protected override void LateFrame() => Sync();

    /// <summary>Half the piece's width and height in pixels on a screen of the given size.</summary>
    private System.Numerics.Vector2 HalfExtent(int screenWidth, int screenHeight)
    {
        var s = MathF.Max(Scale, 0f) * 0.5f;
        return Shape is CoverShape.Circle or CoverShape.Logo
            ? new System.Numerics.Vector2(Size.X * screenWidth * s)
            : new System.Numerics.Vector2(Size.X * screenWidth * s, Size.Y * screenHeight * s);
    }

    /// <summary>Puts the piece's image where the data says: its box, sprite and colour.</summary>
    private void Sync()
    {
        if (image == null) return;
        var screen = Game.Screen;
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var half = HalfExtent(w, h) / new System.Numerics.Vector2(w, h);
        image.Rect.AnchorMin = Center - half;
        image.Rect.AnchorMax = Center + half;
        image.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        image.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        image.Sprite = CoverShapes.Of(Game).For(Shape);
        image.Color = Scale > 0f ? Color : Color with { A = 0f };
    }

    /// <summary>True when the piece is drawn opaque over this pixel of a screen of the given size.</summary>
    public bool Covers(System.Numerics.Vector2 pixel, int screenWidth, int screenHeight)
    {
        if (!SceneObject.ActiveInHierarchy || Alpha < 0.999f || Scale <= 0f) return false;
        var half = HalfExtent(screenWidth, screenHeight);
        if (half.X <= 0f || half.Y <= 0f) return false;
        var c = new System.Numerics.Vector2(Center.X * screenWidth, Center.Y * screenHeight);
        var u = (pixel.X - c.X) / (2f * half.X) + 0.5f;
        var v = (pixel.Y - c.Y) / (2f * half.Y) + 0.5f;
        return CoverShapes.IsSolid(Shape, u, v);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }
}

/// <summary>The loading caption of the cover, as data: its text and opacity.</summary>
public sealed class CoverCaption : Component, IHasAlpha
{
    public string Text { get; set; } = "Loading…";

    public float Alpha { get; set; }
}

/// <summary>
/// The cover's group switch: its opacity and whether it keeps pointer input from the game. While it blocks it
/// lies above every canvas of the UI: no button, no other widget and no collider gets the pointer.
/// </summary>
public sealed class CoverCanvasGroup : Component, IHasAlpha, Tidewatch.Platform.UI.IUiPointerBlocker
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; }

    protected override void Created() => Tidewatch.Platform.UI.UiSystem.Of(Game).AddBlocker(this);

    protected override void Destroyed() => Tidewatch.Platform.UI.UiSystem.Of(Game).RemoveBlocker(this);

    public bool BlocksPointer(System.Numerics.Vector2 screen) => BlocksRaycasts && IsActiveAndEnabled;
}
