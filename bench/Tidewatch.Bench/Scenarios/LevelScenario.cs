using System.Diagnostics;
using Save;
using Tidewatch.Platform.Hosting;
using Builders;
using GameFlow;

namespace Tidewatch.Bench;

/// <summary>
/// The first island in planning, headless, on the real content: the board filled with squads (merged ones too),
/// soldiers standing on their anchors, the panel, badges, camera and tile looks running. One frame's cost and
/// its allocation in steady state.
/// </summary>
[Scenario("level")]
public static class LevelScenario
{
    public static void Run(TextWriter output)
    {
        var content = BenchContent.Directory;
        var data = Path.Combine(Path.GetTempPath(), "tidewatch-bench-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(GameScenes.CreateBuildList(content), content, data, seed: 5);
            host.Start();
            host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager is { Enabled: true }, 2000);
            var squads = SceneC.Instance!.SquadsHolder!;
            SLS.Data.Progress.Coins.Value = 1_000_000;
            while (squads.CanGenerate) squads.GenerateNewSquad(false);
            host.StepFrames(Budget.Of(600, 30));
            var soldiers = squads.squads.Where(s => s.Tile != null).Sum(s => s.Units.Count);

            var frames = Budget.Of(1200, 30);
            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.StepFrames(frames);
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"level_squads = {squads.squads.Count(s => s.Tile != null)}");
            output.WriteLine($"level_soldiers = {soldiers}");
            output.WriteLine($"level_frame_us = {sw.Elapsed.TotalMicroseconds / frames:F1}");
            output.WriteLine($"level_frame_alloc_bytes = {allocated / frames}");
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
