using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Tidewatch.Platform.UI;

/// <summary>
/// content/ui/icons.json: the game's icons, each a list of shapes painted in order over one another (all outlines
/// first), in 0..1 of the icon's square with y pointing down, and the colours they name. A kind of enemy, squad or
/// spell names its icon here; a new icon is a new entry.
/// </summary>
public sealed class IconsContent : IValidatedContent
{
    public const string File = "ui/icons.json";

    /// <summary>The sprites the atlas draws itself, whose names an icon cannot take.</summary>
    public static readonly string[] UtilityNames = ["white", "circle", "panel", "panel_outline"];

    /// <summary>Colours by name ("#RRGGBB" or "#RRGGBBAA"), for the shapes to name.</summary>
    public Dictionary<string, string> Colors { get; set; } = new();

    /// <summary>The icons by name, in atlas order.</summary>
    public Dictionary<string, IconShape[]> Icons { get; set; } = new();

    /// <summary>A shape's colour: a name of <see cref="Colors"/> or a colour written out; null when it is neither.</summary>
    public Color? ColorOf(string? text)
    {
        if (text == null) return null;
        if (Colors.TryGetValue(text, out var named)) text = named;
        return Color.TryParseHex(text, out var c) ? c : null;
    }

    public bool Has(string name) => Icons.ContainsKey(name);

    public void Validate(ContentErrors errors, string path)
    {
        foreach (var (name, hex) in Colors) errors.Check(Color.TryParseHex(hex, out _), $"{path}.colors.{name}", $"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        foreach (var (name, shapes) in Icons)
        {
            var at = $"{path}.icons.{name}";
            if (!errors.Check(Array.IndexOf(UtilityNames, name) < 0, at, $"'{name}' is a sprite the game draws itself ({string.Join(", ", UtilityNames)})")) continue;
            if (!errors.Check(shapes is { Length: > 0 }, at, "has no shapes")) continue;
            for (var i = 0; i < shapes.Length; i++)
            {
                if (!errors.Check(shapes[i] != null, $"{at}[{i}]", "is null")) continue;
                shapes[i].Validate(errors, $"{at}[{i}]", this);
            }
        }
    }

    public static IconsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, IconsJson.Default.IconsContent);
}

/// <summary>
/// One shape of an icon: exactly one of its kinds, with its numbers in 0..1 of the icon's square, and a colour.
/// </summary>
public sealed class IconShape
{
    public const string CircleName = "circle";
    public const string CapsuleName = "capsule";
    public const string BoxName = "box";
    public const string ArcName = "arc";
    public const string PolyName = "poly";
    public const string StarName = "star";

    /// <summary>[centre x, centre y, radius].</summary>
    public float[]? Circle { get; set; }

    /// <summary>A line with round ends: [from x, from y, to x, to y, radius].</summary>
    public float[]? Capsule { get; set; }

    /// <summary>[centre x, centre y, half width, half height, corner radius].</summary>
    public float[]? Box { get; set; }

    /// <summary>A band of a circle: [centre x, centre y, radius, width, from degrees, to degrees], 0 pointing right (up with <see cref="FromTop"/>), clockwise.</summary>
    public float[]? Arc { get; set; }

    /// <summary>An arc's angles count from the top.</summary>
    public bool FromTop { get; set; }

    /// <summary>A polygon: [x, y, x, y, ...], at least three corners.</summary>
    public float[]? Poly { get; set; }

    /// <summary>A five-pointed star, point up, a little low in the square: [outer radius, inner radius].</summary>
    public float[]? Star { get; set; }

    /// <summary>A colour's name of the file or a colour written out ("#RRGGBB", "#RRGGBBAA").</summary>
    public string Color { get; set; } = "";

    /// <summary>The shape's kind and numbers; the kind is null when the shape names none.</summary>
    public (string? Kind, float[] Values) Values() =>
        Circle != null ? (CircleName, Circle)
        : Capsule != null ? (CapsuleName, Capsule)
        : Box != null ? (BoxName, Box)
        : Arc != null ? (ArcName, Arc)
        : Poly != null ? (PolyName, Poly)
        : Star != null ? (StarName, Star)
        : (null, []);

    internal void Validate(ContentErrors errors, string path, IconsContent icons)
    {
        var kinds = (Circle != null ? 1 : 0) + (Capsule != null ? 1 : 0) + (Box != null ? 1 : 0) + (Arc != null ? 1 : 0) + (Poly != null ? 1 : 0) + (Star != null ? 1 : 0);
        if (!errors.Check(kinds == 1, path, kinds == 0
                ? "names no shape; a shape is one of circle, capsule, box, arc, poly, star"
                : "names more than one shape; write each shape as its own entry")) return;
        var (kind, v) = Values();
        var field = $"{path}.{kind}";
        var ok = kind switch
        {
            CircleName => errors.Check(v.Length == 3, field, $"takes 3 numbers (centre x, centre y, radius), got {v.Length}"),
            CapsuleName => errors.Check(v.Length == 5, field, $"takes 5 numbers (from x, from y, to x, to y, radius), got {v.Length}"),
            BoxName => errors.Check(v.Length == 5, field, $"takes 5 numbers (centre x, centre y, half width, half height, corner radius), got {v.Length}"),
            ArcName => errors.Check(v.Length == 6, field, $"takes 6 numbers (centre x, centre y, radius, width, from degrees, to degrees), got {v.Length}"),
            PolyName => errors.Check(v.Length >= 6 && v.Length % 2 == 0, field, $"takes x, y pairs of at least three corners, got {v.Length} numbers"),
            _ => errors.Check(v.Length == 2, field, $"takes 2 numbers (outer radius, inner radius), got {v.Length}"),
        };
        if (ok) errors.Check(Array.TrueForAll(v, float.IsFinite), field, "holds a number that is not finite");
        errors.Check(icons.ColorOf(Color) != null, $"{path}.color", $"'{Color}' is neither a colour of the file ({string.Join(", ", icons.Colors.Keys)}) nor #RRGGBB");
    }
}

[JsonSerializable(typeof(IconsContent))]
internal sealed partial class IconsJson : JsonSerializerContext;
