using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewatch.Platform.Rendering;

/// <summary>A broken content file: which file, where in it (a JSON path), and what is wrong.</summary>
public sealed class ContentFileException(string file, string path, string problem)
    : Content.ContentException(file, path, problem);

// The shapes of the model and visual files. Unknown fields are errors, so a misspelt name is never ignored.

internal sealed class ModelFileJson
{
    public Dictionary<string, ModelJson>? Models { get; set; }
}

internal sealed class ModelJson
{
    /// <summary>The material every mesh of the model is drawn with (a name from the visuals' materials).</summary>
    public string? Material { get; set; }

    /// <summary>Named meshes (such as "body" and "weapon"), each merged from its parts.</summary>
    public Dictionary<string, List<PartJson>>? Meshes { get; set; }
}

internal sealed class PartJson
{
    public string? Shape { get; set; }

    /// <summary>Another model's mesh ("model/mesh") to place as this part instead of a shape.</summary>
    public string? Use { get; set; }

    public float[]? Size { get; set; }
    public float? Radius { get; set; }
    public float? Inner { get; set; }
    public float? Height { get; set; }
    public int? Segments { get; set; }
    public int? Rings { get; set; }
    public float? Bevel { get; set; }
    public float? Amplitude { get; set; }
    public int? Seed { get; set; }
    public float[]? Position { get; set; }
    public float[]? Rotation { get; set; }
    public float[]? Scale { get; set; }
    public string? Color { get; set; }
}

internal sealed class MaterialFileJson
{
    public Dictionary<string, MaterialJson>? Materials { get; set; }
}

internal sealed class MaterialJson
{
    public string? Shader { get; set; }
    public string? Color { get; set; }
    public string? Emission { get; set; }
    public int? Queue { get; set; }
    public bool? Additive { get; set; }
    public bool? DoubleSided { get; set; }
    public Dictionary<string, float>? Floats { get; set; }
    public Dictionary<string, string>? Colors { get; set; }
}

internal sealed class VisualProfileJson
{
    public SkyJson? Sky { get; set; }
    public AmbientJson? Ambient { get; set; }
    public string? ShadowColor { get; set; }
    public FogJson? Fog { get; set; }
    public SunJson? Sun { get; set; }
}

internal sealed class SkyJson
{
    public string? Top { get; set; }
    public string? Horizon { get; set; }
    public string? Bottom { get; set; }
}

internal sealed class AmbientJson
{
    public string? Sky { get; set; }
    public string? Ground { get; set; }
    public float? Intensity { get; set; }
}

internal sealed class FogJson
{
    public bool? Enabled { get; set; }
    public string? Color { get; set; }
    public string? Mode { get; set; }
    public float? Density { get; set; }
    public float? Start { get; set; }
    public float? End { get; set; }
}

internal sealed class SunJson
{
    public string? Color { get; set; }
    public float? Intensity { get; set; }
    public float[]? Rotation { get; set; }
    public string? Shadows { get; set; }
    public float? ShadowStrength { get; set; }
}

// Read with the content loader's options (Content.ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(ModelFileJson))]
[JsonSerializable(typeof(MaterialFileJson))]
[JsonSerializable(typeof(VisualProfileJson))]
internal sealed partial class RenderingJsonContext : JsonSerializerContext;

internal static class ContentReader
{
    /// <summary>Reads a file into its shape; a syntax or type error becomes a <see cref="ContentFileException"/>.</summary>
    public static T Read<T>(string file, string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return Content.ContentLoader.Deserialize(file, System.Text.Encoding.UTF8.GetBytes(text), info);
        }
        catch (Content.ContentException e) when (e is not ContentFileException)
        {
            throw new ContentFileException(e.File, e.JsonPath, e.Problem);
        }
    }

    public static Color ParseColor(string file, string path, string? text, Color fallback)
    {
        if (text == null) return fallback;
        if (Color.TryParseHex(text, out var c)) return c;
        throw new ContentFileException(file, path, $"'{text}' is not a colour; write #RRGGBB or #RRGGBBAA");
    }

    public static System.Numerics.Vector3 ParseVector(string file, string path, float[]? values, System.Numerics.Vector3 fallback)
    {
        if (values == null) return fallback;
        if (values.Length != 3) throw new ContentFileException(file, path, $"expects 3 numbers [x, y, z], got {values.Length}");
        foreach (var v in values)
        {
            if (!float.IsFinite(v)) throw new ContentFileException(file, path, "holds a number that is not finite");
        }
        return new System.Numerics.Vector3(values[0], values[1], values[2]);
    }
}
