/*
 * Checks the spring handlers by stepping them in small time slices and comparing value and
 * velocity with the expected motion. Most tests pass the time step themselves; the last one takes
 * it from a game's clock, to tell scaled from unscaled handlers.
 */
using System.Numerics;
using VelmorHelpers.Springs;

namespace Tidewatch.Game.Tests;

public class SpringTests
{
    [Fact]
    public void DefaultSpringOvershootsToAbout131AndSettles()
    {
        var s = new SpringFloatHandler { GoalValue = 1f };
        float? firstReach = null;
        var peak = 0f;
        for (var i = 1; i <= 300; i++)
        {
            s.Step(1f / 60f);
            // Keeps the first crossing only, since the spring swings back through the goal later.
            // The range below allows frames 8 to 10, as 8/60 is 0.133 and 10/60 is 0.167.
            if (firstReach == null && s.Value >= 1f) firstReach = i / 60f;
            peak = MathF.Max(peak, s.Value);
        }
        Assert.InRange(firstReach!.Value, 0.12f, 0.18f);
        Assert.InRange(peak, 1.29f, 1.33f);
        Assert.Equal(1f, s.Value, 3);
    }

    /// <summary>
    /// The rows cover damping below, at and above 1, which are different forms of motion. Ten steps
    /// of 0.03 must end where one of 0.3 does, so the result may not depend on frame rate.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.35f)]
    [InlineData(15f, 1f)]
    [InlineData(8f, 2.5f)]
    public void ManySmallStepsEqualOneBigStep(float frequency, float damping)
    {
        var small = new SpringFloatHandler { Frequency = frequency, Damping = damping, GoalValue = 3f, Velocity = -2f };
        var big = new SpringFloatHandler { Frequency = frequency, Damping = damping, GoalValue = 3f, Velocity = -2f };
        for (var i = 0; i < 10; i++) small.Step(0.03f);
        big.Step(0.3f);
        Assert.Equal(big.Value, small.Value, 3);
        Assert.Equal(big.Velocity, small.Velocity, 2);
    }

    [Fact]
    public void ZeroFrequencyNeverMovesAndCriticalDampingNeverOvershoots()
    {
        // Value and velocity both stay as set: a step that still applied the velocity would give 7
        // instead of 2.
        var still = new SpringFloatHandler { Frequency = 0f, Value = 2f, Velocity = 5f, GoalValue = 10f };
        still.Step(1f);
        Assert.Equal((2f, 5f), (still.Value, still.Velocity));

        var critical = new SpringFloatHandler { Damping = 1f, GoalValue = 1f };
        for (var i = 0; i < 600; i++)
        {
            critical.Step(1f / 60f);
            // The small allowance is for float rounding near the goal, not for a real overshoot.
            Assert.True(critical.Value <= 1f + 1e-5f, $"overshot to {critical.Value}");
        }
        Assert.Equal(1f, critical.Value, 3);
    }

    [Fact]
    public void VectorAndQuaternionComponentsMoveIndependently()
    {
        var v = new SpringVector2Handler { GoalValue = new Vector2(1f, -4f) };
        // Deliberately not unit quaternions: W has to reach 2, so the handler must treat the parts
        // as four plain numbers and not normalise them.
        var q = new SpringQuaternionHandler { Value = new Quaternion(0, 0, 0, 0), GoalValue = new Quaternion(0, 0, 0, 2f) };
        for (var i = 0; i < 600; i++)
        {
            v.Step(1f / 60f);
            q.Step(1f / 60f);
        }
        Assert.Equal(1f, v.Value.X, 3);
        Assert.Equal(-4f, v.Value.Y, 3);
        Assert.Equal(2f, q.Value.W, 3);
        Assert.Equal(0f, q.Value.X, 5);
    }

    [Fact]
    public void UnscaledHandlersKeepMovingWhileTimeIsStopped()
    {
        using var w = new World();
        w.Game.Time.TimeScale = 0f;
        var scaled = new SpringVector3Handler { GoalValue = Vector3.One };
        var unscaled = new SpringVector3HandlerUnscaled { GoalValue = Vector3.One };
        for (var i = 0; i < 30; i++)
        {
            // The world steps first, so both handlers read the time of the current frame.
            w.Step();
            scaled.Step(w.Game.Time);
            unscaled.Step(w.Game.Time);
        }
        // Exact equality is meant: with a time scale of 0 the scaled spring may not move at all.
        Assert.Equal(Vector3.Zero, scaled.Value);
        Assert.True(unscaled.Value.X > 0.9f);
    }
}
