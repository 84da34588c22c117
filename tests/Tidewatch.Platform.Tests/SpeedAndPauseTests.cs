/*
 * Steps a headless game at a fixed 1/60 second per shown frame and checks how speed, pause and
 * time scale act on its clocks, logic frames, input, sounds and tweens. Counter is the probe: it
 * counts its own logic frames and Space presses, and its draws through a handler on the Draw
 * stage. Each test sets the clock's properties first and then steps, since they act on the frames
 * that follow.
 */
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Tweening;

namespace Tidewatch.Platform.Tests;

/// <summary>The frame loop at speed 2 or 3 and with the world paused.</summary>
public class SpeedAndPauseTests
{
    private sealed class Counter : Component, IFrameStageHandler
    {
        public int Frames;
        public int Presses;
        public int Draws;

        protected override void Created() => Game.AddStageHandler(FrameStage.Draw, this);

        /// <summary>
        /// Takes back the registration made in Created; the game would otherwise hold on to a
        /// destroyed component as a handler.
        /// </summary>
        protected override void Destroyed() => Game.RemoveStageHandler(FrameStage.Draw, this);

        public void RunStage(FrameStage stage, float deltaTime) => Draws++;

        protected override void Frame()
        {
            Frames++;
            if (Game.Input.GetKeyDown(Key.Space)) Presses++;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shown_frame_at_speed_n_runs_n_logic_frames_sees_a_press_once_and_draws_once(int speed)
    {
        using var w = new TestWorld();
        var c = w.Make("Counter").AddComponent<Counter>();
        w.Game.Time.Speed = speed;
        w.Host.KeyDown(Key.Space);
        w.Step(1);
        // The key stays down for the whole first shown frame. At speed 3 that is three logic
        // frames, and only one of them may report the press.
        w.Host.KeyUp(Key.Space);
        w.Step(9);
        // At speed 3, ten shown frames make 30 logic frames and 0.5 seconds of game time, while
        // the unscaled and interface clocks show about 0.167.
        Assert.Equal(10 * speed, c.Frames);
        Assert.Equal(1, c.Presses);
        Assert.Equal(10, c.Draws);
        Assert.Equal(10, w.Game.Time.DisplayedFrameCount);
        Assert.Equal(10 / 60.0, w.Game.Time.UnscaledTime, 5);
        Assert.Equal(10 * speed / 60.0, w.Game.Time.Time, 4);
        Assert.Equal(10 / 60.0, w.Game.Time.InterfaceTime, 5);
    }

    [Fact]
    public void A_sound_asked_for_in_the_first_logic_frame_of_a_fast_frame_waits_for_the_drawing()
    {
        using var w = new TestWorld();
        var audio = w.Game.Service<GameAudio>();
        w.Game.Time.Speed = 3;
        var taken = new List<SoundRequest>();
        w.Make("Player").AddComponent<Counter>();
        // Asked for before the frame: it is the first logic frame's request.
        audio.Play(SoundSynth.Tap);
        w.Step(1);
        audio.TakePending(taken);
        // The two later logic frames of the same step must neither drop the request nor repeat it.
        Assert.Single(taken);
    }

    [Fact]
    public void Paused_the_world_clock_stands_and_interface_tweens_run_while_game_time_tweens_hold()
    {
        using var w = new TestWorld();
        var a = w.Make("World");
        var b = w.Make("Screen");
        a.Transform.MoveTo(new System.Numerics.Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        b.Transform.MoveTo(new System.Numerics.Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetInterfaceTime();
        w.Game.Time.Paused = true;
        var steps = w.Game.Time.PhysicsStepCount;
        // 60 frames are one second, twice the length of either tween, so a tween that runs at all
        // is finished by then.
        w.Step(60);
        Assert.Equal(0f, a.Transform.Position.X);
        Assert.Equal(1f, b.Transform.Position.X);
        Assert.Equal(steps, w.Game.Time.PhysicsStepCount);
        // Pausing must leave the time scale alone, so that resuming needs nothing restored.
        Assert.Equal(1f, w.Game.Time.TimeScale);
        w.Game.Time.Paused = false;
        w.Step(60);
        Assert.Equal(1f, a.Transform.Position.X);
        Assert.True(w.Game.Time.PhysicsStepCount > steps);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void The_interface_clock_is_real_time_whatever_the_time_scale(float scale)
    {
        using var w = new TestWorld();
        var screen = w.Make("Screen");
        screen.Transform.MoveTo(new System.Numerics.Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetInterfaceTime();
        w.Game.Time.TimeScale = scale;
        var before = w.Game.Time.InterfaceTime;
        var gameBefore = w.Game.Time.Time;
        w.Step(60);
        Assert.Equal(1.0, w.Game.Time.InterfaceTime - before, 4);
        Assert.Equal(1f, screen.Transform.Position.X);
        // At scale 0.25 one real second adds 0.25 to the game clock, and at 0 it adds nothing, yet
        // the interface tween finishes in both cases.
        Assert.Equal(scale, w.Game.Time.Time - gameBefore, 2);
    }
}
