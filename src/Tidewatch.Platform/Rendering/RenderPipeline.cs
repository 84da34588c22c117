namespace Tidewatch.Platform.Rendering;

/// <summary>A switchable drawing pass (an outline, a colour grade) that the quality presets turn on and off.</summary>
public sealed class RendererFeature(string name)
{
    public string Name { get; } = name;
    public bool IsActive { get; set; } = true;

    public void SetActive(bool active) => IsActive = active;

    public override string ToString() => $"{Name} ({(IsActive ? "on" : "off")})";
}

/// <summary>
/// Settings of the drawing pipeline: the render scale (the 3D scene is drawn to a target this much smaller or
/// larger than the screen, then stretched to it), shadows, and the renderer features.
/// </summary>
public sealed class RenderPipeline
{
    public const float MinRenderScale = 0.25f;
    public const float MaxRenderScale = 2f;

    /// <summary>Dark edges around objects, found from the depth of the scene.</summary>
    public const string OutlineFeature = "Outline";

    /// <summary>A warmer, more saturated grade and a soft vignette.</summary>
    public const string ColorGradingFeature = "ColorGrading";

    private float renderScale = 1f;
    private readonly List<RendererFeature> features = [new(OutlineFeature), new(ColorGradingFeature)];

    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : 1f;
    }

    /// <summary>Shadows of every light on or off (a light's own setting still applies).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>The player's own choice of shadows; when set it wins over <see cref="ShadowsEnabled"/> (which the quality presets write).</summary>
    public bool? ShadowsChoice { get; set; }

    /// <summary>Whether shadows are drawn: the player's choice if made, else the preset's.</summary>
    public bool ShadowsShown => ShadowsChoice ?? ShadowsEnabled;

    /// <summary>How far from the camera's focus shadows reach, in world units.</summary>
    public float ShadowDistance { get; set; } = 40f;

    public IReadOnlyList<RendererFeature> Features => features;

    public RendererFeature? GetFeature(string name)
    {
        foreach (var f in features)
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    public bool IsFeatureActive(string name) => GetFeature(name)?.IsActive ?? false;

    /// <summary>The size of the scene target for a screen of this size: scaled, rounded, at least one pixel.</summary>
    public (int Width, int Height) ScaledSize(int screenWidth, int screenHeight) =>
        (Math.Max(1, (int)MathF.Round(screenWidth * renderScale)), Math.Max(1, (int)MathF.Round(screenHeight * renderScale)));
}
