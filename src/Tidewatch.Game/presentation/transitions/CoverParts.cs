using Tidewatch.Platform;

namespace GameFlow;

/// <summary>
/// A full-screen coloured rectangle of the cover, as data: its colour and opacity. The UI layer draws it over
/// everything when its alpha is above 0 and its object is active.
/// </summary>
public sealed class ScreenCover : Component, IHasAlpha, IHasColor
{
    public Color Color { get; set; } = new(0f, 0f, 0f, 1f);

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
/// The cover's group switch: its opacity and whether it keeps pointer input from the game. While it blocks,
/// every screen point counts as over the interface, so taps reach no collider.
/// </summary>
public sealed class CoverCanvasGroup : Component, IHasAlpha
{
    private Func<System.Numerics.Vector2, bool>? previousHitTest;
    private bool hooked;

    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; }

    protected override void FirstFrame()
    {
        if (hooked) return;
        hooked = true;
        var input = Game.Input;
        previousHitTest = input.UiHitTest;
        input.UiHitTest = HitTest;
    }

    private bool HitTest(System.Numerics.Vector2 point) =>
        (BlocksRaycasts && IsActiveAndEnabled) || (previousHitTest?.Invoke(point) ?? false);
}
