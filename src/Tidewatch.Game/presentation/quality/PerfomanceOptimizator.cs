using System.Globalization;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using GameFlow;

namespace Looks;

/// <summary>Which look the sea gets: the moving water shader, or a flat lit surface in the same colours.</summary>
public enum WaterLook
{
    Waves,
    Flat,
}

/// <summary>One quality preset: the 3D scene's resolution factor, the sun's shadows, the sea's look and the renderer features.</summary>
public sealed record QualitySettings(float renderScale = 1f, bool showShadows = true, WaterLook waterMaterial = WaterLook.Waves, bool enableRenderFeatures = true);

/// <summary>How the quality is chosen: measured once after the first level load, or fixed from the command line.</summary>
public enum QualityChoice
{
    Auto,
    Rich,
    Cheap,
}

/// <summary>The two presets and the measurement's timing (<c>content/game/quality.json</c>).</summary>
public sealed class QualityContent : IValidatedContent
{
    public const string File = "game/quality.json";

    public float CalculaionDelay { get; set; } = 0.5f;
    public float CalculaionTime { get; set; } = 0.25f;
    public float RequiredFPSHighQuality { get; set; } = 50f;
    public QualitySettings Rich { get; set; } = new();
    public QualitySettings Cheap { get; set; } = new(0.75f, false, WaterLook.Flat, false);

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(CalculaionDelay >= 0f, $"{path}.calculaionDelay", "must be 0 or more seconds");
        errors.Check(CalculaionTime > 0f, $"{path}.calculaionTime", "must be above 0 seconds");
        errors.Check(RequiredFPSHighQuality > 0f, $"{path}.requiredFPSHighQuality", "must be above 0 frames per second");
        foreach (var (name, q) in new[] { ("rich", Rich), ("cheap", Cheap) })
        {
            errors.Check(q.renderScale >= RenderPipeline.MinRenderScale && q.renderScale <= RenderPipeline.MaxRenderScale, $"{path}.{name}.renderScale",
                $"must be {RenderPipeline.MinRenderScale} to {RenderPipeline.MaxRenderScale}");
        }
    }

    public static QualityContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, QualityJson.Default.QualityContent);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(QualityContent))]
internal sealed partial class QualityJson : JsonSerializerContext;

/// <summary>
/// Chooses the rich or the cheap look once per start of the application: a while after the first level has
/// loaded it measures the frame rate on real (unscaled) frame times, so a pause or a stopped game clock cannot
/// falsify it, and applies the rich preset above the required rate, the cheap one otherwise. The render scale
/// moves to the preset's over one second of real time. Every later level gets the chosen sun shadows and sea,
/// since each level builds its own. The choice is not saved.
/// </summary>
public sealed class PerfomanceOptimizator : Component
{
    public float calculaionDelay = 0.5f;
    public float calculaionTime = 0.25f;
    public float requiredFPSHighQuality = 50f;
    public QualitySettings lowQualitySettings = new(0.75f, false, WaterLook.Flat, false);
    public QualitySettings highQualitySettings = new();
    public QualityChoice choice = QualityChoice.Auto;

    /// <summary>The player's own shadows choice, when the settings hold one; it wins over the preset's.</summary>
    public Func<bool?> playerShadows = static () => null;

    private enum Phase { WaitingForLevel, Delay, Measuring, Applied }

    private Phase phase;
    private float timer;
    private float smoothed;
    private double sum;
    private int samples;
    private Action<int>? onLevelLoaded;
    private float scaleFrom;
    private float scaleTo;
    private float scaleProgress = 1f;
    private readonly Dictionary<Material, Material> flatWater = new();
    private readonly Dictionary<MeshRenderer, Material> ownWater = new();

    /// <summary>The preset in force, once chosen.</summary>
    public QualitySettings? Applied { get; private set; }

    /// <summary>The measured average frame rate, when measured.</summary>
    public double? AverageFps { get; private set; }

    private RenderWorld World => RenderWorld.Of(Game);

    protected override void FirstFrame()
    {
        onLevelLoaded = OnLevelLoaded;
        GameC.OnLevelLoaded += onLevelLoaded;
    }

    private void OnLevelLoaded(int scene)
    {
        if (phase == Phase.Applied)
        {
            // The new level built its own sun and sea with the level's looks: the preset's choice stays.
            ApplyToLevel(Applied!);
            return;
        }
        if (phase != Phase.WaitingForLevel) return;
        if (choice != QualityChoice.Auto)
        {
            Game.Log.Info($"PerfomanceOptimizator - --quality {(choice == QualityChoice.Rich ? "rich" : "cheap")}: no measurement");
            Apply(choice == QualityChoice.Rich);
            return;
        }
        phase = Phase.Delay;
        timer = calculaionDelay;
    }

