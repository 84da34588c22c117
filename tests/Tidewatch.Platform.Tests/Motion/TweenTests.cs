/*
 * Runs tweens and sequences through a real world and checks where targets stand after a counted
 * number of frames. A test takes a world and a transform from World, starts tweens through
 * extension methods or the TweenEngine service, and calls Step; nothing else moves time. At the
 * usual 60 frames a second, a tween of 0.5 s ends on frame 30, and the expected values follow from
 * that. The remaining tests cover lifetime: kills, destroyed targets, recycled handles, and
 * callbacks that change the set of running tweens.
 */
using System.Numerics;
using Tidewatch.Platform.Tweening;

namespace Tidewatch.Platform.Tests.Motion;

/// <summary>A colour, alpha and fill target, as a UI image would be.</summary>
internal sealed class Swatch : Component, IHasColor, IHasAlpha, IHasFillAmount
{
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// Independent of Color.A: FadeTo drives this property, while AlphaTo drives the A channel of
    /// Color.
    /// </summary>
    public float Alpha { get; set; } = 1f;
    public float FillAmount { get; set; }
}

public class TweenTests
{
    /// <summary>
    /// The caller owns the world and must dispose it. The transform starts at the origin with scale
    /// 1, which the expected values below rely on.
    /// </summary>
    private static (TestWorld World, Transform T) World()
    {
        var w = new TestWorld();
        return (w, w.Make("thing").Transform);
    }

