using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>
/// A picture that always faces the screen at its object's position (plus <see cref="Offset"/>), sized in world
/// units and drawn over the scene: health bars, markers. With <see cref="FillAmount"/> below 1 only the left
/// part is filled with <see cref="Color"/> and the rest with <see cref="BackgroundColor"/>.
/// </summary>
public sealed class Billboard : Component, IHasColor, IHasAlpha, IHasFillAmount
{
    private RenderWorld? world;

    public TextureData? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = Color.Clear;

    /// <summary>A frame drawn around the picture (clear for none), in screen pixels of <see cref="BorderPixels"/>.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderPixels { get; set; } = 1f;
    public Vector2 Size { get; set; } = new(1f, 0.15f);
    public Vector3 Offset { get; set; }
    public float FillAmount { get; set; } = 1f;

    /// <summary>Billboards are drawn far to near, then by this order.</summary>
    public int SortingOrder { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public Vector3 WorldPosition => Transform.Position + Offset;

    protected override void OnEnabled()
    {
        world = RenderWorld.Of(Game);
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}

/// <summary>A text that faces the screen at its object's position: floating damage numbers, labels.</summary>
public sealed class WorldText : Component, IHasColor, IHasAlpha
{
    private RenderWorld? world;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);

    /// <summary>Letter height in world units; the text shrinks with distance like the scene does.</summary>
    public float Size { get; set; } = 0.5f;

    public Vector3 Offset { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public Vector3 WorldPosition => Transform.Position + Offset;

    protected override void OnEnabled()
    {
        world = RenderWorld.Of(Game);
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
