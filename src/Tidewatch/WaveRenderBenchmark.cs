using System.Diagnostics;
using System.Numerics;
using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;
using Waves;
using Builders;
using GameFlow;

namespace Tidewatch;

/// <summary>
/// A typical wave in the window: the first level's board with 8 squads (hand-to-hand, archers and catapults) in
/// the attack, 40 raiders fighting them, with arrows, stones, damage numbers, health bars and one coin burst,
/// drawn at 1280x720, render scale 1, shadows on. Prints the median and 95th percentile of the whole frame; then
/// the same fight with the three spells cast into its middle (a fireball's flight and burst, a freeze, a volley),
/// measured from the first cast (render_wave_spells_ms). Runs on a data folder of its own that it removes afterwards.
/// </summary>
internal static class WaveRenderBenchmark
{
    private const int MeasuredFrames = 240;
    private const int Raiders = 40;

    private static readonly SquadData[] Board =
    [
        new(1, SquadType.Tank, 2, 2), new(2, SquadType.Archer, 2, 2), new(4, SquadType.Berserk, 2, 2), new(5, SquadType.Catapult, 1, 2),
        new(6, SquadType.Archer, 3, 3), new(7, SquadType.Tank, 1, 2), new(9, SquadType.Catapult, 2, 2), new(10, SquadType.Berserk, 3, 3),
    ];

    /// <param name="smoke">A few frames only, to show that it runs; the figures then mean nothing.</param>
    public static void Run(string contentDirectory, TextWriter output, bool smoke = false)
    {
        var data = Directory.CreateTempSubdirectory("tidewatch-bench-wave-");
        try
        {
            WriteSave(data.FullName);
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
            for (var i = 0; i < 600 && !(GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager is { Enabled: true }); i++) game.Step(1f / 60f);
            var scene = SceneC.Instance ?? throw new InvalidOperationException("the first level did not load");
            var pipeline = RenderWorld.Of(game).Pipeline;
            pipeline.RenderScale = 1f;
            pipeline.ShadowsEnabled = true;
            scene.StartAttack();
            foreach (var wave in scene.WavesC!.waves) wave.StopAttack();
            // Tough raiders, so that the fight lasts the whole measurement.
            var config = EnemiesContent.Load(contentDirectory).Enemies["raider"];
            config.InitialHp = 4000;
            var template = game.Templates.Get<EnemyUnit>("enemy.raider");
            var centre = Vector3.Zero;
            foreach (var s in scene.SquadsHolder!.squads) centre += s.Transform.Position;
            centre /= Math.Max(1, scene.SquadsHolder.squads.Count);
            for (var i = 0; i < Raiders; i++)
            {
                var a = i * MathF.PI * 2f / Raiders;
                var at = centre + new Vector3(MathF.Cos(a) * 4.5f, 0, MathF.Sin(a) * 3.5f);
                var e = template.CreateCopy(at, Quaternion.Identity, scene.Transform);
                e.Init(config);
                e.Land(static () => { });
            }
            for (var i = 0; i < (smoke ? 2 : 90); i++) game.Step(1f / 60f);
            var cam = Camera.Main(game);
            if (cam != null && CoinsAnimator.Instance is { } coins)
            {
                var s = cam.WorldToScreenPoint(centre);
                coins.Animate(new Vector2(s.X, s.Y), null);
            }
            var timing = FrameTiming.Measure(game, smoke ? 3 : MeasuredFrames);
            var alive = scene.WavesC.SpawnedEnemies.Count;
            var stats = RenderWorld.Of(game).LastFrame;
            output.WriteLine($"render_wave_ms = {timing.MedianMs:F2}");
            output.WriteLine($"render_wave_p95_ms = {timing.P95Ms:F2}");
            output.WriteLine($"render_wave_main_cpu_ms = {timing.MainCpuMs:F2}");
            output.WriteLine($"render_wave_process_cpu_ms = {timing.ProcessCpuMs:F1}");
            output.WriteLine($"render_wave_load_avg = {timing.LoadAverage:F2}");
            output.WriteLine($"render_wave_raiders_alive_at_end = {alive}");
            output.WriteLine($"render_wave_triangles = {stats.Triangles}");
            output.WriteLine($"render_wave_draw_calls = {stats.DrawCalls}");
            MeasureSpells(game, scene, centre, output, smoke);
        }
        finally
        {
            FrameTiming.DeleteFolder(data);
        }
    }

    /// <summary>The fight again with its spells: a fireball cast at the middle, the volley and the freeze a sixth and a third of a second later.</summary>
    private static void MeasureSpells(Game game, SceneC scene, Vector3 centre, TextWriter output, bool smoke)
    {
        var cam = Camera.Main(game);
        if (cam == null || scene.SpellsHolder is not { } holder) return;
        var at = cam.WorldToScreenPoint(centre);
        var point = new Vector2(at.X, at.Y);
        var cast = 0;
        foreach (var (_, launcher) in holder.launchers.OrderBy(l => l.Key.Value))
        {
            launcher.ShowPreview(point + new Vector2(40f * cast, 0f));
            if (launcher.Launch()) cast++;
            for (var i = 0; i < 10; i++) game.Step(1f / 60f);
        }
        var timing = FrameTiming.Measure(game, smoke ? 3 : MeasuredFrames);
        var particles = RenderWorld.Of(game).ParticleSystems.Sum(p => p.ParticleCount);
        output.WriteLine($"render_wave_spells_ms = {timing.MedianMs:F2}");
        output.WriteLine($"render_wave_spells_p95_ms = {timing.P95Ms:F2}");
        output.WriteLine($"render_wave_spells_cast = {cast}");
        output.WriteLine($"render_wave_spells_particles_at_end = {particles}");
    }

    private static void WriteSave(string data)
    {
        var d = new SaveLoadData();
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = true;
        d.Progress.Level.Value = 1;
        d.Progress.Wave.Value = 1;
        foreach (var s in Board) d.Squads.PlacedSquads.Add(s);
        // Kept equal to the number of squads placed, 8 here, when Board changes.
        d.Squads.SquadsBought.Value = Board.Length;
        File.WriteAllBytes(Path.Combine(data, BinaryFileStrategy.FileName), SaveFileFormat.Write(SaveSnapshot.Take(d)));
    }
}
