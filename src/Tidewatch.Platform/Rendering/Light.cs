namespace Tidewatch.Platform.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A directional light (the sun): it shines along its object's forward axis with a colour and intensity and
/// may cast shadows from a shadow map of <see cref="ShadowResolution"/> pixels a side.
/// </summary>
public sealed class Light : Component, IHasColor
{
    private RenderWorld? world;

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark the shadows are, 0 (none) to 1 (only ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    public int ShadowResolution { get; set; } = 1024;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnEnabled()
    {
        world = RenderWorld.Of(Game);
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
