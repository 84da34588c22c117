using System.Text.Json.Nodes;
using DevTools;

namespace Tidewatch.Game.Tests.Balance;

/// <summary>The balance simulator: repeatable rows, runs that always end, the replay cap.</summary>
[Collection(BalanceRuns.Name)]
public class BalanceSimulatorTests
{
    [Fact]
    public void The_same_seed_gives_the_same_rows_whatever_the_number_of_workers()
    {
        using var work = new TempFolder("balance");
        BalanceReport Play(int workers, int seed) => BalanceSimulator.Run(new BalanceOptions
        {
            ContentDirectory = TestContent.Directory,
            FirstLevel = 1,
            LastLevel = 1,
            Runs = 2,
            Strategies = ["greedy", "idle", "spells", "random"],
            Seed = seed,
            Workers = workers,
            WorkDirectory = work.Path,
        });
        var one = Play(1, 7);
        var three = Play(3, 7);
        Assert.Equal(one.Csv(), three.Csv());
        // Sorted by level, wave, strategy (in the simulator's order), run; every run plays the first wave.
        // The random player's moves and casts come from its run's seed alone, so it repeats too.
        Assert.Equal([("greedy", 1), ("greedy", 2), ("idle", 1), ("idle", 2), ("spells", 1), ("spells", 2), ("random", 1), ("random", 2)], one.Rows.Where(r => r.Wave == 1 && r.Attempt == 1).Select(r => (r.Strategy, r.Run)));
        Assert.NotEqual(one.Csv(), Play(3, 8).Csv());
        Assert.Empty(Directory.GetFileSystemEntries(work.Path));
    }

    [Fact]
    public void A_wave_no_strategy_can_win_is_replayed_five_times_and_the_run_ends_as_stuck()
    {
        using var folder = new TempFolder("balance");
        // Raiders as tough as a raider may be, soldiers who barely scratch them and bases that fall at the first blow.
        var content = ContentCopy(folder, board => { foreach (var b in board["bases"]!.AsArray()) b!["startHp"] = 1; },
            squads: s => { foreach (var (_, kind) in s.AsObject()) if (kind is JsonObject k && k["damageByTier"] is JsonArray d) for (var i = 0; i < d.Count; i++) d[i] = 1; },
            enemies: e => { foreach (var (_, kind) in e["enemies"]!.AsObject()) kind!["initialHp"] = 990; },
            waves: w => { foreach (var wave in w["waves"]!.AsArray()) wave!["health"] = 1; });
        var report = BalanceSimulator.Run(new BalanceOptions { ContentDirectory = content, FirstLevel = 2, LastLevel = 3, Runs = 1, Strategies = ["greedy"], WorkDirectory = folder.File("work") });
        var run = Assert.Single(report.Runs);
        Assert.True(run.Stuck);
        Assert.Equal([1, 2, 3, 4, 5, 6], run.Rows.Select(r => r.Attempt));
        Assert.All(run.Rows, r => Assert.Equal((2, 1, false, 0), (r.Level, r.Wave, r.Won, r.BasesLeft)));
        Assert.Equal(1, report.StuckRuns("greedy"));
        Assert.Contains("stuck", report.Summary());
    }

    [Theory]
    // A player who never has the coins for a second squad, and one who never tries: both runs end.
    [InlineData("greedy")]
    [InlineData("saver")]
    [InlineData("idle")]
    [InlineData("naive")]
    [InlineData("random")]
    public void A_strategy_that_cannot_act_never_stalls_the_simulation(string strategy)
    {
        using var folder = new TempFolder("balance");
        var content = ContentCopy(folder, squads: s => s["creation"]!["addPrice"] = 1_000_000);
        var report = BalanceSimulator.Run(new BalanceOptions { ContentDirectory = content, FirstLevel = 1, LastLevel = 2, Runs = 1, Strategies = [strategy], WorkDirectory = folder.File("work") });
        var run = Assert.Single(report.Runs);
        Assert.NotEmpty(run.Rows);
        Assert.True(run.Frames < BalanceSimulator.FrameCap(2), $"the run played {run.Frames} frames, up to the cap");
        // Each attempt is its own row; a run that won every wave has reached the last level's last wave.
        Assert.True(run.Stuck || run.Rows[^1] is { Level: 2, Won: true });
    }

