/*
 * Turns the simulate arguments into one balance run. Options are parsed over defaults, the output
 * folder is made, BalanceSimulator plays the games, and the report becomes CSV rows, a JSON of
 * level starts, a chart and printed text. A step that fails returns its exit code at once, so the
 * later steps work only with checked options and an existing folder. Nothing is kept between
 * calls: the whole state of a run lives in the locals of Run.
 */
using System.Globalization;
using DevTools;

namespace Tidewatch;

/// <summary>
/// <c>tidewatch simulate [--levels A-B] [--runs N] [--strategy NAME] [--seed S] [--replays N] [--out DIR] [--workers N] [--content DIR]</c>:
/// plays the levels headless with scripted players and writes <c>balance.csv</c>, <c>balance.png</c> and the
/// summary table.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "tidewatch simulate [--levels A-B] [--runs N] [--strategy greedy|saver|idle|spells|naive|random|all|NAME,NAME...] [--seed S] [--replays N] [--out DIR] [--workers N] [--content DIR]";

    /// <summary>
    /// The exit code tells the stages apart: ExitUsage for a bad option or output folder, whatever
    /// ContentGate.Report returns for bad content, ExitStartFailed when the results cannot be
    /// written. Broken curve rules are only printed and still end in ExitOk.
    /// </summary>
    public static int Run(string[] args, string contentDirectory, TextWriter output, TextWriter errors)
    {
        var firstLevel = 1;
        // Null means --levels was not given. The real last level is filled in after parsing,
        // because --content may still change which folder the level count comes from.
        int? lastLevel = null;
        var runs = 20;
        var seed = 1;
        var replays = BalancePlayer.MaxReplays;
        var workers = Environment.ProcessorCount;
        var outDir = "balance";
        IReadOnlyList<string> strategies = BalanceStrategy.Names;
        // Options are read as name and value pairs. A repeated option overwrites the earlier one,
        // so "--runs 5 --runs 8" plays 8.
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Checked before the value test because help takes no value. Options to its left have
            // already been judged, so "--seed x --help" reports the seed.
            if (name is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return Program.ExitOk;
            }
            // Only a double dash marks a missing value, so "--runs --seed" is refused while
            // "--seed -5" passes with its negative number.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                errors.WriteLine($"tidewatch simulate: {name} needs a value ({Usage})");
                return Program.ExitUsage;
            }
            var value = args[++i];
            string? problem = null;
            switch (name)
            {
                case "--levels":
                    var parts = value.Split('-');
                    // A single number stands for both ends: "3" gives 3 to 3 and "2-5" gives 2 to
                    // 5. "5-2" fails on b >= a, and "-3" fails because it splits into an empty
                    // first part. The upper end is not compared with the content's level count
                    // here.
                    if (parts.Length is 1 or 2 && Whole(parts[0]) is { } a && a >= 1 && (parts.Length == 1 ? a : Whole(parts[1])) is { } b && b >= a)
                    {
                        firstLevel = a;
                        lastLevel = b;
                    }
                    else problem = $"--levels expects A-B with 1 <= A <= B, got '{value}'";
                    break;
                case "--runs":
                    if (Whole(value) is { } r && r >= 1) runs = r;
                    else problem = $"--runs expects a whole number of 1 or more, got '{value}'";
                    break;
                case "--workers":
                    if (Whole(value) is { } w && w >= 1) workers = w;
                    else problem = $"--workers expects a whole number of 1 or more, got '{value}'";
                    break;
                case "--replays":
                    if (Whole(value) is { } n && n >= 0) replays = n;
                    else problem = $"--replays expects a whole number of 0 or more, got '{value}'";
                    break;
                case "--seed":
                    if (Whole(value) is { } s) seed = s;
                    else problem = $"--seed expects a whole number, got '{value}'";
                    break;
                case "--strategy":
                    // One name, a comma-separated list or all; listed players keep the simulator's order.
                    var names = value.Split(',', StringSplitOptions.TrimEntries);
                    // FirstOrDefault gives null when each listed name is known, which lets the
                    // last branch run. That branch filters Names instead of the typed list, so
                    // "greedy,greedy" selects one player.
                    if (value == "all") strategies = BalanceStrategy.Names;
                    else if (names.FirstOrDefault(n => BalanceStrategy.Create(n) == null) is { } unknown) problem = $"--strategy: '{unknown}' is not a strategy; there are: {string.Join(", ", BalanceStrategy.Names)}, all";
                    else strategies = BalanceStrategy.Names.Where(names.Contains).ToList();
                    break;
                case "--content":
                    if (Directory.Exists(value)) contentDirectory = value;
                    else problem = $"--content: there is no folder '{value}'";
                    break;
                case "--out":
                    outDir = value;
                    break;
                default:
                    problem = $"unknown option '{name}'";
                    break;
            }
            if (problem != null)
            {
                errors.WriteLine($"tidewatch simulate: {problem} ({Usage})");
                return Program.ExitUsage;
            }
        }
        // The folder is made before the games are played, so a name that cannot be one fails at once, not after the run.
        if (OutFolderProblem(outDir) is { } outProblem)
        {
            errors.WriteLine($"tidewatch simulate: --out: {outProblem} ({Usage})");
            return Program.ExitUsage;
        }
        BalanceReport report;
        try
        {
            // Read inside the try so that content that cannot be loaded is reported by ContentGate
            // before a game is played.
            var designed = Builders.GameContent.ReadSettings(contentDirectory).Levels!.Count;
            var options = new BalanceOptions
            {
                ContentDirectory = contentDirectory,
                FirstLevel = firstLevel,
                LastLevel = lastLevel ?? designed,
                Runs = runs,
                Seed = seed,
                MaxReplays = replays,
                Strategies = strategies,
                Workers = workers,
            };
            // Progress goes to the error writer, which keeps the output writer for the results.
            errors.WriteLine($"simulating levels {options.FirstLevel}-{options.LastLevel}, {runs} runs of {string.Join(", ", strategies)}, seed {seed}, on {workers} workers");
            report = BalanceSimulator.Run(options);
        }
        catch (Tidewatch.Platform.Content.ContentException e)
        {
            return ContentGate.Report(e, errors);
        }
        var csv = Path.Combine(outDir, "balance.csv");
        var chart = Path.Combine(outDir, "balance.png");
        var starts = Path.Combine(outDir, "starts.json");
        try
        {
            // A failure partway leaves the files already written in place and skips the summary.
            File.WriteAllText(csv, report.Csv());
            // These two names are fixed and do not follow --strategy.
            File.WriteAllText(starts, StartsJson(report.TypicalStarts(["naive", "greedy"])));
            BalanceChart.Save(report, chart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tidewatch simulate: the rows and the chart cannot be written to {Path.GetFullPath(outDir)}: {e.Message}");
            return Program.ExitStartFailed;
        }
        output.Write(report.Summary());
        // The count covers all levels of the content, not the range played: with "--levels 1-3"
        // the curve check still receives the full number.
        var designedLevels = Builders.GameContent.ReadSettings(contentDirectory).Levels!.Count;
        var broken = BalanceCurve.Violations(report, designedLevels);
        output.WriteLine(broken.Count == 0 ? "the curve holds" : $"the curve breaks {broken.Count} rule{(broken.Count == 1 ? "" : "s")}:");
        foreach (var line in broken) output.WriteLine($"  {line}");
        // The invariant culture keeps the decimal point, so 2.5 seconds never prints as "2,5".
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Runs.Count} runs, {report.SimulatedSeconds:F0} game seconds in {report.WallSeconds:F1} s ({report.SpeedFactor:F0}x) on {workers} workers"));
        output.WriteLine($"rows: {Path.GetFullPath(csv)}");
        output.WriteLine($"chart: {Path.GetFullPath(chart)}");
        output.WriteLine($"starts: {Path.GetFullPath(starts)}");
        return Program.ExitOk;
    }

    /// <summary>The typical start of each level reached, keyed by level number, in the levels' "start" format (to paste into a level file).</summary>
    public static string StartsJson(IReadOnlyList<BalanceLevelStart> starts)
    {
        // Assigning by key means a second entry for the same level would replace the first. An
        // empty list gives an empty object.
        var root = new System.Text.Json.Nodes.JsonObject();
        foreach (var s in starts)
        {
            var squads = new System.Text.Json.Nodes.JsonArray();
            // The cast selects JsonArray's plain Add(JsonNode) overload; without it the generic
            // Add<T> would be chosen.
            foreach (var q in s.Squads) squads.Add((System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { ["tile"] = q.Tile, ["type"] = q.Type.ToString(), ["tier"] = q.Tier });
            root[s.Level.ToString(CultureInfo.InvariantCulture)] = new System.Text.Json.Nodes.JsonObject { ["coins"] = s.Coins, ["squadsBought"] = s.SquadsBought, ["squads"] = squads };
        }
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Makes the folder for the rows and the chart; why it cannot be one, or null.</summary>
    private static string? OutFolderProblem(string outDir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(outDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{outDir}' is not a folder name";
        }
        // Walks from the folder up to the root, where GetDirectoryName returns null, so the
        // message can name the exact path in the way. If /a/b is a file, /a/b/out is refused as
        // lying under /a/b.
        for (var at = full; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return at == full ? $"{full} is a file; --out names the folder for balance.csv and balance.png" : $"{full} lies under {at}, which is a file";
        }
        try
        {
            // Makes missing parents too and accepts an existing folder, so a second run can reuse
            // the same --out.
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {full} cannot be made: {e.Message}";
        }
    }

    /// <summary>
    /// Null covers text such as "1.5" and numbers beyond int, such as 3000000000. A sign is
    /// accepted, so callers check the range themselves.
    /// </summary>
    private static int? Whole(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
