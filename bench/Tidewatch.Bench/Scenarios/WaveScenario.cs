using System.Diagnostics;
using System.Text.Json.Nodes;
using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;
using Tidewatch.Platform.Hosting;
using Waves;
using Builders;
using GameFlow;

namespace Tidewatch.Bench;

/// <summary>
/// A stress wave on the real content, headless on the manual clock: 300 raiders landing from 12 boats within the
/// first ten seconds against the largest board filled with squads of tiers 3 to 5 (a third of them archers and
/// catapults, the rest hand-to-hand), for 30 simulated seconds, with arrows, stones, health bars, damage numbers
/// and coin flights.
/// Prints the frame time (mean and 99th percentile), where it goes (physics steps, navigation, frame hooks with
/// routines, the rest), the allocation per frame after the last landing, and how fast a normal first wave runs.
/// </summary>
[Scenario("wave")]
public static class WaveScenario
{
    /// <summary>
    /// Works in pairs on one slot: the handler made with start set stamps the time and the thread's
    /// allocated bytes, and its partner, later in the same frame, adds the differences. Both need
    /// the same watch, since the stamps are that watch's ticks. Two pairs on one slot would
    /// overwrite each other's stamps.
    /// </summary>
    private sealed class StageClock : IFrameStageHandler
    {
        private readonly Stopwatch watch;
        private readonly bool start;
        private readonly long[] total;
        private readonly int slot;
        /// <summary>
        /// Static so that the closing handler, a separate object, can read the stamp of the opening
        /// one. Eight slots are there and 0 to 5 are used.
        /// </summary>
        private static readonly long[] Started = new long[8];

        public StageClock(Stopwatch watch, long[] total, int slot, bool start)
        {
            this.watch = watch;
            this.total = total;
            this.slot = slot;
            this.start = start;
        }

        public void RunStage(FrameStage stage, float deltaTime)
        {
            if (start)
            {
                Started[slot] = watch.ElapsedTicks;
                AllocatedAtStart[slot] = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            total[slot] += watch.ElapsedTicks - Started[slot];
            // Time goes to the array the caller passed in, but bytes go to the one static array.
            // Slot numbers therefore have to differ even between pairs that add their time to
            // different arrays.
            Allocated[slot] += GC.GetAllocatedBytesForCurrentThread() - AllocatedAtStart[slot];
        }

        private static readonly long[] AllocatedAtStart = new long[8];

        /// <summary>Bytes allocated in each measured part of the frame (reset at the last landing).</summary>
        public static readonly long[] Allocated = new long[8];
    }

    public static void Run(TextWriter output)
    {
        // The first run warms the code up (a player reaches this wave after others, with the game's code
        // compiled and optimised); the second is printed, and of the first only its frame times.
        var (coldMean, coldP99) = Stress(TextWriter.Null);
        Stress(output);
        output.WriteLine($"wave_cold_frame_ms_mean = {coldMean:F3}");
        output.WriteLine($"wave_cold_frame_ms_p99 = {coldP99:F3}");
        output.WriteLine($"wave_sim_speed_x = {NormalWaveSpeed():F1}");
    }