    [Fact]
    public void The_spells_player_casts_each_spell_once_the_bar_unlocks_it_and_never_while_it_recharges()
    {
        using var folder = new TempFolder("balance");
        var report = BalanceSimulator.Run(new BalanceOptions { ContentDirectory = TestContent.Directory, FirstLevel = 1, LastLevel = 3, Runs = 2, Strategies = ["greedy", "spells"], WorkDirectory = folder.File("work") });
        var spells = global::Spells.SpellsContent.Load(TestContent.Directory);
        var casts = report.Runs.Where(r => r.Strategy == "spells").SelectMany(r => r.Casts).ToList();
        Assert.Empty(report.Runs.Where(r => r.Strategy == "greedy").SelectMany(r => r.Casts));
        foreach (var type in spells.All.Select(s => s.Type))
        {
            var unlock = spells.ConfigOf(type).WorldRequired;
            Assert.True(unlock <= 3, $"{type} unlocks on level {unlock}, after the levels played here");
            Assert.Contains(casts, c => c.Spell == type);
            Assert.All(casts.Where(c => c.Spell == type), c => Assert.True(c.Level >= unlock, $"{type} cast on level {c.Level}, locked until {unlock}"));
        }
        foreach (var attack in report.Runs.SelectMany(r => r.Casts.GroupBy(c => (r.Run, c.Level, c.Wave, c.Attempt, c.Spell))))
        {
            var cooldown = spells.ConfigOf(attack.Key.Spell).RespawnCooldown;
            foreach (var (a, b) in attack.Zip(attack.Skip(1))) Assert.True(b.Seconds - a.Seconds >= cooldown - 0.05f, $"{attack.Key.Spell} cast at {a.Seconds:0.00} s and again at {b.Seconds:0.00} s, within its {cooldown} s recharge");
        }
        // Each cast is aimed at landed raiders, and the rows count the casts of their attack.
        Assert.All(casts, c => Assert.True(c.Aimed >= 1));
        Assert.Equal(casts.Count, report.Rows.Where(r => r.Strategy == "spells").Sum(r => r.Casts));
    }

    [Fact]
    public void The_spells_player_fells_more_raiders_than_the_player_who_only_buys()
    {
        using var folder = new TempFolder("balance");
        // The island's start and never the coins for another squad, against bases that fall fast: the board alone
        // loses the wave, so the spells make the difference.
        var content = ContentCopy(folder, board => { foreach (var b in board["bases"]!.AsArray()) b!["startHp"] = 120; }, squads: s =>
        {
            s["startMoney"] = 20;
            s["creation"]!["startPrice"] = 20;
            s["creation"]!["addPrice"] = 1_000_000;
        });
        var report = BalanceSimulator.Run(new BalanceOptions { ContentDirectory = content, FirstLevel = 3, LastLevel = 3, Runs = 2, Strategies = ["greedy", "spells"], WorkDirectory = folder.File("work") });
        int Kills(string strategy) => report.Rows.Where(r => r.Strategy == strategy && r.Wave == 1 && r.Attempt == 1).Sum(r => r.Kills);
        // The board alone loses the wave; with the spells the same board fells more of its raiders.
        Assert.All(report.Rows.Where(r => r.Strategy == "greedy" && r.Wave == 1 && r.Attempt == 1), r => Assert.False(r.Won));
        Assert.True(Kills("spells") > Kills("greedy"), $"the first attempts' kills: spells {Kills("spells")}, greedy {Kills("greedy")}\n{report.Csv()}");
    }

