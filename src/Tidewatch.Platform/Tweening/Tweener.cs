/*
 * Turns a tween's loop number and progress into a value and writes it to a transform, an interface
 * target or a setter. TweenEngine takes an instance from its pool and sets kind, target and
 * duration; the raw inputs are filled in before the tween starts. Startup then reads the target's
 * current value and fixes the two ends, and Apply works from those ends, so Startup has to come
 * first. Rotation kinds keep their ends in quaternions, punches and shakes add an offset to the
 * value they began at, and the other kinds interpolate vectors. Clear wipes the state when the
 * tween goes back to the pool.
 */
using System.Numerics;

namespace Tidewatch.Platform.Tweening;

/// <summary>
/// The order matters: IsOffsetKind and the segment count in Startup test ranges, PunchPosition to
/// ShakeScale and ShakePosition to ShakeScale. A kind placed inside those ranges is treated as a
/// punch or shake.
/// </summary>
internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    Jump,
    LocalJump,
    Rotation,
    LocalRotation,
    EulerRotation,
    LocalEulerRotation,
    LocalScale,
    PunchPosition,
    PunchRotation,
    PunchScale,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
    Color,
    ColorAlpha,
    Alpha,
    Fill,
    FloatValue,
    IntValue,
    Vector2Value,
    Vector3Value,
    ColorValue,
    FloatFromTo,
}

/// <summary>
/// One tween of one value: what it animates is a <see cref="TweenKind"/> and a target, the values live in
/// four-component vectors (a float uses x; a colour is r, g, b, a), so one pooled class serves every kind.
/// </summary>
internal sealed class Tweener : Tween
{
    internal TweenKind kind;
    /// <summary>
    /// −1 moves all components; 0 is x, 1 is y and anything else is treated as z.
    /// </summary>
    internal int axis = -1;
    /// <summary>
    /// The value as the caller gave it, before Startup applies relative and from. Punches and
    /// shakes use it as their strength per component.
    /// </summary>
    internal Vector4 input;
    internal Vector4 start;
    internal Vector4 end;
    internal Vector4 change;
    /// <summary>
    /// The rotation at e = 0; punch and shake rotations keep their resting rotation here too.
    /// </summary>
    internal Quaternion qStart = Quaternion.Identity;
    internal Quaternion qEnd = Quaternion.Identity;
    internal bool inputIsQuaternion;
    internal Quaternion qInput = Quaternion.Identity;
    internal RotateMode rotateMode;
    internal bool speedBased;
    internal bool relative;
    internal bool from;
    /// <summary>
    /// The first value of a FloatFromTo tween, or the value passed to From; hasFromValue marks the
    /// second case.
    /// </summary>
    internal Vector4 fromValue;
    internal bool hasFromValue;
    internal float power;
    /// <summary>
    /// Arcs for a jump, half waves for a punch, and points per second for a shake.
    /// </summary>
    internal int count;
    internal float elasticity;
    internal float randomness;
    internal int seed;
    internal bool fadeOut;
    internal int segments;
    /// <summary>
    /// The delegate type of getter and setter has to match kind, because Read and Apply cast
    /// without checking.
    /// </summary>
    internal object? getter;
    internal object? setter;

    internal override bool TargetsAlive() => LinkAlive() && Alive(target);

