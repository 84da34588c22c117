using System.Diagnostics;
using System.Globalization;
using DevTools;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Builders;
using GameFlow;

namespace Tidewatch.Bench;

/// <summary>
/// A long session: a seeded game played headless from the first island through 50 (the twelfth island and the
/// cycle of islands after it included) by the buying player of the balance tools, which plays every planning,
/// starts every attack and presses every end screen's button, replaying a lost wave until it is won. At the start
/// of every island (its first planning) the memory is measured after a full collection; the end is the start of
/// the island after the last. Prints the islands, the
/// resident and managed memory and the objects alive at the start of the fifth island and at the end, their
/// growth in between (soak_growth_pct, the larger of the two memories'), the materials and shapes the game shares, and the
/// mean frame time of the first, the fifth and the last island, and of the island on the fifth's board four
/// cycles later (the last island stands on another board). On the smoke budget it plays 3 islands, measured from the
/// second.
/// </summary>
[Scenario("soak")]
public static class SoakScenario
{
    private sealed record Mark(int Island, double ManagedMb, double ResidentMb, int Objects, int SharedLooks);

    public static void Run(TextWriter output)
    {
        var islands = Budget.Of(50, 3);
        var from = Budget.Smoke ? 2 : 5;
        var content = BenchContent.Directory;
        var data = BenchContent.DataFolderPastTutorials("soak");

        BalancePlayer? player = null;
        var scenes = GameScenes.CreateBuildList(content);
        var main = scenes[0];
        IReadOnlyList<SceneDefinition> list =
        [
            new SceneDefinition(main.Name, ctx =>
            {
                main.Build(ctx);
                player = new SceneObject(ctx.Game, "Soak Player").AddComponent<BalancePlayer>(p =>
                {
                    p.strategy = new GreedyStrategy();
                    // Played on into the next island, whose first planning is the end's measure, like every island's.
                    p.lastLevel = islands + 1;
                    p.maxReplays = int.MaxValue;
                });
            }),
            .. scenes.Skip(1),
        ];
        var marks = new List<Mark>();
        var frameMs = new Dictionary<int, (double Ms, double CpuMs, int Frames)>();
        var clock = Stopwatch.StartNew();
        int frames;
        using (var host = new HeadlessHost(list, content, data, seed: 50))
        {
            host.Start();
            var island = 0;
            var cap = BalanceSimulator.FrameCap(islands);
            using var self = Process.GetCurrentProcess();
            // Wall time is summed over the frames alone; processor time is read at the islands' ends only, outside the measures.
            long ticks = 0;
            var islandFrames = 0;
            var cpuAtStart = self.TotalProcessorTime;
            while (player is not { Finished: true } && host.FrameCount < cap)
            {
                var level = SaveLoadSystem.HasData ? SLS.Data.Progress.Level.Value : 0;
                if (level != island && GameC.Instance is { IsPlanning: true } && SceneC.Instance.Exists())
                {
                    self.Refresh();
                    if (islandFrames > 0) frameMs[island] = (Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds, (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds, islandFrames);
                    island = level;
                    marks.Add(Measure(host.Game, island, self));
                    if (island > islands) break;
                    ticks = 0;
                    islandFrames = 0;
                    self.Refresh();
                    cpuAtStart = self.TotalProcessorTime;
                }
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                ticks += Stopwatch.GetTimestamp() - t0;
                islandFrames++;
            }
            frames = host.FrameCount;
            if (player is { Stuck: true }) Console.Error.WriteLine($"# soak: the player is stuck at island {island}");
        }
        var wall = clock.Elapsed.TotalSeconds;
        BalanceSimulator.RemoveDataFolder(data);

        foreach (var m in marks) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# island {m.Island}: managed {m.ManagedMb:F1} MB, resident {m.ResidentMb:F1} MB, {m.Objects} components, {m.SharedLooks} shared materials and shapes"));
        var inv = CultureInfo.InvariantCulture;
        var played = Math.Max(0, marks[^1].Island - 1);
        var start = marks.FirstOrDefault(m => m.Island == from) ?? marks[0];
        var end = marks[^1];
        var managedGrowth = Growth(start.ManagedMb, end.ManagedMb);
        var residentGrowth = Growth(start.ResidentMb, end.ResidentMb);
        output.WriteLine($"soak_islands = {played}");
        output.WriteLine($"soak_frames = {frames}");
        output.WriteLine(string.Create(inv, $"soak_seconds = {wall:F0}"));
        output.WriteLine(string.Create(inv, $"soak_rss_mb_start = {start.ResidentMb:F1}"));
        output.WriteLine(string.Create(inv, $"soak_rss_mb_end = {end.ResidentMb:F1}"));
        output.WriteLine(string.Create(inv, $"soak_managed_mb_start = {start.ManagedMb:F1}"));
        output.WriteLine(string.Create(inv, $"soak_managed_mb_end = {end.ManagedMb:F1}"));
        output.WriteLine(string.Create(inv, $"soak_managed_growth_pct = {managedGrowth:F1}"));
        output.WriteLine(string.Create(inv, $"soak_rss_growth_pct = {residentGrowth:F1}"));
        output.WriteLine(string.Create(inv, $"soak_growth_pct = {Math.Max(managedGrowth, residentGrowth):F1}"));
        // From the fifth island's board one cycle on (pools and caches filled) to the same board in the last cycle.
        var cycleOn = marks.FirstOrDefault(m => m.Island == from + 11);
        var sameMark = marks.LastOrDefault(m => (m.Island - from) % 11 == 0 && m.Island > from + 11);
        if (cycleOn != null && sameMark != null)
        {
            output.WriteLine(string.Create(inv, $"soak_growth_pct_same_board = {Math.Max(Growth(cycleOn.ManagedMb, sameMark.ManagedMb), Growth(cycleOn.ResidentMb, sameMark.ResidentMb)):F1}"));
        }
        // The last island stands on another board than the fifth (islands differ in what they are made of): from
        // the end board's first visit to the end, the same island a few cycles and a grown army later.
        var endBoard = end.Island;
        while (endBoard - 11 >= 2) endBoard -= 11;
        if (endBoard != end.Island && marks.FirstOrDefault(m => m.Island == endBoard) is { } firstVisit)
        {
            output.WriteLine(string.Create(inv, $"soak_growth_pct_end_board = {Math.Max(Growth(firstVisit.ManagedMb, end.ManagedMb), Growth(firstVisit.ResidentMb, end.ResidentMb)):F1}"));
            output.WriteLine($"soak_end_board_island = {endBoard}");
        }
        output.WriteLine($"soak_objects_alive_start = {start.Objects}");
        output.WriteLine($"soak_objects_alive_end = {end.Objects}");
        output.WriteLine($"soak_shared_looks_start = {start.SharedLooks}");
        output.WriteLine($"soak_shared_looks_end = {end.SharedLooks}");
        // The same board as the fifth island, whole cycles of the eleven cycled islands later.
        var sameBoard = from;
        while (sameBoard + 11 <= played) sameBoard += 11;
        foreach (var (name, at) in (ReadOnlySpan<(string, int)>)[("first", 1), ("start", from), ("same_board", sameBoard), ("last", played)])
        {
            if (!frameMs.TryGetValue(at, out var f) || f.Frames == 0) continue;
            output.WriteLine(string.Create(inv, $"soak_frame_ms_{name} = {f.Ms / f.Frames:F3}"));
            output.WriteLine(string.Create(inv, $"soak_frame_cpu_ms_{name} = {f.CpuMs / f.Frames:F3}"));
        }
        output.WriteLine($"soak_same_board_island = {sameBoard}");
        if (marks.FirstOrDefault(m => m.Island == sameBoard) is { } same) output.WriteLine($"soak_objects_alive_same_board = {same.Objects}");
    }

    private static double Growth(double from, double to) => from > 0 ? (to - from) / from * 100.0 : 0;

    private static Mark Measure(Game game, int island, Process self)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        self.Refresh();
        var resident = self.WorkingSet64 / (1024.0 * 1024.0);
        var all = new List<Component>();
        game.Scenes.FindObjectsOfType(all, includeInactive: true);
        return new Mark(island, managed, resident, all.Count, Looks.LookMaterials.SharedCount(game));
    }
}