    /// <summary>A copy of the game's content with every board, every waves file, the squads file and the enemies file changed as given.</summary>
    private static string ContentCopy(TempFolder into, Action<JsonNode>? board = null, Action<JsonNode>? squads = null, Action<JsonNode>? enemies = null, Action<JsonNode>? waves = null)
    {
        var target = into.File("content");
        foreach (var file in Directory.GetFiles(TestContent.Directory, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(TestContent.Directory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        void Edit(string file, Action<JsonNode>? change)
        {
            if (change == null) return;
            var node = JsonNode.Parse(File.ReadAllText(file))!;
            change(node);
            File.WriteAllText(file, node.ToJsonString());
        }
        foreach (var file in Directory.GetFiles(Path.Combine(target, "boards"), "*.json")) Edit(file, board);
        foreach (var file in Directory.GetFiles(Path.Combine(target, "waves"), "*.json")) Edit(file, waves);
        Edit(Path.Combine(target, "squads", "squads.json"), squads);
        Edit(Path.Combine(target, "enemies", "enemies.json"), enemies);
        return target;
    }
}

/// <summary>
/// The difficulty curve of the designed islands on a small simulation: a few runs of every player on two seeds,
/// held to the full rules (every buying player from the first island, few stuck runs, the naive player's short
/// losing streaks, the player who never buys stopped) with bands a little wider, since a few runs wander further
/// from the true rates than the full check's twenty; the full check is scripts/bench balance (seeds 1 to 5).
/// </summary>
[Collection(BalanceRuns.Name)]
public class BalanceCurveTests
{
    public const int Runs = 4;

    public static TheoryData<int> Seeds => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_designed_islands_climb_without_a_wall_or_a_walk_over_for_every_player(int seed)
    {
        using var work = new TempFolder("balance");
        var islands = Builders.GameContent.ReadSettings(TestContent.Directory).Levels!.Count;
        var report = BalanceSimulator.Run(new BalanceOptions
        {
            ContentDirectory = TestContent.Directory,
            FirstLevel = 1,
            LastLevel = islands,
            Runs = Runs,
            Seed = seed,
            WorkDirectory = work.Path,
        });
        var broken = BalanceCurve.Violations(report, islands, Rules);
        Assert.True(broken.Count == 0, "the curve breaks:\n" + string.Join("\n", broken) + "\n" + report.Summary());
        // Every island is reached by every buying player, and the one who never buys is stopped.
        foreach (var s in BalanceStrategy.Buying) Assert.Contains(report.Runs, r => r.Strategy == s && r.LastLevelReached == islands);
        Assert.All(report.Runs.Where(r => r.Strategy == "idle"), r => Assert.True(r.Stuck, "the player who never buys played through"));
    }

    /// <summary>
    /// The full rules with bands four runs can hold: twelve first attempts an island put a true 75 % anywhere from
    /// about 50 % to 100 %, and two neighbouring islands that far apart, so an island is a wall below 20 % from the
    /// third on and a step is sharp above 55 points; one run in four may end stuck; the naive player's streak and
    /// the idle player's stop as in the full rules.
    /// </summary>
    public static readonly BalanceRules Rules = BalanceRules.Full with
    {
        Low = 0.20,
        High = 1.0,
        EarlyHigh = 1.0,
        MaxStepUp = 0.55,
        MaxStuckShare = 0.25,
    };
}

/// <summary>
/// Every island opened from its start (what a player who reached it brings, as <c>--level N</c> gives it) is won
/// by the player who never moves a squad, each wave within three attempts.
/// </summary>
[Collection(BalanceRuns.Name)]
public class LevelStartTests
{
    [Fact]
    public void Every_island_from_its_start_is_won_by_the_naive_player_within_three_attempts_a_wave()
    {
        using var work = new TempFolder("balance");
        var islands = Builders.GameContent.ReadSettings(TestContent.Directory).Levels!.Count;
        var reports = new BalanceReport[islands];
        Parallel.For(0, islands, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i => reports[i] = BalanceSimulator.Run(new BalanceOptions
        {
            ContentDirectory = TestContent.Directory,
            FirstLevel = i + 1,
            LastLevel = i + 1,
            Runs = 1,
            Strategies = ["naive"],
            MaxReplays = 2,
            Workers = 1,
            WorkDirectory = work.File($"island{i + 1}"),
        }));
        var lost = reports.Where(r => r.Runs.Single().Stuck).Select(r => $"island {r.Options.FirstLevel}:\n{r.Csv()}").ToList();
        Assert.True(lost.Count == 0, "islands not won from their start within three attempts a wave:\n" + string.Join("\n", lost));
        Assert.All(reports, r => Assert.Equal(r.Options.FirstLevel, r.Runs.Single().LastLevelReached));
    }
}

/// <summary>
/// The simulations run games on every core; they run on their own, after the other tests, so that neither
/// they nor the tests that share the process with them are starved of threads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BalanceRuns
{
    public const string Name = "balance simulations";
}

/// <summary>The curve's rules on a made-up report: every buying player, every island, stuck runs and the naive player's streaks count.</summary>
public class BalanceRulesTests
{
    private static BalanceReport Report(params BalanceRunResult[] runs) =>
        new(new BalanceOptions { ContentDirectory = "", FirstLevel = 1, LastLevel = 3, Runs = runs.Length, Strategies = BalanceStrategy.Names }, runs, 1);

    /// <summary>A run that won or lost each wave (one wave per island, in order) at its first attempt; "L" then "W" is a lost attempt then a won replay.</summary>
    private static BalanceRunResult Run(string strategy, int run, bool stuck, params string[] islands)
    {
        var rows = new List<BalanceRow>();
        for (var i = 0; i < islands.Length; i++)
        {
            for (var a = 0; a < islands[i].Length; a++) rows.Add(new BalanceRow(i + 1, 1, strategy, run, a + 1, islands[i][a] == 'W', 0, 0, 0, 1));
        }
        return new BalanceRunResult(strategy, run, stuck, islands.Length, 1, 1, rows, []);
    }

    [Fact]
    public void Each_rule_names_its_player_and_island()
    {
        var rules = BalanceRules.Full with { Players = ["greedy", "naive"] };
        var report = Report(
            Run("greedy", 1, false, "W", "W", "W"),
            Run("greedy", 2, false, "W", "L", "LW"),
            Run("naive", 1, true, "W", "LLLLLL"),
            Run("naive", 2, false, "W", "W", "LW"));
        var broken = BalanceCurve.Violations(report, 3, rules);
        // Island 1 at 100 % is above the early islands' 98 %; island 3 at 50 % is below the band.
        Assert.Contains("greedy: island 1 is won at the first attempt in 100 % of its waves, outside 0 % to 98 %", broken);
        Assert.Contains("greedy: island 3 is won at the first attempt in 50 % of its waves, outside 55 % to 95 %", broken);
        // Island 2 was won once in two first attempts, island 3 not at all by the naive player's one run there.
        Assert.Contains("naive: island 3 is won at the first attempt in 0 % of its waves, outside 55 % to 95 %", broken);
        Assert.Contains("naive: 1 of 2 runs end stuck, more than 10 %", broken);
        Assert.Contains("naive: run 1 loses one wave 6 times in a row, more than 5", broken);
        Assert.DoesNotContain(broken, l => l.StartsWith("greedy:", StringComparison.Ordinal) && l.Contains("stuck", StringComparison.Ordinal));
        Assert.Equal(6, report.LongestLosingStreak("naive"));
        Assert.Equal(1, report.LongestLosingStreak("greedy"));
    }

    [Fact]
    public void A_player_who_reaches_no_run_of_an_island_and_a_sharp_step_up_are_named()
    {
        var report = Report(
            Run("saver", 1, true, "LW", "LLLLLL"),
            Run("saver", 2, false, "W", "L", "W"));
        var broken = BalanceCurve.Violations(report, 4, BalanceRules.Full with { Players = ["saver"], MaxStuckShare = null });
        Assert.Contains("saver: island 3 (100 %) is more than 20 % easier than island 2 (0 %)", broken);
        Assert.Contains("saver: island 3 is won at the first attempt in 100 % of its waves, outside 55 % to 95 %", broken);
        // The report's levels end at 3: a fourth designed island is beyond what was played.
        Assert.DoesNotContain(broken, l => l.Contains("island 4", StringComparison.Ordinal));
        Assert.DoesNotContain(broken, l => l.Contains("stuck", StringComparison.Ordinal));
    }
}
