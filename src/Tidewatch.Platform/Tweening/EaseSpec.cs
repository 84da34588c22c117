/*
 * Carries the choice of an ease as one small value and converts it to and from JSON. An EaseSpec
 * holds either a named ease with optional parameters or a Curve, and Evaluate passes progress to
 * Eases or to the curve accordingly. When reading, a string is matched to a name at once, while an
 * object is parsed whole and given to EaseSpecJsonConverter.FromElement, which hands anything with
 * "keys" or "preset" to CurveJsonConverter. That converter also serves curves that stand alone in
 * JSON. Content that breaks a rule is reported as a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewatch.Platform.Tweening;

/// <summary>
/// An ease parameter: a named ease (with optional overshoot, or amplitude and period) or a designer curve.
/// The empty value means the engine's default ease. Content writes it as a name, <c>"OutBack"</c>, as an object
/// with a name and parameters, <c>{ "ease": "OutElastic", "amplitude": 1.2, "period": 0.4 }</c>, or as a curve
/// (<c>{ "keys": [...] }</c> or <c>{ "preset": "easeInOut" }</c>, see <see cref="CurveJsonConverter"/>).
/// </summary>
[JsonConverter(typeof(EaseSpecJsonConverter))]
public readonly struct EaseSpec : IEquatable<EaseSpec>
{
    private readonly float param1;
    private readonly float param2;
    /// <summary>
    /// Needed because a zeroed struct has 0 in both parameters, not NaN. With the bits clear, the
    /// properties report NaN and Eases applies its defaults, instead of taking 0 as a chosen
    /// overshoot.
    /// </summary>
    private readonly byte hasParam; // bit 0: param1, bit 1: param2

    public EaseSpec(Ease ease)
    {
        Ease = ease;
    }

    /// <summary>A named ease with Back's overshoot or Elastic's amplitude and period (NaN keeps the default).</summary>
    public EaseSpec(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        Ease = ease;
        param1 = overshootOrAmplitude;
        param2 = period;
        // An amplitude alone gives 1, a period alone 2, both 3.
        hasParam = (byte)((float.IsNaN(overshootOrAmplitude) ? 0 : 1) | (float.IsNaN(period) ? 0 : 2));
    }

    public EaseSpec(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Curve = curve;
        // Evaluate ignores the name while a curve is set, but Equals and GetHashCode include it,
        // so curve specs all carry the same one.
        Ease = Ease.Linear;
    }

    public Ease Ease { get; }
    public Curve? Curve { get; }
    public bool IsCurve => Curve != null;

    /// <summary>True for the empty value, which stands for the engine's default ease.</summary>
    public bool IsDefault => Curve == null && Ease == Ease.Default;

    public float OvershootOrAmplitude => (hasParam & 1) != 0 ? param1 : float.NaN;
    public float Period => (hasParam & 2) != 0 ? param2 : float.NaN;

    public static implicit operator EaseSpec(Ease ease) => new(ease);
    /// <summary>
    /// A null curve throws here, through the constructor, rather than turning into the empty value.
    /// </summary>
    public static implicit operator EaseSpec(Curve curve) => new(curve);

    public static EaseSpec FromEase(Ease ease) => new(ease);
    public static EaseSpec FromCurve(Curve curve) => new(curve);

    /// <summary>The eased progress: the curve over its own time range, or the named formula.</summary>
    public float Evaluate(float progress) =>
        Curve != null ? Curve.EvaluateNormalized(progress) : Eases.Evaluate(Ease, progress, OvershootOrAmplitude, Period);

    /// <summary>A name of <see cref="Ease"/> (case ignored); numbers are not names.</summary>
    public static bool TryParseName(string? name, out Ease ease)
    {
        // Failure leaves Ease.Default in the out parameter, which is also a valid name, so callers
        // must test the returned bool.
        ease = Ease.Default;
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            // Enum.TryParse alone would also take "5", a comma-separated list or a name with
            // spaces around it; allowing only letters shuts these out.
            if (!char.IsAsciiLetter(c)) return false;
        }
        return Enum.TryParse(name, ignoreCase: true, out ease);
    }

    /// <summary>
    /// Curves compare by reference, so two curves with identical keys make unequal specs. The
    /// parameters use float.Equals because, unlike ==, it treats NaN as equal to NaN.
    /// </summary>
    public bool Equals(EaseSpec other) =>
        Ease == other.Ease && ReferenceEquals(Curve, other.Curve) && hasParam == other.hasParam &&
        param1.Equals(other.param1) && param2.Equals(other.param2);

    public override bool Equals(object? obj) => obj is EaseSpec e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(Ease, Curve, param1, param2, hasParam);
    public static bool operator ==(EaseSpec a, EaseSpec b) => a.Equals(b);
    public static bool operator !=(EaseSpec a, EaseSpec b) => !a.Equals(b);

    public override string ToString() => Curve != null ? $"curve of {Curve.Length} keys" : Ease.ToString();
}

/// <summary>Reads and writes <see cref="EaseSpec"/> in the forms its summary lists; a bad value names what is wrong.</summary>
public sealed class EaseSpecJsonConverter : JsonConverter<EaseSpec>
{
    public override EaseSpec Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                // JSON null becomes the empty value, just as if the engine's default ease had been
                // asked for.
                return default;
            case JsonTokenType.String:
            {
                var name = reader.GetString();
                if (!EaseSpec.TryParseName(name, out var ease))
                    throw new JsonException($"'{name}' is not an ease name (known: {string.Join(", ", Enum.GetNames<Ease>())})");
                return ease;
            }
            case JsonTokenType.StartObject:
            {
                // ParseValue moves the reader to the object's closing brace, where a converter has
                // to leave it. The document is disposed on return, which is fine because the
                // resulting EaseSpec keeps no JsonElement.
                using var doc = JsonDocument.ParseValue(ref reader);
                return FromElement(doc.RootElement);
            }
            default:
                throw new JsonException("an ease must be a name such as \"OutBack\", an object with \"ease\", or a curve object with \"keys\" or \"preset\"");
        }
    }

    /// <summary>An ease from an already parsed JSON value.</summary>
    public static EaseSpec FromElement(JsonElement e)
    {
        // Takes the same forms as Read except null, which is refused here.
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString();
            if (!EaseSpec.TryParseName(name, out var named)) throw new JsonException($"'{name}' is not an ease name");
            return named;
        }
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("an ease must be a name or an object");
        // Tested before "ease", so an object with "keys" or "preset" is a curve even if it also
        // has an "ease" field, which is then not read. The Curve converts implicitly to an
        // EaseSpec.
        if (e.TryGetProperty("keys", out _) || e.TryGetProperty("preset", out _)) return CurveJsonConverter.FromElement(e);
        if (!e.TryGetProperty("ease", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw new JsonException("an ease object needs \"ease\" (a name), or \"keys\" or \"preset\" for a curve");
        var text = nameElement.GetString();
        if (!EaseSpec.TryParseName(text, out var ease)) throw new JsonException($"'{text}' is not an ease name");
        // NaN marks a parameter as absent. ReadFloat lets only finite numbers through, so content
        // cannot produce this mark itself.
        var p1 = float.NaN;
        var p2 = float.NaN;
        foreach (var prop in e.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "ease": break;
                // Both names fill the same slot, and the last one in the object wins.
                case "overshoot":
                case "amplitude":
                    p1 = CurveJsonConverter.ReadFloat(prop.Value, prop.Name);
                    break;
                case "period":
                    p2 = CurveJsonConverter.ReadFloat(prop.Value, prop.Name);
                    // Only content is held to this rule; the constructor accepts any period, and
                    // Eases replaces one that is not above 0.
                    if (!(p2 > 0f)) throw new JsonException("\"period\" must be above 0");
                    break;
                // A misspelt field stops the read instead of silently leaving a default in place.
                default:
                    throw new JsonException($"unknown ease field \"{prop.Name}\" (known: ease, overshoot, amplitude, period)");
            }
        }
        // Without parameters the short form is returned, whose raw parameter fields are 0 rather
        // than NaN. Equals compares those raw fields, so this keeps { "ease": "OutBack" } equal to
        // "OutBack".
        return float.IsNaN(p1) && float.IsNaN(p2) ? ease : new EaseSpec(ease, p1, p2);
    }

    public override void Write(Utf8JsonWriter writer, EaseSpec value, JsonSerializerOptions options)
    {
        // The curve has to be tested first, since a curve spec also carries the name Linear and
        // would otherwise be written as that.
        if (value.Curve != null)
        {
            CurveJsonConverter.WriteCurve(writer, value.Curve);
            return;
        }
        // The empty value is written as "Default", which TryParseName reads back.
        if (float.IsNaN(value.OvershootOrAmplitude) && float.IsNaN(value.Period))
        {
            writer.WriteStringValue(value.Ease.ToString());
            return;
        }
        writer.WriteStartObject();
        writer.WriteString("ease", value.Ease.ToString());
        // The name depends on the ease only for the reader's benefit; FromElement accepts either
        // one.
        if (!float.IsNaN(value.OvershootOrAmplitude))
            writer.WriteNumber(value.Ease is Ease.InBack or Ease.OutBack or Ease.InOutBack ? "overshoot" : "amplitude", value.OvershootOrAmplitude);
        if (!float.IsNaN(value.Period)) writer.WriteNumber("period", value.Period);
        writer.WriteEndObject();
    }
}

/// <summary>
/// Reads and writes <see cref="Curve"/>:
/// <c>{ "keys": [ { "time": 0, "value": 0, "inTangent": 0, "outTangent": 0, "inWeight": 0.33, "outWeight": 0.33,
/// "weights": "none|in|out|both" }, … ] }</c> (only time and value are required), or a preset
/// <c>{ "preset": "linear|easeInOut|constant", "startTime": 0, "startValue": 0, "endTime": 1, "endValue": 1, "value": v }</c>.
/// </summary>
public sealed class CurveJsonConverter : JsonConverter<Curve>
{
    public override Curve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Only Read maps null to no curve; FromElement throws for it.
        if (reader.TokenType == JsonTokenType.Null) return null;
        using var doc = JsonDocument.ParseValue(ref reader);
        return FromElement(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options) => WriteCurve(writer, value);

    public static Curve FromElement(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("a curve must be an object with \"keys\" or \"preset\"");
        // A preset takes precedence: if "keys" is there too, it is not read.
        if (e.TryGetProperty("preset", out var preset))
        {
            // A preset that is not a string becomes null and ends in the unknown-preset error
            // below.
            var name = preset.ValueKind == JsonValueKind.String ? preset.GetString() : null;
            var t0 = OptionalFloat(e, "startTime", 0f);
            var v0 = OptionalFloat(e, "startValue", 0f);
            var t1 = OptionalFloat(e, "endTime", 1f);
            var v1 = OptionalFloat(e, "endValue", 1f);
            // Holds for every preset, "constant" included. All four numbers are read and checked
            // before the name is.
            if (!(t1 > t0)) throw new JsonException("\"endTime\" must be after \"startTime\"");
            // The name is lowered first, so the arms must be in lower case. "constant" uses
            // "value" and falls back to "startValue": with only "startValue": 2 the curve is 2
            // everywhere, and "endValue" plays no part.
            return name?.ToLowerInvariant() switch
            {
                "linear" => Curve.Linear(t0, v0, t1, v1),
                "easeinout" => Curve.EaseInOut(t0, v0, t1, v1),
                "constant" => Curve.Constant(t0, t1, OptionalFloat(e, "value", v0)),
                _ => throw new JsonException($"unknown curve preset '{name}' (known: linear, easeInOut, constant)"),
            };
        }
        if (!e.TryGetProperty("keys", out var keysElement) || keysElement.ValueKind != JsonValueKind.Array)
            throw new JsonException("a curve needs \"keys\", an array of keys, or a \"preset\"");
        var count = keysElement.GetArrayLength();
        if (count == 0) throw new JsonException("a curve needs at least one key");
        var keys = new Keyframe[count];
        var i = 0;
        foreach (var k in keysElement.EnumerateArray())
        {
            keys[i] = ReadKey(k, i);
            i++;
        }
        // Curve's constructor sorts its keys, so without this check a misplaced key would be
        // reordered unnoticed. Equal times pass: 0, 1, 1 is accepted, while 0, 2, 1 fails at
        // keys[2].
        for (var j = 1; j < keys.Length; j++)
        {
            if (keys[j].Time < keys[j - 1].Time) throw new JsonException($"keys[{j}]: key times must not decrease");
        }
        return new Curve(keys);
    }

    private static Keyframe ReadKey(JsonElement k, int index)
    {
        if (k.ValueKind != JsonValueKind.Object) throw new JsonException($"keys[{index}] must be an object with \"time\" and \"value\"");
        // Nullable, so that a missing field can be told from a written 0.
        float? time = null, value = null;
        float inT = 0, outT = 0, inW = Keyframe.DefaultWeight, outW = Keyframe.DefaultWeight;
        // Decides which weights count. An "inWeight" without "weights" is checked and stored, but
        // the curve still evaluates that side with 1/3.
        var weights = KeyWeights.None;
        foreach (var p in k.EnumerateObject())
        {
            // Gives errors a path to the bad field, such as keys[2].inWeight.
            var where = $"keys[{index}].{p.Name}";
            switch (p.Name)
            {
                case "time": time = ReadFloat(p.Value, where); break;
                case "value": value = ReadFloat(p.Value, where); break;
                case "inTangent": inT = ReadTangent(p.Value, where); break;
                case "outTangent": outT = ReadTangent(p.Value, where); break;
                case "inWeight": inW = ReadWeight(p.Value, where); break;
                case "outWeight": outW = ReadWeight(p.Value, where); break;
                case "weights":
                {
                    var w = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    weights = w?.ToLowerInvariant() switch
                    {
                        "none" => KeyWeights.None,
                        "in" => KeyWeights.In,
                        "out" => KeyWeights.Out,
                        "both" => KeyWeights.Both,
                        _ => throw new JsonException($"{where}: must be \"none\", \"in\", \"out\" or \"both\""),
                    };
                    break;
                }
                // Keys refuse unknown fields, as ease objects do.
                default:
                    throw new JsonException($"keys[{index}]: unknown field \"{p.Name}\"");
            }
        }
        if (time == null || value == null) throw new JsonException($"keys[{index}] needs \"time\" and \"value\"");
        return new Keyframe(time.Value, value.Value, inT, outT, inW, outW, weights);
    }

    internal static float ReadFloat(JsonElement e, string where)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test matters for values such as 1e40, valid in JSON but beyond the range of a
        // float.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new JsonException($"{where} must be a finite number");
        return f;
    }

    // A step key writes its tangent as the string "infinity".
    private static float ReadTangent(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            // JSON has no number for infinity, hence the string. Either sign makes a step, as the
            // curve tests only whether a tangent is infinite.
            if (string.Equals(s, "infinity", StringComparison.OrdinalIgnoreCase)) return float.PositiveInfinity;
            if (string.Equals(s, "-infinity", StringComparison.OrdinalIgnoreCase)) return float.NegativeInfinity;
            throw new JsonException($"{where} must be a number or \"infinity\"");
        }
        return ReadFloat(e, where);
    }

    private static float ReadWeight(JsonElement e, string where)
    {
        var w = ReadFloat(e, where);
        // Both limits are allowed. It is the range to which Curve clamps weights, so a weight read
        // from content is used unchanged.
        if (w < 0f || w > 1f) throw new JsonException($"{where} must be between 0 and 1");
        return w;
    }

    /// <summary>
    /// Only a missing field gets the fallback; one that is present but null or of another type is
    /// an error.
    /// </summary>
    private static float OptionalFloat(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? ReadFloat(v, name) : fallback;

    internal static void WriteCurve(Utf8JsonWriter writer, Curve curve)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        // Presets are not remembered: a curve read from one is written as its keys, which evaluate
        // the same.
        foreach (var k in curve.Keys)
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", k.Time);
            writer.WriteNumber("value", k.Value);
            WriteTangent(writer, "inTangent", k.InTangent);
            WriteTangent(writer, "outTangent", k.OutTangent);
            // Weights that are switched off do not affect the curve and are left out, so they read
            // back as 1/3 whatever they were.
            if (k.Weights != KeyWeights.None)
            {
                writer.WriteNumber("inWeight", k.InWeight);
                writer.WriteNumber("outWeight", k.OutWeight);
                writer.WriteString("weights", k.Weights switch
                {
                    KeyWeights.In => "in",
                    KeyWeights.Out => "out",
                    _ => "both",
                });
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void WriteTangent(Utf8JsonWriter writer, string name, float v)
    {
        // Utf8JsonWriter refuses numbers that are not finite, so infinite tangents are written as
        // the strings ReadTangent accepts. NaN cannot get here, because Curve's constructor
        // rejects it.
        if (float.IsPositiveInfinity(v)) writer.WriteString(name, "infinity");
        else if (float.IsNegativeInfinity(v)) writer.WriteString(name, "-infinity");
        else writer.WriteNumber(name, v);
    }
}
