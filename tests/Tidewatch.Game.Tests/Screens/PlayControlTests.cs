/*
 * Checks pausing, game speed and loss of focus, all of which go through the one live PlayControl
 * instance. The clock tests put a small probe component in a bare world and compare its counters
 * before and after a pause, or its hash between two speeds. The later tests run whole game worlds
 * and check what the player's buttons, drags and focus changes do while the game is held. Speeds
 * are compared at equal numbers of logic frames, not shown frames, because a shown frame at speed
 * three holds three logic frames.
 */
using System.Collections;
using System.Numerics;
using Quenth.UI;
using Save;
using Tidewatch.Game.Tests.Flow;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Ui;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Routines;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>A piece of world that uses every kind of game clock: frame deltas, physics steps, frame and time waits, tweens, random draws.</summary>
internal sealed class ClockProbe : Component
{
    public int PhysicsSteps;
    public int FramesWaited;
    public int SecondsWaited;
    public float Walked;
    public long Draws;

    /// <summary>
    /// Starts the two waiting routines and a two-second linear move, so frame waits, time waits and
    /// tweens all run beside the per-frame and physics hooks.
    /// </summary>
    protected override void Created()
    {
        StartRoutine(CountFrames());
        StartRoutine(CountSeconds());
        Transform.MoveTo(new Vector3(10f, 0f, 0f), 2f).SetEase(Ease.Linear);
    }

    protected override void PhysicsStep() => PhysicsSteps++;

    protected override void Frame()
    {
        Walked += 1.5f * Game.Time.DeltaTime;
        // Frames with no game time draw nothing, so a pause leaves the random stream where it was.
        // Multiplying by 31 before adding makes the order of the draws count as well as their
        // values; the long simply wraps when it overflows.
        if (Game.Time.DeltaTime > 0f) Draws = Draws * 31 + Game.Random.Range(0, 1000);
    }

    private IEnumerator CountFrames()
    {
        while (true)
        {
            yield return new WaitForFrames(7);
            // A wait that ends on a frame without game time is not counted, so the counter stands
            // still in a pause even if frames go on passing.
            if (Game.Time.DeltaTime > 0f) FramesWaited++;
        }
    }

    private IEnumerator CountSeconds()
    {
        while (true)
        {
            yield return new WaitForGameSeconds(0.25f);
            SecondsWaited++;
        }
    }

    /// <summary>
    /// Walked goes in by its bits, so the smallest rounding difference changes the hash. HashCode
    /// is seeded anew for each process: compare these values within one test run, and never store
    /// them as expected numbers.
    /// </summary>
    public long Hash() => HashCode.Combine(PhysicsSteps, FramesWaited, SecondsWaited, BitConverter.SingleToInt32Bits(Walked), Draws, Transform.Position);
}

public class PlayControlTests
{
    private static UiRig ProbeRig(out ClockProbe probe, out BaseCanvasGroupUI screen)
    {
        // A lambda cannot capture out parameters, so the set-up callback fills these locals and
        // they are copied out once the rig has been built.
        ClockProbe p = null!;
        BaseCanvasGroupUI s = null!;
        var rig = new UiRig(c =>
        {
            new SceneObject(c.Game, "Play").AddComponent<PlayControl>();
            p = new SceneObject(c.Game, "Probe").AddComponent<ClockProbe>();
            var root = new SceneObject(c.Game, "Screen");
            root.AddComponent<UiRect>();
            root.AddComponent<CanvasGroup>();
            var content = new SceneObject(c.Game, "Content", root.Transform);
            content.AddComponent<UiRect>();
            s = root.AddComponent<BaseCanvasGroupUI>(x => x.content = content);
        });
        probe = p;
        screen = s;
        return rig;
    }

    [Fact]
    public void Pause_holds_every_game_clock_of_the_world_while_the_screens_fade_and_resume_picks_up_where_it_stood()
    {
        using var rig = ProbeRig(out var probe, out var screen);
        rig.StepSeconds(0.5f);
        PlayControl.Instance!.Pause();
        // The values are kept as one tuple and compared exactly, floats included: even one small
        // step of movement or game time during the pause fails the test.
        var held = (probe.PhysicsSteps, probe.FramesWaited, probe.SecondsWaited, probe.Walked, probe.Transform.Position, rig.Game.Time.Time);
        screen.Show();
        rig.StepSeconds(1f);
        Assert.Equal(held, (probe.PhysicsSteps, probe.FramesWaited, probe.SecondsWaited, probe.Walked, probe.Transform.Position, rig.Game.Time.Time));
        // The fade has to finish within the second in which game time stood still, so it must run
        // on unscaled time.
        Assert.Equal(1f, ((CanvasGroup)screen.canvasGroup!).Alpha);
        PlayControl.Instance.Resume();
        rig.StepSeconds(0.5f);
        Assert.True(probe.PhysicsSteps > held.PhysicsSteps);
        Assert.True(probe.SecondsWaited > held.SecondsWaited);
        Assert.True(probe.Transform.Position.X > held.Position.X);
    }

