/*
 * Pins the numbers behind easing functions, keyframe curves and Perlin noise, and the JSON forms
 * an ease can be read from. These are direct calls with no world or frames: a test evaluates at
 * chosen points and compares with values worked out by hand. End points are compared exactly,
 * inner points mostly within a tolerance. An EaseSpec ties the parts together, as it can hold
 * either a named ease with its parameters or a whole curve.
 */
using System.Text.Json;
using Tidewatch.Platform.Noise;
using Tidewatch.Platform.Tweening;

namespace Tidewatch.Platform.Tests.Motion;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease gets the end point test without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseIsExactAtBothEnds(Ease ease)
    {
        // No tolerance here: an ease that ended at 0.9999 would leave a tween short of its target.
        // Progress outside 0 to 1 is clamped, even for eases that overshoot in between.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The in-out rows sample one half of the curve, where a wrong split or mirror shows. InOutQuad
    /// gives 2 · 0.25² = 0.125 at 0.25 and 1 − 2 · 0.25² = 0.875 at 0.75. InBounce is the mirror of
    /// OutBounce: 1 − 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3)]
    [InlineData(Ease.InSine, 0.5f, 0.29289321881)]       // 1 − cos(π/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70710678118)]      // sin(π/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.14644660940)]   // (1 − cos(π/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875)]
    [InlineData(Ease.InCubic, 0.5f, 0.125)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125)]             // 2^(−5)
    [InlineData(Ease.OutExpo, 0.5f, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397459622)]       // 1 − √0.75
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540378)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06698729811)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975)]           // (s+1)/8 − s/4, s = 1.70158
    [InlineData(Ease.OutBack, 0.5f, 1.0876975)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025)]            // 7.5625 · 0.04
    [InlineData(Ease.OutElastic, 0.5f, 1.015625)]         // 2^(−5) · sin((0.5 − 0.075) · 2π / 0.3) + 1
    [InlineData(Ease.InElastic, 0.5f, -0.015625)]
    public void MidPointsMatchTheClosedFormulas(Ease ease, float p, double expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, p), 1e-5);

    [Fact]
    public void BackAndElasticOvershootAndTheirParametersShapeIt()
    {
        var max = 0f;
        // Only inner points are scanned, as the overshoot lies between the ends.
        for (var i = 1; i < 100; i++) max = MathF.Max(max, Eases.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(max, 1.09f, 1.11f); // about 10 % with the default overshoot
        // With overshoot 3 the value at 0.5 is 1 − 4/8 + 3/4 = 1.25, against about 1.088 with the
        // default.
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.5f, 3f) > Eases.Evaluate(Ease.OutBack, 0.5f));
        // With overshoot 0 the formula shrinks to p³, here 0.027, which cannot dip below the
        // start.
        Assert.True(new EaseSpec(Ease.InBack, 0f).Evaluate(0.3f) >= 0f); // no overshoot left
        var elasticMax = 0f;
        for (var i = 1; i < 100; i++) elasticMax = MathF.Max(elasticMax, Eases.Evaluate(Ease.OutElastic, i / 100f));
        Assert.True(elasticMax > 1.2f);
        Assert.NotEqual(Eases.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.3f), Eases.Evaluate(Ease.OutElastic, 0.3f, 1.5f, 0.6f), 3);
    }
}

