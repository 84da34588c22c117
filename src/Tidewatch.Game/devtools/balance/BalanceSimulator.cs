using System.Globalization;
using System.Text;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Builders;

namespace DevTools;

/// <summary>What the balance simulator plays.</summary>
public sealed record BalanceOptions
{
    public required string ContentDirectory { get; init; }
    public int FirstLevel { get; init; } = 1;
    public int LastLevel { get; init; } = 12;
    public int Runs { get; init; } = 20;
    public IReadOnlyList<string> Strategies { get; init; } = BalanceStrategy.Names;
    public int Seed { get; init; } = 1;

    /// <summary>Replays of a lost wave before a run ends as stuck.</summary>
    public int MaxReplays { get; init; } = BalancePlayer.MaxReplays;

    /// <summary>Games played at the same time; every core unless set.</summary>
    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>Where each game keeps its data folder (a folder of its own per run, removed at the end); a new temporary folder unless set.</summary>
    public string? WorkDirectory { get; init; }
}

/// <summary>One run: a strategy from a fresh game (or the first level's start) through the levels in order, with every spell it cast and what it brought to each level.</summary>
public sealed record BalanceRunResult(string Strategy, int Run, bool Stuck, int LastLevelReached, float PlayedSeconds, int Frames, IReadOnlyList<BalanceRow> Rows, IReadOnlyList<BalanceCast> Casts,
    IReadOnlyList<BalanceLevelStart>? Starts = null)
{
    /// <summary>The most attempts in a row the run lost on one wave.</summary>
    public int LongestLosingStreak
    {
        get
        {
            int longest = 0, streak = 0;
            foreach (var r in Rows)
            {
                streak = r.Won ? 0 : r.Attempt == 1 ? 1 : streak + 1;
                longest = Math.Max(longest, streak);
            }
            return longest;
        }
    }
}

/// <summary>Every run's rows and the figures of the whole simulation.</summary>
public sealed record BalanceReport(BalanceOptions Options, IReadOnlyList<BalanceRunResult> Runs, double WallSeconds)
{
    /// <summary>Every wave attempt, sorted by level, wave, strategy, run and attempt.</summary>
    public IReadOnlyList<BalanceRow> Rows { get; } = Runs.SelectMany(r => r.Rows)
        .OrderBy(r => r.Level).ThenBy(r => r.Wave).ThenBy(r => StrategyOrder(r.Strategy)).ThenBy(r => r.Run).ThenBy(r => r.Attempt).ToList();

    private static int StrategyOrder(string name)
    {
        var i = BalanceStrategy.Names.ToList().IndexOf(name);
        return i < 0 ? int.MaxValue : i;
    }

    public double SimulatedSeconds => Runs.Sum(r => (double)r.PlayedSeconds);

    /// <summary>Simulated seconds per wall second, over all workers.</summary>
    public double SpeedFactor => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    /// <summary>First-attempt win rate of each level's waves for a strategy, over the runs that reached them.</summary>
    public double? WinRate(int level, string strategy)
    {
        var first = Rows.Where(r => r.Level == level && r.Strategy == strategy && r.Attempt == 1).ToList();
        return first.Count == 0 ? null : first.Count(r => r.Won) / (double)first.Count;
    }

    public int StuckRuns(string strategy) => Runs.Count(r => r.Strategy == strategy && r.Stuck);

    /// <summary>The longest losing streak on one wave of any run of the strategy.</summary>
    public int LongestLosingStreak(string strategy) => Runs.Where(r => r.Strategy == strategy).Select(r => r.LongestLosingStreak).DefaultIfEmpty(0).Max();

    /// <summary>
    /// Per level after the first, the start a typical run of the given players brought to it: of the runs that
    /// reached the level, the one whose board is worth the median (then the median coins).
    /// </summary>
    public IReadOnlyList<BalanceLevelStart> TypicalStarts(IReadOnlyList<string> players)
    {
        var typical = new List<BalanceLevelStart>();
        foreach (var level in Runs.SelectMany(r => r.Starts ?? []).Select(s => s.Level).Where(l => l > 1).Distinct().Order())
        {
            var all = Runs.Where(r => players.Contains(r.Strategy)).SelectMany(r => r.Starts ?? []).Where(s => s.Level == level)
                .OrderBy(s => s.BoardValue).ThenBy(s => s.Coins).ToList();
            if (all.Count > 0) typical.Add(all[all.Count / 2]);
        }
        return typical;
    }

