/*
 * Turns progress into eased progress by formula, one switch case for each named ease. Nothing is
 * stored between calls, so a result depends on the arguments alone. Evaluate settles both ends
 * first and then picks the formula; the Elastic and Bounce groups each derive from a single
 * helper, InElastic or OutBounce, by mirroring and halving. NaN for a parameter means "not given"
 * and is replaced by the default of that ease, which is how EaseSpec passes on parameters it does
 * not hold.
 */
namespace Tidewatch.Platform.Tweening;

/// <summary>The named eases. <see cref="Default"/> stands for the engine's default ease (<see cref="TweenEngine.DefaultEase"/>).</summary>
public enum Ease
{
    /// <summary>
    /// Must stay 0: a zeroed EaseSpec then holds this member and counts as the empty value. Member
    /// names also serve as the names in JSON, so renaming one changes which content can be read.
    /// </summary>
    Default = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// The closed formulas of the named eases: pure functions of the progress p in 0..1, exactly 0 at p = 0 and exactly
/// 1 at p = 1 (progress outside 0..1 is clamped). Back overshoots by <c>overshoot</c> (1.70158 gives about 10 %);
/// Elastic swings with an amplitude (at least 1) and a period in units of the whole progress.
/// </summary>
public static class Eases
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultAmplitude = 1f;
    public const float DefaultPeriod = 0.3f;
    /// <summary>
    /// Replaces DefaultPeriod for InOutElastic alone, when its period is NaN.
    /// </summary>
    public const float DefaultInOutPeriod = 0.45f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The eased value of progress p; for <see cref="Ease.Default"/> that of <see cref="Ease.OutQuad"/>.</summary>
    public static float Evaluate(Ease ease, float p, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        if (!(p > 0f)) return 0f; // also NaN
        // From here on p lies strictly between 0 and 1. InExpo relies on this for its start: its
        // formula would give 2^-10, about 0.001, at p = 0.
        if (p >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return p;
            case Ease.InSine: return 1f - MathF.Cos(p * HalfPi);
            case Ease.OutSine: return MathF.Sin(p * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * p) - 1f) / 2f;
            case Ease.InQuad: return p * p;
            case Ease.Default:
            case Ease.OutQuad: return 1f - (1f - p) * (1f - p);
            // The InOut eases run the In shape in the first half at half height and its mirror
            // image in the second. Here p = 0.25 gives 0.125 and p = 0.75 gives 1 - 0.5² / 2 =
            // 0.875.
            case Ease.InOutQuad: return p < 0.5f ? 2f * p * p : 1f - Pow(-2f * p + 2f, 2) / 2f;
            case Ease.InCubic: return p * p * p;
            case Ease.OutCubic: return 1f - Pow(1f - p, 3);
            case Ease.InOutCubic: return p < 0.5f ? 4f * p * p * p : 1f - Pow(-2f * p + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(p, 4);
            case Ease.OutQuart: return 1f - Pow(1f - p, 4);
            case Ease.InOutQuart: return p < 0.5f ? 8f * Pow(p, 4) : 1f - Pow(-2f * p + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(p, 5);
            case Ease.OutQuint: return 1f - Pow(1f - p, 5);
            case Ease.InOutQuint: return p < 0.5f ? 16f * Pow(p, 5) : 1f - Pow(-2f * p + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * p - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * p);
            // The halves meet at p = 0.5, where both exponents are 0 and both expressions give
            // 0.5.
            case Ease.InOutExpo:
                return p < 0.5f ? MathF.Pow(2f, 20f * p - 10f) / 2f : (2f - MathF.Pow(2f, -20f * p + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - p * p);
            case Ease.OutCirc: return MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            case Ease.InOutCirc:
                return p < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * p * p)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * p + 2f, 2)) + 1f) / 2f;
            // The subtracted square outweighs the cube early on, so the value dips below 0: about
            // -0.088 at p = 0.5 with the default overshoot.
            case Ease.InBack:
            {
                var s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                return (s + 1f) * p * p * p - s * p * p;
            }
            case Ease.OutBack:
            {
                var s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                var q = p - 1f;
                return 1f + (s + 1f) * q * q * q + s * q * q;
            }
            case Ease.InOutBack:
            {
                // The factor applies to a given overshoot as well as to the default, which becomes
                // about 2.595. At p = 0.5 both halves give 0.5 whatever s is.
                var s = (float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude) * 1.525f;
                return p < 0.5f
                    ? 4f * p * p * ((s + 1f) * 2f * p - s) / 2f
                    : (Pow(2f * p - 2f, 2) * ((s + 1f) * (2f * p - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic: return InElastic(p, overshootOrAmplitude, float.IsNaN(period) ? DefaultPeriod : period);
            // Mirrored through the centre: the start of Out is the end of In, upside down.
            case Ease.OutElastic: return 1f - InElastic(1f - p, overshootOrAmplitude, float.IsNaN(period) ? DefaultPeriod : period);
            case Ease.InOutElastic:
            {
                var per = float.IsNaN(period) ? DefaultInOutPeriod : period;
                return p < 0.5f
                    ? InElastic(2f * p, overshootOrAmplitude, per) / 2f
                    : 1f - InElastic(2f - 2f * p, overshootOrAmplitude, per) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - p);
            case Ease.OutBounce: return OutBounce(p);
            // Each half squeezes a whole bounce into half the time and height. At p = 0.25,
            // OutBounce(0.5) is 0.765625, so the result is about 0.117.
            case Ease.InOutBounce: return p < 0.5f ? (1f - OutBounce(1f - 2f * p)) / 2f : (1f + OutBounce(2f * p - 1f)) / 2f;
            // A number cast to Ease that matches no member behaves as Linear.
            default: return p;
        }
    }

    /// <summary>Elastic in: -a·2^(10(p−1))·sin((p − 1 − s)·2π/period) with s chosen so that the curve starts at 0.</summary>
    private static float InElastic(float p, float amplitude, float period)
    {
        if (p <= 0f) return 0f;
        // Callers do reach this: InOutElastic at p = 0.5 passes exactly 1 and so gets exactly 0.5.
        if (p >= 1f) return 1f;
        // Zero, negative and NaN periods fall back to DefaultPeriod, which keeps the division
        // below valid.
        if (!(period > 0f)) period = DefaultPeriod;
        var a = float.IsNaN(amplitude) ? DefaultAmplitude : amplitude;
        float s;
        // Asin(1 / a) has no real result for an amplitude between 0 and 1, so anything below 1 is
        // raised to 1; the shift is then period / 4, because Asin(1) is a quarter turn.
        if (a < 1f)
        {
            a = 1f;
            s = period / 4f;
        }
        else
        {
            // This shift makes the sine equal 1 / a at p = 1, so the formula arrives at 1. With a
            // = 2 and period 0.3, s is 0.025 and the end value is 2 · sin(π/6) = 1.
            s = period / TwoPi * MathF.Asin(1f / a);
        }
        var q = p - 1f;
        return -(a * MathF.Pow(2f, 10f * q) * MathF.Sin((q - s) * TwoPi / period));
    }

    private static float OutBounce(float p)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        // Four arcs of one parabola, each shifted to its own lowest point. They join at height 1
        // because n equals d²: at p = 2/d the second arc gives 0.5² + 0.75 = 1. Change n and d
        // only together.
        if (p < 1f / d) return n * p * p;
        if (p < 2f / d)
        {
            p -= 1.5f / d;
            return n * p * p + 0.75f;
        }
        if (p < 2.5f / d)
        {
            p -= 2.25f / d;
            return n * p * p + 0.9375f;
        }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }

    private static float Pow(float x, int n)
    {
        // Plain repeated multiplication for n of 1 or more; callers here use 2 to 5.
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }
}
