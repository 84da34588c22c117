using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;
using GameFlow;

namespace Levels;

/// <summary>
/// One level's look: its sky, the shadow colour, the sun's colour, strength and (optionally) direction, the fog
/// and the sea's material. Only what is set changes; the fog's mode is never changed. Colours are "#RRGGBB".
/// </summary>
public sealed class LevelVisualSettings
{
    public sealed class Sky
    {
        public string? Top { get; set; }
        public string? Horizon { get; set; }
        public string? Bottom { get; set; }
    }

    public string? Name { get; set; }

    /// <summary>The sky, as its three colours (the game's sky is drawn from them).</summary>
    public Sky? SkyboxMaterial { get; set; }

    public string? ShadowColor { get; set; }
    public string? LightColor { get; set; }
    public float? LightIntensity { get; set; }

    /// <summary>The sun's direction as Euler degrees (x pitch, y yaw); optional.</summary>
    public float[]? SunDirection { get; set; }

    public string? AmbientColor { get; set; }
    public bool? EnableFog { get; set; }
    public string? FogColor { get; set; }

    /// <summary>Read for completeness and never applied: the fog keeps its mode.</summary>
    public string? FogMode { get; set; }

    public float? FogDensity { get; set; }
    public float? FogStartDistance { get; set; }
    public float? FogEndDistance { get; set; }

    /// <summary>A material of visuals/materials.json for the sea.</summary>
    public string? WaterMaterial { get; set; }

    /// <summary>A material of visuals/materials.json handed to the level's material receivers.</summary>
    public string? ObjectsMaterial { get; set; }

    public void Validate(ContentErrors errors, string path, ModelLibrary? models)
    {
        CheckColor(errors, $"{path}.skyboxMaterial.top", SkyboxMaterial?.Top);
        CheckColor(errors, $"{path}.skyboxMaterial.horizon", SkyboxMaterial?.Horizon);
        CheckColor(errors, $"{path}.skyboxMaterial.bottom", SkyboxMaterial?.Bottom);
        CheckColor(errors, $"{path}.shadowColor", ShadowColor);
        CheckColor(errors, $"{path}.lightColor", LightColor);
        CheckColor(errors, $"{path}.ambientColor", AmbientColor);
        CheckColor(errors, $"{path}.fogColor", FogColor);
        if (LightIntensity is { } li) errors.Check(li >= 0f, $"{path}.lightIntensity", "must not be negative");
        if (FogDensity is { } fd) errors.Check(fd >= 0f, $"{path}.fogDensity", "must not be negative");
        if (FogStartDistance is { } fs && FogEndDistance is { } fe) errors.Check(fe >= fs, $"{path}.fogEndDistance", $"ends ({fe}) before the fog starts ({fs})");
        if (SunDirection != null) errors.Check(SunDirection.Length is 2 or 3, $"{path}.sunDirection", "must be [pitch, yaw] or [pitch, yaw, roll] in degrees");
        if (models == null) return;
        foreach (var (field, name) in new[] { ("waterMaterial", WaterMaterial), ("objectsMaterial", ObjectsMaterial) })
        {
            if (name == null) continue;
            try
            {
                models.GetMaterial(name);
            }
            catch (KeyNotFoundException)
            {
                errors.Add($"{path}.{field}", $"no material named '{name}' in visuals/materials.json");
            }
        }
    }

    private static void CheckColor(ContentErrors errors, string path, string? text)
    {
        if (text != null) errors.Check(Color.TryParseHex(text, out _), path, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    private static Color Parse(string? text, Color fallback) => text != null && Color.TryParseHex(text, out var c) ? c : fallback;

    /// <summary>Changes the environment, the sun and the sea as far as this look sets them.</summary>
    public void Apply(RenderEnvironment env, Light? sun, IReadOnlyList<MeshRenderer> sea, ModelLibrary? models)
    {
        if (SkyboxMaterial is { } sky)
        {
            env.SkyTopColor = Parse(sky.Top, env.SkyTopColor);
            env.SkyHorizonColor = Parse(sky.Horizon, env.SkyHorizonColor);
            env.SkyBottomColor = Parse(sky.Bottom, env.SkyBottomColor);
        }
        env.ShadowColor = Parse(ShadowColor, env.ShadowColor);
        env.AmbientSkyColor = Parse(AmbientColor, env.AmbientSkyColor);
        if (EnableFog is { } fog) env.FogEnabled = fog;
        env.FogColor = Parse(FogColor, env.FogColor);
        env.FogDensity = FogDensity ?? env.FogDensity;
        env.FogStartDistance = FogStartDistance ?? env.FogStartDistance;
        env.FogEndDistance = FogEndDistance ?? env.FogEndDistance;
        if (sun != null)
        {
            sun.Color = Parse(LightColor, sun.Color);
            sun.Intensity = LightIntensity ?? sun.Intensity;
            if (SunDirection is { Length: >= 2 } d) sun.Transform.Rotation = MathUtil.Euler(d[0], d[1], d.Length > 2 ? d[2] : 0f);
        }
        if (WaterMaterial != null && models != null && sea.Count > 0)
        {
            var m = models.GetMaterial(WaterMaterial);
            foreach (var r in sea)
            {
                if (r.Exists()) r.SharedMaterial = m;
            }
        }
    }
}

/// <summary>content/visuals/levels.json: the looks the levels take, by scene number, and whether one is picked at random.</summary>
public sealed class LevelVisualsContent : IValidatedContent
{
    public const string File = "visuals/levels.json";

    public bool RandomSettings { get; set; }
    public List<LevelVisualSettings> LevelsVisualSettings { get; set; } = new();

    public void Validate(ContentErrors errors, string path)
    {
        for (var i = 0; i < LevelsVisualSettings.Count; i++) LevelsVisualSettings[i].Validate(errors, $"{path}.levelsVisualSettings[{i}]", null);
    }

    public static LevelVisualsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, LevelVisualsJson.Default.LevelVisualsContent);

    /// <summary>
    /// The look of scene <paramref name="sceneId"/> (1 for the first level's scene): none for an empty list, a random
    /// one when so set, else entry (sceneId − 1) modulo the list's length, so levels cycle through the list.
    /// </summary>
    public LevelVisualSettings? Choose(int sceneId, Func<int, int> pick)
    {
        var n = LevelsVisualSettings.Count;
        if (n == 0) return null;
        if (RandomSettings) return LevelsVisualSettings[pick(n)];
        return LevelsVisualSettings[(((sceneId - 1) % n) + n) % n];
    }
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(LevelVisualsContent))]
internal sealed partial class LevelVisualsJson : JsonSerializerContext;

