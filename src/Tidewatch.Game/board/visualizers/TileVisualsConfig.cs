/*
 * Carries the designer's tile look from JSON text to a live visualizer. Load and Parse both
 * deserialize through ContentLoader with the type info of TileVisualsJson, Load from the content
 * directory and Parse from a string. Validate reports out-of-range numbers and unreadable colours
 * to a ContentErrors under dotted paths that mirror the JSON keys. Apply then copies the spring,
 * colour and range values into a SpringRangeColorTileVisualizer, turning hex strings into colours
 * and TweenSpecs into animation parameters. Validate belongs before Apply, because Apply throws on
 * a colour that does not parse. Apply leaves the Shape settings out.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Tiles;

/// <summary>A duration and an ease, as the designer writes them.</summary>
public sealed class TweenSpec
{
    /// <summary>
    /// In seconds. Initializers below that set only Duration keep the OutQuad ease, so Activate
    /// starts as 0.4 s with OutQuad.
    /// </summary>
    public float Duration { get; set; } = 0.25f;
    /// <summary>
    /// The full name is needed because inside this class plain Ease means this property, not the
    /// type that holds OutQuad.
    /// </summary>
    public EaseSpec Ease { get; set; } = Tidewatch.Platform.Tweening.Ease.OutQuad;

    public DoAnimationParams<EaseSpec> ToParams() => new(Duration, Ease);

    /// <summary>
    /// Zero passes, but NaN and infinity fail through IsFinite. Only the duration is checked here,
    /// not the ease.
    /// </summary>
    public void Validate(ContentErrors errors, string path) =>
        errors.Check(float.IsFinite(Duration) && Duration >= 0f, $"{path}.duration", "must be 0 or more seconds");
}

public sealed class TileSpringSettings
{
    public float Frequency { get; set; } = 18f;
    public float Damping { get; set; } = 0.4f;
    /// <summary>
    /// The resting scale the other values are read against: with 1 here, a SelectedValue of 1.15
    /// draws a selected tile 15% larger.
    /// </summary>
    public float DefaultValue { get; set; } = 1f;
    public float SelectedValue { get; set; } = 1.15f;
    public float HighlightedValue { get; set; } = 1.1f;
    public float MergeHighlightedValue { get; set; } = 1.2f;
    public float MatchHintValue { get; set; } = 1.07f;
}

public sealed class TileColorSettings
{
    public TweenSpec Activate { get; set; } = new() { Duration = 0.4f };
    public TweenSpec Hide { get; set; } = new() { Duration = 0.3f, Ease = Ease.InQuad };
    /// <summary>
    /// The last two hex digits are opacity: 59 is 89 of 255, so the resting plate is white at about
    /// 35%, while CC in SelectedCol gives 80%.
    /// </summary>
    public string DefaultCol { get; set; } = "#FFFFFF59";
    public string SelectedCol { get; set; } = "#FFFFFFCC";
    public string MatchHintCol { get; set; } = "#FFD54A99";
    public string HighlightedCol { get; set; } = "#4FD2FFB3";
    public string MergeHighlightedCol { get; set; } = "#FFC21AE6";
    public string ErrorHighlightedCol { get; set; } = "#FF4A3DB3";
}

public sealed class TileRangeSettings
{
    public string SelectedColor { get; set; } = "#FFFFFF40";
    public string HighlightedColor { get; set; } = "#4FD2FF40";
    public TweenSpec Show { get; set; } = new() { Duration = 0.25f };
    public TweenSpec Hide { get; set; } = new() { Duration = 0.2f, Ease = Ease.InQuad };
}

/// <summary>The plate and circle shapes the builder makes.</summary>
public sealed class TileShapeSettings
{
    /// <summary>Plate edge as a share of the tile size.</summary>
    public float PlateShare { get; set; } = 0.9f;
    public float PlateHeight { get; set; } = 0.05f;
    public float PlateBevel { get; set; } = 0.12f;

    /// <summary>Height of the range circle above the ground, against flicker with the ground.</summary>
    public float RangeHeight { get; set; } = 0.03f;
    /// <summary>
    /// A share of the circle's radius, not a length: at 0.06 a circle of radius 2 has an edge 0.12
    /// wide.
    /// </summary>
    public float RangeEdgeWidth { get; set; } = 0.06f;
}

/// <summary>
/// The designer's look of the tiles (content/visuals/tiles.json): spring scales, the plate colours per
/// interaction state, the range circle's colours and every fade's duration and ease.
/// </summary>
public sealed class TileVisualsConfig : IValidatedContent
{
    /// <summary>
    /// Relative to the content directory given to Load; Parse also uses it as its default source
    /// name.
    /// </summary>
    public const string File = "visuals/tiles.json";

    public TileSpringSettings Spring { get; set; } = new();
    public TileColorSettings Color { get; set; } = new();
    public TileRangeSettings Range { get; set; } = new();
    public TileShapeSettings Shape { get; set; } = new();

    public static TileVisualsConfig Load(string contentDirectory) =>
        ContentLoader.Load(contentDirectory, File, TileVisualsJson.Default.TileVisualsConfig);

    /// <summary>
    /// The text comes from json alone; file just names the source for the loader.
    /// </summary>
    public static TileVisualsConfig Parse(string json, string file = File) =>
        ContentLoader.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), TileVisualsJson.Default.TileVisualsConfig);

    /// <summary>
    /// Throws FormatException instead of falling back to a default colour. The parser is called by
    /// its full name because plain Color in an expression here finds the settings property.
    /// </summary>
    public static Color ColorOf(string text) =>
        Tidewatch.Platform.Color.TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour");

    public void Validate(ContentErrors errors, string path)
    {
        var s = Spring;
        // Zero is allowed for frequency and damping, unlike the scales below, which must be above
        // 0. NaN fails these comparisons too.
        errors.Check(s.Frequency >= 0f, $"{path}.spring.frequency", "must not be negative");
        errors.Check(s.Damping >= 0f, $"{path}.spring.damping", "must not be negative");
        Positive(s.DefaultValue, "defaultValue");
        Positive(s.SelectedValue, "selectedValue");
        Positive(s.HighlightedValue, "highlightedValue");
        Positive(s.MergeHighlightedValue, "mergeHighlightedValue");
        Positive(s.MatchHintValue, "matchHintValue");
        var c = Color;
        Colour(c.DefaultCol, "color.defaultCol");
        Colour(c.SelectedCol, "color.selectedCol");
        Colour(c.MatchHintCol, "color.matchHintCol");
        Colour(c.HighlightedCol, "color.highlightedCol");
        Colour(c.MergeHighlightedCol, "color.mergeHighlightedCol");
        Colour(c.ErrorHighlightedCol, "color.errorHighlightedCol");
        c.Activate.Validate(errors, $"{path}.color.activate");
        c.Hide.Validate(errors, $"{path}.color.hide");
        Colour(Range.SelectedColor, "range.selectedColor");
        Colour(Range.HighlightedColor, "range.highlightedColor");
        Range.Show.Validate(errors, $"{path}.range.show");
        Range.Hide.Validate(errors, $"{path}.range.hide");
        // A share of 1 makes the plate as wide as the tile; the default 0.9 leaves a tenth of the
        // tile size as gap.
        errors.Check(Shape.PlateShare is > 0f and <= 1f, $"{path}.shape.plateShare", "must be above 0 and at most 1");
        errors.Check(Shape.PlateHeight > 0f, $"{path}.shape.plateHeight", "must be above 0");
        errors.Check(Shape.PlateBevel >= 0f, $"{path}.shape.plateBevel", "must not be negative");
        errors.Check(Shape.RangeEdgeWidth is >= 0f and < 1f, $"{path}.shape.rangeEdgeWidth", "must be 0 to below 1 (a share of the radius)");

        // Adds the spring section to the path itself, so callers pass the bare key; Colour expects
        // the section in its name, as in "color.hideCol".
        void Positive(float v, string name) => errors.Check(v > 0f, $"{path}.spring.{name}", "must be above 0");
        void Colour(string? v, string name) =>
            errors.Check(Tidewatch.Platform.Color.TryParseHex(v, out _), $"{path}.{name}", $"'{v}' is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    /// <summary>Fills a visualizer's designer values from these settings.</summary>
    public void Apply(SpringRangeColorTileVisualizer v)
    {
        // Values are written through the visualizer's existing spring, color and range objects, so
        // those must be in place before this call.
        var s = v.spring;
        s.spring.Frequency = Spring.Frequency;
        s.spring.Damping = Spring.Damping;
        s.defaultValue = Spring.DefaultValue;
        s.selectedValue = Spring.SelectedValue;
        s.highlightedValue = Spring.HighlightedValue;
        s.mergeHighlightedValue = Spring.MergeHighlightedValue;
        s.matchHintValue = Spring.MatchHintValue;
        var c = v.color;
        c.activateParams = Color.Activate.ToParams();
        c.hideParams = Color.Hide.ToParams();
        // A bad colour throws here, after the spring values and fades were already written, which
        // would leave the visualizer half filled.
        c.defaultCol = ColorOf(Color.DefaultCol);
        c.selectedCol = ColorOf(Color.SelectedCol);
        c.matchHintCol = ColorOf(Color.MatchHintCol);
        c.highlightedCol = ColorOf(Color.HighlightedCol);
        c.mergeHighlightedCol = ColorOf(Color.MergeHighlightedCol);
        c.errorHighlightedCol = ColorOf(Color.ErrorHighlightedCol);
        var r = v.range;
        r.selectedColor = ColorOf(Range.SelectedColor);
        r.highlightedColor = ColorOf(Range.HighlightedColor);
        r.showParams = Range.Show.ToParams();
        r.hideParams = Range.Hide.ToParams();
    }
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(TileVisualsConfig))]
internal sealed partial class TileVisualsJson : JsonSerializerContext;
