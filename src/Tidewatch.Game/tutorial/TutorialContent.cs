/*
 * Holds the designer data of the first level's tutorial and checks it. Load reads the JSON through
 * the source-generated TutorialJson context, which takes enums such as the stroke's ease by name.
 * Validate then walks Steps and, within each step, Paths, so that an error can name the exact
 * entry at fault. Properties absent from the JSON keep the initial values given here.
 */
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;

namespace Tutorial;

/// <summary>One step's designer objects, by their paths in the tutorial's layout.</summary>
public sealed class TutorialStepContent
{
    public string Title { get; set; } = "";
    public List<string> EnableOnBegin { get; set; } = new();
    public List<string> DisableOnBegin { get; set; } = new();
    public List<string> EnableOnEnd { get; set; } = new();
    public List<string> DisableOnEnd { get; set; } = new();

    /// <summary>
    /// Flattens the four lists into one sequence, tagging each path with its list's label and its
    /// index for use in error messages. An empty list yields nothing.
    /// </summary>
    public IEnumerable<(string List, int Index, string Path)> Paths()
    {
        for (var i = 0; i < EnableOnBegin.Count; i++) yield return ("enableOnBegin", i, EnableOnBegin[i]);
        for (var i = 0; i < DisableOnBegin.Count; i++) yield return ("disableOnBegin", i, DisableOnBegin[i]);
        for (var i = 0; i < EnableOnEnd.Count; i++) yield return ("enableOnEnd", i, EnableOnEnd[i]);
        for (var i = 0; i < DisableOnEnd.Count; i++) yield return ("disableOnEnd", i, DisableOnEnd[i]);
    }
}

/// <summary>How one stroke of the hand runs.</summary>
public sealed record StrokeContent(float Duration = 1.5f, Ease Ease = Ease.InOutSine);

/// <summary>
/// The first level's tutorial (<c>content/tutorial/first_level.json</c>): the screen layout holding its texts,
/// arrows, highlights and blockers, the three steps' objects by path in that layout, the hand's height over a
/// tile and its stroke.
/// </summary>
public sealed class FirstTutorialContent : IValidatedContent
{
    public const string File = "tutorial/first_level.json";

    public string Layout { get; set; } = "tutorial";
    public float PointerOffset { get; set; } = 0.6f;
    public StrokeContent Stroke { get; set; } = new();
    public TutorialStepContent Buy { get; set; } = new();
    public TutorialStepContent Merge { get; set; } = new();
    public TutorialStepContent Fight { get; set; } = new();

    public IEnumerable<(string Name, TutorialStepContent Step)> Steps() => [("buy", Buy), ("merge", Merge), ("fight", Fight)];

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(!string.IsNullOrWhiteSpace(Layout), $"{path}.layout", "names no layout under ui/");
        // NaN fails the comparison and infinity fails IsFinite, so both are reported along with
        // negative values; 0 passes.
        errors.Check(PointerOffset >= 0f && float.IsFinite(PointerOffset), $"{path}.pointerOffset", "must be 0 or more (metres above the tile)");
        // The bound is exclusive: exactly 0.05 is reported.
        errors.Check(Stroke.Duration > 0.05f && float.IsFinite(Stroke.Duration), $"{path}.stroke.duration", "must be above 0.05 seconds");
        foreach (var (name, step) in Steps())
        {
            foreach (var (list, i, p) in step.Paths())
            {
                // Only blank paths are caught here, not ones that name no widget. A blank first
                // entry of the buy step is reported at path.buy.enableOnBegin[0].
                errors.Check(!string.IsNullOrWhiteSpace(p), $"{path}.{name}.{list}[{i}]", "is empty; name a widget of the layout");
            }
        }
    }

    public static FirstTutorialContent Load(string contentDirectory) =>
        ContentLoader.Load(contentDirectory, File, TutorialJson.Default.FirstTutorialContent);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(FirstTutorialContent))]
internal sealed partial class TutorialJson : JsonSerializerContext;