    [Fact]
    public void Resuming_restores_the_time_scale_other_writers_set_even_one_written_during_the_pause()
    {
        using var rig = ProbeRig(out _, out _);
        var time = rig.Game.Time;
        time.TimeScale = 0.5f;
        PlayControl.Instance!.Pause();
        // Pausing leaves TimeScale as it is and holds the clock separately. That is why a value
        // written during the pause is neither lost nor overwritten on resuming.
        Assert.Equal(0.5f, time.TimeScale);
        time.TimeScale = 0.25f; // the spell tutorial easing back while the menu is up
        rig.Step();
        Assert.Equal(0f, time.DeltaTime);
        PlayControl.Instance.Resume();
        rig.Step();
        Assert.Equal(0.25f, time.TimeScale);
        // A logic frame is 1/60 s, so at a scale of 0.25 the delta is about 0.00417 s.
        Assert.Equal(0.25f / 60f, time.DeltaTime, 6);
    }

    [Fact]
    public void Speed_three_runs_three_logic_frames_per_shown_frame_and_ends_in_the_same_state_as_speed_one()
    {
        // Steps a fresh world with a fixed seed and returns the probe's hash. Logic frames grow
        // with the speed but unscaled time does not: 100 shown frames at speed 3 give 300 logic
        // frames and about 1.67 s, while 300 at speed 1 give the same 300 logic frames and 5 s.
        long Run(int speed, int shownFrames)
        {
            using var host = new HeadlessHost([new SceneDefinition("Main", c => new SceneObject(c.Game, "Probe").AddComponent<ClockProbe>())], TestContent.Directory, seed: 5, rethrowHookExceptions: true);
            host.Start();
            host.Game.Time.Speed = speed;
            host.StepFrames(shownFrames);
            Assert.Equal(shownFrames * speed, host.Game.Time.FrameCount);
            Assert.Equal(shownFrames / 60.0, host.Game.Time.UnscaledTime, 4);
            return host.Game.Scenes.FindFirstObjectOfType<ClockProbe>()!.Hash();
        }
        Assert.Equal(Run(1, 300), Run(3, 100));
        // One frame less must change the hash; otherwise the equality above could hold just
        // because the hash notices nothing.
        Assert.NotEqual(Run(1, 300), Run(1, 299));
    }

    /// <summary>The level scene's state: every object's place, the saved record, the phase, the random stream.</summary>
    private static long StateHash(Tidewatch.Platform.Game game)
    {
        var hash = new HashCode();
        var roots = new List<SceneObject>();
        // Counting starts at 1, so what lives in scene 0 stays out of the hash.
        for (var i = 1; i < game.Scenes.SceneCount; i++) game.Scenes.GetSceneAt(i).GetRootObjects(roots);
        // Walks depth first and adds each object before its children, so a changed child order
        // changes the hash too.
        void Add(Transform t)
        {
            hash.Add(t.SceneObject.Name);
            hash.Add(t.SceneObject.ActiveSelf);
            hash.Add(t.Position);
            hash.Add(t.Rotation);
            for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
        }
        foreach (var r in roots) Add(r.Transform);
        var p = SLS.Data.Progress;
        hash.Add((p.Level.Value, p.Wave.Value, p.Coins.Value, SLS.Data.Squads.PlacedSquads.Count));
        hash.Add(GameC.Instance!.Phase);
        hash.Add(game.Time.PhysicsStepCount);
        // This draw moves the random stream on, so a second call on the same world would give
        // another hash. Take the hash once, as the last thing done with a world.
        hash.Add(game.Random.NextInt());
        return hash.ToHashCode();
    }

    [Fact]
    public void A_seeded_wave_at_speed_three_ends_in_the_state_it_reaches_at_speed_one()
    {
        long Run(int speed)
        {
            using var w = new PlanningWorld();
            w.Squads.GenerateNewSquad(false);
            w.Squads.GenerateNewSquad(false);
            w.Scene.StartAttack();
            Assert.True(PlayControl.Instance!.SetSpeed(speed));
            // The target is in logic frames. 240 divides by 3, so speed three lands on it exactly
            // after 80 steps where speed one needs 240; a number such as 241 would be overshot and
            // the two states could not be compared.
            var target = w.Game.Time.FrameCount + 240;
            while (w.Game.Time.FrameCount < target) w.Host.Step();
            Assert.Equal(target, w.Game.Time.FrameCount);
            return StateHash(w.Game);
        }
        Assert.Equal(Run(1), Run(3));
    }

