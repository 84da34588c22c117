using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Tutorial;

/// <summary>One level's hint: its kind, its widget group in the hints layout and the kind's designer values.</summary>
public sealed class HintContent
{
    public int Level { get; set; }
    public string Kind { get; set; } = "";
    public string Widget { get; set; } = "";
    public string? Hand { get; set; }
    public string? Circle { get; set; }
    public string? Left { get; set; }
    public string? Right { get; set; }
    public string? Text { get; set; }
    public float MoveTime { get; set; } = 1f;
    public float PressTime { get; set; } = 0.25f;
    public float Interval { get; set; } = 0.6f;
    public float Time { get; set; } = 0.05f;
    public TimeType TimeType { get; set; }

    /// <summary>A bubble of the hint (a widget path) kept clear of the island's tiles, squads and bases; may be empty.</summary>
    public string? ClearOfBoard { get; set; }

    /// <summary>
    /// A narrower, taller shape of the clear-of-board bubble, [width, height] in canvas units, that it takes when its
    /// own shape finds no clear place (the compact HUD of a large interface, where it stands in the coming wave's
    /// list's place); none keeps its own shape.
    /// </summary>
    public float[]? Narrow { get; set; }

    /// <summary>The widget paths the kind needs, with their JSON names.</summary>
    public IEnumerable<(string Field, string? Path)> Needs() => KindNeeds().Concat(ClearOfBoard != null ? [("clearOfBoard", ClearOfBoard)] : []);

    private IEnumerable<(string Field, string? Path)> KindNeeds() => Kind switch
    {
        "tapToPlay" => [("hand", Hand), ("circle", Circle)],
        "holdToMove" => [("hand", Hand)],
        "swipe" => [("hand", Hand)],
        "typeText" => [("text", Text)],
        "dragToMove" => [("hand", Hand), ("left", Left), ("right", Right)],
        _ => [],
    };
}

/// <summary>The level hints (<c>content/tutorial/hints.json</c>): the layout holding them and one entry per level that has one.</summary>
public sealed class HintsContent : IValidatedContent
{
    public const string File = "tutorial/hints.json";
    public static readonly string[] Kinds = ["tapToPlay", "holdToMove", "swipe", "typeText", "dragToMove"];

    public string Layout { get; set; } = "hints";
    public List<HintContent> Hints { get; set; } = new();

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(!string.IsNullOrWhiteSpace(Layout), $"{path}.layout", "names no layout under ui/");
        var levels = new HashSet<int>();
        for (var i = 0; i < Hints.Count; i++)
        {
            var h = Hints[i];
            var at = $"{path}.hints[{i}]";
            // Level numbers start at 1; the list of a level number beyond the last entry simply has no hint.
            errors.Check(h.Level is >= 1 and <= 1000, $"{at}.level", "must be a level number from 1 to 1000");
            errors.Check(levels.Add(h.Level), $"{at}.level", $"level {h.Level} has another hint already");
            if (!errors.Check(Kinds.Contains(h.Kind), $"{at}.kind", $"'{h.Kind}' is not a hint kind; there are: {string.Join(", ", Kinds)}")) continue;
            errors.Check(!string.IsNullOrWhiteSpace(h.Widget), $"{at}.widget", "names no widget of the layout");
            foreach (var (field, p) in h.Needs()) errors.Check(!string.IsNullOrWhiteSpace(p), $"{at}.{field}", $"a {h.Kind} hint needs its {field} widget");
            if (h.Narrow != null)
            {
                errors.Check(h.ClearOfBoard != null, $"{at}.narrow", "is the shape of the clearOfBoard bubble, and the hint names none");
                errors.Check(h.Narrow.Length == 2 && h.Narrow[0] is >= 40f and <= 1280f && h.Narrow[1] is >= 20f and <= 720f, $"{at}.narrow", "must be [width, height] in canvas units, 40-1280 by 20-720");
            }
            errors.Check(h.MoveTime > 0f && h.PressTime >= 0f && h.Interval >= 0f && h.Time >= 0f, at, "its times must be 0 or more seconds (moveTime above 0)");
        }
    }

    public static HintsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, HintsJson.Default.HintsContent);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(HintsContent))]
internal sealed partial class HintsJson : JsonSerializerContext;
