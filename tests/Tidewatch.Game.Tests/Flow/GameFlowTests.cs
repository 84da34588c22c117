/*
 * Follows the game from start-up through won and lost waves, level changes, restarts, saving and a
 * second run on the same data. Most tests get a loaded level from ReadyWorld, trigger a step
 * through the scene or game controller, and compare the events since a mark with the expected
 * order. Where saving matters they wait for pending writes and read the file back with a separate
 * BinaryFileStrategy, so that the result comes from disk and not from memory. Time is advanced by
 * stepping, so the delays are those set by FlowWorld.
 */
using Tidewatch.Platform;
using Save;
using Squads;
using Tidewatch.Game.Tests.Save;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// Returns a world whose first level is loaded and whose cover is gone. The recording screens
    /// are put in place before any frame runs, and the caller disposes the world.
    /// </summary>
    private static (FlowWorld World, RecordingScreens Screens) ReadyWorld(int[]? waves = null, Action<SaveLoadData>? saved = null, TempDir? data = null, bool underWay = false)
    {
        var w = new FlowWorld(waves, saved: saved, data: data, underWay: underWay);
        var screens = new RecordingScreens();
        w.GameC.EndScreens = screens;
        w.StepUntilLevelReady();
        return (w, screens);
    }

    [Fact]
    public void Start_up_raises_the_game_events_in_order_and_loads_level_scene_one_at_wave_one()
    {
        using var w = new FlowWorld();
        w.Step();
        // The first frame raises no game event yet, so the complete start-up order can be checked
        // below.
        Assert.Empty(w.Events);
        w.StepUntilLevelReady();
        Assert.Equal(
        [
            "InitCompleted", "ShowFadeUI", "LevelStartLoading 1", "LevelLoadingStart", "PlanningStart 1", "LevelLoaded 1",
        ], w.Events);
        Assert.True(w.GameC.IsPlanning);
        Assert.False(w.GameC.IsAttack);
        // The scene at index 0 stays loaded and the level scene sits beside it at index 1, with a
        // build index equal to the level scene's number.
        Assert.Equal(2, w.Game.Scenes.SceneCount);
        Assert.Equal(1, w.Game.Scenes.GetSceneAt(1).BuildIndex);
        Assert.Equal(60, w.Game.Time.TargetFrameRate);
    }

    [Fact]
    public void A_fresh_install_has_the_save_file_with_the_defaults_after_its_first_start_up_step()
    {
        using var w = new FlowWorld();
        Assert.False(File.Exists(w.Data.SaveFile));
        Assert.True(w.StepUntil(() => w.Events.Contains("InitCompleted"), 5));
        // Saving runs behind the game, so the file may only be looked for once the pending write
        // is done.
        Assert.True(((IPendingSaves)SaveLoadSystem.Strategy!).WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.True(File.Exists(w.Data.SaveFile));
        var (data, isNew) = new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load();
        Assert.False(isNew);
        Assert.Equal(1, data.Progress.Level.Value);
        Assert.Equal(1, data.Progress.Wave.Value);
        Assert.Equal(225, data.Progress.Coins.Value);
    }

    [Fact]
    public void A_won_wave_shows_the_win_screen_after_the_delay_and_continue_plans_the_next_wave_in_the_same_scene()
    {
        // Three waves make sure that winning the first one leads to another wave and not to
        // another level.
        var (w, screens) = ReadyWorld([3]);
        using var _ = w;
        var scene = w.SceneC!;
        var mark = w.Events.Count;
        scene.StartAttack();
        Assert.Equal(["AttackStart 1", "SceneC.AttackStart"], w.Since(mark));
        Assert.False(w.GameC.IsPlanning);
        Assert.True(w.GameC.IsAttack);

        var strategy = (BinaryFileStrategy)SaveLoadSystem.Strategy!;
        // Each save request leaves a new object in DataToSave. Keeping the old reference lets the
        // check after the win prove that a save was asked for, without waiting for the file.
        var beforeEnd = strategy.DataToSave;
        scene.WaveWin();
        Assert.Equal(["AttackStart 1", "SceneC.AttackStart", "WaveEnd True"], w.Since(mark));
        // The wave's end is saved at once, a kill before the end screen keeps the coins it earned.
        Assert.NotSame(beforeEnd, strategy.DataToSave);
        Assert.False(w.GameC.IsAttack);
        Assert.Equal(WavePhase.Ended, w.GameC.Phase);
        // The two waits stand on either side of the 3 s delay: nothing may show at 2.9 s, and the
        // screen must be there at 3.1 s.
        w.StepSeconds(2.9f);
        Assert.Equal(0, screens.Shown);
        w.StepSeconds(0.2f);
        Assert.Equal(1, screens.Shown);
        Assert.Equal("ShowWinLooseUI True", w.Events[^1]);
        // The end screen alone does not advance the saved wave; it moves to 2 when the player
        // continues.
        Assert.Equal(1, w.Saved.Progress.Wave.Value);

        var lastRequest = strategy.DataToSave;
        mark = w.Events.Count;
        screens.Continue!();
        Assert.Equal(["PlanningStart 2", "SceneC.StartNewWave 2"], w.Since(mark));
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        // The next wave reuses the scene controller, so state left over from the last attack has
        // to be reset by the game and not by a reload.
        Assert.Same(scene, w.SceneC);
        Assert.True(scene.TapManager!.Enabled);
        // The next wave's planning start asks for a save, so the won wave survives a kill (no scene load needed).
        Assert.NotSame(lastRequest, strategy.DataToSave);
        // First the data handed over for saving is checked, then, after the wait, what a fresh
        // reader finds in the file.
        Assert.Equal(2, strategy.DataToSave!.Wave);
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, new BinaryFileStrategy(strategy.Path, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress.Wave.Value);
    }

    [Fact]
    public void The_level_stops_at_the_largest_value_the_save_file_holds_instead_of_turning_negative()
    {
        // Wave 2 is the last of the only level, so winning it asks for the level after
        // int.MaxValue. Adding one would wrap round to a negative number; the level has to stay
        // where it is while the wave still returns to 1.
        var (w, screens) = ReadyWorld([2], saved: d => { d.Progress.Level.Value = int.MaxValue; d.Progress.Wave.Value = 2; });
        using var _ = w;
        w.SceneC!.StartAttack();
        w.SceneC!.WaveWin();
        w.StepSeconds(3.1f);
        screens.Continue!();
        Assert.Equal(int.MaxValue, w.Saved.Progress.Level.Value);
        Assert.Equal(1, w.Saved.Progress.Wave.Value);
        // The unchanged level number must still lead to a load that ends in planning, not just to
        // a valid save.
        w.StepUntilLevelReady();
        Assert.Equal(WavePhase.Planning, w.GameC.Phase);
        Assert.Equal(int.MaxValue, new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress.Level.Value);
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(int.MaxValue, 3)]
    [InlineData(3, 3)]
    public void A_saved_wave_past_the_levels_last_plays_the_last_wave_with_one_warning(int saved, int planned)
    {
        var (w, _) = ReadyWorld([3], saved: d => d.Progress.Wave.Value = saved);
        using var __ = w;
        // The saved value itself is brought back into range, not only the wave that is played:
        // with three waves, a saved 4 becomes 3.
        Assert.Equal(planned, w.Saved.Progress.Wave.Value);
        Assert.Contains($"PlanningStart {planned}", w.Events);
        var warnings = w.Host.LogLines.Entries.Count(e => e.Level == Tidewatch.Platform.Logging.LogLevel.Warning && e.Message.Contains("past this level", StringComparison.Ordinal));
        // A saved 3 is the last valid wave and must give no warning, which pins the limit to
        // "greater than" and not "greater or equal".
        Assert.Equal(saved > planned ? 1 : 0, warnings);
    }

    [Fact]
    public void Winning_the_last_wave_continues_to_the_next_level_through_the_cover()
    {
        var (w, screens) = ReadyWorld([2, 2], saved: d => d.Progress.Wave.Value = 2);
        using var _ = w;
        w.SceneC!.StartAttack();
        w.SceneC!.WaveWin();
        w.StepSeconds(3.1f);
        // The mark is taken before continuing, because ShowFadeUI belongs to the expected list.
        var mark = w.Events.Count;
        screens.Continue!();
        Assert.Equal(2, w.Saved.Progress.Level.Value);
        Assert.Equal(1, w.Saved.Progress.Wave.Value);
        w.StepUntilLevelReady();
        Assert.Equal(["ShowFadeUI", "LevelStartLoading 2", "LevelLoadingStart", "PlanningStart 1", "LevelLoaded 2"], w.Since(mark));
        // Still two scenes: the old level's scene has to be unloaded when the new one arrives.
        Assert.Equal(2, w.Game.Scenes.SceneCount);
        Assert.Equal(2, w.Game.Scenes.GetSceneAt(1).BuildIndex);
        Assert.True(((IPendingSaves)SaveLoadSystem.Strategy!).WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress.Level.Value);
    }

    [Fact]
    public void A_new_level_keeps_nothing_of_the_level_before_it_alive()
    {
        using var w = new Planning.PlanningWorld();
        // Only weak references, names and a hash code come back, so the test itself keeps nothing
        // of the old level alive.
        var (before, last) = TrackLevel();
        GameC.Instance!.NextLevel();
        // Looked at on the new level's first planning frame, as soon as it can be played.
        Assert.True(w.StepUntil(() => SceneC.Instance is { } s && s.Exists() && s.GetHashCode() != last && GameC.Instance.IsPlanning, 60 * 20), "the next level did not reach its planning");
        // The second collection frees objects that the first one could only queue for their
        // finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Lists the names of the survivors, so that a failure tells which components to look for.
        var alive = before.Where(t => t.Ref.IsAlive).Select(t => t.What).ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} of {before.Count} objects of the level before are still kept: {string.Join(", ", alive.Take(8))}");
    }

    /// <summary>Weak references to every component under the level scene's roots (camera, board, squads among them).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<(WeakReference Ref, string What)> Parts, int Scene) TrackLevel()
    {
        var roots = new List<Tidewatch.Platform.SceneObject>();
        SceneC.Instance!.SceneObject.Scene.GetRootObjects(roots);
        var parts = new List<Tidewatch.Platform.Component>();
        foreach (var root in roots) root.GetComponentsInChildren(parts, includeInactive: true);
        // Guards against an empty success: if the search found nothing, nothing could be reported
        // as still alive.
        Assert.Contains(parts, c => c is Tidewatch.Platform.Rendering.Camera);
        // Type and object name are put into text now, because a collected component can no longer
        // be asked for them.
        return (parts.Select(c => (new WeakReference(c), $"{c.GetType().Name} on '{c.SceneObject.Name}'")).ToList(), SceneC.Instance.GetHashCode());
    }

    [Fact]
    public void A_lost_wave_keeps_level_and_wave_and_its_action_replays_the_wave_without_a_new_wave_event()
    {
        var (w, screens) = ReadyWorld([3], saved: d => d.Progress.Wave.Value = 2);
        using var _ = w;
        w.SceneC!.StartAttack();
        w.SceneC!.OnBasesBroken();
        Assert.Equal("WaveEnd False", w.Events[^1]);
        w.StepSeconds(3.1f);
        Assert.Equal("ShowWinLooseUI False", w.Events[^1]);
        var mark = w.Events.Count;
        // Replay must raise PlanningStart alone. A won wave raises SceneC.StartNewWave as well, so
        // its absence is what separates a replay from progress.
        screens.Replay!();
        Assert.Equal(["PlanningStart 2"], w.Since(mark));
        Assert.Equal(1, w.Saved.Progress.Level.Value);
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
    }

    [Fact]
    public void Restarting_the_level_during_an_attack_reloads_it_at_the_saved_wave_with_the_attack_ended()
    {
        // The attack has to stay under way here; with empty waves it would be won a frame after
        // its start, and the restart would no longer interrupt anything.
        var (w, _) = ReadyWorld([3], saved: d => d.Progress.Wave.Value = 3, underWay: true);
        using var __ = w;
        w.SceneC!.StartAttack();
        var mark = w.Events.Count;
        w.GameC.RestartLevel();
        w.StepUntilLevelReady();
        // The list holds no WaveEnd: the restart ends the attack without counting it as won or
        // lost.
        Assert.Equal(["ShowFadeUI", "LevelStartLoading 1", "LevelLoadingStart", "PlanningStart 3", "LevelLoaded 1"], w.Since(mark));
        Assert.True(w.GameC.IsPlanning);
        Assert.False(w.GameC.IsAttack);
        Assert.Equal(2, w.Game.Scenes.SceneCount);
    }

    [Theory]
    // Not passed: the board is emptied and the first-purchase rules place the first squad again.
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_board_is_emptied_on_load_until_the_first_tutorial_is_passed(bool passed, int squadsLeft)
    {
        // The save claims four bought squads and two placed ones. If FPPassed is false, both
        // counts come out as 1 after loading; if it is true, they stay at 4 and 2.
        var (w, _) = ReadyWorld([2], saved: d =>
        {
            d.Tutorial.FPPassed.Value = passed;
            d.Squads.SquadsBought.Value = 4;
            d.Squads.PlacedSquads.Add(new SquadData(1, SquadType.Tank, 0, 1));
            d.Squads.PlacedSquads.Add(new SquadData(2, SquadType.Archer, 1, 2));
        });
        using var _ = w;
        Assert.Equal(squadsLeft, w.Saved.Squads.PlacedSquads.Count);
        Assert.Equal(passed ? 4 : 1, w.Saved.Squads.SquadsBought.Value);
    }

    /// <summary>
    /// Past the last scene the levels repeat over scenes offset + 1 to the last. With 12 scenes and
    /// offset 2 that is 3 to 12, ten scenes: level 13 starts at 3, and level 24 is eleven further,
    /// one round and one step, so scene 4.
    /// </summary>
    [Theory]
    // 10 level scenes, no offset: the levels cycle through all of them.
    [InlineData(10, 0, 1, 1)]
    [InlineData(10, 0, 10, 10)]
    [InlineData(10, 0, 11, 1)]
    [InlineData(10, 0, 25, 5)]
    // 10 level scenes, offset 3: after the tenth, scenes 4 to 10 over and over.
    [InlineData(10, 3, 3, 3)]
    [InlineData(10, 3, 10, 10)]
    [InlineData(10, 3, 11, 4)]
    [InlineData(10, 3, 17, 10)]
    [InlineData(10, 3, 18, 4)]
    [InlineData(10, 3, 25, 4)]
    [InlineData(12, 2, 13, 3)]
    [InlineData(12, 2, 24, 4)]
    [InlineData(1, 0, 7, 1)]
    [InlineData(5, 4, 9, 5)]
    public void Level_numbers_map_to_level_scenes(int levelScenes, int offset, int level, int scene) =>
        Assert.Equal(scene, LevelsController.AdjustLevelNumber(level, levelScenes, offset));

    [Fact]
    public void A_cycled_level_loads_its_scene_and_the_loaded_event_carries_the_scene_index()
    {
        // Three scenes with offset 1 repeat scenes 2 and 3 after the third level: level 4 plays
        // scene 2 and level 5 plays scene 3. The start event therefore carries 5 and the loaded
        // event 3.
        using var w = new FlowWorld([2, 1, 1], levelOffset: 1, saved: d => d.Progress.Level.Value = 5);
        w.StepUntilLevelReady();
        Assert.Contains("LevelStartLoading 5", w.Events);
        Assert.Contains("LevelLoaded 3", w.Events);
        Assert.Equal(3, w.Game.Scenes.GetSceneAt(1).BuildIndex);
    }

    [Fact]
    public void Losing_focus_writes_the_file_and_regaining_it_does_not()
    {
        var (w, _) = ReadyWorld([3]);
        using var _ = w;
        var pending = (IPendingSaves)SaveLoadSystem.Strategy!;
        // Writes still pending from start-up are finished first, otherwise they would be counted
        // among those caused by the change of focus.
        Assert.True(pending.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        var strategy = (BinaryFileStrategy)SaveLoadSystem.Strategy!;
        var writes = strategy.Writer.Writes;
        w.Saved.Progress.Coins.Value = 777;
        w.Game.SetFocus(false);
        Assert.True(pending.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(writes + 1, strategy.Writer.Writes);
        Assert.Equal(777, new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress.Coins.Value);
        w.Game.SetFocus(true);
        // Waiting again gives an unwanted write the time to finish, so that it would show in the
        // count.
        Assert.True(pending.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(writes + 1, strategy.Writer.Writes);
    }

    [Fact]
    public void Shutting_down_finishes_the_last_save_before_the_game_ends()
    {
        // The directory is created by the test because the world would delete its own on Dispose,
        // and the file has to be read afterwards.
        using var data = new TempDir();
        var (w, _) = ReadyWorld([3], data: data);
        w.Saved.Progress.Coins.Value = 4321;
        w.Dispose();
        // No wait stands before this read: Dispose returning has to mean that the file is
        // complete.
        var (back, isNew) = new BinaryFileStrategy(data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load();
        Assert.False(isNew);
        Assert.Equal(4321, back.Progress.Coins.Value);
    }

    [Fact]
    public void A_second_run_on_the_same_data_continues_where_the_first_stopped()
    {
        using var data = new TempDir();
        string first;
        // The block ends the first run before the second starts, so its last save is on disk and
        // both do not use the directory at once.
        using (var w = new FlowWorld([2, 2, 2], autoPlay: true, data: data))
        {
            w.Step(1500);
            // Taken before the world is disposed, as the running game is needed to produce the
            // line.
            first = FlowStatus.Line(w.Game);
            Assert.True(w.Saved.Progress.Level.Value > 1, first);
        }
        // The first word of the line has the form "level=3"; cutting off "level=" leaves the
        // number to compare with.
        var level = int.Parse(first.Split(' ')[0]["level=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        using var again = new FlowWorld([2, 2, 2], autoPlay: true, data: data);
        // Checked before any frame is stepped, so the value comes from the save and not from play
        // in the second run.
        Assert.Equal(level, again.Saved.Progress.Level.Value);
        again.Step(1500);
        Assert.True(again.Saved.Progress.Level.Value > level);
        // Pins the layout of the status line: words and order are fixed, scene and wave take a
        // single digit, paused is 0 or 1 and speed is 1 to 3. A new field has to be added here
        // too.
        Assert.Matches(@"^level=\d+ scene=\d wave=\d phase=(planning|attack|ended|none) coins=\d+ squads=\d+ frame=\d+ time=\d+\.\d enemies=\d+ killed=\d+ bases=\d+/\d+ paused=[01] speed=[123]$", FlowStatus.Line(again.Game));
    }
}
