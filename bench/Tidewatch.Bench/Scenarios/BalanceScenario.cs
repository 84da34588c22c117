using System.Globalization;
using DevTools;

namespace Tidewatch.Bench;

/// <summary>
/// The whole balance simulation on the shipped content: every designed level, 20 runs of every strategy, on
/// every core. Prints the runs, the levels, the simulated seconds per wall second over all cores and the lowest
/// and highest first-attempt win rate of the levels from 3 on for the greedy and spells players (as fractions);
/// the summary table goes to standard error and the rows to artifacts/balance/balance.csv.
/// </summary>
[Scenario("balance")]
public static class BalanceScenario
{
    public static int Runs => Budget.Of(20, 1);

    public static void Run(TextWriter output)
    {
        var levels = Budget.Of(GameFlow.GameContent.ReadSettings(BenchContent.Directory).Levels!.Count, 1);
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        var report = BalanceSimulator.Run(new BalanceOptions { ContentDirectory = BenchContent.Directory, FirstLevel = 1, LastLevel = levels, Runs = Runs, Seed = 1 });
        Console.Error.Write(report.Summary());
        Console.Error.WriteLine($"# load average before: {load}; after: {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?")}");
        // A smoke run's few rows would overwrite the full table.
        if (!Budget.Smoke)
        {
            var dir = Path.Combine(Path.GetDirectoryName(BenchContent.Directory)!, "artifacts", "balance");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "balance.csv"), report.Csv());
        }
        var rates = new List<double>();
        for (var level = 3; level <= levels; level++)
        {
            foreach (var s in (string[])["greedy", "spells"])
            {
                if (report.WinRate(level, s) is { } r) rates.Add(r);
            }
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"balance_runs = {report.Runs.Count}");
        output.WriteLine($"balance_levels = {levels}");
        output.WriteLine(string.Create(inv, $"balance_sim_speed_x = {report.SpeedFactor:F0}"));
        output.WriteLine(string.Create(inv, $"balance_win_rate_min = {(rates.Count > 0 ? rates.Min() : 0):F2}"));
        var broken = BalanceCurve.Violations(report, levels);
        foreach (var line in broken) Console.Error.WriteLine($"# curve: {line}");
        output.WriteLine($"balance_curve_violations = {broken.Count}");
        output.WriteLine($"balance_stuck_runs = {report.Runs.Count(r => r.Stuck)}");
        output.WriteLine(string.Create(inv, $"balance_win_rate_max = {(rates.Count > 0 ? rates.Max() : 0):F2}"));
    }
}
