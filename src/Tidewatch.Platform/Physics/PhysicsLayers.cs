using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewatch.Platform.Physics;

/// <summary>A content file that cannot be used: which file, where in it, and what is wrong.</summary>
public sealed class PhysicsContentException(string file, string jsonPath, string problem)
    : Content.ContentException(file, jsonPath, problem);

/// <summary>
/// The 32 physics layers' names and which layers meet (the layer collision matrix). Layers that do not meet
/// make no trigger pairs and no contacts; queries choose their layers with a mask of their own.
/// Read from JSON: <c>{ "layers": ["Default", "Ground", …], "apart": [["Ground", "Water"], …] }</c>;
/// "layers" holds at most 32 names (its index is the layer number; "" leaves a layer unnamed), "apart" lists
/// the pairs of layer names that do not meet; every other pair meets.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    private readonly string[] names = new string[Count];
    private readonly uint[] meets = new uint[Count];

    public PhysicsLayers()
    {
        for (var i = 0; i < Count; i++)
        {
            names[i] = "";
            meets[i] = uint.MaxValue;
        }
        names[0] = "Default";
    }

    /// <summary>Layer 0 named "Default", every layer meets every layer.</summary>
    public static PhysicsLayers Default => new();

    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>The layer of a name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>The mask of the named layers; an unknown name is an error, not a silent zero.</summary>
    public int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"there is no physics layer named '{n}'", nameof(layerNames));
            mask |= 1 << l;
        }
        return mask;
    }

    public bool Meet(int a, int b) => (meets[a] & (1u << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> meets, one bit each.</summary>
    public uint MeetMask(int layer) => meets[layer];

    public void SetMeet(int a, int b, bool meet)
    {
        if ((uint)a >= Count || (uint)b >= Count) throw new ArgumentOutOfRangeException(nameof(a), "a layer is 0..31");
        if (meet)
        {
            meets[a] |= 1u << b;
            meets[b] |= 1u << a;
        }
        else
        {
            meets[a] &= ~(1u << b);
            meets[b] &= ~(1u << a);
        }
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "a layer is 0..31");
        names[layer] = name;
    }

    /// <summary>Reads and checks a layers file; a problem throws <see cref="PhysicsContentException"/> naming the file and JSON path.</summary>
    public static PhysicsLayers Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PhysicsContentException(path, "$", $"cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static PhysicsLayers Parse(string json, string file)
    {
        LayersFile? data;
        try
        {
            data = Content.ContentLoader.Deserialize(file, System.Text.Encoding.UTF8.GetBytes(json), PhysicsJson.Default.LayersFile);
        }
        catch (Content.ContentException e) when (e is not PhysicsContentException)
        {
            throw new PhysicsContentException(file, e.JsonPath, e.Problem);
        }
        if (data.Layers == null) throw new PhysicsContentException(file, "$.layers", "the list of layer names is missing");
        if (data.Layers.Count > Count) throw new PhysicsContentException(file, "$.layers", $"names {data.Layers.Count} layers; there are only {Count}");
        var result = new PhysicsLayers();
        result.names[0] = "";
        for (var i = 0; i < data.Layers.Count; i++)
        {
            var name = data.Layers[i];
            if (name == null) throw new PhysicsContentException(file, $"$.layers[{i}]", "a layer name must be a string (\"\" for none)");
            if (name.Length > 0 && Array.IndexOf(result.names, name, 0, i) >= 0)
            {
                throw new PhysicsContentException(file, $"$.layers[{i}]", $"the name '{name}' is used twice");
            }
            result.names[i] = name;
        }
        if (data.Apart != null)
        {
            for (var i = 0; i < data.Apart.Count; i++)
            {
                var pair = data.Apart[i];
                if (pair == null || pair.Count != 2) throw new PhysicsContentException(file, $"$.apart[{i}]", "a pair of two layer names is expected");
                var a = Resolve(result, pair[0], file, $"$.apart[{i}][0]");
                var b = Resolve(result, pair[1], file, $"$.apart[{i}][1]");
                result.SetMeet(a, b, false);
            }
        }
        return result;
    }

    private static int Resolve(PhysicsLayers layers, string? name, string file, string path)
    {
        var l = name == null ? -1 : layers.NameToLayer(name);
        if (l < 0) throw new PhysicsContentException(file, path, $"'{name}' is not a layer named in $.layers");
        return l;
    }
}

internal sealed class LayersFile
{
    [JsonPropertyName("layers")]
    public List<string?>? Layers { get; set; }

    [JsonPropertyName("apart")]
    public List<List<string?>?>? Apart { get; set; }
}

// Read with the content loader's options (Content.ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(LayersFile))]
internal sealed partial class PhysicsJson : JsonSerializerContext;