    public string Csv()
    {
        var s = new StringBuilder("level,wave,strategy,run,attempt,won,coins,kills,bases_left,seconds,casts\n");
        foreach (var r in Rows)
        {
            s.Append(CultureInfo.InvariantCulture, $"{r.Level},{r.Wave},{r.Strategy},{r.Run},{r.Attempt},{(r.Won ? 1 : 0)},{r.Coins},{r.Kills},{r.BasesLeft},{r.Seconds:F2},{r.Casts}\n");
        }
        return s.ToString();
    }

    /// <summary>Levels down, strategies across: the first-attempt win rate in per cent, "-" where no run got there; then stuck runs.</summary>
    public string Summary()
    {
        var strategies = Options.Strategies;
        var s = new StringBuilder();
        s.Append("level");
        foreach (var name in strategies) s.Append(CultureInfo.InvariantCulture, $" {name,8}");
        s.Append('\n');
        for (var level = Options.FirstLevel; level <= Options.LastLevel; level++)
        {
            s.Append(CultureInfo.InvariantCulture, $"{level,5}");
            foreach (var name in strategies)
            {
                var rate = WinRate(level, name);
                s.Append(rate is { } v ? string.Create(CultureInfo.InvariantCulture, $" {v * 100,7:F0}%") : $" {"-",8}");
            }
            s.Append('\n');
        }
        s.Append("stuck");
        foreach (var name in strategies) s.Append(CultureInfo.InvariantCulture, $" {StuckRuns(name),8}");
        s.Append('\n');
        s.Append("streak");
        foreach (var name in strategies) s.Append(CultureInfo.InvariantCulture, $"{LongestLosingStreak(name),8} ");
        s.Append('\n');
        return s.ToString();
    }
}

/// <summary>
/// Plays levels headless, as fast as the machine allows, with scripted players: one game per worker, each on a
/// data folder of its own, through the same scenes, buttons and board a player uses. Every run is seeded from
/// the simulation's seed, its strategy and its number alone, so the rows are the same whatever the number of
/// workers.
/// </summary>
public static class BalanceSimulator
{
    /// <summary>Frames one run may play before it is ended as stuck (an hour of game time a level, more when it replays more than five times).</summary>
    public static int FrameCap(int levels, int maxReplays = BalancePlayer.MaxReplays) => levels * 60 * 60 * 60 * Math.Max(1, (maxReplays + 1) / (BalancePlayer.MaxReplays + 1));

    public static BalanceReport Run(BalanceOptions options, Action<BalanceRunResult>? onRunDone = null)
    {
        if (options.FirstLevel < 1 || options.LastLevel < options.FirstLevel) throw new ArgumentException($"--levels: {options.FirstLevel}-{options.LastLevel} is not a range of levels (from 1 up)");
        if (options.Runs < 1) throw new ArgumentException("--runs must be 1 or more");
        if (options.MaxReplays < 0) throw new ArgumentException("--replays must be 0 or more");
        foreach (var name in options.Strategies)
        {
            if (BalanceStrategy.Create(name) == null) throw new ArgumentException($"--strategy: '{name}' is not a strategy; there are: {string.Join(", ", BalanceStrategy.Names)}");
        }
        // Read once up front so a broken content file is one clear error, not one per worker.
        GameScenes.CreateBuildList(options.ContentDirectory);
        var jobs = options.Strategies.SelectMany(s => Enumerable.Range(1, options.Runs).Select(r => (Strategy: s, Run: r))).ToList();
        var results = new BalanceRunResult[jobs.Count];
        // A folder of its own unless given, so two simulations at once never share a run's folder.
        var work = options.WorkDirectory ?? Path.Combine(Path.GetTempPath(), $"tidewatch-balance-{Guid.NewGuid():N}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Workers) }, i =>
        {
            var (strategy, run) = jobs[i];
            results[i] = PlayRun(options, strategy, run, work);
            onRunDone?.Invoke(results[i]);
        });
        var wall = clock.Elapsed.TotalSeconds;
        // Every game is gone by now, and with it every save still landing in its folder.
        foreach (var (strategy, run) in jobs) RemoveDataFolder(RunFolder(work, strategy, run, options.Seed));
        if (options.WorkDirectory == null) RemoveDataFolder(work);
        return new BalanceReport(options, results, wall);
    }

