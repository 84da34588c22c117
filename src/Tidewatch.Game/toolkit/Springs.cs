/*
 * Moves a value toward a goal as a damped spring, for floats, vectors and quaternions.
 * CalcMotionParams turns time step, frequency and damping into four coefficients, and each Calc
 * overload applies them to every component through Apply, updating position and velocity in place.
 * The handlers keep value, velocity and goal between frames: Step picks a frame time through
 * FrameTime and ends in the Calc for their type. The Unscaled handlers replace only that choice of
 * clock.
 */
using System.Numerics;
using Tidewatch.Platform;

namespace VelmorHelpers.Springs;

/// <summary>
/// The exact step of a damped harmonic oscillator over one time step, so a spring behaves the same at any
/// frame rate: n steps of t/n equal one step of t up to rounding.
/// </summary>
public static class Spring
{
    /// <summary>
    /// A 2x2 matrix: new offset = posPosCoef * offset + posVelCoef * velocity, new velocity =
    /// velPosCoef * offset + velVelCoef * velocity, where offset is position minus goal. A time
    /// step of 0 gives 1, 0, 0, 1, so nothing changes.
    /// </summary>
    public readonly record struct DampedSpringMotionParams(float posPosCoef, float posVelCoef, float velPosCoef, float velVelCoef);

    /// <summary>The step coefficients for time t, angular frequency (rad/s) and damping ratio.</summary>
    public static DampedSpringMotionParams CalcMotionParams(float deltaTime, float angularFrequency, float dampingRatio)
    {
        var omega = MathF.Max(angularFrequency, 0f);
        // With no spring force the step is the identity: position stays put even when velocity is
        // not zero, and velocity is kept. Negative frequencies, clamped to 0 above, end here too,
        // and omega is never 0 in the divisions below.
        if (omega < 0.0001f) return new DampedSpringMotionParams(1f, 0f, 0f, 1f);
        var zeta = MathF.Max(dampingRatio, 0f);
        var t = deltaTime;
        // zb here and alpha below shrink to 0 as zeta nears 1, and both are divisors. Ratios from
        // 0.9999 to 1.0001 therefore take the last block, which has no division.
        if (zeta > 1.0001f)
        {
            var zb = omega * MathF.Sqrt(zeta * zeta - 1f);
            // Overdamped: two decay rates and no oscillation. Frequency 10 with damping 1.25 gives
            // zb = 7.5, z1 = -20 and z2 = -5; z2 is the slower one and sets how long the tail
            // lasts.
            var z1 = -omega * zeta - zb;
            var z2 = -omega * zeta + zb;
            var e1 = MathF.Exp(z1 * t);
            var e2 = MathF.Exp(z2 * t);
            var i = 1f / (2f * zb);
            var a = e1 * i;
            var b = e2 * i;
            return new DampedSpringMotionParams(
                e2 + z2 * a - z2 * b,
                b - a,
                z2 * (e2 + z1 * a - z2 * b),
                z2 * b - z1 * a);
        }
        if (zeta < 0.9999f)
        {
            // Underdamped: swings at alpha rad/s while shrinking at omega * zeta per second.
            // Frequency 10 with damping 0.6 gives alpha 8 and decay 6. With damping 0, e stays 1
            // and the swing never dies out.
            var alpha = omega * MathF.Sqrt(1f - zeta * zeta);
            var e = MathF.Exp(-omega * zeta * t);
            var c = MathF.Cos(alpha * t);
            var s = MathF.Sin(alpha * t);
            var h = e * omega * zeta * s / alpha;
            return new DampedSpringMotionParams(
                e * c + h,
                e * s / alpha,
                -alpha * e * s - omega * zeta * h,
                e * c - h);
        }
        {
            // Critically damped. Frequency 10 and t = 0.1 give e = q = 0.368, so a resting offset
            // of 1 becomes about 0.736 with velocity -3.68.
            var e = MathF.Exp(-omega * t);
            var p = t * e;
            var q = omega * p;
            return new DampedSpringMotionParams(q + e, p, -omega * q, e - q);
        }
    }

    private static void Apply(ref float x, ref float v, float goal, in DampedSpringMotionParams m)
    {
        var d = x - goal;
        // The new position goes into nx before v is overwritten, because both rows need the old
        // velocity.
        var nx = m.posPosCoef * d + m.posVelCoef * v + goal;
        v = m.velPosCoef * d + m.velVelCoef * v;
        x = nx;
    }

    public static void Calc(ref float position, ref float velocity, float equilibriumPosition, float deltaTime, float angularFrequency, float dampingRatio)
    {
        var m = CalcMotionParams(deltaTime, angularFrequency, dampingRatio);
        Apply(ref position, ref velocity, equilibriumPosition, m);
    }

    public static void Calc(ref Vector2 position, ref Vector2 velocity, Vector2 equilibriumPosition, float deltaTime, float angularFrequency, float dampingRatio)
    {
        // One set of coefficients serves all components, so the exponentials and trigonometry run
        // once per call and each axis moves as its own spring.
        var m = CalcMotionParams(deltaTime, angularFrequency, dampingRatio);
        Apply(ref position.X, ref velocity.X, equilibriumPosition.X, m);
        Apply(ref position.Y, ref velocity.Y, equilibriumPosition.Y, m);
    }