    /// <summary>
    /// Sixty float steps of 1/60 need not add up to exactly 1, yet the move must end on frame 60
    /// and not on 61. In the 0.07 row, 14 frames reach 0.98 and the 15th reaches 1.05, which counts
    /// as 1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 30f, 1f, 30)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.07f, 1f, 15)] // the last frame overshoots: it ends there, clamped
    public void AMoveEndsExactlyOnItsLastFrame(float frame, float duration, int frames)
    {
        var (w, t) = World();
        // With using, _ is a real local and not a discard, so the world is disposed when the test
        // ends, even after a failed assertion.
        using var _ = w;
        w.Host.FrameSeconds = frame;
        var end = new Vector3(1.1f, -2.3f, 7.7f);
        var done = 0;
        var h = t.MoveTo(end, duration).SetEase(Ease.InOutSine).OnComplete(() => done++);
        w.Step(frames - 1);
        Assert.NotEqual(end, t.Position);
        Assert.True(h.IsActive);
        w.Step();
        // Exact equality: the last frame has to land on the end value, not merely near it.
        Assert.Equal(end, t.Position);
        Assert.Equal(1, done);
        Assert.False(h.IsActive);
        w.Step(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AxisMovesLeaveTheOtherAxesToOthers()
    {
        var (w, t) = World();
        using var _ = w;
        t.LocalMoveYTo(4f, 0.5f).SetEase(Ease.Linear);
        w.Step(15);
        // Something else writes X halfway through. A tween that stored and rewrote the whole
        // vector would put X back to 0.
        t.LocalPosition = t.LocalPosition with { X = 9f };
        w.Step(20);
        Assert.Equal(new Vector3(9f, 4f, 0f), t.LocalPosition);
    }

    [Fact]
    public void YoyoLoopsComeBackAndIncrementalLoopsGoOn()
    {
        var (w, t) = World();
        using var _ = w;
        var steps = 0;
        t.LocalMoveTo(new Vector3(2, 0, 0), 0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutQuad).OnStep(() => steps++);
        w.Step(30);
        // The first loop ends at the far point after 30 frames; the second plays backwards and
        // must return to the exact start.
        Assert.Equal(2f, t.LocalPosition.X, 4);
        w.Step(30);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        // OnStep is raised once per finished loop, so the way back counts too.
        Assert.Equal(2, steps);

        var other = w.Make("inc").Transform;
        other.LocalMoveTo(new Vector3(1, 0, 0), 0.5f).SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear);
        w.Step(90);
        // Incremental loops add the same distance again: 1, then 2, then 3 after 90 frames.
        Assert.Equal(3f, other.LocalPosition.X, 4);
    }

    [Fact]
    public void EndlessRestartLoopsKeepGoingUntilKilled()
    {
        var (w, t) = World();
        using var _ = w;
        var h = t.ScaleTo(2f, 0.25f).SetLoops(-1).SetEase(Ease.Linear);
        // Ten seconds is 40 loops of 0.25 s, so an active handle here means -1 really has no end.
        w.Step(600);
        Assert.True(h.IsActive);
        h.Kill();
        Assert.False(h.IsActive);
    }

    [Fact]
    public void ASequenceJoinRunsBothStepsTogetherAndAppendWaits()
    {
        var (w, t) = World();
        using var _ = w;
        var s = w.Make("s").Transform;
        var log = new List<string>();
        var seq = w.Game.Service<TweenEngine>().Sequence()
            .Append(t.LocalMoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Join(s.ScaleTo(3f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"mid {w.Frame}"))
            .Append(t.LocalMoveTo(new Vector3(1, 5, 0), 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add($"done {w.Frame}"));
        // Join shares the slot of the step before it and adds no length: 0.5 + 0.5, not 1.5.
        Assert.Equal(1f, seq.Duration, 5);
        w.Step(15);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        Assert.Equal(2f, s.LocalScale.X, 3); // the joined step moves at the same time
        // Y belongs to the appended step, which must not touch its target before its turn.
        Assert.Equal(0f, t.LocalPosition.Y);
        w.Step(15);
        // The callback has no length and sits on the border at 0.5 s, which is frame 30.
        Assert.Equal(["mid 30"], log);
        w.Step(15);
        Assert.Equal(2.5f, t.LocalPosition.Y, 3);
        w.Step(15);
        Assert.Equal(new Vector3(1, 5, 0), t.LocalPosition);
        Assert.Equal(["mid 30", "done 60"], log);
    }

    [Fact]
    public void SequencesNestInsertAndLoop()
    {
        var (w, t) = World();
        using var _ = w;
        var engine = w.Game.Service<TweenEngine>();
        var inner = engine.Sequence().Append(t.LocalMoveXTo(1f, 0.25f).SetEase(Ease.Linear)).Append(t.LocalMoveXTo(2f, 0.25f).SetEase(Ease.Linear));
        var fired = 0;
        // The callback at 0.1 s falls inside the nested sequence and does not lengthen the loop,
        // so one loop stays at 0.5 s and three take 90 frames.
        var outer = engine.Sequence().Append(inner).InsertCallback(0.1f, () => fired++).SetLoops(3, LoopType.Restart);
        w.Step(15);
        Assert.Equal(1f, t.LocalPosition.X, 3);
        w.Step(13);
        // Frame 28 is at 0.4667 s, which is 0.2167 s into the second inner step from 1 to 2.
        Assert.Equal(1f + 0.2167f / 0.25f, t.LocalPosition.X, 2);
        w.Step(5); // the second loop starts again from 0
        // Frame 33 is at 0.55 s, so 0.05 s into the new loop: 0.05 / 0.25 = 0.2.
        Assert.Equal(0.2f, t.LocalPosition.X, 2);
        w.Step(60);
        Assert.Equal(2f, t.LocalPosition.X);
        // Once per loop, so restarting must rearm the callback.
        Assert.Equal(3, fired);
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void KillByTargetWithAndWithoutCompletion()
    {
        var (w, t) = World();
        using var _ = w;
        var completed = 0;
        var killed = 0;
        t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        t.ScaleTo(5f, 1f).OnComplete(() => completed++);
        var other = w.Make("other").Transform;
        var untouched = other.MoveTo(Vector3.One, 1f);
        w.Step(10);
        // The count covers the move and the scale on this target. Killing raises OnKill but not
        // OnComplete, and only the move has an OnKill, hence (0, 1).
        Assert.Equal(2, t.KillTweens());
        Assert.Equal((0, 1), (completed, killed));
        // A plain kill leaves the target where it was, neither reset nor moved to the end.
        Assert.True(t.Position.X is > 0f and < 10f);
        Assert.True(untouched.IsActive);

        t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        w.Step(5);
        // With completion, the target jumps to its end value and OnComplete runs although only 5
        // of 60 frames have passed.
        Assert.Equal(1, t.KillTweens(complete: true));
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(1, completed);
        Assert.Equal(0, t.KillTweens());
    }

    [Fact]
    public void ATweenOnADestroyedObjectEndsSilently()
    {
        var (w, t) = World();
        using var _ = w;
        var calls = 0;
        var h = t.MoveTo(new Vector3(3, 0, 0), 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => calls++);
        var swatch = w.Make("image").AddComponent<Swatch>();
        var fade = swatch.FadeTo(0f, 1f).OnComplete(() => calls++);
        var owner = w.Make("owner");
        var value = 0f;
        // This tween works through delegates and has no object of its own; LinkTo gives it one
        // whose destruction ends it.
        var linked = w.Game.Service<TweenEngine>().To(() => value, v => value = v, 1f, 1f).LinkTo(owner).OnKill(() => calls++);
        var still = w.Make("paused");
        var paused = still.Transform.ScaleTo(2f, 1f).Pause().OnKill(() => calls++);
        w.Step(10);
        // OnUpdate has been counting during the first ten frames; from here on a single call is a
        // failure.
        calls = 0;
        SceneObject.Destroy(t.SceneObject);
        // Only the component goes; the object that carried it stays.
        SceneObject.Destroy(swatch);
        SceneObject.Destroy(owner);
        SceneObject.Destroy(still);
        // This outlasts the tweens' duration, so one that survived would have finished and raised
        // a callback. The paused one could not run out by itself, so its dead handle shows that
        // paused tweens are checked as well.
        w.Step(100);
        Assert.Equal(0, calls);
        Assert.False(h.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(linked.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(0, w.Game.Service<TweenEngine>().RunningCount);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotUnscaledOnes()
    {
        var (w, t) = World();
        using var _ = w;
        var real = w.Make("real").Transform;
        t.MoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        real.MoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetUnscaled();
        w.Game.Time.TimeScale = 0f;
        w.Step(30);
        // Only the tween marked unscaled advanced in these 30 frames. The other resumes from 0
        // once the scale is back at 1.
        Assert.Equal(0f, t.Position.X);
        Assert.Equal(0.5f, real.Position.X, 3);
        w.Game.Time.TimeScale = 1f;
        w.Step(30);
        Assert.Equal(0.5f, t.Position.X, 3);
    }

    [Fact]
    public void SpeedBasedDurationFollowsTheDistance()
    {
        var (w, t) = World();
        using var _ = w;
        // With SetSpeedBased the second argument is a speed and not a duration: 6 / 3 gives 2 s,
        // or 120 frames. Duration is read after one frame of running.
        var h = t.MoveTo(new Vector3(0, 0, 6), 3f).SetSpeedBased().SetEase(Ease.Linear); // 6 units at 3 per second
        w.Step();
        Assert.Equal(2f, h.Duration, 5);
        w.Step(59);
        Assert.Equal(3f, t.Position.Z, 3);
        w.Step(60);
        Assert.Equal(6f, t.Position.Z);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void AJumpRisesByItsPowerAtTheMidPointAndLands()
    {
        var (w, t) = World();
        using var _ = w;
        t.JumpTo(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        w.Step(30);
        // Halfway, the jump is at half the distance and at its full height of 2.
        Assert.Equal(new Vector3(2, 2, 0), t.Position);
        w.Step(30);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);

        t.JumpTo(new Vector3(8, 0, 0), 1f, 2, 1f).SetEase(Ease.Linear);
        w.Step(15);
        Assert.Equal(1f, t.Position.Y, 4); // the middle of the first of two jumps
        w.Step(15);
        // After 30 of 60 frames the first jump has landed; the target touches the ground between
        // the two.
        Assert.Equal(0f, t.Position.Y, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PunchAndShakeReturnToTheStart(int kind)
    {
        var (w, t) = World();
        using var _ = w;
        // Start values away from the defaults, so a punch that returned to zero or to scale 1
        // would be caught.
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);
        t.LocalRotation = MathUtil.Euler(0, 30, 0);
        var (p, s, r) = (t.LocalPosition, t.LocalScale, t.LocalRotation);
        var moved = false;
        var h = kind switch
        {
            0 => t.PunchPosition(new Vector3(0, 1, 0), 0.5f, 6, 0.5f),
            1 => t.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f, 10, 1f),
            _ => t.ShakePosition(0.5f, 1f, 10, 90f, true, seed: 7),
        };
        w.Step(8);
        // Sampled at frame 8, while the effect still runs. Without this check, an effect that did
        // nothing would pass the comparisons below, which have no tolerance.
        moved = h.IsActive && (t.LocalPosition != p || t.LocalScale != s);
        w.Step(30);
        Assert.True(moved);
        Assert.Equal(p, t.LocalPosition);
        Assert.Equal(s, t.LocalScale);
        Assert.Equal(r, t.LocalRotation);
    }

    [Fact]
    public void ShakesWithTheSameSeedAreTheSame()
    {
        var (w, a) = World();
        using var _ = w;
        var b = w.Make("b").Transform;
        a.ShakeRotation(1f, new Vector3(20, 20, 20), 10, 45f, true, seed: 3);
        b.ShakeRotation(1f, new Vector3(20, 20, 20), 10, 45f, true, seed: 3);
        w.Step(17);
        Assert.Equal(a.LocalRotation, b.LocalRotation);
        // Guards against both shakes matching merely because neither moved.
        Assert.NotEqual(Quaternion.Identity, a.LocalRotation);
    }

    [Fact]
    public void RotationsTakeTheShortWayOrFullTurns()
    {
        var (w, t) = World();
        using var _ = w;
        // From 0 to 270 is 90 degrees backwards, so halfway the angle is −45, read as 315.
        t.RotateTo(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        w.Step(30);
        Assert.Equal(315f, t.EulerAngles.Y, 2); // −45: the short way round
        w.Step(30);
        var spin = w.Make("spin").Transform;
        // Full keeps the two turns, which the short way would reduce to no movement. A quarter of
        // 720 is 180.
        spin.LocalRotateTo(new Vector3(0, 0, 720), 1f, RotateMode.Full).SetEase(Ease.Linear);
        w.Step(15);
        Assert.Equal(180f, spin.LocalEulerAngles.Z, 2);
        w.Step(15);
        Assert.Equal(0f, spin.LocalEulerAngles.Z % 360f, 2);
    }

    [Fact]
    public void RelativeFromAndTargetTweens()
    {
        var (w, t) = World();
        using var _ = w;
        t.Position = new Vector3(1, 1, 1);
        // The end is an offset from the start: (1, 1, 1) + (0, 2, 0).
        t.MoveTo(new Vector3(0, 2, 0), 0.5f).SetRelative();
        w.Step(30);
        Assert.Equal(new Vector3(1, 3, 1), t.Position);

        t.ScaleTo(1f, 0.5f).From(1.25f).SetEase(Ease.OutElastic);
        // Checked before any Step, so the old scale is never shown for a frame.
        Assert.Equal(new Vector3(1.25f), t.LocalScale); // set at once
        w.Step(30);
        Assert.Equal(Vector3.One, t.LocalScale);

        var swatch = w.Make("image").AddComponent<Swatch>();
        swatch.ColorTo(Color.Red, 0.5f).SetEase(Ease.Linear);
        swatch.FadeTo(0f, 0.5f);
        swatch.FillTo(1f, 0.5f);
        w.Step(30);
        Assert.Equal(Color.Red, swatch.Color);
        Assert.Equal(0f, swatch.Alpha);
        Assert.Equal(1f, swatch.FillAmount);
        swatch.AlphaTo(0.25f, 0.5f);
        w.Step(30);
        // The fade above left Alpha at 0 and did not touch Color; AlphaTo now changes only the A
        // channel and keeps the red.
        Assert.Equal(Color.Red with { A = 0.25f }, swatch.Color);
    }

    [Fact]
    public void ValueTweensDelaysAndCurves()
    {
        var (w, _) = World();
        using var __ = w;
        var engine = w.Game.Service<TweenEngine>();
        var f = 0f;
        var n = 0;
        var started = -1;
        // The delay comes on top of the duration: the value holds for 30 frames, starts on frame
        // 30 and reaches 10 on frame 60. OnStart waits for the end of the delay.
        engine.To(() => f, v => f = v, 10f, 0.5f).SetDelay(0.5f).OnStart(() => started = w.Frame);
        engine.To(() => n, v => n = v, 100, 1f).SetEase(Curve.Linear(0, 0, 1, 1));
        w.Step(30);
        Assert.Equal(0f, f);
        Assert.Equal(50, n);
        w.Step(30);
        Assert.Equal(10f, f);
        Assert.Equal(100, n);
        Assert.Equal(30, started);
    }

    [Fact]
    public void HandlesOfRecycledTweensStayDead()
    {
        var (w, t) = World();
        using var _ = w;
        var old = t.MoveTo(Vector3.One, 0.1f);
        w.Step(10);
        Assert.False(old.IsActive);
        // The old tween ended after 6 frames, so its object may be back in use here. Calls through
        // the stale handle must do nothing, or they would kill or delay a tween that belongs to
        // someone else.
        var fresh = t.MoveTo(Vector3.Zero, 1f); // may reuse the same pooled tween
        old.Kill();
        old.SetDelay(5f);
        Assert.True(fresh.IsActive);
        Assert.Equal(0f, fresh.Elapsed);
    }

    [Fact]
    public void ASequenceKilledInTheFrameItWasMadeGivesItsStepBackToThePoolOnce()
    {
        // A pulse restarted twice in one frame: the first sequence dies before the engine saw its step joined.
        var (w, t) = World();
        using var _ = w;
        var engine = w.Game.Service<TweenEngine>();
        var first = engine.Sequence().Join(t.ScaleTo(2f, 0.5f));
        // Killed before any Step, so the sequence and its joined step are given back outside the
        // engine's update.
        first.Kill();
        engine.Sequence().Join(t.ScaleTo(3f, 0.5f));
        w.Step();
        // Two new tweens are two tweens: a step handed out twice would move one target for the other's owner.
        var a = w.Make("a").Transform;
        var b = w.Make("b").Transform;
        var toA = a.MoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        var toB = b.MoveTo(new Vector3(0, 0, 1), 1f).SetEase(Ease.Linear);
        Assert.True(toA.IsActive && toB.IsActive);
        w.Step(30);
        Assert.Equal(0.5f, a.Position.X, 3);
        Assert.Equal(0.5f, b.Position.Z, 3);
        // These vectors leave out the axis that the object's own tween drives; anything other than
        // zero would be movement from the other one's tween.
        Assert.Equal(new Vector3(0, 0, 0), new Vector3(0, a.Position.Y, a.Position.Z));
        Assert.Equal(new Vector3(0, 0, 0), new Vector3(b.Position.X, b.Position.Y, 0));
    }

    [Fact]
    public void CallbacksMayStartAndKillTweens()
    {
        var (w, t) = World();
        using var _ = w;
        var chain = 0;
        // The moves are chained from inside the engine's update: after the first, Next starts
        // moves to 1 and 2, and its third call stops. That takes about 18 of the 60 frames.
        void Next()
        {
            if (++chain < 3) t.MoveTo(new Vector3(chain, 0, 0), 0.1f).OnComplete(Next);
        }
        t.MoveTo(Vector3.Zero, 0.1f).OnComplete(Next);
        var victim = w.Make("v").Transform;
        var killer = victim.ScaleTo(2f, 0.05f);
        // Both scales last 0.05 s, so this kill comes in the same frame in which the victim's own
        // tween, held in killer, is due to end.
        t.ScaleTo(3f, 0.05f).OnComplete(() => victim.KillTweens());
        w.Step(60);
        Assert.Equal(3, chain);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        Assert.False(killer.IsActive);
    }

    [Fact]
    public void PausedTweensHoldAndYoyoSequencesPlayBack()
    {
        var (w, t) = World();
        using var _ = w;
        var h = t.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear);
        w.Step(30);
        h.Pause();
        w.Step(30);
        // The 30 paused frames do not count, so playing on needs exactly the remaining 30.
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        h.Play();
        w.Step(30);
        Assert.Equal(1f, t.LocalPosition.X);

        var s = w.Make("s").Transform;
        var order = new List<string>();
        w.Game.Service<TweenEngine>().Sequence()
            .Append(s.LocalMoveXTo(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => order.Add("x")))
            .Append(s.LocalMoveYTo(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => order.Add("y")))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => order.Add("done"));
        w.Step(40); // forward to the end, then a third of the way back: y returns first
        // Frame 40 is 10 frames into the way back. The steps reverse their order, so Y has gone 10
        // of its 15 frames and X has not moved yet.
        Assert.Equal(new Vector3(1f, 1f - 10f / 15f, 0f), s.LocalPosition, new Vector3Comparer(0.01f));
        w.Step(20);
        Assert.Equal(Vector3.Zero, s.LocalPosition);
        // The steps' OnComplete runs on the way forward only, and the sequence's own after both
        // loops.
        Assert.Equal(["x", "y", "done"], order);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must then share a hash code. No
        /// rounding could promise that for close values, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