    /// <summary>The seed of one run: the same for the same simulation seed, strategy and run number.</summary>
    public static int RunSeed(int seed, string strategy, int run)
    {
        unchecked
        {
            var h = (uint)seed * 2654435761u;
            foreach (var c in strategy) h = (h ^ c) * 16777619u;
            h = (h ^ (uint)run) * 2246822519u;
            return (int)(h ^ (h >> 15));
        }
    }

    /// <summary>The data folder of one run under the simulation's work folder.</summary>
    public static string RunFolder(string workDirectory, string strategy, int run, int seed) => Path.Combine(workDirectory, $"{strategy}-{run}-seed{seed}");

    /// <summary>Plays one run on a fresh data folder of its own, which it leaves behind (<see cref="Run"/> removes them all at the end).</summary>
    public static BalanceRunResult PlayRun(BalanceOptions options, string strategyName, int run, string workDirectory)
    {
        var data = RunFolder(workDirectory, strategyName, run, options.Seed);
        RemoveDataFolder(data);
        Directory.CreateDirectory(data);
        {
            // A fresh game at the first level, both tutorials passed; from a later level, with that level's start.
            var saved = new SaveLoadData();
            saved.Tutorial.FPPassed.Value = true;
            saved.Tutorial.SPPassed.Value = true;
            saved.Progress.Level.Value = options.FirstLevel;
            if (options.FirstLevel > 1) LevelStarts.Apply(saved, LevelStarts.Of(options.ContentDirectory, options.FirstLevel));
            File.WriteAllBytes(Path.Combine(data, BinaryFileStrategy.FileName), SaveFileFormat.Write(SaveSnapshot.Take(saved)));
            BalancePlayer? player = null;
            var scenes = GameScenes.CreateBuildList(options.ContentDirectory);
            var main = scenes[0];
            IReadOnlyList<SceneDefinition> list =
            [
                new SceneDefinition(main.Name, ctx =>
                {
                    main.Build(ctx);
                    player = new SceneObject(ctx.Game, "Balance Player").AddComponent<BalancePlayer>(p =>
                    {
                        p.strategy = BalanceStrategy.Create(strategyName)!;
                        p.run = run;
                        p.lastLevel = options.LastLevel;
                        p.maxReplays = options.MaxReplays;
                    });
                }),
                .. scenes.Skip(1),
            ];
            using var host = new HeadlessHost(list, options.ContentDirectory, data, RunSeed(options.Seed, strategyName, run));
            host.Start();
            var cap = FrameCap(options.LastLevel - options.FirstLevel + 1, options.MaxReplays);
            var stuck = false;
            while (player is not { Finished: true })
            {
                if (host.FrameCount >= cap)
                {
                    stuck = true;
                    break;
                }
                host.Step();
            }
            var rows = player?.rows.ToList() ?? [];
            var casts = player?.casts.ToList() ?? [];
            var lastLevel = rows.Count == 0 ? options.FirstLevel : rows[^1].Level;
            return new BalanceRunResult(strategyName, run, stuck || player!.Stuck, lastLevel, (float)host.Game.Time.Time, host.FrameCount, rows, casts, player?.starts.ToList() ?? []);
        }
    }

    /// <summary>
    /// Removes a run's data folder. The save at shutdown is written on a worker thread and may still be landing in
    /// the folder, so a folder that is not empty yet is tried again a few times.
    /// </summary>
    public static void RemoveDataFolder(string data)
    {
        for (var attempt = 0; attempt < 40 && Directory.Exists(data); attempt++)
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(25);
            }
        }
    }
}
