using System.Globalization;

namespace DevTools;

/// <summary>
/// The rules of a difficulty curve: which players they are for, the band of first-attempt win rates from
/// <see cref="FirstBandedLevel"/> on (the islands before it may be easier, up to <see cref="EarlyHigh"/>), the
/// largest step by which an island may be easier than the one before, the share of a player's runs that may
/// end stuck and the longest losing streak the naive player may suffer on one wave.
/// </summary>
public sealed record BalanceRules
{
    public IReadOnlyList<string> Players { get; init; } = BalanceStrategy.Buying;
    public int FirstBandedLevel { get; init; } = 3;
    public double Low { get; init; } = 0.55;
    public double High { get; init; } = 0.95;

    /// <summary>The highest first-attempt win rate of the islands before <see cref="FirstBandedLevel"/>.</summary>
    public double EarlyHigh { get; init; } = 0.98;

    public double MaxStepUp { get; init; } = 0.20;

    /// <summary>The largest share of a player's runs that may end stuck; null for no limit.</summary>
    public double? MaxStuckShare { get; init; } = 0.10;

    /// <summary>The most attempts in a row the naive player may lose one wave; null for no limit.</summary>
    public int? MaxNaiveStreak { get; init; } = 5;

    /// <summary>The rules the designed islands are held to (scripts/bench balance, seeds 1 to 5 at 20 runs each).</summary>
    public static readonly BalanceRules Full = new();
}

/// <summary>
/// The difficulty curve the designed islands should keep, checked on a simulation against <see cref="BalanceRules"/>:
/// for every buying player every island is reached and won at the first attempt within its band, never 0 % or
/// 100 % from the banded islands on; no island is more than the step easier than the one before it; few runs end
/// stuck; the naive player never loses one wave many times in a row; the player who never buys loses from the
/// second island on.
/// </summary>
public static class BalanceCurve
{
    /// <summary>Every rule the report breaks under the full rules, one line each; empty when the curve holds.</summary>
    public static IReadOnlyList<string> Violations(BalanceReport report, int designedLevels) =>
        Violations(report, designedLevels, BalanceRules.Full);

    public static IReadOnlyList<string> Violations(BalanceReport report, int designedLevels, BalanceRules rules)
    {
        var o = report.Options;
        var last = Math.Min(o.LastLevel, designedLevels);
        var lines = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var s in rules.Players.Where(o.Strategies.Contains))
        {
            double? before = null;
            for (var level = o.FirstLevel; level <= last; level++)
            {
                var rate = report.WinRate(level, s);
                if (rate is not { } r)
                {
                    lines.Add($"{s}: no run reached island {level}");
                    before = null;
                    continue;
                }
                var banded = level >= rules.FirstBandedLevel;
                var (low, high) = banded ? (rules.Low, rules.High) : (0.0, rules.EarlyHigh);
                // A banded island is never a wall nor a walk-over, unless the band itself reaches 0 % or 100 % (a small simulation's wider rules).
                if (r < low || r > high || (banded && ((r == 0 && low > 0) || (r == 1 && high < 1))))
                {
                    lines.Add(string.Create(inv, $"{s}: island {level} is won at the first attempt in {r:P0} of its waves, outside {low:P0} to {high:P0}"));
                }
                if (before is { } b && r - b > rules.MaxStepUp)
                {
                    lines.Add(string.Create(inv, $"{s}: island {level} ({r:P0}) is more than {rules.MaxStepUp:P0} easier than island {level - 1} ({b:P0})"));
                }
                before = r;
            }
            var runs = report.Runs.Count(r => r.Strategy == s);
            var stuck = report.StuckRuns(s);
            if (rules.MaxStuckShare is { } share && runs > 0 && stuck > share * runs)
            {
                lines.Add(string.Create(inv, $"{s}: {stuck} of {runs} runs end stuck, more than {share:P0}"));
            }
        }
        if (rules.MaxNaiveStreak is { } most && o.Strategies.Contains("naive") && report.LongestLosingStreak("naive") is var streak && streak > most)
        {
            var worst = report.Runs.Where(r => r.Strategy == "naive").MaxBy(r => r.LongestLosingStreak)!;
            lines.Add($"naive: run {worst.Run} loses one wave {streak} times in a row, more than {most}");
        }
        if (o.Strategies.Contains("idle"))
        {
            for (var level = Math.Max(2, o.FirstLevel); level <= last; level++)
            {
                if (report.WinRate(level, "idle") is > 0) lines.Add($"idle: wins waves of island {level} without buying a squad");
            }
        }
        return lines;
    }
}