/// <summary>
/// Gives every loaded level its look: on each level load it picks the level's entry of content/visuals/levels.json
/// and applies it to the sky, light, fog and sea (the sea is the level's renderers on objects named "Sea" with
/// its mesh). A broken file is reported once and the levels keep the common island look.
/// </summary>
public sealed class VisualSettingChanger : SceneSingleton<VisualSettingChanger>
{
    public bool randomSettings;
    public List<LevelVisualSettings> levelsVisualSettings = new();
    private Action<int>? onLoaded;
    private readonly List<MeshRenderer> sea = new();

    /// <summary>Raised with the objects' material of a look that sets one.</summary>
    public event Action<Material>? OnSettingsApply;

    public LevelVisualSettings? Applied { get; private set; }

    protected override void FirstFrame()
    {
        onLoaded ??= Apply;
        GameC.OnLevelLoaded += onLoaded;
    }

    protected override void Destroyed()
    {
        if (onLoaded != null) GameC.OnLevelLoaded -= onLoaded;
    }

    public void Apply(int sceneId)
    {
        var content = new LevelVisualsContent { RandomSettings = randomSettings, LevelsVisualSettings = levelsVisualSettings };
        var settings = content.Choose(sceneId, n => Game.Random.Range(0, n));
        Applied = settings;
        if (settings == null) return;
        var world = RenderWorld.Of(Game);
        sea.Clear();
        Game.Scenes.FindObjectsOfType(sea);
        sea.RemoveAll(static r => r.Transform.Parent?.SceneObject.Name != "Sea");
        var models = Game.Service<ModelLibrary>();
        settings.Apply(world.Environment, world.Environment.Sun, sea, models);
        if (settings.ObjectsMaterial != null) OnSettingsApply?.Invoke(models.GetMaterial(settings.ObjectsMaterial));
        // An island whose biome names a look of its own keeps its sky, light and fog over the cycled one, and its sea.
        if (Game.Scenes.FindFirstObjectOfType<IslandLook>() is { } island)
        {
            island.Profile?.Apply(world.Environment, world.Environment.Sun);
            if (island.Sea != null)
            {
                foreach (var r in sea)
                {
                    if (r.Exists()) r.SharedMaterial = island.Sea;
                }
            }
        }
        // Emptied again once used: kept, the list would hold this level's sea, and through it the whole level, past its end.
        sea.Clear();
    }

    /// <summary>The changer of the main scene, with the looks of content/visuals/levels.json (none when the file is missing or broken).</summary>
    public static VisualSettingChanger Create(Game game, Transform? parent = null)
    {
        var changer = new SceneObject(game, "Level Visuals", parent).AddComponent<VisualSettingChanger>();
        var path = Path.Combine(game.ContentDirectory, LevelVisualsContent.File);
        if (!System.IO.File.Exists(path)) return changer;
        try
        {
            var content = LevelVisualsContent.Load(game.ContentDirectory);
            changer.randomSettings = content.RandomSettings;
            changer.levelsVisualSettings = content.LevelsVisualSettings;
        }
        catch (ContentException e)
        {
            game.Log.Error($"{e.Message}; every level keeps the common island look");
        }
        return changer;
    }
}

/// <summary>
/// The light (a visual profile, content/visuals/NAME.json) and the sea an island's biome names for itself, on the
/// level's root: the island is lit by them when built, and the level looks put them back over the look they cycle
/// in at each level load.
/// </summary>
public sealed class IslandLook : Component
{
    public VisualProfile? Profile { get; set; }
    public Material? Sea { get; set; }
}

/// <summary>
/// A renderer that takes the objects' material of each level look that sets one (the rocks of an island take the
/// look's stone: snow in winter, warm stone at dusk); looks that set none leave it as built.
/// </summary>
public sealed class RecieveMaterialFromVisualSettings : Component
{
    public MeshRenderer? meshRenderer;
    private VisualSettingChanger? changer;
    private Action<Material>? onApply;

    protected override void Created() => meshRenderer ??= GetComponent<MeshRenderer>();

    protected override void FirstFrame()
    {
        changer = VisualSettingChanger.Instance;
        if (changer == null) return;
        onApply ??= m =>
        {
            if (meshRenderer.Exists()) meshRenderer!.SharedMaterial = m;
        };
        changer.OnSettingsApply += onApply;
    }

    protected override void Destroyed()
    {
        if (changer.Exists() && onApply != null) changer!.OnSettingsApply -= onApply;
    }
}