    /// <summary>One stress run; returns its mean and 99th-percentile frame times, in milliseconds.</summary>
    private static (double Mean, double P99) Stress(TextWriter output)
    {
        var content = StressContent();
        var data = Path.Combine(Path.GetTempPath(), "tidewatch-bench-wave-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteSave(data);
            using var host = new HeadlessHost(GameScenes.CreateBuildList(content), content, data, seed: 5);
            host.Start();
            host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager is { Enabled: true }, 3000);
            host.StepFrames(Budget.Of(120, 10));
            var game = host.Game;
            VelmorHelpers.Haptics.hapticsOn = false;
            var soldiers = SceneC.Instance!.SquadsHolder!.squads.Where(s => s.Tile != null).Sum(s => s.Units.Count);
            var ranged = SceneC.Instance.SquadsHolder.squads.SelectMany(s => s.Units).OfType<Units.FollowZoneUnit>().Count();
            var shooters = SceneC.Instance.SquadsHolder.squads.SelectMany(s => s.Units).OfType<Units.FollowZoneUnit>().ToList();
            int Shots() => shooters.Sum(u => u.Exists() ? u.Shots : 0);

            var watch = Stopwatch.StartNew();
            Array.Clear(StageClock.Allocated);
            var parts = new long[3];
            game.AddStageHandler(FrameStage.PhysicsSimulation, new StageClock(watch, parts, 0, true), int.MinValue);
            game.AddStageHandler(FrameStage.PhysicsSimulation, new StageClock(watch, parts, 0, false), int.MaxValue);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, parts, 1, true), StageOrder.Navigation - 1);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, parts, 1, false), StageOrder.Navigation + 1);
            game.AddStageHandler(FrameStage.PointerEvents, new StageClock(watch, parts, 2, true), int.MaxValue);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, parts, 2, false), StageOrder.Navigation - 2);
            // Where the allocation goes: tweens, animators, and late frame hooks with the drawing's stage.
            var extra = new long[8];
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, extra, 3, true), StageOrder.Navigation + 2);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, extra, 3, false), StageOrder.Animators - 1);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, extra, 4, true), StageOrder.Animators - 1);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, extra, 4, false), StageOrder.Animators + 1);
            game.AddStageHandler(FrameStage.Tweens, new StageClock(watch, extra, 5, true), StageOrder.Animators + 1);
            game.AddStageHandler(FrameStage.Draw, new StageClock(watch, extra, 5, false), int.MaxValue);

            var landedBoats = 0;
            Boat.OnAllUnitsLanded += () => landedBoats++;
            var waves = SceneC.Instance!.WavesC!;
            var launched = 0;
            SceneC.Instance.StartAttack();
            var frames = Budget.Of(30 * 60, 120);
            var times = new double[frames];
            var cpuTimes = new double[frames];
            long allocAfterLanding = 0;
            var framesAfterLanding = 0;
            long allocQuiet = 0;
            var framesQuiet = 0;
            var total = 0L;
            var casts = 0;
            long allocCastFrames = 0;
            var castFrames = 0;
            var holder = SceneC.Instance.SpellsHolder!;
            var camera = Tidewatch.Platform.Rendering.Camera.Main(game)!;
            var hashes = new List<ulong>();
            for (var f = 0; f < frames; f++)
            {
                // A spell every two seconds, in turn, onto the board's middle, through the launchers as a release does.
                var castNow = f % 120 == 60;
                if (castNow)
                {
                    var type = (Spells.SpellType)(casts % 3);
                    var l = holder.GetLauncher(type)!;
                    var p = camera.WorldToScreenPoint(new System.Numerics.Vector3(0f, 0f, 2f));
                    l.ShowPreview(new System.Numerics.Vector2(p.X, p.Y));
                    if (l.Launch()) casts++;
                }
                var landedBefore = landedBoats;
                var killedBefore = WavesC.KilledThisRun;
                var a = GC.GetAllocatedBytesForCurrentThread();
                var t0 = watch.ElapsedTicks;
                var c0 = CpuClock.ThreadMilliseconds();
                host.Step();
                var dt = watch.ElapsedTicks - t0;
                cpuTimes[f] = CpuClock.ThreadMilliseconds() - c0;
                total += dt;
                times[f] = dt * 1000.0 / Stopwatch.Frequency;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - a;
                launched = Math.Max(launched, waves.SpawnedEnemies.Count + (int)WavesC.KilledThisRun);
                if (landedBefore >= 12)
                {
                    if (framesAfterLanding == 0) Array.Clear(StageClock.Allocated);
                    allocAfterLanding += allocated;
                    framesAfterLanding++;
                    if (castNow)
                    {
                        allocCastFrames += allocated;
                        castFrames++;
                    }
                    if (WavesC.KilledThisRun == killedBefore)
                    {
                        allocQuiet += allocated;
                        framesQuiet++;
                    }
                }
                if ((f + 1) % 300 == 0) hashes.Add(DevTools.GameStateHash.Of(game));
            }
            // Where the run ended, for comparing builds: a change that keeps behaviour keeps these.
            Console.Error.WriteLine($"# wave state hashes: {string.Join(" ", hashes.Select(h => h.ToString("x16")))}");
            var sorted = times.OrderBy(x => x).ToArray();
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
            output.WriteLine($"wave_enemies = {launched}");
            output.WriteLine($"wave_soldiers = {soldiers}");
            output.WriteLine($"wave_boats_landed = {landedBoats}");
            output.WriteLine($"wave_killed = {WavesC.KilledThisRun}");
            output.WriteLine($"wave_ranged_soldiers = {ranged}");
            output.WriteLine($"wave_shots = {Shots()}");
            output.WriteLine($"wave_frame_ms_mean = {times.Average():F3}");
            output.WriteLine($"wave_frame_ms_p99 = {sorted[(int)(frames * 0.99)]:F3}");
            // The main thread's processor time of the same frames: what the frame costs, without the waits of a
            // thread the system set aside for other programs (the wall-clock figures above count those).
            if (double.IsFinite(cpuTimes[0]))
            {
                Array.Sort(cpuTimes);
                output.WriteLine($"wave_frame_cpu_ms_mean = {cpuTimes.Average():F3}");
                output.WriteLine($"wave_frame_cpu_ms_p99 = {cpuTimes[(int)(frames * 0.99)]:F3}");
            }
            output.WriteLine($"wave_physics_ms_mean = {Ms(parts[0]):F3}");
            output.WriteLine($"wave_navigation_ms_mean = {Ms(parts[1]):F3}");
            output.WriteLine($"wave_hooks_and_routines_ms_mean = {Ms(parts[2]):F3}");
            output.WriteLine($"wave_rest_ms_mean = {Ms(total - parts[0] - parts[1] - parts[2]):F3}");
            output.WriteLine($"wave_frames_after_last_landing = {framesAfterLanding}");
            string[] parts6 = ["physics", "navigation", "hooks_and_routines", "tweens", "animators", "late_and_draw"];
            for (var k = 0; k < parts6.Length; k++) output.WriteLine($"wave_alloc_{parts6[k]}_bytes_per_frame = {StageClock.Allocated[k] / Math.Max(1, framesAfterLanding)}");
            output.WriteLine($"wave_alloc_bytes_per_frame = {(framesAfterLanding == 0 ? -1 : allocAfterLanding / framesAfterLanding)}");
            output.WriteLine($"wave_alloc_bytes_per_frame_without_a_death = {(framesQuiet == 0 ? -1 : allocQuiet / framesQuiet)}");
            output.WriteLine($"wave_spell_casts = {casts}");
            var made = 0;
            foreach (var t in new[] { Spells.SpellType.Fireball, Spells.SpellType.Arrows, Spells.SpellType.Freeze }) made += ((Spells.BaseLauncher)holder.GetLauncher(t)!).CreatedSpells;
            output.WriteLine($"wave_spell_objects_made = {made}");
            output.WriteLine($"wave_arrows_made = {((Spells.SpellArrowsPool)GameC.Instance!.ArrowsPool!).CreatedCount}");
            output.WriteLine($"wave_alloc_bytes_per_cast_frame = {(castFrames == 0 ? -1 : allocCastFrames / castFrames)}");
            return (times.Average(), sorted[(int)(frames * 0.99)]);
        }
        finally
        {
            TryDelete(data);
            TryDelete(content);
        }
    }

    /// <summary>Simulated seconds per wall second of wave 1 of level 1 with the fresh game's board, run as fast as the machine allows.</summary>
    private static double NormalWaveSpeed()
    {
        var content = BenchContent.Directory;
        var data = Path.Combine(Path.GetTempPath(), "tidewatch-bench-wave1-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(GameScenes.CreateBuildList(content), content, data, seed: 5);
            host.Start();
            host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager is { Enabled: true }, 3000);
            VelmorHelpers.Haptics.hapticsOn = false;
            SceneC.Instance!.StartAttack();
            var sw = Stopwatch.StartNew();
            var frames = 0;
            while (GameC.Instance!.IsAttack && frames < Budget.Of(60 * 300, 300))
            {
                host.Step();
                frames++;
            }
            sw.Stop();
            return frames / 60.0 / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>A copy of the content whose third level holds the stress wave and bases that do not fall.</summary>
    private static string StressContent()
    {
        var source = BenchContent.Directory;
        var dir = Path.Combine(Path.GetTempPath(), "tidewatch-bench-content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        var enemiesFile = Path.Combine(dir, "enemies", "enemies.json");
        var enemies = JsonNode.Parse(File.ReadAllText(enemiesFile))!;
        var raider = enemies["enemies"]!["raider"]!;
        raider["boatMoveParams"]!["duration"] = 3.0;
        raider["landCooldown"] = 0.15;
        enemies["boats"]!["stress"] = new JsonObject { ["enemy"] = "raider", ["count"] = 25 };
        File.WriteAllText(enemiesFile, enemies.ToJsonString());
        var wavesFile = Path.Combine(dir, "waves", "level03.json");
        var waves = JsonNode.Parse(File.ReadAllText(wavesFile))!;
        var launches = new JsonArray();
        // The boats take the level's own routes by turns, whichever the island has.
        var routes = waves["routes"]!.AsObject().Select(r => r.Key).ToArray();
        if (routes.Length == 0) throw new InvalidOperationException($"{wavesFile} names no routes");
        for (var i = 0; i < 12; i++) launches.Add(new JsonObject { ["route"] = routes[i % routes.Length], ["boat"] = "stress", ["delay"] = i == 0 ? 0.5 : 0.3 });
        waves["waves"]![0]!["launches"] = launches;
        File.WriteAllText(wavesFile, waves.ToJsonString());
        var boardFile = Path.Combine(dir, "boards", "level03.json");
        var board = JsonNode.Parse(File.ReadAllText(boardFile))!;
        foreach (var b in board["bases"]!.AsArray()) b!["startHp"] = 1_000_000;
        File.WriteAllText(boardFile, board.ToJsonString());
        return dir;
    }

    /// <summary>Level 3 with its first tutorial passed and every tile holding a squad of tier 3 to 5, a third of them ranged.</summary>
    private static void WriteSave(string data)
    {
        Directory.CreateDirectory(data);
        var d = new SaveLoadData();
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = true;
        d.Progress.Level.Value = 3;
        d.Progress.Wave.Value = 1;
        // Reads the unchanged content, not the stress copy. The two have the same tiles, as
        // StressContent changes nothing but the bases on the board.
        var board = JsonNode.Parse(File.ReadAllText(Path.Combine(BenchContent.Directory, "boards", "level03.json")))!;
        var i = 0;
        foreach (var tile in board["tiles"]!.AsArray())
        {
            // Tier and kind both hang on i % 3, so the ranged squads are all tier 5 and the others
            // tier 3 or 4. Square 2 gets archers and 5 catapults, both of tier 5, while 3 gets
            // Berserk of tier 3 and 4 gets Tank of tier 4.
            var tier = 3 + i % 3;
            // A third of the squads shoot: archers and catapults by turns.
            var kind = (i % 3) switch
            {
                2 => i % 2 == 0 ? SquadType.Archer : SquadType.Catapult,
                _ => i % 2 == 0 ? SquadType.Tank : SquadType.Berserk,
            };
            // The squad is tied to the tile's own index from the board file, which need not equal
            // the running number i.
            d.Squads.PlacedSquads.Add(new SquadData((int)tile!["index"]!, kind, tier, Units.UnitConfig.UnitsForTier(tier)));
            i++;
        }
        // After the loop i is the number of squads placed, so the bought count agrees with the
        // board.
        d.Squads.SquadsBought.Value = i;
        // Written in the game's own save format and under its own file name, so the game loads it
        // like a save it made itself.
        File.WriteAllBytes(Path.Combine(data, BinaryFileStrategy.FileName), SaveFileFormat.Write(SaveSnapshot.Take(d)));
    }

    /// <summary>
    /// Runs in finally blocks, where a thrown error would hide the one that ended the run. A folder
    /// that is missing or still in use is therefore passed over; errors other than IOException
    /// still get out.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
