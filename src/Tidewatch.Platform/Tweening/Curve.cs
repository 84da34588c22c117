namespace Tidewatch.Platform.Tweening;

/// <summary>Which tangent weights of a key are used; an unweighted side behaves as weight 1/3.</summary>
[Flags]
public enum KeyWeights
{
    None = 0,
    In = 1,
    Out = 2,
    Both = In | Out,
}

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, the slopes arriving (in) and leaving (out), and optional
/// tangent weights (the share of the neighbouring segment's length that the tangent handle reaches).
/// An infinite out tangent holds the key's value until the next key (a step).
/// </summary>
public readonly record struct Keyframe(
    float Time,
    float Value,
    float InTangent = 0f,
    float OutTangent = 0f,
    float InWeight = Keyframe.DefaultWeight,
    float OutWeight = Keyframe.DefaultWeight,
    KeyWeights Weights = KeyWeights.None)
{
    public const float DefaultWeight = 1f / 3f;
}

/// <summary>
/// A designer's keyframed curve, evaluated as a curve editor draws it: cubic Hermite between neighbouring keys
/// (a cubic Bezier solved for time where a tangent is weighted), the first key's value before it and the last
/// key's value after it. Immutable once made; share it freely.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(CurveJsonConverter))]
public sealed class Curve
{
    private readonly Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, (a, b) => a.Time.CompareTo(b.Time));
        for (var i = 0; i < this.keys.Length; i++)
        {
            var k = this.keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException($"key {i} has a time or value that is not a finite number", nameof(keys));
            if (float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException($"key {i} has a tangent that is not a number", nameof(keys));
        }
    }

    public ReadOnlySpan<Keyframe> Keys => keys;
    public int Length => keys.Length;
    public float StartTime => keys[0].Time;
    public float EndTime => keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends (smoothstep 3s² − 2s³ between them).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>The curve's value at time t (clamped to the first and last keys).</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 1 || !(t > k[0].Time)) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // the last key with time <= t
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        return EvaluateSegment(k[lo], k[hi], t);
    }

    /// <summary>Evaluates with 0..1 stretched over the curve's own time range (how a curve serves as an ease).</summary>
    public float EvaluateNormalized(float progress)
    {
        var t0 = keys[0].Time;
        var t1 = keys[^1].Time;
        return Evaluate(t0 + (t1 - t0) * progress);
    }

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float t)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var weighted = (a.Weights & KeyWeights.Out) != 0 || (b.Weights & KeyWeights.In) != 0;
        if (!weighted)
        {
            var s = (t - a.Time) / dt;
            var s2 = s * s;
            var s3 = s2 * s;
            var h00 = 2f * s3 - 3f * s2 + 1f;
            var h10 = s3 - 2f * s2 + s;
            var h01 = -2f * s3 + 3f * s2;
            var h11 = s3 - s2;
            return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
        }

        // Weighted: a cubic Bezier whose handles reach wOut·dt right of a and wIn·dt left of b along the tangents.
        // With both weights 1/3 this is the same curve as the Hermite form above.
        var wOut = (a.Weights & KeyWeights.Out) != 0 ? Math.Clamp(a.OutWeight, 0f, 1f) : Keyframe.DefaultWeight;
        var wIn = (b.Weights & KeyWeights.In) != 0 ? Math.Clamp(b.InWeight, 0f, 1f) : Keyframe.DefaultWeight;
        var x1 = wOut;         // handle times as shares of dt
        var x2 = 1f - wIn;
        var y0 = a.Value;
        var y1 = a.Value + wOut * dt * a.OutTangent;
        var y2 = b.Value - wIn * dt * b.InTangent;
        var y3 = b.Value;
        var x = (t - a.Time) / dt;
        // x(u) is non-decreasing for handle times in [0, 1]: bisect for u.
        float lo = 0f, hi = 1f, u = x;
        for (var i = 0; i < 40; i++)
        {
            var bx = Bezier(0f, x1, x2, 1f, u);
            if (MathF.Abs(bx - x) < 1e-7f) break;
            if (bx < x) lo = u;
            else hi = u;
            u = (lo + hi) * 0.5f;
        }
        return Bezier(y0, y1, y2, y3, u);
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        var v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }
}
