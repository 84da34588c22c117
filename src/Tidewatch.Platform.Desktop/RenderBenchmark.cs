/*
 * Builds a fixed, crowded scene, steps it through the desktop backend and writes timing,
 * allocation and draw counts as text. Run opens the backend, starts the game (whose only scene is
 * made by Build) and calls Measure three times: with shadows, without them, and with the cheap
 * settings. The passes depend on their order, because each one changes the pipeline further and
 * nothing is set back. Measure returns the wall time per frame and leaves the processor times in
 * lastCpu, which the next call overwrites.
 */
using System.Diagnostics;
using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// The drawing benchmark: a board of 60 tiles with 300 soldiers on it (six kinds), the island and the sea,
/// drawn in a real window, measured with the sun's shadows on and then off. Prints "name = value" lines.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Build puts Soldiers / Tiles = 5 soldiers on a tile by whole-number division and spaces them
    /// with a literal 5, so a change of either constant must keep that ratio or change the spacing
    /// too.
    /// </summary>
    public const int Soldiers = 300;
    public const int Tiles = 60;

    public static readonly string[] SoldierModels = ["tank", "lancer", "berserk", "archer", "catapult", "sniper"];

    /// <summary>
    /// Measured frames must be above zero: the allocation figure is an integer division by that
    /// count. The result is 0 whatever the timings are.
    /// </summary>
    public static int Run(string contentDirectory, TextWriter output, int warmupFrames = 30, int measuredFrames = 150)
    {
        // Vertical sync is off so that a frame's time is the work done and not the wait for the
        // display.
        using var backend = new DesktopBackend(new DesktopOptions { Width = 1280, Height = 720, VSync = false, Audio = false });
        using var game = new Game(new GameOptions
        {
            BuildList = [new SceneDefinition("Bench", Build)],
            ContentDirectory = contentDirectory,
            Backend = backend,
            Seed = 1,
        });
        backend.Open(game);
        game.Start();
        var world = RenderWorld.Of(game);

        // Read before the timed passes, so that the benchmark's own work does not weigh on the
        // figure.
        var load = CpuClock.LoadAverage();
        var shadows = Measure(game, backend, warmupFrames, measuredFrames, out var statsShadows);
        // Copied at once, because the two later calls of Measure replace lastCpu with their own
        // times.
        var (mainCpu, processCpu) = lastCpu;
        // A separate run of frames, outside the timed ones. It counts the allocations of this
        // thread alone, and the division drops the remainder: 1000 bytes over 150 frames gives 6.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < measuredFrames; i++) game.Step(1f / 60f);
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / measuredFrames;
        world.Pipeline.ShadowsEnabled = false;
        var plain = Measure(game, backend, warmupFrames, measuredFrames, out var statsPlain);
        // The cheap preset: half the render scale, no shadows, no renderer features.
        world.Pipeline.RenderScale = 0.5f;
        // Shadows are still off from the pass before, so the cheap pass differs from the plain one
        // in render scale and features.
        foreach (var f in world.Pipeline.Features) f.SetActive(false);
        var cheap = Measure(game, backend, warmupFrames, measuredFrames, out _);

        output.WriteLine($"soldiers = {Soldiers}");
        output.WriteLine($"tiles = {Tiles}");
        // The crowded scene's frame with shadows on, under the name the goals use (with its processor times), and as the older figure.
        output.WriteLine($"render_ms = {shadows:F2}");
        output.WriteLine($"render_main_cpu_ms = {mainCpu:F2}");
        output.WriteLine($"render_process_cpu_ms = {processCpu:F1}");
        output.WriteLine($"frame_ms_lit_shadows = {shadows:F2}");
        output.WriteLine($"frame_ms_lit_noshadows = {plain:F2}");
        output.WriteLine($"frame_ms_cheap_preset = {cheap:F2}");
        output.WriteLine($"render_load_avg = {load:F2}");
        output.WriteLine($"frame_alloc_bytes = {allocated}");
        output.WriteLine($"draw_calls = {statsPlain.DrawCalls}");
        output.WriteLine($"shadow_draw_calls = {statsShadows.ShadowDrawCalls}");
        output.WriteLine($"triangles = {statsPlain.Triangles}");
        output.WriteLine($"fps = {1000.0 / shadows:F1}");
        output.WriteLine($"fps_noshadows = {1000.0 / plain:F1}");
        output.WriteLine($"cores = {Environment.ProcessorCount}");
        return 0;
    }

    private static (double Main, double Process) lastCpu;

    private static double Measure(Game game, DesktopBackend backend, int warmup, int frames, out FrameStats stats)
    {
        // The untimed frames take the first-use costs, such as mesh uploads and render targets,
        // out of the average.
        for (var i = 0; i < warmup; i++) game.Step(1f / 60f);
        var thread0 = CpuClock.ThreadMilliseconds();
        var process0 = CpuClock.ProcessMilliseconds();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) game.Step(1f / 60f);
        sw.Stop();
        lastCpu = ((CpuClock.ThreadMilliseconds() - thread0) / frames, (CpuClock.ProcessMilliseconds() - process0) / frames);
        // These counts belong to the last frame and are not averaged.
        stats = RenderWorld.Of(game).LastFrame;
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Build(SceneBuildContext context)
    {
        var game = context.Game;
        var models = game.Service<ModelLibrary>();
        var world = RenderWorld.Of(game);
        var sunObject = new SceneObject(game, "Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50, 35, 0);
        world.Environment.Sun = sun;
        world.Environment.FogEnabled = true;
        world.Environment.FogStartDistance = 35;
        world.Environment.FogEndDistance = 110;

        var sea = models.CreateObject(game, "sea");
        sea.Transform.Position = new Vector3(0, -0.35f, 0);
        models.CreateObject(game, "island");

        // Sixty hexagonal tiles in rings around the centre, five soldiers on each.
        var placed = 0;
        // Ring 0 has one tile and ring n has 6n, so rings 0 to 3 hold 1 + 6 + 12 + 18 = 37, and
        // ring 4 stops after 23 of its 24 places.
        for (var ring = 0; placed < Tiles; ring++)
        {
            for (var q = -ring; q <= ring && placed < Tiles; q++)
            {
                for (var r = -ring; r <= ring && placed < Tiles; r++)
                {
                    // The largest of |q|, |r| and |q + r| is the hexagonal distance from the
                    // centre. For q = 1, r = 1 it is 2, so ring 1 skips that cell and ring 2 takes
                    // it.
                    if (Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(q + r))) != ring) continue;
                    // Neighbours come out √3 apart: q = 1, r = 0 lies at x = 1.5, z = 0.866, and q
                    // = 0, r = 1 at x = 0, z = 1.732.
                    var pos = new Vector3(1.5f * q, 0.32f, MathF.Sqrt(3f) * (r + q * 0.5f));
                    var tile = models.CreateObject(game, (q + r) % 2 == 0 ? "tile" : "tileDark");
                    tile.Transform.Position = pos;
                    for (var k = 0; k < Soldiers / Tiles; k++)
                    {
                        // The number runs from 0 to 299 over the whole board, so each of the six
                        // kinds is used 50 times.
                        var kind = SoldierModels[(placed * 5 + k) % SoldierModels.Length];
                        var soldier = models.CreateObject(game, kind);
                        var a = k * MathF.PI * 2f / 5f;
                        soldier.Transform.Position = pos + new Vector3(MathF.Cos(a) * 0.45f, 0.02f, MathF.Sin(a) * 0.45f);
                        soldier.Transform.LocalScale = new Vector3(0.6f);
                    }
                    placed++;
                }
            }
        }
        var cam = new SceneObject(game, "Main Camera") { Tag = Rendering.Camera.MainCameraTag };
        var camera = cam.AddComponent<Rendering.Camera>();
        camera.FieldOfView = 45f;
        cam.Transform.Position = new Vector3(-9, 16, -20);
        cam.Transform.LookAt(Vector3.Zero);
    }
}