    /// <summary>
    /// Runs once per use: a speed-based tween has its speed overwritten by the real duration here,
    /// so a second run would take that duration for a speed. Changes to input, relative or from
    /// after this have no effect.
    /// </summary>
    internal override void Startup()
    {
        // Fixed at start, so a later change of the engine's DefaultEase does not alter a tween
        // that is already moving.
        if (ease.IsDefault) ease = engine.DefaultEase;
        var current = Read();
        var isRotation = kind is TweenKind.Rotation or TweenKind.LocalRotation;
        if (isRotation)
        {
            var q = ReadRotation();
            var goal = inputIsQuaternion ? qInput : MathUtil.Euler(V3(input));
            // The goal is multiplied on the right, so a relative turn is about the target's own
            // axes.
            if (relative) goal = q * goal;
            if (from && hasFromValue)
            {
                qStart = relative ? q * MathUtil.Euler(V3(fromValue)) : MathUtil.Euler(V3(fromValue));
                qEnd = goal;
            }
            else if (from)
            {
                qStart = goal;
                qEnd = q;
            }
            else
            {
                qStart = q;
                qEnd = goal;
            }
            if (speedBased) duration = Speed(MathUtil.Angle(qStart, qEnd));
            return;
        }
        if (kind is TweenKind.PunchRotation or TweenKind.ShakeRotation) qStart = ReadRotation();
        // These kinds return before from, relative and speedBased are looked at, so those settings
        // do not affect them.
        if (IsOffsetKind)
        {
            start = current;
            end = current;
            change = Vector4.Zero;
            // For example, count 10 over 0.5 s gives 5 segments. At least 2 are needed to have one
            // point away from rest.
            if (kind >= TweenKind.ShakePosition && kind <= TweenKind.ShakeScale)
                segments = Math.Max(2, (int)MathF.Round(Math.Max(1, count) * Math.Max(duration, 0.01f)));
            return;
        }
        // With a current value of 4 and a relative input of 3 the goal is 7. From() then runs 7 to
        // 4, and From(1) runs 5 to 7, since its value is an offset as well.
        var goalValue = relative ? current + input : input;
        if (from && hasFromValue)
        {
            start = relative ? current + fromValue : fromValue;
            end = goalValue;
        }
        else if (from)
        {
            start = goalValue;
            end = current;
        }
        else
        {
            start = current;
            end = goalValue;
        }
        if (axis >= 0)
        {
            // A single-axis tween only moves that component; the others are read again every frame.
            start = Only(start, axis);
            end = Only(end, axis);
        }
        change = end - start;
        // Has to follow the line that sets change, which Distance measures.
        if (speedBased) duration = Speed(Distance());
    }

    /// <summary>
    /// Until this call the duration field holds the speed: 10 units at 4 per second become 2.5 s. A
    /// speed of 0 gives a duration of 0 rather than a division by zero.
    /// </summary>
    private float Speed(float distance)
    {
        var speed = duration;
        return speed > 0f ? distance / speed : 0f;
    }

    /// <summary>
    /// A single-axis tween is timed by that component alone; colours count all four components,
    /// alpha included.
    /// </summary>
    private float Distance() => kind switch
    {
        TweenKind.Color or TweenKind.ColorValue => change.Length(),
        _ => axis >= 0 ? MathF.Abs(Component(change, axis)) : change.Length(),
    };

    private bool IsOffsetKind => kind is >= TweenKind.PunchPosition and <= TweenKind.ShakeScale;

    /// <summary>
    /// Puts the start value back and clears the callback bookkeeping. The target is left alone if
    /// the tween has not started, because its start value has not been read yet.
    /// </summary>
    internal override void Rewind()
    {
        if (started) Apply(0, 0);
        stepsFired = 0;
        completeFired = false;
        lastTime = -1;
    }

