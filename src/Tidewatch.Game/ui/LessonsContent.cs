using System.Text;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Waves;

namespace UI;

/// <summary>
/// The words the game teaches with (<c>content/game/lessons.json</c>): the names of the sides raiders come
/// from, how the next-wave list says it, the lose screen's sentences that explain a lost wave, and the spell
/// tutorial's caption. <c>{0}</c> in a sentence is a side's name.
/// </summary>
public sealed class LessonsContent : IValidatedContent
{
    public const string File = "game/lessons.json";

    /// <summary>The eight sides' names, north first and then clockwise.</summary>
    public List<string> Sides { get; set; } = ["north", "north-east", "east", "south-east", "south", "south-west", "west", "north-west"];

    /// <summary>The next-wave list's line under a kind: where its boats land.</summary>
    public string ComesFrom { get; set; } = "from the {0}";

    /// <summary>Joins the last two sides of a list ("north and east"); earlier ones are joined by <see cref="ListSeparator"/>.</summary>
    public string ListAnd { get; set; } = " and ";
    public string ListSeparator { get; set; } = ", ";

    public string UnmetLane { get; set; } = "Raiders from the {0} never met a squad: drag squads toward the {0} lane.";
    public string Outmatched { get; set; } = "Your squads were outmatched: merge them to raise their tier.";
    public string CastSpells { get; set; } = "Cast the fireball on the groups that land.";
    public string Fallback { get; set; } = "Rebuild and try the wave again.";

    /// <summary>The spell tutorial's caption over the island.</summary>
    public string SpellCaption { get; set; } = "Drag the fireball onto the raiders!";

    public string SideName(CompassSide side) => (int)side < Sides.Count ? Sides[(int)side] : side.ToString();

    /// <summary>"from the north and east": the sides in <paramref name="sides"/> (bits of <see cref="CompassSide"/>), or "" for none.</summary>
    public string FromSides(int sides)
    {
        if (sides == 0) return "";
        var names = new List<string>(8);
        for (var s = 0; s < 8; s++) if ((sides & (1 << s)) != 0) names.Add(SideName((CompassSide)s));
        var b = new StringBuilder();
        for (var i = 0; i < names.Count; i++)
        {
            if (i > 0) b.Append(i == names.Count - 1 ? ListAnd : ListSeparator);
            b.Append(names[i]);
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, ComesFrom, b.ToString());
    }

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Sides.Count == 8 && Sides.All(s => !string.IsNullOrWhiteSpace(s)), $"{path}.sides", "must name the eight sides, north first and then clockwise");
        Format(errors, $"{path}.comesFrom", ComesFrom, true);
        Format(errors, $"{path}.unmetLane", UnmetLane, true);
        foreach (var (name, text) in new[] { ("outmatched", Outmatched), ("castSpells", CastSpells), ("fallback", Fallback), ("spellCaption", SpellCaption) })
            Format(errors, $"{path}.{name}", text, false);
    }

    private static void Format(ContentErrors errors, string at, string? text, bool needsSide)
    {
        if (!errors.Check(!string.IsNullOrWhiteSpace(text), at, "is empty")) return;
        try
        {
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text!, "north");
            errors.Check(!needsSide || text!.Contains("{0}", StringComparison.Ordinal), at, "needs {0} for the side's name");
        }
        catch (FormatException)
        {
            errors.Check(false, at, "has a stray brace; only {0} (the side's name) may stand in braces");
        }
    }

    public static LessonsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, LessonsJson.Default.LessonsContent);
}

/// <summary>
/// Turns the record of a lost attack into one or two plain sentences: first the lane whose raiders most often
/// reached a base without meeting a squad, then squads that met the raiders and still lost soldiers (or let
/// no raider by and lost all the same: too low a tier), then a spell that was ready and never cast; the
/// general advice when none fits.
/// </summary>
public static class LossExplanation
{
    /// <summary>The sentences for <paramref name="record"/>, the lanes' sides from <paramref name="lanes"/>, at most two, joined by a space.</summary>
    public static string Explain(FightRecord record, WaveLanes lanes, LessonsContent texts) =>
        Explain(record, lane => lane < lanes.Count ? lanes[lane].Side : CompassSide.North, texts);

    /// <summary>The same, with each lane's side given by <paramref name="sideOf"/>.</summary>
    public static string Explain(FightRecord record, Func<int, CompassSide> sideOf, LessonsContent texts)
    {
        var first = (string?)null;
        var second = (string?)null;
        void Say(string s)
        {
            if (first == null) first = s;
            else second ??= s;
        }
        var unmet = record.WorstUncoveredLane();
        var met = record.TotalMet();
        if (unmet >= 0) Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.UnmetLane, texts.SideName(sideOf(unmet))));
        if (met > 0 && (record.SoldiersLost > 0 || unmet < 0)) Say(texts.Outmatched);
        if (record.SpellsReady && record.SpellsCast == 0) Say(texts.CastSpells);
        if (first == null) return texts.Fallback;
        return second == null ? first : first + " " + second;
    }
}

[JsonSerializable(typeof(LessonsContent))]
internal sealed partial class LessonsJson : JsonSerializerContext;