    protected override void Frame()
    {
        var dt = Game.Time.UnscaledDeltaTime;
        if (HasGoneWater()) ForgetGoneWater();
        switch (phase)
        {
            case Phase.Delay:
                timer -= dt;
                if (timer > 0f) return;
                phase = Phase.Measuring;
                timer = calculaionTime;
                smoothed = 0f;
                sum = 0;
                samples = 0;
                Measure(dt);
                break;
            case Phase.Measuring:
                Measure(dt);
                break;
            case Phase.Applied:
                StepRenderScale(dt);
                break;
        }
    }

    private void Measure(float dt)
    {
        if (!(dt > 0f)) return;
        timer -= dt;
        // Smoothed like the engine's frame time, but on real time: a stopped game clock reads 0 there.
        smoothed = samples == 0 ? dt : smoothed + (dt - smoothed) * 0.2f;
        sum += 1.0 / smoothed;
        samples++;
        if (timer > 0f) return;
        AverageFps = sum / samples;
        Game.Log.Info("PerfomanceOptimizator - AverageFPS: " + AverageFps.Value.ToString("0.##", CultureInfo.InvariantCulture));
        Apply(IsRich(AverageFps.Value, requiredFPSHighQuality));
    }

    /// <summary>
    /// Whether an average frame rate earns the rich look: above the required rate, read to a hundredth of a frame
    /// so that a steady 50 frames a second, which reads 50.000001 through single-precision frame times, is 50.
    /// </summary>
    public static bool IsRich(double averageFps, float required) => Math.Round(averageFps, 2) > required;

    private void Apply(bool rich)
    {
        var preset = rich ? highQualitySettings : lowQualitySettings;
        Game.Log.Info(rich ? "PerfomanceOptimizator - SetHighQuality" : "PerfomanceOptimizator - SetLowQuality");
        Applied = preset;
        phase = Phase.Applied;
        ApplyToLevel(preset);
        var pipeline = World.Pipeline;
        scaleFrom = pipeline.RenderScale;
        scaleTo = preset.renderScale;
        scaleProgress = 0f;
        foreach (var f in pipeline.Features) f.SetActive(preset.enableRenderFeatures);
    }

    private void StepRenderScale(float dt)
    {
        if (scaleProgress >= 1f) return;
        scaleProgress += dt / 1f;
        World.Pipeline.RenderScale = scaleFrom + Math.Clamp(scaleProgress, 0f, 1f) * (scaleTo - scaleFrom);
    }

    /// <summary>The shadows and the sea of the loaded level.</summary>
    private void ApplyToLevel(QualitySettings preset)
    {
        var shadows = playerShadows() ?? preset.showShadows;
        World.Pipeline.ShadowsEnabled = shadows;
        if (World.Sun is { } sun) sun.Shadows = shadows ? LightShadows.Soft : LightShadows.None;
        ForgetGoneWater();
        foreach (var r in World.Renderers)
        {
            if (!r.Exists()) continue;
            var m = r.SharedMaterial;
            if (m == null) continue;
            if (m.Shader == ShaderKind.Water || ownWater.ContainsKey(r)) SetWater(r, m, preset.waterMaterial);
        }
    }

    /// <summary>
    /// A sea renderer of a level that is gone (checked every frame, the dictionary holds a level's few): held on
    /// to, it would keep that whole level alive, its objects hanging together, until the next preset is applied.
    /// </summary>
    private bool HasGoneWater()
    {
        foreach (var r in ownWater.Keys)
        {
            if (!r.Exists()) return true;
        }
        return false;
    }

    private void ForgetGoneWater()
    {
        foreach (var gone in ownWater.Keys.Where(k => !k.Exists()).ToList()) ownWater.Remove(gone);
    }

    private void SetWater(MeshRenderer r, Material current, WaterLook look)
    {
        if (!ownWater.TryGetValue(r, out var own))
        {
            own = current;
            ownWater[r] = own;
        }
        if (look == WaterLook.Waves)
        {
            r.SharedMaterial = own;
            return;
        }
        if (!flatWater.TryGetValue(own, out var flat))
        {
            flat = new Material(own) { Shader = ShaderKind.Lit };
            flatWater[own] = flat;
        }
        r.SharedMaterial = flat;
    }

    /// <summary>The render scale's change is under way.</summary>
    public bool ScaleChanging => phase == Phase.Applied && scaleProgress < 1f;

    protected override void Destroyed()
    {
        if (onLevelLoaded != null) GameC.OnLevelLoaded -= onLevelLoaded;
    }
}
