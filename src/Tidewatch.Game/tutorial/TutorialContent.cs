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

    /// <summary>The widget shown for a moment when the locked fight button is pressed in this step; may be empty.</summary>
    public string? Refused { get; set; }

    /// <summary>The widget (the step's own bubble) that makes way while the refusal is up; may be empty.</summary>
    public string? RefusedHides { get; set; }

    public IEnumerable<(string List, int Index, string Path)> Paths()
    {
        if (Refused != null) yield return ("refused", -1, Refused);
        if (RefusedHides != null) yield return ("refusedHides", -1, RefusedHides);
        for (var i = 0; i < EnableOnBegin.Count; i++) yield return ("enableOnBegin", i, EnableOnBegin[i]);
        for (var i = 0; i < DisableOnBegin.Count; i++) yield return ("disableOnBegin", i, DisableOnBegin[i]);
        for (var i = 0; i < EnableOnEnd.Count; i++) yield return ("enableOnEnd", i, EnableOnEnd[i]);
        for (var i = 0; i < DisableOnEnd.Count; i++) yield return ("disableOnEnd", i, DisableOnEnd[i]);
    }
}

/// <summary>The planning panel's buttons a tutorial widget can sit on.</summary>
public enum FollowTarget
{
    Buy,
    Fight,
}

/// <summary>
/// A tutorial widget placed on a planning button every frame: its pivot at the point <c>at</c> of the button's
/// rectangle (0 to 1, 0 at the top) moved by <c>offset</c> canvas units, and with <c>matchSize</c> the button's
/// size grown by <c>padding</c>.
/// </summary>
public sealed class FollowContent
{
    public string Widget { get; set; } = "";
    public FollowTarget Target { get; set; }
    public float[] At { get; set; } = [0.5f, 0.5f];
    public float[] Offset { get; set; } = [0f, 0f];
    public bool MatchSize { get; set; }
    public float[] Padding { get; set; } = [0f, 0f];
}

/// <summary>How one stroke of the hand runs.</summary>
/// <summary>
/// A narrower, taller shape of one of the tutorial's kept-clear bubbles ([width, height] in canvas units), taken when
/// its own shape finds no clear place: on the compact HUD of a large interface it may take the coming wave's list's
/// place, the list stepping aside while it shows.
/// </summary>
public sealed class NarrowContent
{
    public string Widget { get; set; } = "";
    public float[] Size { get; set; } = [0f, 0f];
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

    /// <summary>The widget shown while the fight button is locked (from the buy step until the merge step ends).</summary>
    public string? Lock { get; set; }

    /// <summary>The widgets that sit on the planning buttons.</summary>
    public List<FollowContent> Follow { get; set; } = new();

    /// <summary>Bubbles kept clear of the squads on the board (and of the HUD's panels) wherever the camera looks.</summary>
    public List<string> ClearOfSquads { get; set; } = new();

    /// <summary>Seconds a step's refusal stays up after a press of the locked fight button.</summary>
    public float RefusedSeconds { get; set; } = 2.5f;

    /// <summary>Narrow shapes of bubbles that are kept clear (on a button with a tail, or clear of the squads).</summary>
    public List<NarrowContent> Narrow { get; set; } = new();

    public IEnumerable<(string Name, TutorialStepContent Step)> Steps() => [("buy", Buy), ("merge", Merge), ("fight", Fight)];

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(!string.IsNullOrWhiteSpace(Layout), $"{path}.layout", "names no layout under ui/");
        errors.Check(PointerOffset >= 0f && float.IsFinite(PointerOffset), $"{path}.pointerOffset", "must be 0 or more (metres above the tile)");
        errors.Check(Stroke.Duration > 0.05f && float.IsFinite(Stroke.Duration), $"{path}.stroke.duration", "must be above 0.05 seconds");
        errors.Check(RefusedSeconds > 0f && float.IsFinite(RefusedSeconds), $"{path}.refusedSeconds", "must be above 0 seconds");
        foreach (var (name, step) in Steps())
        {
            foreach (var (list, i, p) in step.Paths())
            {
                errors.Check(!string.IsNullOrWhiteSpace(p), $"{path}.{name}.{list}{(i < 0 ? "" : $"[{i}]")}", "is empty; name a widget of the layout");
            }
        }
        for (var i = 0; i < Follow.Count; i++)
        {
            var f = Follow[i];
            var at = $"{path}.follow[{i}]";
            errors.Check(!string.IsNullOrWhiteSpace(f.Widget), $"{at}.widget", "is empty; name a widget of the layout");
            errors.Check(f.At is { Length: 2 } && f.At.All(float.IsFinite), $"{at}.at", "must be two numbers (0 to 1 across the button, 0 at its top)");
            errors.Check(f.Offset is { Length: 2 } && f.Offset.All(float.IsFinite), $"{at}.offset", "must be two numbers (canvas units)");
            errors.Check(f.Padding is { Length: 2 } && f.Padding.All(float.IsFinite), $"{at}.padding", "must be two numbers (canvas units)");
        }
        for (var i = 0; i < Narrow.Count; i++)
        {
            var n = Narrow[i];
            var at = $"{path}.narrow[{i}]";
            errors.Check(!string.IsNullOrWhiteSpace(n.Widget), $"{at}.widget", "is empty; name a bubble of the layout");
            errors.Check(ClearOfSquads.Contains(n.Widget) || Follow.Exists(f => f.Widget == n.Widget), $"{at}.widget", "must be a bubble kept clear (in clearOfSquads, or a follow widget with a tail)");
            errors.Check(n.Size is [>= 40f and <= 1280f, >= 20f and <= 720f], $"{at}.size", "must be [width, height] in canvas units, 40-1280 by 20-720");
        }
    }

    /// <summary>Every widget path the content names, with its JSON path, for the check against the layout.</summary>
    public IEnumerable<(string JsonPath, string Widget)> Widgets()
    {
        foreach (var (name, step) in Steps())
        {
            foreach (var (list, i, p) in step.Paths()) yield return ($"$.{name}.{list}{(i < 0 ? "" : $"[{i}]")}", p);
        }
        if (Lock != null) yield return ("$.lock", Lock);
        for (var i = 0; i < Follow.Count; i++) yield return ($"$.follow[{i}].widget", Follow[i].Widget);
        for (var i = 0; i < ClearOfSquads.Count; i++) yield return ($"$.clearOfSquads[{i}]", ClearOfSquads[i]);
        for (var i = 0; i < Narrow.Count; i++) yield return ($"$.narrow[{i}].widget", Narrow[i].Widget);
    }

    public static FirstTutorialContent Load(string contentDirectory) =>
        ContentLoader.Load(contentDirectory, File, TutorialJson.Default.FirstTutorialContent);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(FirstTutorialContent))]
internal sealed partial class TutorialJson : JsonSerializerContext;