    /// <summary>
    /// Computes the value afresh from the fixed ends instead of adding to the last frame's, so
    /// skipped frames leave no error behind.
    /// </summary>
    internal override void Apply(int loop, double progress)
    {
        var p = (float)progress;
        // Odd loops run backwards: progress 0.25 becomes 0.75. Mirroring before the ease makes the
        // way back retrace the same curve.
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        var e = ease.Evaluate(p);
        var inc = loopType == LoopType.Incremental ? loop : 0;
        switch (kind)
        {
            case TweenKind.Position:
            {
                // A tween of all three axes never reads the current position (that would rebuild the world matrix).
                var t = (Transform)target!;
                t.Position = axis < 0 ? V3(Value(e, inc)) : V3(Merge(t.Position, Value(e, inc)));
                break;
            }
            case TweenKind.LocalPosition:
            {
                var t = (Transform)target!;
                t.LocalPosition = axis < 0 ? V3(Value(e, inc)) : V3(Merge(t.LocalPosition, Value(e, inc)));
                break;
            }
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var t = (Transform)target!;
                var v = V3(Value(e, inc));
                // The eased progress is cut into count arcs, and 4f(1 − f) peaks at 1 in the
                // middle of each, so power is the height. With count 2, e = 0.25 is the top of the
                // first arc and e = 0.5 is the landing between them.
                var u = e * Math.Max(1, count);
                var f = u - MathF.Floor(u);
                // An ease that overshoots would otherwise begin another arc outside 0 to 1.
                if (e >= 1f || e <= 0f) f = 0f;
                v.Y += power * 4f * f * (1f - f);
                if (kind == TweenKind.Jump) t.Position = v;
                else t.LocalPosition = v;
                break;
            }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                var t = (Transform)target!;
                Quaternion q;
                // The exact ends are written without Slerp, so no rounding is left when the tween
                // rests.
                if (e == 1f) q = qEnd;
                else if (e == 0f) q = qStart;
                else q = Quaternion.Normalize(Quaternion.Slerp(qStart, qEnd, e));
                // Turns(1) carries qStart onto qEnd, so each incremental loop begins where the
                // last one ended.
                if (inc > 0) q = Quaternion.Normalize(Turns(inc) * q);
                if (kind == TweenKind.Rotation) t.Rotation = q;
                else t.LocalRotation = q;
                break;
            }
            // Interpolates the angles themselves, so going from 0 to 360 degrees makes a full
            // turn, which Slerp between two equal orientations could not.
            case TweenKind.EulerRotation:
            {
                var t = (Transform)target!;
                t.Rotation = MathUtil.Euler(V3(Value(e, inc)));
                break;
            }
            case TweenKind.LocalEulerRotation:
            {
                var t = (Transform)target!;
                t.LocalRotation = MathUtil.Euler(V3(Value(e, inc)));
                break;
            }
            case TweenKind.LocalScale:
            {
                var t = (Transform)target!;
                t.LocalScale = V3(Merge(t.LocalScale, Value(e, inc)));
                break;
            }
            // The offset is added to the stored start, not to the current position, so it cannot
            // build up over frames.
            case TweenKind.PunchPosition:
                ((Transform)target!).LocalPosition = V3(start) + V3(input) * Punch(e);
                break;
            case TweenKind.PunchScale:
                ((Transform)target!).LocalScale = V3(start) + V3(input) * Punch(e);
                break;
            case TweenKind.PunchRotation:
                ((Transform)target!).LocalRotation = e >= 1f ? qStart : qStart * MathUtil.Euler(V3(input) * Punch(e));
                break;
            case TweenKind.ShakePosition:
                ((Transform)target!).LocalPosition = V3(start) + Shake(e);
                break;
            case TweenKind.ShakeScale:
                ((Transform)target!).LocalScale = V3(start) + Shake(e);
                break;
            case TweenKind.ShakeRotation:
                ((Transform)target!).LocalRotation = e >= 1f ? qStart : qStart * MathUtil.Euler(Shake(e));
                break;
            case TweenKind.Color:
            {
                var v = Value(e, inc);
                ((IHasColor)target!).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            }
            // The colour is read again on each call so that changes made elsewhere to r, g and b
            // survive. Alpha travels in x here, as Read put it.
            case TweenKind.ColorAlpha:
            {
                var c = (IHasColor)target!;
                c.Color = c.Color with { A = Value(e, inc).X };
                break;
            }
            case TweenKind.Alpha:
                ((IHasAlpha)target!).Alpha = Value(e, inc).X;
                break;
            case TweenKind.Fill:
                ((IHasFillAmount)target!).FillAmount = Value(e, inc).X;
                break;
            case TweenKind.FloatValue:
            case TweenKind.FloatFromTo:
                ((Action<float>)setter!)(Value(e, inc).X);
                break;
            // MathF.Round takes halves to the even number: 2.5 gives 2 and 3.5 gives 4.
            case TweenKind.IntValue:
                ((Action<int>)setter!)((int)MathF.Round(Value(e, inc).X));
                break;
            case TweenKind.Vector2Value:
            {
                var v = Value(e, inc);
                ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y));
                break;
            }
            case TweenKind.Vector3Value:
                ((Action<Vector3>)setter!)(V3(Value(e, inc)));
                break;
            case TweenKind.ColorValue:
            {
                var v = Value(e, inc);
                ((Action<Color>)setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
            }
        }
    }

    /// <summary>start + change × (loop + e), exactly the end value at e = 1 and the start value at e = 0.</summary>
    private Vector4 Value(float e, int inc)
    {
        if (inc == 0)
        {
            // Returned as stored, because start + change can miss end by a rounding error.
            if (e == 1f) return end;
            if (e == 0f) return start;
            return start + change * e;
        }
        // With start 2, end 5 and inc 2, the loop runs from 8 to 11, and 11 is where inc 3 begins.
        var baseValue = start + change * inc;
        return e == 0f ? baseValue : e == 1f ? end + change * inc : baseValue + change * e;
    }

    private Quaternion Turns(int loops)
    {
        // The rotation of one loop, applied `loops` times (by angle, so any count costs the same).
        var delta = Quaternion.Normalize(qEnd * Quaternion.Inverse(qStart));
        // A quaternion and its negative are the same rotation; a W of at least 0 picks the turn of
        // half a circle or less.
        if (delta.W < 0f) delta = -delta;
        // Rounding can push W slightly past 1, for which Acos would return NaN.
        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        // With almost no turn between the ends there is no axis to divide out.
        if (s < 1e-6f) return Quaternion.Identity;
        var axisVector = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.CreateFromAxisAngle(axisVector, angle * loops);
    }

    /// <summary>
    /// A punch: swings towards the punch and back <c>count</c> times (vibrato), shrinking linearly to rest at the
    /// end; elasticity 0 never swings past the start, 1 swings as far back as forward.
    /// </summary>
    private float Punch(float e)
    {
        if (e <= 0f || e >= 1f) return 0f;
        var swings = Math.Max(1, count);
        // Each swing is half a sine wave, so count 2 is one forward and one back. With count 2,
        // elasticity 0.5 and e = 0.75, the sine is −1, elasticity makes it −0.5 and the fade by 1
        // − e leaves −0.125.
        var s = MathF.Sin(MathF.PI * swings * e);
        if (s < 0f) s *= Math.Clamp(elasticity, 0f, 1f);
        return s * (1f - e);
    }

    /// <summary>
    /// A shake: straight moves through <see cref="segments"/> − 1 points around the start (and back to it at the end);
    /// each point turns about half a turn from the last, plus up to <see cref="randomness"/> degrees drawn from the seed.
    /// </summary>
    private Vector3 Shake(float e)
    {
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        // With 4 segments, e = 0.375 gives u = 1.5, which is halfway between points 1 and 2.
        var u = e * segments;
        var i = (int)MathF.Floor(u);
        var f = u - i;
        return Vector3.Lerp(ShakePoint(i), ShakePoint(i + 1), f);
    }

    private Vector3 ShakePoint(int i)
    {
        // Resting points at both ends let the shake leave from the start and return to it without
        // a jump.
        if (i <= 0 || i >= segments) return Vector3.Zero;
        var r = Math.Clamp(randomness, 0f, 180f) * MathUtil.Deg2Rad;
        // Draw 0 sets a direction shared by all points, and i × π flips to the other side each
        // time. Odd draws vary this angle and even ones the tilt below, so the two stay
        // independent. With randomness 0 the points alternate along one line in the xy plane.
        var theta = Hash(seed, 0) * MathF.PI * 2f + i * MathF.PI + (Hash(seed, i * 2 + 1) * 2f - 1f) * r;
        var phi = (Hash(seed, i * 2 + 2) * 2f - 1f) * MathF.Min(r, MathF.PI / 2f);
        var dir = new Vector3(MathF.Cos(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(phi));
        // With 4 segments the points have strengths 0.75, 0.5 and 0.25.
        var fade = fadeOut ? 1f - (float)i / segments : 1f;
        return dir * V3(input) * fade;
    }

    /// <summary>
    /// Gives the same number for the same seed and index. Shake asks for its points again on each
    /// call, so a fresh random draw would make the path jump between frames.
    /// </summary>
    private static float Hash(int seed, int i)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>
    /// Packs the current value in the layout that Apply unpacks, so a new kind needs a matching
    /// case in both.
    /// </summary>
    private Vector4 Read()
    {
        switch (kind)
        {
            case TweenKind.Position:
            case TweenKind.Jump:
                return V4(((Transform)target!).Position);
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                return V4(((Transform)target!).LocalPosition);
            case TweenKind.EulerRotation:
                return V4(((Transform)target!).EulerAngles);
            case TweenKind.LocalEulerRotation:
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                return V4(((Transform)target!).LocalEulerAngles);
            case TweenKind.LocalScale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                return V4(((Transform)target!).LocalScale);
            case TweenKind.Color:
                return ((IHasColor)target!).Color.ToVector4();
            case TweenKind.ColorAlpha:
                return new Vector4(((IHasColor)target!).Color.A, 0, 0, 0);
            case TweenKind.Alpha:
                return new Vector4(((IHasAlpha)target!).Alpha, 0, 0, 0);
            case TweenKind.Fill:
                return new Vector4(((IHasFillAmount)target!).FillAmount, 0, 0, 0);
            case TweenKind.FloatValue:
                return new Vector4(((Func<float>)getter!)(), 0, 0, 0);
            case TweenKind.IntValue:
                return new Vector4(((Func<int>)getter!)(), 0, 0, 0);
            case TweenKind.Vector2Value:
            {
                var v = ((Func<Vector2>)getter!)();
                return new Vector4(v.X, v.Y, 0, 0);
            }
            case TweenKind.Vector3Value:
                return V4(((Func<Vector3>)getter!)());
            case TweenKind.ColorValue:
                return ((Func<Color>)getter!)().ToVector4();
            // There is no getter for this kind; its given first value stands as the current one.
            case TweenKind.FloatFromTo:
                return fromValue;
            // Rotation and LocalRotation end up here, as Startup gets theirs from ReadRotation.
            default:
                return Vector4.Zero;
        }
    }

    private Quaternion ReadRotation()
    {
        var t = (Transform)target!;
        // Punch and shake rotations take the local branch, matching the LocalRotation that Apply
        // writes.
        return kind == TweenKind.Rotation ? t.Rotation : t.LocalRotation;
    }

    /// <summary>
    /// Keeps the other two components as they are now, so separate x and y tweens can run on one
    /// transform.
    /// </summary>
    private Vector4 Merge(Vector3 current, Vector4 value)
    {
        if (axis < 0) return value;
        var c = V4(current);
        return axis switch
        {
            0 => c with { X = value.X },
            1 => c with { Y = value.Y },
            _ => c with { Z = value.Z },
        };
    }

    private static Vector4 Only(Vector4 v, int axis) => axis switch
    {
        0 => new Vector4(v.X, 0, 0, 0),
        1 => new Vector4(0, v.Y, 0, 0),
        _ => new Vector4(0, 0, v.Z, 0),
    };

    private static float Component(Vector4 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>
    /// The zero w keeps the fourth component out of the length that Distance takes.
    /// </summary>
    internal static Vector4 V4(Vector3 v) => new(v, 0f);
    internal static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Called by TweenEngine when it recycles the tween. A new field has to be reset here, or the
    /// next user of the pooled object inherits it; kind is left because NewTweener sets it each
    /// time.
    /// </summary>
    internal override void Clear()
    {
        base.Clear();
        axis = -1;
        input = start = end = change = fromValue = Vector4.Zero;
        qStart = qEnd = qInput = Quaternion.Identity;
        inputIsQuaternion = false;
        rotateMode = RotateMode.Shortest;
        speedBased = relative = from = hasFromValue = fadeOut = false;
        power = elasticity = randomness = 0f;
        count = seed = segments = 0;
        // Drops the delegates so that the pool does not keep what they captured alive.
        getter = setter = null;
    }
}
