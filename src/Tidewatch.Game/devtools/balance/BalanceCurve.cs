using System.Globalization;

namespace DevTools;

/// <summary>
/// The difficulty curve the designed islands should keep, checked on a simulation: for the players that buy
/// and merge (and cast), each island from the third on is won at the first attempt in 60 to 95 % of its waves,
/// never 0 % or 100 %; no island is more than 15 points easier than the one before it; the player who never
/// buys loses from the second island on.
/// </summary>
public static class BalanceCurve
{
    public const double Low = 0.60;
    public const double High = 0.95;
    public const double MaxStepUp = 0.15;
    public const int FirstTunedLevel = 3;

    /// <summary>The players the band applies to.</summary>
    public static readonly IReadOnlyList<string> Players = ["greedy", "spells"];

    /// <summary>Every rule the report breaks, one line each; empty when the curve holds.</summary>
    public static IReadOnlyList<string> Violations(BalanceReport report, int designedLevels) =>
        Violations(report, designedLevels, Low, High, MaxStepUp);

    /// <summary>The rules with a band and a step of their own: a small simulation's rates wander further than a full one's.</summary>
    public static IReadOnlyList<string> Violations(BalanceReport report, int designedLevels, double low, double high, double maxStepUp)
    {
        var o = report.Options;
        var last = Math.Min(o.LastLevel, designedLevels);
        var lines = new List<string>();
        foreach (var s in Players.Where(o.Strategies.Contains))
        {
            double? before = null;
            for (var level = o.FirstLevel; level <= last; level++)
            {
                var rate = report.WinRate(level, s);
                if (rate is not { } r)
                {
                    if (level >= FirstTunedLevel) lines.Add($"{s}: no run reached island {level}");
                    before = null;
                    continue;
                }
                if (level >= FirstTunedLevel && (r < low || r > high || r is 0 or 1))
                {
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"{s}: island {level} is won at the first attempt in {r:P0} of its waves, outside {low:P0} to {high:P0}"));
                }
                if (before is { } b && r - b > maxStepUp)
                {
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"{s}: island {level} ({r:P0}) is more than {maxStepUp:P0} easier than island {level - 1} ({b:P0})"));
                }
                before = r;
            }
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