    public static void Calc(ref Vector3 position, ref Vector3 velocity, Vector3 equilibriumPosition, float deltaTime, float angularFrequency, float dampingRatio)
    {
        var m = CalcMotionParams(deltaTime, angularFrequency, dampingRatio);
        Apply(ref position.X, ref velocity.X, equilibriumPosition.X, m);
        Apply(ref position.Y, ref velocity.Y, equilibriumPosition.Y, m);
        Apply(ref position.Z, ref velocity.Z, equilibriumPosition.Z, m);
    }

    public static void Calc(ref Vector4 position, ref Vector4 velocity, Vector4 equilibriumPosition, float deltaTime, float angularFrequency, float dampingRatio)
    {
        var m = CalcMotionParams(deltaTime, angularFrequency, dampingRatio);
        Apply(ref position.X, ref velocity.X, equilibriumPosition.X, m);
        Apply(ref position.Y, ref velocity.Y, equilibriumPosition.Y, m);
        Apply(ref position.Z, ref velocity.Z, equilibriumPosition.Z, m);
        Apply(ref position.W, ref velocity.W, equilibriumPosition.W, m);
    }

    /// <summary>The four numbers move independently; the result is not renormalised.</summary>
    public static void Calc(ref Quaternion position, ref Quaternion velocity, Quaternion equilibriumPosition, float deltaTime, float angularFrequency, float dampingRatio)
    {
        var m = CalcMotionParams(deltaTime, angularFrequency, dampingRatio);
        Apply(ref position.X, ref velocity.X, equilibriumPosition.X, m);
        Apply(ref position.Y, ref velocity.Y, equilibriumPosition.Y, m);
        Apply(ref position.Z, ref velocity.Z, equilibriumPosition.Z, m);
        Apply(ref position.W, ref velocity.W, equilibriumPosition.W, m);
    }
}

/// <summary>A value, its velocity and the goal it is pulled toward; the owner steps it once per frame.</summary>
[Serializable]
public abstract class SpringBaseHandler<T> where T : struct
{
    /// <summary>
    /// These are fields because the handlers pass value and velocity by ref to Spring.Calc, which a
    /// property would not allow.
    /// </summary>
    protected T value;
    protected T velocity;
    protected T goalValue;

    /// <summary>
    /// The defaults are underdamped: released from rest, the value overshoots its goal by about 31%
    /// after roughly 0.22 seconds.
    /// </summary>
    public float Frequency { get; set; } = 15f;
    public float Damping { get; set; } = 0.35f;

    /// <summary>
    /// Setting the value leaves the velocity alone, so a jump to a new place at rest needs Velocity
    /// set as well.
    /// </summary>
    public T Value { get => value; set => this.value = value; }
    public T Velocity { get => velocity; set => velocity = value; }
    public T GoalValue { get => goalValue; set => goalValue = value; }

    /// <summary>Advances by one frame of the running game's clock.</summary>
    public void Step() => Step(Game.Current.Time);

    /// <summary>Advances by one frame of the handler's clock.</summary>
    public void Step(GameTime time) => Step(FrameTime(time));

    /// <summary>Advances by an explicit time step.</summary>
    public abstract void Step(float deltaTime);

    /// <summary>
    /// Consulted only by the Step overloads that take a clock; Step(float) uses its argument as
    /// given.
    /// </summary>
    protected virtual float FrameTime(GameTime time) => time.DeltaTime;
}

public class SpringFloatHandler : SpringBaseHandler<float>
{
    public override void Step(float deltaTime) => Spring.Calc(ref value, ref velocity, goalValue, deltaTime, Frequency, Damping);
}

public class SpringVector2Handler : SpringBaseHandler<Vector2>
{
    public override void Step(float deltaTime) => Spring.Calc(ref value, ref velocity, goalValue, deltaTime, Frequency, Damping);
}

public class SpringVector3Handler : SpringBaseHandler<Vector3>
{
    public override void Step(float deltaTime) => Spring.Calc(ref value, ref velocity, goalValue, deltaTime, Frequency, Damping);
}

public class SpringVector4Handler : SpringBaseHandler<Vector4>
{
    public override void Step(float deltaTime) => Spring.Calc(ref value, ref velocity, goalValue, deltaTime, Frequency, Damping);
}

public class SpringQuaternionHandler : SpringBaseHandler<Quaternion>
{
    public SpringQuaternionHandler()
    {
        // A default Quaternion is all zeros, which is no rotation, so value and goal start at
        // identity while velocity rightly starts at zero.
        value = Quaternion.Identity;
        goalValue = Quaternion.Identity;
    }

    public override void Step(float deltaTime) => Spring.Calc(ref value, ref velocity, goalValue, deltaTime, Frequency, Damping);
}

/// <summary>Steps on real time: keeps moving while the game's time scale is 0.</summary>
public sealed class SpringFloatHandlerUnscaled : SpringFloatHandler
{
    protected override float FrameTime(GameTime time) => time.UnscaledDeltaTime;
}

public sealed class SpringVector2HandlerUnscaled : SpringVector2Handler
{
    protected override float FrameTime(GameTime time) => time.UnscaledDeltaTime;
}

public sealed class SpringVector3HandlerUnscaled : SpringVector3Handler
{
    protected override float FrameTime(GameTime time) => time.UnscaledDeltaTime;
}

public sealed class SpringVector4HandlerUnscaled : SpringVector4Handler
{
    protected override float FrameTime(GameTime time) => time.UnscaledDeltaTime;
}

public sealed class SpringQuaternionHandlerUnscaled : SpringQuaternionHandler
{
    protected override float FrameTime(GameTime time) => time.UnscaledDeltaTime;
}
