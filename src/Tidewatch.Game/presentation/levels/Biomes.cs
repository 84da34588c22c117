using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;

namespace Levels;

/// <summary>The ground's colours of a biome (#rrggbb): what each part of the island's mesh is painted.</summary>
public sealed class BiomeGround
{
    /// <summary>The low ground around the board.</summary>
    public string Low { get; set; } = "#78cc4c";

    /// <summary>Its second shade, mixed in facet by facet.</summary>
    public string LowAlt { get; set; } = "#8fdb57";

    /// <summary>The hilltops.</summary>
    public string High { get; set; } = "#5fa845";

    /// <summary>Steep slopes and cliff faces.</summary>
    public string Cliff { get; set; } = "#857a6e";

    /// <summary>The worn paths.</summary>
    public string Path { get; set; } = "#c9a46a";

    /// <summary>The beach at the water's edge.</summary>
    public string Shore { get; set; } = "#f7e09a";

    /// <summary>Under the water.</summary>
    public string Seabed { get; set; } = "#857868";

    /// <summary>How much each facet's shade wanders (0 none, 0.2 a lot).</summary>
    public float Jitter { get; set; } = 0.06f;

    internal IEnumerable<(string Field, string Value)> Colours() =>
        [("low", Low), ("lowAlt", LowAlt), ("high", High), ("cliff", Cliff), ("path", Path), ("shore", Shore), ("seabed", Seabed)];
}

/// <summary>Where a biome's scattered detail lies.</summary>
public enum ScatterPlace
{
    /// <summary>Anywhere on the land off the board, the paths and the props.</summary>
    Ground,

    /// <summary>On the hills only (a metre or more above the board).</summary>
    Hills,

    /// <summary>On the beaches.</summary>
    Shore,

    /// <summary>Floating on the sea around the island.</summary>
    Sea,
}

/// <summary>Detail scattered over the island: tufts, snow drifts, dune ripples, glowing cracks, ice floes.</summary>
public sealed class BiomeScatter
{
    /// <summary>Models of content/models/, picked in turn by place.</summary>
    public List<string> Models { get; set; } = new();

    public int Count { get; set; }
    public ScatterPlace On { get; set; } = ScatterPlace.Ground;

    /// <summary>[smallest, largest] scale.</summary>
    public float[] Scale { get; set; } = [0.8f, 1.2f];

    /// <summary>A material of visuals/materials.json instead of the model's own (a glow for embers and cracks).</summary>
    public string? Material { get; set; }
}

/// <summary>
/// One biome: the island's ground colours, the models its board's props become (a tree is a palm on the dunes, a
/// snowy pine in winter), the detail scattered over it, its sea and its light. Designer data in visuals/biomes.json.
/// </summary>
public sealed class BiomeDefinition
{
    /// <summary>A visual profile (visuals/NAME.json) for the island's sky, sun and fog over the levels' cycled look; none keeps the cycle's.</summary>
    public string? Look { get; set; }

    /// <summary>A material of visuals/materials.json for the sea, over the cycled look's.</summary>
    public string? Sea { get; set; }

    public BiomeGround Ground { get; set; } = new();

    /// <summary>For a board's prop name ("tree", "rock", "house"), the models it is drawn as, picked by place.</summary>
    public Dictionary<string, List<string>> Props { get; set; } = new(StringComparer.Ordinal);

    public List<BiomeScatter> Scatter { get; set; } = new();

    /// <summary>The models a board's prop of this name is drawn as: the biome's choice, else the name itself.</summary>
    public IReadOnlyList<string> ModelsFor(string prop) => Props.TryGetValue(prop, out var list) && list.Count > 0 ? list : [prop];

    internal void Validate(ContentErrors errors, string path)
    {
        foreach (var (field, value) in Ground.Colours())
        {
            errors.Check(Color.TryParseHex(value, out _), $"{path}.ground.{field}", $"'{value}' is not a colour (#rrggbb)");
        }
        errors.Check(Ground.Jitter is >= 0f and <= 0.5f, $"{path}.ground.jitter", "must be 0 to 0.5");
        if (Look != null) errors.Check(Look.StartsWith("visuals/", StringComparison.Ordinal) && Look.EndsWith(".json", StringComparison.Ordinal), $"{path}.look", $"'{Look}' must name a visual profile, visuals/NAME.json");
        foreach (var (prop, list) in Props) errors.Check(list is { Count: > 0 }, $"{path}.props.{prop}", "needs at least one model");
        for (var i = 0; i < Scatter.Count; i++)
        {
            var s = Scatter[i];
            errors.Check(s.Models.Count > 0, $"{path}.scatter[{i}].models", "needs at least one model");
            errors.Check(s.Count is >= 0 and <= 2000, $"{path}.scatter[{i}].count", "must be 0 to 2000");
            errors.Check(s.Scale is { Length: 2 } && s.Scale[0] > 0f && s.Scale[1] >= s.Scale[0], $"{path}.scatter[{i}].scale", "must be [smallest, largest], above 0");
        }
    }
}

/// <summary>content/visuals/biomes.json: the biomes islands name on their boards.</summary>
public sealed class BiomesContent : IValidatedContent
{
    public const string File = "visuals/biomes.json";

    public Dictionary<string, BiomeDefinition> Biomes { get; set; } = new(StringComparer.Ordinal);

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Biomes.Count > 0, $"{path}.biomes", "needs at least one biome");
        foreach (var (name, biome) in Biomes)
        {
            if (biome == null) errors.Add($"{path}.biomes.{name}", "is null");
            else biome.Validate(errors, $"{path}.biomes.{name}");
        }
    }

    /// <summary>The biome of that name, or null.</summary>
    public BiomeDefinition? Find(string name) => Biomes.TryGetValue(name, out var b) ? b : null;

    /// <summary>Why a board's biome name is refused, or null when it is known.</summary>
    public string? Refusal(string name) =>
        Biomes.ContainsKey(name) ? null : $"'{name}' is not a biome; visuals/biomes.json has: {string.Join(", ", Biomes.Keys)}";

    public static BiomesContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, BiomesJson.Default.BiomesContent);
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(BiomesContent))]
internal sealed partial class BiomesJson : JsonSerializerContext;
