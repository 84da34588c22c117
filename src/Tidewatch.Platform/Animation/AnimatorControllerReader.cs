/*
 * Builds the runtime state machine from JSON data classes by turning names into list positions and
 * nullable fields into checked values or defaults. Build works in a fixed order, parameters, then
 * clips, then layers, because states and conditions refer to parameters and clips by name. The
 * helpers share one ContentErrors: a helper that cannot produce its part records why and returns
 * null, and the caller carries on so that one load reports many problems. Whatever was built is
 * dropped once the collector holds an error. ParameterJsonConverter runs earlier, during
 * deserialising, and hands its complaints over through ParameterJson.Shape.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;

namespace Tidewatch.Platform.Animation;

/// <summary>
/// Turns a controller file, read by the content loader, into an <see cref="AnimatorController"/>. The loader has
/// already refused unknown fields, fields written twice and values of the wrong type; this checks what the types
/// cannot say (names that must exist, ranges, modes that fit their parameter) and reports every fault at its path.
/// </summary>
internal static class AnimatorControllerReader
{
    /// <summary>The controller, or null when <paramref name="errors"/> holds a problem.</summary>
    public static AnimatorController? Build(ControllerJson data, ContentErrors errors)
    {
        // The position in this list is what conditions and speed parameters store, so the same
        // list in the same order must reach the AnimatorController constructor. A skipped entry
        // shifts later positions, but it also records an error, so those positions are never used.
        var parameters = new List<AnimatorParameter>();
        if (data.Parameters != null)
        {
            // Catching a repeated hash here reports it at its JSON path; otherwise the
            // AnimatorController constructor would throw ArgumentException on the first one.
            var hashes = new HashSet<int>();
            foreach (var (name, p) in data.Parameters)
            {
                var parameter = Parameter(name, p, $"$.parameters.{name}", errors);
                if (parameter == null) continue;
                if (!hashes.Add(parameter.Hash)) errors.Add($"$.parameters.{name}", "shares its name hash with another parameter; rename one");
                else parameters.Add(parameter);
            }
        }
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (data.Clips != null)
        {
            foreach (var (name, c) in data.Clips)
            {
                var clip = Clip(name, c, $"$.clips.{name}", errors);
                if (clip != null) clips[name] = clip;
            }
        }
        // Holds the written clip names, including those whose clip failed to build, so that Layer
        // can tell a missing clip from a broken one. With no clips section it is empty.
        var declaredClips = data.Clips?.Keys.ToHashSet(StringComparer.Ordinal) ?? [];
        var layers = new List<AnimatorLayer>();
        // Covers a missing and an empty list alike, and keeps the constructor from throwing on
        // zero layers.
        if (data.Layers is not { Count: > 0 }) errors.Add("$.layers", "needs an array of at least one layer");
        else
        {
            for (var i = 0; i < data.Layers.Count; i++)
            {
                var layer = Layer(data.Layers[i], $"$.layers[{i}]", parameters, clips, declaredClips, errors);
                if (layer != null) layers.Add(layer);
            }
        }
        // Tests the collector rather than the lists, since some faults, such as a bad parameter
        // default, still leave a usable object behind. AnimatorController.Parse depends on null
        // coming only with a recorded error.
        return errors.Any ? null : new AnimatorController(parameters, clips.Values.ToList(), layers);
    }

    /// <summary>
    /// Returns null only when the type is unknown or the written form is wrong. A bad default is
    /// recorded but the parameter is still returned, so conditions that name it resolve and raise
    /// no follow-on errors.
    /// </summary>
    private static AnimatorParameter? Parameter(string name, ParameterJson? p, string path, ContentErrors errors)
    {
        // A JSON null arrives as a null object without passing through the converter; other
        // malformed forms arrive with Shape set.
        if (p == null || p.Shape != null)
        {
            errors.Add(path, p?.Shape ?? "must be a type name (float, int, bool, trigger) or { \"type\": …, \"default\": … }");
            return null;
        }
        AnimatorParameterType type;
        // Lowercasing makes type names case-insensitive, so "Float" is accepted. Properties, axes
        // and condition modes elsewhere in this reader must match case exactly.
        switch (p.Type?.ToLowerInvariant())
        {
            case "float": type = AnimatorParameterType.Float; break;
            case "int": type = AnimatorParameterType.Int; break;
            case "bool": type = AnimatorParameterType.Bool; break;
            case "trigger": type = AnimatorParameterType.Trigger; break;
            default:
                errors.Add(p.Type == null ? path : path + ".type", $"unknown parameter type '{p.Type}' (float, int, bool, trigger)");
                return null;
        }
        // At most one of these three is filled, chosen by the type; the others keep zero or false.
        // With no default written, all three do.
        float f = 0;
        var n = 0;
        var b = false;
        // An absent default skips the checks, but a written null is an element of kind Null and
        // fails them.
        if (p.Default is { } d)
        {
            var dp = path + ".default";
            switch (type)
            {
                case AnimatorParameterType.Float:
                    if (!Finite(d, out f)) errors.Add(dp, "must be a finite number");
                    break;
                case AnimatorParameterType.Int:
                    // The kind is tested first because TryGetInt32 throws on an element that is
                    // not a number. It returns false for 1.5 and for 3000000000, which does not
                    // fit an int.
                    if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out n)) errors.Add(dp, "must be a whole number");
                    break;
                // Bool and trigger share this branch, so a trigger may start out set.
                default:
                    if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) errors.Add(dp, "must be true or false");
                    else b = d.GetBoolean();
                    break;
            }
        }
        return new AnimatorParameter(name, type, f, n, b);
    }

    /// <summary>
    /// Checks the whole clip before giving up: ok drops to false at a fault while the loops go on
    /// to report later ones.
    /// </summary>
    private static AnimationClip? Clip(string name, ClipJson? c, string path, ContentErrors errors)
    {
        if (c == null)
        {
            errors.Add(path, "must be an object");
            return null;
        }
        var ok = true;
        // A missing field is reported at the path of its owner, as there is no field to point to;
        // a bad value is reported at the field itself. The same convention is used across this
        // reader.
        if (c.Length is not { } length) ok = errors.Check(false, path, "needs \"length\" in seconds");
        else if (!float.IsFinite(length) || !(length > 0f)) ok = errors.Check(false, path + ".length", "must be above 0");
        var tracks = new List<AnimationTrack>();
        // The null test in the loop condition makes an absent list behave as an empty one.
        for (var i = 0; c.Tracks != null && i < c.Tracks.Count; i++)
        {
            var track = Track(c.Tracks[i], $"{path}.tracks[{i}]", errors);
            if (track == null) ok = false;
            else tracks.Add(track);
        }
        var events = new List<AnimationEvent>();
        for (var i = 0; c.Events != null && i < c.Events.Count; i++)
        {
            var e = c.Events[i];
            var ep = $"{path}.events[{i}]";
            if (e == null)
            {
                ok = errors.Check(false, ep, "must be an object with \"time\" and \"name\"");
                continue;
            }
            // Both ends of the range are allowed. Negating the whole range test also refuses NaN,
            // for which every comparison is false.
            if (e.Time is not { } time) ok = errors.Check(false, ep, "needs \"time\" (normalised, 0..1)");
            else if (!(time >= 0f && time <= 1f)) ok = errors.Check(false, ep + ".time", "must be between 0 and 1 (a share of the clip)");
            if (string.IsNullOrEmpty(e.Name)) ok = errors.Check(false, e.Name == null ? ep : ep + ".name", e.Name == null ? "needs \"name\"" : "must be a non-empty string");
            if (e.Float is { } ef && !float.IsFinite(ef)) ok = errors.Check(false, ep + ".float", "must be a finite number");
            // ok covers the whole clip, so after any fault later events are checked but not
            // collected. While it is true, Time and Name are known to be present, which is what
            // the null-forgiving operators rely on. Events keep their written order.
            if (ok) events.Add(new AnimationEvent(e.Time!.Value, e.Name!, e.Float ?? 0f, e.Int ?? 0, e.String));
        }
        return ok ? new AnimationClip(name, c.Length!.Value, c.Loop ?? false, tracks, events) : null;
    }

    private static AnimationTrack? Track(TrackJson? t, string path, ContentErrors errors)
    {
        if (t == null)
        {
            errors.Add(path, "must be an object");
            return null;
        }
        var ok = true;
        // Only a placeholder until the switch sets it; a track with an unset property is never
        // built because ok is false by then.
        AnimatedProperty property = default;
        switch (t.Property)
        {
            case null: ok = errors.Check(false, path, "needs \"property\""); break;
            case "localPosition": property = AnimatedProperty.LocalPosition; break;
            case "localRotation": property = AnimatedProperty.LocalRotation; break;
            case "localScale": property = AnimatedProperty.LocalScale; break;
            default: ok = errors.Check(false, path + ".property", $"unknown property '{t.Property}' (localPosition, localRotation, localScale)"); break;
        }
        // The axis becomes a component index, so "y" gives 1. Missing and unknown both give −1,
        // and the message below tells them apart.
        var axis = t.Axis switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        if (axis < 0) ok = errors.Check(false, t.Axis == null ? path : path + ".axis", t.Axis == null ? "needs \"axis\"" : $"unknown axis '{t.Axis}' (x, y, z)");
        Curve? curve = null;
        if (t.Curve is not { } ce) ok = errors.Check(false, path, "needs \"curve\"");
        else
        {
            // Turns a malformed curve into an error at this track's path, so reading continues
            // with the next track. Other exception types still propagate.
            try
            {
                curve = CurveJsonConverter.FromElement(ce);
            }
            catch (Exception e) when (e is JsonException or ArgumentException)
            {
                ok = errors.Check(false, path + ".curve", e.Message);
            }
        }
        // An absent path becomes the empty string. The curve cannot be null here, since both ways
        // of missing it clear ok.
        return ok ? new AnimationTrack(t.Path ?? "", property, axis, curve!) : null;
    }

    /// <summary>
    /// Returns null if anything in the layer is wrong, so a returned layer has its states at the
    /// same positions as their names.
    /// </summary>
    private static AnimatorLayer? Layer(LayerJson? l, string path, List<AnimatorParameter> parameters, Dictionary<string, AnimationClip> clips, IReadOnlySet<string> declaredClips, ContentErrors errors)
    {
        if (l == null)
        {
            errors.Add(path, "must be an object");
            return null;
        }
        // Stops early because default state and transition targets can only be checked against
        // state names.
        if (l.States is not { Count: > 0 })
        {
            errors.Add(path + ".states", l.States == null ? "needs an object of name: state" : "needs at least one state");
            return null;
        }
        var ok = true;
        if (l.Weight is { } w && !float.IsFinite(w)) ok = errors.Check(false, path + ".weight", "must be a finite number");
        // Names are collected before any state is built, so a transition may point to a state
        // written later, or to its own. With states idle, run and attack, "to": "attack" becomes
        // destination 2.
        var names = l.States.Keys.ToList();
        // Without a defaultState, the first state enumerated is used.
        var defaultName = l.DefaultState ?? names[0];
        var defaultIndex = names.IndexOf(defaultName);
        if (defaultIndex < 0) ok = errors.Check(false, path + ".defaultState", $"no state '{defaultName}' in this layer");
        var states = new List<AnimatorState>();
        foreach (var (name, s) in l.States)
        {
            var sp = $"{path}.states.{name}";
            if (s == null)
            {
                ok = errors.Check(false, sp, "must be an object");
                continue;
            }
            AnimationClip? clip = null;
            // A state without a clip is valid and keeps a null clip; only a name that cannot be
            // found is a fault.
            if (s.Clip != null && !clips.TryGetValue(s.Clip, out clip))
            {
                // A clip that is written but broken has its own problem already.
                if (!declaredClips.Contains(s.Clip)) errors.Add(sp + ".clip", s.Clip.Length == 0 ? "must be a non-empty string" : $"no clip '{s.Clip}'");
                // Cleared even when no message was added above: the layer cannot be built without
                // the clip, whose own error already stops the load.
                ok = false;
            }
            if (s.Speed is { } speed && !float.IsFinite(speed)) ok = errors.Check(false, sp + ".speed", "must be a finite number");
            var speedParameter = -1;
            if (s.SpeedParameter != null)
            {
                // Stores the position in the parameter list, not the name or hash; −1 stays when
                // no speed parameter is written.
                speedParameter = parameters.FindIndex(p => p.Name == s.SpeedParameter);
                if (speedParameter < 0 || parameters[speedParameter].Type != AnimatorParameterType.Float)
                    ok = errors.Check(false, sp + ".speedParameter", $"'{s.SpeedParameter}' is not a float parameter");
            }
            var transitions = Transitions(s.Transitions, sp + ".transitions", names, parameters, errors);
            if (transitions == null) ok = false;
            else states.Add(new AnimatorState(name, clip, s.Speed ?? 1f, speedParameter, transitions));
        }
        // Resolved before the ok test so that faults in these transitions are reported along with
        // those of the states.
        var any = Transitions(l.AnyState, path + ".anyState", names, parameters, errors);
        if (!ok || any == null) return null;
        // A finite weight outside 0 to 1 is clamped without an error, so 1.5 becomes 1 and −0.2
        // becomes 0. An absent weight means 1.
        return new AnimatorLayer(l.Name ?? "layer", Math.Clamp(l.Weight ?? 1f, 0f, 1f), defaultIndex, states.ToArray(), any);
    }

    /// <summary>
    /// An empty array means there are no transitions; null means at least one was faulty and has
    /// been reported. Callers must keep the two apart.
    /// </summary>
    private static AnimatorTransition[]? Transitions(List<TransitionJson?>? list, string path, List<string> states, List<AnimatorParameter> parameters, ContentErrors errors)
    {
        if (list == null) return [];
        var ok = true;
        var result = new List<AnimatorTransition>();
        for (var i = 0; i < list.Count; i++)
        {
            var p = $"{path}[{i}]";
            var t = list[i];
            if (t == null)
            {
                ok = errors.Check(false, p, "must be an object");
                continue;
            }
            // States holds only the names of this layer, so a transition cannot cross into another
            // layer.
            var dest = t.To == null ? -1 : states.IndexOf(t.To);
            if (t.To == null) ok = errors.Check(false, p, "needs \"to\"");
            else if (dest < 0) ok = errors.Check(false, p + ".to", $"no state '{t.To}' in this layer");
            // Checked even when hasExitTime is false. Values above 1 are accepted, so 2.5 passes;
            // NaN fails because the comparison is negated.
            var exit = t.ExitTime ?? 1f;
            if (!(exit >= 0f) || !float.IsFinite(exit)) ok = errors.Check(false, p + ".exitTime", "must not be negative");
            var duration = t.Duration ?? 0f;
            if (!(duration >= 0f) || !float.IsFinite(duration)) ok = errors.Check(false, p + ".duration", "must not be negative");
            // Unlike exit time and duration, the offset may be negative; it only has to be finite.
            var offset = t.Offset ?? 0f;
            if (!float.IsFinite(offset)) ok = errors.Check(false, p + ".offset", "must be a finite number");
            var conditions = new List<AnimatorCondition>();
            for (var j = 0; t.Conditions != null && j < t.Conditions.Count; j++)
            {
                var c = Condition(t.Conditions[j], $"{p}.conditions[{j}]", parameters, errors);
                if (c == null) ok = false;
                else conditions.Add(c.Value);
            }
            var hasExit = t.HasExitTime ?? false;
            // Counts the conditions as written, not those that resolved, so a transition whose
            // only condition is faulty does not get this message too. An exitTime alone is not
            // enough: without "hasExitTime": true and with no conditions, the transition is
            // refused.
            if (!hasExit && (t.Conditions == null || t.Conditions.Count == 0))
                ok = errors.Check(false, p, "needs a condition or an exit time, or it would fire every frame");
            if (ok) result.Add(new AnimatorTransition(dest, conditions.ToArray(), hasExit, exit, duration, offset));
        }
        return ok ? result.ToArray() : null;
    }

    /// <summary>
    /// Stops at the first fault, as each check needs the one before: the mode can only be judged
    /// once the parameter's type is known.
    /// </summary>
    private static AnimatorCondition? Condition(ConditionJson? c, string path, List<AnimatorParameter> parameters, ContentErrors errors)
    {
        if (c == null)
        {
            errors.Add(path, "must be an object");
            return null;
        }
        if (c.Parameter == null)
        {
            errors.Add(path, "needs \"parameter\"");
            return null;
        }
        var index = parameters.FindIndex(p => p.Name == c.Parameter);
        if (index < 0)
        {
            errors.Add(path + ".parameter", $"no parameter '{c.Parameter}'");
            return null;
        }
        ConditionMode mode;
        switch (c.Mode)
        {
            case "if": mode = ConditionMode.If; break;
            case "ifNot": mode = ConditionMode.IfNot; break;
            case "greater": mode = ConditionMode.Greater; break;
            case "less": mode = ConditionMode.Less; break;
            case "equals": mode = ConditionMode.Equals; break;
            case "notEqual": mode = ConditionMode.NotEqual; break;
            default:
                errors.Add(c.Mode == null ? path : path + ".mode",
                    c.Mode == null ? "needs \"mode\"" : $"unknown mode '{c.Mode}' (if, ifNot, greater, less, equals, notEqual)");
                return null;
        }
        var type = parameters[index].Type;
        // A trigger accepts only "if", and a float only "greater" and "less". For example,
        // "equals" on the float run_speed makes this false and is reported at the mode; on an int
        // parameter it passes.
        var fits = mode switch
        {
            ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            ConditionMode.IfNot => type is AnimatorParameterType.Bool,
            ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            _ => type is AnimatorParameterType.Int,
        };
        if (!fits)
        {
            errors.Add(path + ".mode", $"'{c.Mode}' does not apply to the {type.ToString().ToLowerInvariant()} parameter '{c.Parameter}'");
            return null;
        }
        var threshold = 0f;
        // Only comparing modes need a threshold. For "if" and "ifNot" one that is written is
        // ignored and 0 is stored.
        if (mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual)
        {
            if (c.Threshold is not { } th)
            {
                errors.Add(path, "needs \"threshold\"");
                return null;
            }
            if (!float.IsFinite(th))
            {
                errors.Add(path + ".threshold", "must be a finite number");
                return null;
            }
            threshold = th;
        }
        return new AnimatorCondition(index, mode, threshold);
    }

    /// <summary>
    /// The kind test must come first, as TryGetSingle throws on an element that is not a number.
    /// The last test is needed because a number too large for a float, such as 1e40, can parse as
    /// infinity.
    /// </summary>
    private static bool Finite(JsonElement e, out float f)
    {
        f = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out f) && float.IsFinite(f);
    }
}

/// <summary>
/// Properties here and in the classes below are nullable so that the reader can tell an absent
/// field from a written zero or false. Entries in the collections are nullable too, because a JSON
/// null can stand in place of an object.
/// </summary>
internal sealed class ControllerJson
{
    public Dictionary<string, ParameterJson?>? Parameters { get; set; }
    public Dictionary<string, ClipJson?>? Clips { get; set; }
    public List<LayerJson?>? Layers { get; set; }
}

/// <summary>A parameter written as its type name ("bool") or as { "type": …, "default": … }.</summary>
[JsonConverter(typeof(ParameterJsonConverter))]
internal sealed class ParameterJson
{
    public string? Type { get; set; }
    public JsonElement? Default { get; set; }

    /// <summary>What is wrong with the way the parameter is written, or null.</summary>
    public string? Shape { get; set; }
}

/// <summary>
/// Accepts both ways of writing a parameter. A wrong form is stored in Shape instead of thrown,
/// because the converter has no ContentErrors and a throw would end the read before other problems
/// were found.
/// </summary>
internal sealed class ParameterJsonConverter : JsonConverter<ParameterJson>
{
    public override ParameterJson? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // ParseValue consumes exactly one value, leaving the reader where the serializer expects
        // it, whichever branch returns below.
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        const string Expected = "must be a type name (float, int, bool, trigger) or { \"type\": …, \"default\": … }";
        if (e.ValueKind == JsonValueKind.String) return new ParameterJson { Type = e.GetString() };
        if (e.ValueKind != JsonValueKind.Object) return new ParameterJson { Shape = Expected };
        var p = new ParameterJson();
        foreach (var field in e.EnumerateObject())
        {
            // The fields are walked by hand, so unknown ones must be refused here. If several are
            // wrong, the last message stands.
            switch (field.Name)
            {
                case "type" when field.Value.ValueKind == JsonValueKind.String: p.Type = field.Value.GetString(); break;
                case "type": p.Shape = "\"type\" must be a type name (float, int, bool, trigger)"; break;
                // Cloned because the element would otherwise be tied to the document, which is
                // disposed when this method returns.
                case "default": p.Default = field.Value.Clone(); break;
                default: p.Shape = $"unknown field '{field.Name}' (known: type, default)"; break;
            }
        }
        // Keeps a more precise message if there is one: { "typ": "bool" } reports the unknown
        // field, while { "default": 1 } gets the general text.
        if (p.Type == null) p.Shape ??= Expected;
        return p;
    }

    public override void Write(Utf8JsonWriter writer, ParameterJson value, JsonSerializerOptions options) =>
        throw new NotSupportedException("controller files are only read");
}

internal sealed class ClipJson
{
    public float? Length { get; set; }
    public bool? Loop { get; set; }
    public List<TrackJson?>? Tracks { get; set; }
    public List<EventJson?>? Events { get; set; }
}

internal sealed class TrackJson
{
    public string? Path { get; set; }
    public string? Property { get; set; }
    public string? Axis { get; set; }
    /// <summary>
    /// Kept as a raw element so that Track can convert it itself and report a failure at this
    /// curve's path.
    /// </summary>
    public JsonElement? Curve { get; set; }
}

/// <summary>
/// Time and Name are required by the reader; Float and Int fall back to 0 when absent, and String
/// stays null.
/// </summary>
internal sealed class EventJson
{
    public float? Time { get; set; }
    public string? Name { get; set; }
    public float? Float { get; set; }
    public int? Int { get; set; }
    public string? String { get; set; }
}

internal sealed class LayerJson
{
    public string? Name { get; set; }
    public float? Weight { get; set; }
    public string? DefaultState { get; set; }
    public Dictionary<string, StateJson?>? States { get; set; }
    /// <summary>
    /// Uses the same form as a state's transitions and goes through the same checks, including the
    /// need for a condition or an exit time.
    /// </summary>
    public List<TransitionJson?>? AnyState { get; set; }
}

internal sealed class StateJson
{
    public string? Clip { get; set; }
    public float? Speed { get; set; }
    public string? SpeedParameter { get; set; }
    public List<TransitionJson?>? Transitions { get; set; }
}

/// <summary>
/// Only To is required outright. Transitions fills in the rest: no exit time, ExitTime 1, Duration
/// 0 and Offset 0.
/// </summary>
internal sealed class TransitionJson
{
    public string? To { get; set; }
    public List<ConditionJson?>? Conditions { get; set; }
    public bool? HasExitTime { get; set; }
    public float? ExitTime { get; set; }
    public float? Duration { get; set; }
    public float? Offset { get; set; }
}

internal sealed class ConditionJson
{
    public string? Parameter { get; set; }
    public string? Mode { get; set; }
    /// <summary>
    /// Nullable so that a comparison with no threshold is refused instead of silently comparing
    /// with 0.
    /// </summary>
    public float? Threshold { get; set; }
}

// Read with the content loader's options (Content.ContentLoader), never with options of its own.
[JsonSerializable(typeof(ControllerJson))]
internal sealed partial class AnimatorJsonContext : JsonSerializerContext;