    [Fact]
    public void Speed_is_for_attacks_and_falls_back_to_one_when_the_wave_ends()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        var play = PlayControl.Instance!;
        // Outside an attack a speed is refused with false, and cycling leaves it at one.
        Assert.False(play.SetSpeed(2));
        play.CycleSpeed();
        Assert.Equal(1, play.Speed);
        w.SceneC!.StartAttack();
        play.CycleSpeed();
        Assert.Equal(2, play.Speed);
        play.CycleSpeed();
        Assert.Equal(3, play.Speed);
        Assert.False(play.SetSpeed(4));
        Assert.Equal(3, play.Speed);
        w.SceneC!.WaveWin();
        Assert.Equal(1, play.Speed);
        // The end screen's delay runs on its own pace: three seconds of game time at one logic frame a frame.
        var frames = w.Game.Time.FrameCount;
        Assert.True(w.StepUntil(() => MenuUI.Instance!.WinUI!.IsShown, 400));
        Assert.InRange(w.Game.Time.FrameCount - frames, 179, 182);
    }

    [Fact]
    public void Losing_focus_pauses_and_saves_and_coming_back_shows_the_pause_menu_instead_of_resuming()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        var pending = (IPendingSaves)SaveLoadSystem.Strategy!;
        // Lets earlier writes land first, so that the coins set next can reach the file only
        // through a later save.
        Assert.True(pending.WaitForPendingSaves(TimeSpan.FromSeconds(5)));
        w.Saved.Progress.Coins.Value = 4242;
        w.Game.SetFocus(false);
        Assert.True(PlayControl.Instance!.IsPaused);
        Assert.True(pending.WaitForPendingSaves(TimeSpan.FromSeconds(5)));
        // A new strategy reads the file back, so the value comes from the disk and not from the
        // data the running game still holds.
        Assert.Equal(4242, new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress.Coins.Value);
        w.Step(5);
        w.Game.SetFocus(true);
        w.Step();
        var menu = MenuUI.Instance!.pauseMenuUI!;
        Assert.True(menu.IsOpen);
        Assert.True(PlayControl.Instance.IsPaused);
        menu.resumeButton!.OnClick.Invoke();
        Assert.False(PlayControl.Instance.IsPaused);
    }

    [Fact]
    public void While_paused_the_buy_and_fight_buttons_and_the_board_do_nothing()
    {
        using var w = new PlanningWorld();
        var planning = w.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;
        planning.generateButton.Refresh();
        // The button must be able to buy before the pause; otherwise unchanged coins after the
        // click would prove nothing.
        Assert.True(planning.generateButton.CanBuy);
        PlayControl.Instance!.Pause();
        var coins = w.Coins;
        planning.generateButton.Click();
        planning.startButton.Click();
        Assert.Equal(coins, w.Coins);
        Assert.True(w.Scene.TapManager is not null);
        Assert.True(GameC.Instance!.IsPlanning);
        PlayControl.Instance.Resume();
        // The same click now spends coins, which shows that the pause alone had stopped it.
        planning.generateButton.Click();
        Assert.True(w.Coins < coins);
    }

    [Fact]
    public void While_paused_the_pointer_neither_moves_nor_merges_squads_and_the_camera_still_turns_and_zooms()
    {
        using var data = Combat.CombatWorld.SavedGame(level: 2);
        using var w = new PlanningWorld(data);
        w.ClearBoard();
        // The list is taken before any squad is placed: entries 0 and 1 receive the squads, and
        // entry 2 stays free as the target of the drags.
        var empty = w.Tiles.tiles.Where(t => t.IsEmpty).Select(t => t.SLSIndex).ToList();
        var a = w.PlaceSquad(Squads.SquadType.Tank, 0, empty[0]);
        // Both squads are tier 0 tanks, so dragging one onto the other is a merge if the pointer
        // gets through. A merge would show in the tiers, in the second tile's squad or in the
        // saved count of two.
        var b = w.PlaceSquad(Squads.SquadType.Tank, 0, empty[1]);
        w.Host.StepFrames(5);
        var camera = w.Scene.cameraNavigator!;
        PlayControl.Instance!.Pause();

        w.Drag(empty[0], empty[2]);
        Assert.Same(a, w.SquadOn(empty[0]));
        Assert.True(w.Tile(empty[2]).IsEmpty);
        w.Drag(empty[0], empty[1]);
        Assert.Equal((0, 0), (a.Tier, b.Tier));
        Assert.Same(b, w.SquadOn(empty[1]));
        Assert.Equal(2, w.Saved.Squads.PlacedSquads.Count);

        // A drag (even one that starts on a squad) turns the view, the wheel zooms it.
        var (turn, zoom) = (camera.RotationGoal, camera.ZoomGoal);
        w.Drag(empty[0], empty[2]);
        w.Host.Wheel(3f);
        w.Host.StepFrames(30);
        Assert.NotEqual(turn, camera.RotationGoal);
        Assert.NotEqual(zoom, camera.ZoomGoal);

        // Resumed, the same drag moves the squad.
        PlayControl.Instance.Resume();
        w.Drag(empty[0], empty[2]);
        Assert.Same(a, w.SquadOn(empty[2]));
    }
}
