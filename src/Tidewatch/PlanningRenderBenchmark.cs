using System.Diagnostics;
using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;
using Tidewatch.Platform.Rendering;
using Builders;

namespace Tidewatch;

/// <summary>
/// The first island in planning, the real level as a new player sees it with the rich look, drawn in a 1280x720 window at render
/// scale 1 with shadows on: prints the median and 95th percentile of the whole frame (logic, drawing, present).
/// Runs on a data folder of its own that it removes afterwards.
/// </summary>
internal static class PlanningRenderBenchmark
{
    private const int SettleFrames = 300;
    private const int MeasuredFrames = 300;

    /// <param name="smoke">A few frames only, to show that it runs; the figures then mean nothing.</param>
    public static void Run(string contentDirectory, TextWriter output, bool smoke = false)
    {
        var data = Directory.CreateTempSubdirectory("tidewatch-bench-");
        try
        {
            using var backend = new DesktopBackend(new DesktopOptions { Width = 1280, Height = 720, VSync = false, Audio = false });
            using var game = new Game(new GameOptions
            {
                BuildList = GameScenes.CreateBuildList(contentDirectory, new FlowOptions { Quality = Looks.QualityChoice.Rich }),
                ContentDirectory = contentDirectory,
                DataDirectory = data.FullName,
                Backend = backend,
                Seed = 1,
            });
            using var uiLayer = new Platform.Desktop.Ui.UiLayer();
            backend.AddLayer(uiLayer);
            backend.Open(game);
            game.Start();
            // Past the start-up cover, with the first squads standing on the board.
            for (var i = 0; i < (smoke ? 10 : SettleFrames); i++) game.Step(1f / 60f);
            var pipeline = RenderWorld.Of(game).Pipeline;
            pipeline.RenderScale = 1f;
            pipeline.ShadowsEnabled = true;
            for (var i = 0; i < (smoke ? 2 : 30); i++) game.Step(1f / 60f);

            var timing = FrameTiming.Measure(game, smoke ? 3 : MeasuredFrames);
            var stats = RenderWorld.Of(game).LastFrame;
            output.WriteLine($"render_planning_ms = {timing.MedianMs:F2}");
            output.WriteLine($"render_planning_p95_ms = {timing.P95Ms:F2}");
            output.WriteLine($"render_planning_main_cpu_ms = {timing.MainCpuMs:F2}");
            output.WriteLine($"render_planning_process_cpu_ms = {timing.ProcessCpuMs:F1}");
            output.WriteLine($"render_planning_load_avg = {timing.LoadAverage:F2}");
            output.WriteLine($"render_planning_triangles = {stats.Triangles}");
            output.WriteLine($"render_planning_draw_calls = {stats.DrawCalls}");
        }
        finally
        {
            FrameTiming.DeleteFolder(data);
        }
    }
}
