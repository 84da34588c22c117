using Tidewatch.Platform;

namespace GameFlow;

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
/// a full-screen rectangle. The UI layer draws every active piece over everything, in creation order.
/// </summary>
public sealed class ScreenCover : Component, IHasAlpha, IHasColor
{
    public Color Color { get; set; } = new(0f, 0f, 0f, 1f);

    public CoverShape Shape { get; set; }

    public System.Numerics.Vector2 Center { get; set; } = new(0.5f, 0.5f);

    public System.Numerics.Vector2 Size { get; set; } = new(1f, 1f);

    public float Scale { get; set; } = 1f;

    /// <summary>True when the piece is drawn opaque over this pixel of a screen of the given size.</summary>
    public bool Covers(System.Numerics.Vector2 pixel, int screenWidth, int screenHeight)
    {
        if (!SceneObject.ActiveInHierarchy || Alpha < 0.999f || Scale <= 0f) return false;
        var c = new System.Numerics.Vector2(Center.X * screenWidth, Center.Y * screenHeight);
        if (Shape is CoverShape.Circle or CoverShape.Logo)
        {
            var r = Size.X * screenWidth * 0.5f * Scale;
            return r > 0f && System.Numerics.Vector2.DistanceSquared(pixel, c) <= r * r;
        }
        var half = new System.Numerics.Vector2(Size.X * screenWidth, Size.Y * screenHeight) * (0.5f * Scale);
        return half.X > 0f && half.Y > 0f && MathF.Abs(pixel.X - c.X) <= half.X && MathF.Abs(pixel.Y - c.Y) <= half.Y;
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
