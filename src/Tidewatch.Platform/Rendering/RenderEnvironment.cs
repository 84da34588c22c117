namespace Tidewatch.Platform.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>
/// The look around everything: sky gradient (or a sky material with "_TopColor", "_HorizonColor" and
/// "_BottomColor"), hemisphere ambient light, the colour of shadowed areas, and fog. Per game; the level
/// visuals change it when a level loads.
/// </summary>
public sealed class RenderEnvironment
{
    public static readonly int TopColorId = Material.PropertyToId("_TopColor");
    public static readonly int HorizonColorId = Material.PropertyToId("_HorizonColor");
    public static readonly int BottomColorId = Material.PropertyToId("_BottomColor");

    public Color SkyTopColor { get; set; } = new(0.33f, 0.58f, 0.88f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.9f, 0.97f);
    public Color SkyBottomColor { get; set; } = new(0.55f, 0.75f, 0.85f);

    /// <summary>When set, the sky takes its three colours from this material.</summary>
    public Material? SkyMaterial { get; set; }

    public Color AmbientSkyColor { get; set; } = new(0.62f, 0.7f, 0.82f);
    public Color AmbientGroundColor { get; set; } = new(0.42f, 0.38f, 0.34f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The colour that shadowed surfaces are tinted towards.</summary>
    public Color ShadowColor { get; set; } = Color.FromBytes(107, 122, 160);

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 200f;

    /// <summary>The light used as the sun; null takes the first enabled light.</summary>
    public Light? Sun { get; set; }

    public Color ResolvedSkyTop => SkyMaterial?.HasProperty(TopColorId) == true ? SkyMaterial.GetColor(TopColorId) : SkyTopColor;
    public Color ResolvedSkyHorizon => SkyMaterial?.HasProperty(HorizonColorId) == true ? SkyMaterial.GetColor(HorizonColorId) : SkyHorizonColor;
    public Color ResolvedSkyBottom => SkyMaterial?.HasProperty(BottomColorId) == true ? SkyMaterial.GetColor(BottomColorId) : SkyBottomColor;

    /// <summary>How much of a surface's colour survives the fog at a distance (1 = no fog).</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled) return 1f;
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? (distance < FogStartDistance ? 1f : 0f)
                : MathUtil.Clamp01((FogEndDistance - distance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathUtil.Clamp01(MathF.Exp(-FogDensity * distance)),
            _ => MathUtil.Clamp01(MathF.Exp(-(FogDensity * distance) * (FogDensity * distance))),
        };
    }
}
