/*
 * Turns the JSON text of a visual profile into settings laid over a RenderEnvironment and,
 * optionally, a sun light. Load and Parse end in the private constructor, which validates before
 * handing out an instance, so bad values surface there with the file and JSON path. Apply merges:
 * whatever the profile leaves out stays as the environment or light already had it, so the result
 * depends on the look applied before.
 */
namespace Tidewatch.Platform.Rendering;

/// <summary>
/// A look for a scene read from content/visuals/NAME.json: sky colours, ambient light, shadow colour, fog and
/// the sun's colour, intensity, direction and shadows. Applying it changes the game's environment and the sun.
/// </summary>
public sealed class VisualProfile
{
    private readonly VisualProfileJson json;
    private readonly string file;

    private VisualProfile(string file, VisualProfileJson json)
    {
        this.file = file;
        this.json = json;
        Validate();
    }

    public static VisualProfile Load(string path) => Parse(path, File.ReadAllText(path));

    public static VisualProfile Parse(string file, string text) => new(file, ContentReader.Read(file, text, RenderingJsonContext.Default.VisualProfileJson));

    /// <summary>Sets the environment (and the sun, when given) from the profile; absent fields keep their values.</summary>
    public void Apply(RenderEnvironment env, Light? sun)
    {
        if (json.Sky is { } sky)
        {
            env.SkyTopColor = ContentReader.ParseColor(file, "$.sky.top", sky.Top, env.SkyTopColor);
            env.SkyHorizonColor = ContentReader.ParseColor(file, "$.sky.horizon", sky.Horizon, env.SkyHorizonColor);
            env.SkyBottomColor = ContentReader.ParseColor(file, "$.sky.bottom", sky.Bottom, env.SkyBottomColor);
        }
        if (json.Ambient is { } amb)
        {
            env.AmbientSkyColor = ContentReader.ParseColor(file, "$.ambient.sky", amb.Sky, env.AmbientSkyColor);
            env.AmbientGroundColor = ContentReader.ParseColor(file, "$.ambient.ground", amb.Ground, env.AmbientGroundColor);
            // Only a missing value falls back to the current one; an explicit 0 is applied and
            // sets the intensity to 0.
            env.AmbientIntensity = amb.Intensity ?? env.AmbientIntensity;
        }
        env.ShadowColor = ContentReader.ParseColor(file, "$.shadowColor", json.ShadowColor, env.ShadowColor);
        if (json.Fog is { } fog)
        {
            env.FogEnabled = fog.Enabled ?? env.FogEnabled;
            env.FogColor = ContentReader.ParseColor(file, "$.fog.color", fog.Color, env.FogColor);
            // An unknown mode parses to null and would silently keep the current mode here, which
            // is why Validate tests the name separately.
            env.FogMode = ParseFogMode(fog.Mode) ?? env.FogMode;
            env.FogDensity = fog.Density ?? env.FogDensity;
            env.FogStartDistance = fog.Start ?? env.FogStartDistance;
            env.FogEndDistance = fog.End ?? env.FogEndDistance;
        }
        if (sun != null && json.Sun is { } s)
        {
            sun.Color = ContentReader.ParseColor(file, "$.sun.color", s.Color, sun.Color);
            sun.Intensity = s.Intensity ?? sun.Intensity;
            // The current rotation is not passed as a fallback, so without this check a profile
            // lacking one would turn the sun to the default angles.
            if (s.Rotation != null) sun.Transform.Rotation = MathUtil.Euler(ContentReader.ParseVector(file, "$.sun.rotation", s.Rotation, default));
            if (s.Shadows != null) sun.Shadows = ParseShadows(s.Shadows);
            sun.ShadowStrength = s.ShadowStrength ?? sun.ShadowStrength;
        }
    }

    private void Validate()
    {
        // Parse everything once so that a bad value is reported at load, not when the profile is applied.
        Apply(new RenderEnvironment(), null);
        // Null means both absent and unknown to ParseFogMode, so the text itself must be present
        // before null counts as an error.
        if (json.Fog?.Mode != null && ParseFogMode(json.Fog.Mode) == null)
        {
            throw new ContentFileException(file, "$.fog.mode", $"unknown fog mode '{json.Fog.Mode}'; the modes are linear, exponential, exponentialSquared");
        }
        // Compared only when the profile gives both distances. Equal ones pass: with 50 and 50,
        // linear FogFactor is 1 below 50 and 0 from there on.
        if (json.Fog is { Start: { } start, End: { } end } && end < start) throw new ContentFileException(file, "$.fog.end", $"ends ({end}) before it starts ({start})");
        // The trial Apply had no light and skipped the sun section, so its values are parsed here
        // and the results dropped.
        if (json.Sun is { } s)
        {
            ContentReader.ParseColor(file, "$.sun.color", s.Color, Color.White);
            ContentReader.ParseVector(file, "$.sun.rotation", s.Rotation, default);
            if (s.Shadows != null) ParseShadows(s.Shadows);
        }
    }

    private static FogMode? ParseFogMode(string? mode) => mode switch
    {
        "linear" => FogMode.Linear,
        "exponential" => FogMode.Exponential,
        "exponentialSquared" => FogMode.ExponentialSquared,
        _ => null,
    };

    /// <summary>
    /// Throws on an unknown name, unlike ParseFogMode, and is an instance method because the error
    /// needs the file.
    /// </summary>
    private LightShadows ParseShadows(string text) => text switch
    {
        "none" => LightShadows.None,
        "hard" => LightShadows.Hard,
        "soft" => LightShadows.Soft,
        _ => throw new ContentFileException(file, "$.sun.shadows", $"unknown shadow mode '{text}'; the modes are none, hard, soft"),
    };
}
