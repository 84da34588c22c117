using System.Globalization;
using DevTools;

namespace Tidewatch.Bench;

/// <summary>
/// The whole balance simulation on the shipped content, checked against the full rules of the curve: every
/// designed level, 20 runs of every player on each of the seeds 1 to 5, on every core (BALANCE_SEEDS, as "1-5"
/// or "1,7", and BALANCE_RUNS change the seeds and the runs). Prints the seeds, the runs, the simulated seconds
/// per wall second, the largest share of a buying player's runs that ended stuck (per cent, over the seeds), the
/// naive player's longest losing streak on one wave, the lowest and highest first-attempt win rate of the banded
/// islands over the buying players (fractions) and the number of broken rules; the summary tables and every
/// broken rule (prefixed by its seed) go to standard error, the rows to artifacts/balance/balance-seedN.csv.
/// </summary>
[Scenario("balance")]
public static class BalanceScenario
{
    public static void Run(TextWriter output)
    {
        var seeds = Budget.Smoke ? [1] : Seeds(Environment.GetEnvironmentVariable("BALANCE_SEEDS") ?? "1-5");
        var runs = Budget.Of(int.TryParse(Environment.GetEnvironmentVariable("BALANCE_RUNS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 20, 1);
        var designed = Builders.GameContent.ReadSettings(BenchContent.Directory).Levels!.Count;
        var levels = Budget.Of(designed, 1);
        var rules = BalanceRules.Full;
        var inv = CultureInfo.InvariantCulture;
        var rates = new List<double>();
        var broken = new List<string>();
        double stuckMax = 0, simulated = 0, wall = 0;
        int streak = 0, played = 0;
        foreach (var seed in seeds)
        {
            var load = Load();
            var report = BalanceSimulator.Run(new BalanceOptions { ContentDirectory = BenchContent.Directory, FirstLevel = 1, LastLevel = levels, Runs = runs, Seed = seed });
            Console.Error.WriteLine($"# seed {seed}, load average before: {load}; after: {Load()}");
            Console.Error.Write(report.Summary());
            // A smoke run's few rows would overwrite the full tables.
            if (!Budget.Smoke)
            {
                var dir = Path.Combine(Path.GetDirectoryName(BenchContent.Directory)!, "artifacts", "balance");
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, $"balance-seed{seed}.csv"), report.Csv());
            }
            foreach (var s in rules.Players)
            {
                stuckMax = Math.Max(stuckMax, 100.0 * report.StuckRuns(s) / runs);
                for (var level = rules.FirstBandedLevel; level <= levels; level++)
                {
                    if (report.WinRate(level, s) is { } rate) rates.Add(rate);
                }
            }
            streak = Math.Max(streak, report.LongestLosingStreak("naive"));
            broken.AddRange(BalanceCurve.Violations(report, levels, rules).Select(line => $"seed {seed}: {line}"));
            simulated += report.SimulatedSeconds;
            wall += report.WallSeconds;
            played += report.Runs.Count;
        }
        foreach (var line in broken) Console.Error.WriteLine($"# curve: {line}");
        output.WriteLine($"balance_seeds = {string.Join(",", seeds)}");
        output.WriteLine($"balance_runs = {played}");
        output.WriteLine($"balance_levels = {levels}");
        output.WriteLine(string.Create(inv, $"balance_sim_speed_x = {(wall > 0 ? simulated / wall : 0):F0}"));
        output.WriteLine(string.Create(inv, $"balance_stuck_runs_pct_max = {stuckMax:F0}"));
        output.WriteLine($"balance_longest_losing_streak = {streak}");
        output.WriteLine(string.Create(inv, $"balance_win_rate_min = {(rates.Count > 0 ? rates.Min() : 0):F2}"));
        output.WriteLine(string.Create(inv, $"balance_win_rate_max = {(rates.Count > 0 ? rates.Max() : 0):F2}"));
        output.WriteLine($"balance_curve_violations = {broken.Count}");
    }

    /// <summary>"1-5" or "1,7,4242".</summary>
    private static int[] Seeds(string text)
    {
        var range = text.Split('-');
        if (range.Length == 2 && int.TryParse(range[0], out var a) && int.TryParse(range[1], out var b) && b >= a) return Enumerable.Range(a, b - a + 1).ToArray();
        var list = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (list.Length > 0 && list.All(x => int.TryParse(x, out _))) return list.Select(int.Parse).ToArray();
        throw new ArgumentException($"BALANCE_SEEDS: '{text}' is not seeds (as 1-5 or 1,7,4242)");
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
}