public class CurveTests
{
    /// <summary>
    /// Tangents are slopes per unit of time, so they are scaled by the segment's length, 2 here.
    /// Without that factor the middle would come out as 0.125 · 2 + 0.5 = 0.75 instead of 1.
    /// </summary>
    [Fact]
    public void HermiteSegmentMatchesHandComputedValues()
    {
        // keys (0, 0, out 2) and (2, 1, in 0): s = 0.5 gives h00·0 + h10·2·2 + h01·1 + h11·2·0 = 0.125·4 + 0.5 = 1.0
        var curve = new Curve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));
        Assert.Equal(1.0f, curve.Evaluate(1f), 5);
        // s = 0.25: h10 = 0.140625, h01 = 0.15625 → 0.140625·4 + 0.15625 = 0.71875
        Assert.Equal(0.71875f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void ClampsBeforeTheFirstAndAfterTheLastKey()
    {
        // The steep outer tangents are there to expose extrapolation: following the slope of 5
        // back to −10 would give 3 − 55 = −52 instead of the first key's 3.
        var curve = new Curve(new Keyframe(1f, 3f, 5f, 5f), new Keyframe(2f, -1f, 5f, 5f));
        Assert.Equal(3f, curve.Evaluate(-10f));
        Assert.Equal(3f, curve.Evaluate(1f));
        Assert.Equal(-1f, curve.Evaluate(2f));
        Assert.Equal(-1f, curve.Evaluate(99f));
    }

    [Fact]
    public void PresetsAndStepKeys()
    {
        Assert.Equal(0.3f, Curve.Linear(0, 0, 1, 1).Evaluate(0.3f), 5);
        Assert.Equal(0.5f, Curve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 5);
        Assert.Equal(3 * 0.04f - 2 * 0.008f, Curve.EaseInOut(0, 0, 1, 1).Evaluate(0.2f), 5); // smoothstep
        Assert.Equal(7f, Curve.Constant(0, 1, 7f).Evaluate(0.5f));
        // An infinite out tangent marks a step: the value holds until the next key, where
        // interpolation would already be close to 1.
        var step = new Curve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0f, step.Evaluate(0.99f));
    }

    [Fact]
    public void WeightsOfOneThirdDrawTheSameCurveAsHermite()
    {
        var plain = new Curve(new Keyframe(0, 0, 0, 3f), new Keyframe(1, 1, -1f, 0));
        // Only the weight flags are set, so the weights are the defaults. With handles at a third
        // of the segment, a Bezier curve's time runs evenly and it becomes the Hermite curve;
        // other defaults would break this equality.
        var weighted = new Curve(new Keyframe(0, 0, 0, 3f, Weights: KeyWeights.Out), new Keyframe(1, 1, -1f, 0, Weights: KeyWeights.In));
        for (var t = 0.05f; t < 1f; t += 0.1f) Assert.Equal(plain.Evaluate(t), weighted.Evaluate(t), 4);
        var heavy = new Curve(new Keyframe(0, 0, 0, 3f, OutWeight: 0.9f, Weights: KeyWeights.Out), new Keyframe(1, 1));
        Assert.NotEqual(plain.Evaluate(0.3f), heavy.Evaluate(0.3f), 2);
    }

    [Fact]
    public void EaseParametersReadNamesObjectsAndCurvesFromJson()
    {
        Assert.Equal(Ease.OutBack, JsonSerializer.Deserialize<EaseSpec>("\"OutBack\"").Ease);
        var tuned = JsonSerializer.Deserialize<EaseSpec>("{\"ease\":\"OutElastic\",\"amplitude\":1.5,\"period\":0.4}");
        // One field serves both families: overshoot for the back eases, amplitude for the elastic
        // ones.
        Assert.Equal(1.5f, tuned.OvershootOrAmplitude);
        Assert.Equal(0.4f, tuned.Period);
        var curve = JsonSerializer.Deserialize<EaseSpec>("{\"keys\":[{\"time\":0,\"value\":0},{\"time\":0.5,\"value\":1},{\"time\":1,\"value\":0}]}");
        Assert.True(curve.IsCurve);
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        // A curve is not forced to end at 1 as the named eases are; it returns its last key's
        // value.
        Assert.Equal(0f, curve.Evaluate(1f)); // a flash curve that falls back
        Assert.True(JsonSerializer.Deserialize<EaseSpec>("{\"preset\":\"easeInOut\"}").IsCurve);
        var roundTrip = JsonSerializer.Deserialize<EaseSpec>(JsonSerializer.Serialize(curve));
        // Compared without tolerance, so writing and reading back must not lose any precision in
        // the keys.
        Assert.Equal(curve.Evaluate(0.3f), roundTrip.Evaluate(0.3f));
    }

    /// <summary>
    /// The "5" row matters because .NET enum parsing accepts numeric strings, so a plain parse
    /// would let it through as a value. Faults surface as JsonException, the type a caller of the
    /// serializer already handles.
    /// </summary>
    [Theory]
    [InlineData("\"Bouncy\"", "not an ease name")]
    [InlineData("\"5\"", "not an ease name")]
    [InlineData("12", "must be a name")]
    [InlineData("{\"keys\":[]}", "at least one key")]
    [InlineData("{\"keys\":[{\"time\":1,\"value\":0},{\"time\":0,\"value\":1}]}", "must not decrease")]
    [InlineData("{\"keys\":[{\"time\":0}]}", "needs \"time\" and \"value\"")]
    [InlineData("{\"ease\":\"OutBack\",\"wobble\":1}", "unknown ease field")]
    public void BadEasesAreRejectedWithWhatIsWrong(string json, string message)
    {
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<EaseSpec>(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

public class NoiseTests
{
    [Fact]
    public void PerlinNoiseIsDeterministicSmoothAndInRange()
    {
        // Started at the opposite ends of the range, so the first sample replaces both.
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var x = i * 0.137f;
            var y = i * 0.071f;
            var v = PerlinNoise.Sample(x, y);
            Assert.Equal(v, PerlinNoise.Sample(x, y));
            Assert.InRange(v, 0f, 1f);
            // A step of 0.001 may change the value by less than 0.01, which rules out jumps at
            // cell borders.
            Assert.True(MathF.Abs(PerlinNoise.Sample(x + 0.001f, y) - v) < 0.01f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(max - min > 0.4f, "the noise should vary");
        // At whole coordinates the gradient terms of Perlin noise vanish, which leaves the middle
        // of the 0 to 1 range.
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, 7f));
        // Two separate instances, so equal results cannot come from state kept in one of them.
        Assert.Equal(new PerlinNoise(5).Evaluate(1.3f, 2.7f), new PerlinNoise(5).Evaluate(1.3f, 2.7f));
    }
}
