/*
 * Turns a JSON description of an animation state machine into linked parameters, clips and layers,
 * checking it on the way. Load reads the text and hands it to Parse, which keeps the JSON document
 * open while a private Reader walks it from the root down. The Reader builds parameters and clips
 * first, because layers refer to both by name. Names of states and parameters become list
 * positions, so the order of those lists must not change once conditions and transitions have been
 * built. The first fault found ends the read with an AnimatorContentException, so no partly built
 * controller is returned.
 */
using System.Text.Json;
using Tidewatch.Platform.Tweening;

namespace Tidewatch.Platform.Animation;

/// <summary>
/// The type decides which condition modes a parameter accepts: float takes greater and less, int
/// takes those plus equals and notEqual, bool takes if and ifNot, and trigger takes only if. A new
/// type needs a case in the Reader's Parameter and Condition methods.
/// </summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition clears when it uses it.</summary>
    Trigger,
}

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,

    /// <summary>A bool is clear.</summary>
    IfNot,

    /// <summary>
    /// These four compare a number with the condition's threshold, which the Reader then requires.
    /// The two equality modes are accepted for int parameters only.
    /// </summary>
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// Only the default that matches Type is filled from a file, and the other two stay at zero or
/// false. A trigger shares DefaultBool with bool.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false)
{
    /// <summary>
    /// Computed once when the record is constructed. A copy made using a with expression that
    /// changes Name would keep the old hash, so construct a new parameter instead.
    /// </summary>
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>
/// Parameter is a position in the controller's Parameters list, not a name hash. Threshold is 0 and
/// has no meaning for If and IfNot.
/// </summary>
public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A way from one state to another: every condition must hold and, with an exit time, the source state must have
/// passed that normalised time (in each loop for a looping state whose exit time is below 1). Duration is the
/// cross-fade in seconds; Offset the normalised time the destination starts at.
/// </summary>
public sealed record AnimatorTransition(int Destination, AnimatorCondition[] Conditions, bool HasExitTime, float ExitTime, float Duration, float Offset);

/// <summary>A state plays one clip at Speed, multiplied by a float parameter when SpeedParameter is not −1.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed, int SpeedParameter, AnimatorTransition[] Transitions)
{
    /// <summary>
    /// Taken from Name at construction only, as for a parameter, so a with copy under another name
    /// keeps the old hash.
    /// </summary>
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>A layer runs one state at a time (cross-fading on a transition); later layers override earlier ones by Weight on the channels they animate.</summary>
public sealed record AnimatorLayer(string Name, float Weight, int DefaultState, AnimatorState[] States, AnimatorTransition[] AnyStateTransitions);

/// <summary>A problem in a controller file: where it is and what is wrong.</summary>
public sealed class AnimatorContentException(string message) : Content.ContentException("", "$", message, message, null);

/// <summary>
/// A designer's animation state machine: parameters, clips, and layers of states with transitions. Immutable once
/// loaded and shared by every <see cref="Animator"/> that uses it. Content format (JSON):
/// <code>
/// { "parameters": { "run": "bool", "run_speed": { "type": "float", "default": 1 }, "attack": "trigger" },
///   "clips": { "attack": { "length": 0.6, "loop": false,
///       "tracks": [ { "path": "body/arm", "property": "localRotation", "axis": "x", "curve": { "keys": [ … ] } } ],
///       "events": [ { "time": 0.5, "name": "punch" } ] } },
///   "layers": [ { "name": "base", "weight": 1, "defaultState": "idle",
///       "states": { "idle": { "clip": "idle", "speed": 1, "speedParameter": "run_speed",
///           "transitions": [ { "to": "attack", "conditions": [ { "parameter": "attack", "mode": "if" } ],
///                              "hasExitTime": false, "exitTime": 1, "duration": 0.1, "offset": 0 } ] } },
///       "anyState": [ … transitions … ] } ] }
/// </code>
/// Event times are normalised (0..1 of the clip); condition modes are if, ifNot, greater, less, equals, notEqual.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Maps a name hash to a position in Parameters, which is the same number that conditions and
    /// SpeedParameter hold.
    /// </summary>
    private readonly Dictionary<int, int> parameterByHash;

    /// <summary>
    /// Checks only that there is a layer and that parameter hashes differ. Indexes inside the
    /// layers are taken as given, so code that builds a controller without the Reader must supply
    /// valid ones.
    /// </summary>
    public AnimatorController(IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimationClip> clips, IReadOnlyList<AnimatorLayer> layers)
    {
        if (layers.Count == 0) throw new AnimatorContentException("a controller needs at least one layer");
        // Copying the lists keeps later changes to the caller's lists out of the controller. The
        // copy is shallow: the elements, and the arrays inside layers and states, are still
        // shared.
        Parameters = parameters.ToArray();
        Clips = clips.ToArray();
        Layers = layers.ToArray();
        parameterByHash = new Dictionary<int, int>();
        for (var i = 0; i < Parameters.Count; i++)
        {
            // Lookup is by hash alone, so two parameters with one hash could not be told apart.
            // The same test catches a name repeated in the file, since equal names hash alike.
            if (!parameterByHash.TryAdd(Parameters[i].Hash, i))
                throw new AnimatorContentException($"parameter '{Parameters[i].Name}' is declared twice (or two names share a hash)");
        }
    }

    /// <summary>
    /// The order is part of the data: conditions and speed parameters refer to entries here by
    /// position.
    /// </summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>The index of the parameter with this name hash, or −1.</summary>
    public int ParameterIndex(int hash) => parameterByHash.TryGetValue(hash, out var i) ? i : -1;

    /// <summary>Reads a controller file; a bad file fails with its name, the JSON path and what is wrong.</summary>
    public static AnimatorController Load(string path)
    {
        // Failures to open or read become content errors that carry the path, so a caller handles
        // a missing file and a malformed one alike. Other exceptions, such as one for an invalid
        // path argument, pass through unchanged.
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AnimatorContentException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a controller from JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static AnimatorController Parse(string json, string source)
    {
        try
        {
            // Comments and trailing commas are allowed because people edit these files by hand.
            // Elements are valid only until the document is disposed at the end of this block, so
            // nothing the Reader returns may hold on to a JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return new Reader(source).Controller(doc.RootElement);
        }
        catch (JsonException e) when (e is not null)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new AnimatorContentException($"{source}: not valid JSON{where}: {e.Message}");
        }
    }

    /// <summary>Builds the controller and names the JSON path of any fault.</summary>
    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw Fail(...)
        /// inside switch and conditional expressions and the compiler sees that the path ends
        /// there.
        /// </summary>
        private AnimatorContentException Fail(string path, string what) => new($"{source}: {path}: {what}");

        /// <summary>
        /// Order matters: Layer looks up parameter and clip names, so both collections must be
        /// complete before the first layer is read. Parameters and clips may be left out, but
        /// layers may not.
        /// </summary>
        public AnimatorController Controller(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "must be an object");
            CheckKeys(root, "$", "parameters", "clips", "layers");
            var parameters = new List<AnimatorParameter>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw Fail("$.parameters", "must be an object of name: type");
                foreach (var p in ps.EnumerateObject()) parameters.Add(Parameter(p, $"$.parameters.{p.Name}"));
            }
            // Clip names are case-sensitive. Assigning through the indexer means a clip name given
            // twice keeps the last definition, whereas repeated parameter or state names are
            // refused.
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Object) throw Fail("$.clips", "must be an object of name: clip");
                foreach (var c in cs.EnumerateObject()) clips[c.Name] = Clip(c.Name, c.Value, $"$.clips.{c.Name}");
            }
            if (!root.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array || ls.GetArrayLength() == 0)
                throw Fail("$.layers", "needs an array of at least one layer");
            var layers = new List<AnimatorLayer>();
            var i = 0;
            foreach (var l in ls.EnumerateArray())
            {
                layers.Add(Layer(l, $"$.layers[{i}]", parameters, clips));
                i++;
            }
            // The constructor knows neither the source nor a JSON path, so its error is thrown
            // again with both. Layers are known to be present by now, which leaves a repeated
            // parameter name or hash as the case to expect.
            try
            {
                return new AnimatorController(parameters, clips.Values.ToList(), layers);
            }
            catch (AnimatorContentException e)
            {
                throw Fail("$", e.Message);
            }
        }

        private AnimatorParameter Parameter(JsonProperty p, string path)
        {
            // Accepts the short form, "run": "bool", and the object form with a default. An object
            // whose type is missing or not a string falls to the last arm and fails.
            var typeName = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Object when p.Value.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String => t.GetString(),
                _ => throw Fail(path, "must be a type name (float, int, bool, trigger) or { \"type\": …, \"default\": … }"),
            };
            // Type names ignore case, so "Float" works, unlike condition modes, properties and
            // axes, which must match exactly.
            var type = typeName?.ToLowerInvariant() switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw Fail(path, $"unknown parameter type '{typeName}' (float, int, bool, trigger)"),
            };
            float f = 0;
            var n = 0;
            var b = false;
            // Only the object form can carry a default, so the short form keeps zero or false.
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                CheckKeys(p.Value, path, "type", "default");
                if (p.Value.TryGetProperty("default", out var d))
                {
                    switch (type)
                    {
                        case AnimatorParameterType.Float: f = Float(d, path + ".default"); break;
                        case AnimatorParameterType.Int:
                            // TryGetInt32 refuses fractions and values outside the 32-bit range,
                            // so 1.5 and 3000000000 both fail here.
                            if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out n)) throw Fail(path + ".default", "must be a whole number");
                            break;
                        default:
                            if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path + ".default", "must be true or false");
                            b = d.GetBoolean();
                            break;
                    }
                }
            }
            return new AnimatorParameter(p.Name, type, f, n, b);
        }

        /// <summary>
        /// Only the length is required. Without the other fields the clip does not loop and has no
        /// tracks or events.
        /// </summary>
        private AnimationClip Clip(string name, JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Fail(path, "must be an object");
            CheckKeys(c, path, "length", "loop", "tracks", "events");
            if (!c.TryGetProperty("length", out var lengthElement)) throw Fail(path, "needs \"length\" in seconds");
            var length = Float(lengthElement, path + ".length");
            if (!(length > 0f)) throw Fail(path + ".length", "must be above 0");
            var loop = c.TryGetProperty("loop", out var loopElement) && Bool(loopElement, path + ".loop");
            var tracks = new List<AnimationTrack>();
            if (c.TryGetProperty("tracks", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Array) throw Fail(path + ".tracks", "must be an array");
                var i = 0;
                foreach (var t in ts.EnumerateArray())
                {
                    tracks.Add(Track(t, $"{path}.tracks[{i}]"));
                    i++;
                }
            }
            var events = new List<AnimationEvent>();
            if (c.TryGetProperty("events", out var es))
            {
                if (es.ValueKind != JsonValueKind.Array) throw Fail(path + ".events", "must be an array");
                var i = 0;
                foreach (var e in es.EnumerateArray())
                {
                    var ep = $"{path}.events[{i}]";
                    if (e.ValueKind != JsonValueKind.Object) throw Fail(ep, "must be an object with \"time\" and \"name\"");
                    CheckKeys(e, ep, "time", "name", "float", "int", "string");
                    if (!e.TryGetProperty("time", out var te)) throw Fail(ep, "needs \"time\" (normalised, 0..1)");
                    var time = Float(te, ep + ".time");
                    // Both ends are allowed. A time of 0.5 in a clip of 0.6 seconds stands for 0.3
                    // seconds, so changing the length moves the event with it.
                    if (time < 0f || time > 1f) throw Fail(ep + ".time", "must be between 0 and 1 (a share of the clip)");
                    var evName = String(e, "name", ep);
                    var ef = e.TryGetProperty("float", out var fe) ? Float(fe, ep + ".float") : 0f;
                    var ei = 0;
                    // A missing field leaves ei at 0. TryGetInt32 also sets it to 0 on failure,
                    // but that case throws, so a bad number cannot pass as 0.
                    if (e.TryGetProperty("int", out var ie) && (ie.ValueKind != JsonValueKind.Number || !ie.TryGetInt32(out ei)))
                        throw Fail(ep + ".int", "must be a whole number");
                    string? es2 = null;
                    if (e.TryGetProperty("string", out var se))
                    {
                        if (se.ValueKind != JsonValueKind.String) throw Fail(ep + ".string", "must be a string");
                        es2 = se.GetString();
                    }
                    // Events are handed on in file order, not sorted by time.
                    events.Add(new AnimationEvent(time, evName, ef, ei, es2));
                    i++;
                }
            }
            return new AnimationClip(name, length, loop, tracks, events);
        }

        private AnimationTrack Track(JsonElement t, string path)
        {
            if (t.ValueKind != JsonValueKind.Object) throw Fail(path, "must be an object");
            CheckKeys(t, path, "path", "property", "axis", "curve");
            // A missing path becomes an empty string, while a path that is not a string fails. The
            // second TryGetProperty tells those two cases apart.
            var childPath = t.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString() ?? "" :
                t.TryGetProperty("path", out _) ? throw Fail(path + ".path", "must be a string") : "";
            var propName = String(t, "property", path);
            var property = propName switch
            {
                "localPosition" => AnimatedProperty.LocalPosition,
                "localRotation" => AnimatedProperty.LocalRotation,
                "localScale" => AnimatedProperty.LocalScale,
                _ => throw Fail(path + ".property", $"unknown property '{propName}' (localPosition, localRotation, localScale)"),
            };
            var axisName = String(t, "axis", path);
            // The letter becomes a component number from 0 to 2, so a rotation about all three
            // axes takes three tracks.
            var axis = axisName switch
            {
                "x" => 0,
                "y" => 1,
                "z" => 2,
                _ => throw Fail(path + ".axis", $"unknown axis '{axisName}' (x, y, z)"),
            };
            if (!t.TryGetProperty("curve", out var ce)) throw Fail(path, "needs \"curve\"");
            Curve curve;
            // Curve errors are caught here to add the track's JSON path. A JsonException left to
            // escape would reach Parse and be reported as invalid JSON, although the text itself
            // parsed.
            try
            {
                curve = CurveJsonConverter.FromElement(ce);
            }
            catch (Exception e) when (e is JsonException or ArgumentException)
            {
                throw Fail(path + ".curve", e.Message);
            }
            return new AnimationTrack(childPath, property, axis, curve);
        }

        /// <summary>
        /// Goes over the states twice: first to collect their names, then to build them. A
        /// transition can therefore name a state that comes later in the file.
        /// </summary>
        private AnimatorLayer Layer(JsonElement l, string path, List<AnimatorParameter> parameters, Dictionary<string, AnimationClip> clips)
        {
            if (l.ValueKind != JsonValueKind.Object) throw Fail(path, "must be an object");
            CheckKeys(l, path, "name", "weight", "defaultState", "states", "anyState");
            var name = l.TryGetProperty("name", out _) ? String(l, "name", path) : "layer";
            // An out-of-range weight is pulled into 0..1 without an error, so 1.5 becomes 1 and
            // -0.2 becomes 0. A missing weight means 1.
            var weight = l.TryGetProperty("weight", out var we) ? Math.Clamp(Float(we, path + ".weight"), 0f, 1f) : 1f;
            if (!l.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Object)
                throw Fail(path + ".states", "needs an object of name: state");
            var names = new List<string>();
            foreach (var s in ss.EnumerateObject())
            {
                // EnumerateObject returns repeated keys too. With a duplicate, IndexOf would find
                // only the first, and the second state could not be reached by name.
                if (names.Contains(s.Name)) throw Fail($"{path}.states", $"state '{s.Name}' appears twice");
                names.Add(s.Name);
            }
            if (names.Count == 0) throw Fail(path + ".states", "needs at least one state");
            // Without defaultState, the layer starts in the first state written in the file.
            var defaultName = l.TryGetProperty("defaultState", out _) ? String(l, "defaultState", path) : names[0];
            var defaultIndex = names.IndexOf(defaultName);
            if (defaultIndex < 0) throw Fail(path + ".defaultState", $"no state '{defaultName}' in this layer");
            var states = new List<AnimatorState>();
            // Enumerates in the same order as the first pass, so a position in names is also the
            // position in states. Skipping or reordering states here would send transitions to the
            // wrong one.
            foreach (var s in ss.EnumerateObject())
            {
                var sp = $"{path}.states.{s.Name}";
                if (s.Value.ValueKind != JsonValueKind.Object) throw Fail(sp, "must be an object");
                CheckKeys(s.Value, sp, "clip", "speed", "speedParameter", "transitions");
                AnimationClip? clip = null;
                // A state may have no clip, but naming one that does not exist is an error.
                if (s.Value.TryGetProperty("clip", out _))
                {
                    var clipName = String(s.Value, "clip", sp);
                    if (!clips.TryGetValue(clipName, out clip)) throw Fail(sp + ".clip", $"no clip '{clipName}'");
                }
                // No range is checked, so zero and negative speeds are accepted.
                var speed = s.Value.TryGetProperty("speed", out var spe) ? Float(spe, sp + ".speed") : 1f;
                var speedParameter = -1;
                if (s.Value.TryGetProperty("speedParameter", out _))
                {
                    var pn = String(s.Value, "speedParameter", sp);
                    // FindIndex also returns -1 when nothing matches, the value that means no
                    // speed parameter. The check that follows throws, so a misspelt name cannot
                    // turn into that setting.
                    speedParameter = parameters.FindIndex(p => p.Name == pn);
                    if (speedParameter < 0 || parameters[speedParameter].Type != AnimatorParameterType.Float)
                        throw Fail(sp + ".speedParameter", $"'{pn}' is not a float parameter");
                }
                var transitions = Transitions(s.Value, "transitions", sp, names, parameters);
                states.Add(new AnimatorState(s.Name, clip, speed, speedParameter, transitions));
            }
            var any = Transitions(l, "anyState", path, names, parameters);
            return new AnimatorLayer(name, weight, defaultIndex, states.ToArray(), any);
        }

        /// <summary>
        /// Serves both a state's own transitions and a layer's anyState list. The states argument
        /// must hold the names of that same layer, because Destination is a position in it. A
        /// missing key gives an empty array, and file order is kept.
        /// </summary>
        private AnimatorTransition[] Transitions(JsonElement owner, string key, string path, List<string> states, List<AnimatorParameter> parameters)
        {
            if (!owner.TryGetProperty(key, out var ts)) return [];
            var tp = $"{path}.{key}";
            if (ts.ValueKind != JsonValueKind.Array) throw Fail(tp, "must be an array of transitions");
            var list = new List<AnimatorTransition>();
            var i = 0;
            foreach (var t in ts.EnumerateArray())
            {
                var p = $"{tp}[{i}]";
                if (t.ValueKind != JsonValueKind.Object) throw Fail(p, "must be an object");
                CheckKeys(t, p, "to", "conditions", "hasExitTime", "exitTime", "duration", "offset");
                var to = String(t, "to", p);
                var dest = states.IndexOf(to);
                if (dest < 0) throw Fail(p + ".to", $"no state '{to}' in this layer");
                var hasExit = t.TryGetProperty("hasExitTime", out var he) && Bool(he, p + ".hasExitTime");
                // Read and checked even when hasExitTime is false. There is no upper limit, since
                // values of 1 and above are meaningful for looping states.
                var exit = t.TryGetProperty("exitTime", out var ee) ? Float(ee, p + ".exitTime") : 1f;
                if (exit < 0f) throw Fail(p + ".exitTime", "must not be negative");
                var duration = t.TryGetProperty("duration", out var de) ? Float(de, p + ".duration") : 0f;
                if (duration < 0f) throw Fail(p + ".duration", "must not be negative");
                // Unlike exit time and duration, the offset is only required to be finite.
                var offset = t.TryGetProperty("offset", out var oe) ? Float(oe, p + ".offset") : 0f;
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    if (cs.ValueKind != JsonValueKind.Array) throw Fail(p + ".conditions", "must be an array");
                    var j = 0;
                    foreach (var c in cs.EnumerateArray())
                    {
                        conditions.Add(Condition(c, $"{p}.conditions[{j}]", parameters));
                        j++;
                    }
                }
                // An empty condition list counts as satisfied, so without an exit time nothing
                // would hold the transition back.
                if (!hasExit && conditions.Count == 0) throw Fail(p, "needs a condition or an exit time, or it would fire every frame");
                list.Add(new AnimatorTransition(dest, conditions.ToArray(), hasExit, exit, duration, offset));
                i++;
            }
            return list.ToArray();
        }

        private AnimatorCondition Condition(JsonElement c, string path, List<AnimatorParameter> parameters)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Fail(path, "must be an object");
            CheckKeys(c, path, "parameter", "mode", "threshold");
            var pn = String(c, "parameter", path);
            // Stores the position, so the name is not searched for again when the condition is
            // tested.
            var index = parameters.FindIndex(p => p.Name == pn);
            if (index < 0) throw Fail(path + ".parameter", $"no parameter '{pn}'");
            var modeName = String(c, "mode", path);
            var mode = modeName switch
            {
                "if" => ConditionMode.If,
                "ifNot" => ConditionMode.IfNot,
                "greater" => ConditionMode.Greater,
                "less" => ConditionMode.Less,
                "equals" => ConditionMode.Equals,
                "notEqual" => ConditionMode.NotEqual,
                _ => throw Fail(path + ".mode", $"unknown mode '{modeName}' (if, ifNot, greater, less, equals, notEqual)"),
            };
            var type = parameters[index].Type;
            // Refuses pairs that make no sense, such as greater on a bool. Equality is limited to
            // int, so equals on a float fails, and ifNot does not apply to a trigger.
            var fits = mode switch
            {
                ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => type is AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => type is AnimatorParameterType.Int,
            };
            if (!fits) throw Fail(path + ".mode", $"'{modeName}' does not apply to the {type.ToString().ToLowerInvariant()} parameter '{pn}'");
            // A threshold given with if or ifNot passes the key check but is ignored. It is held
            // as a float even for int parameters, so whole numbers are exact only up to 16777216.
            var threshold = 0f;
            if (mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual)
            {
                if (!c.TryGetProperty("threshold", out var th)) throw Fail(path, "needs \"threshold\"");
                threshold = Float(th, path + ".threshold");
            }
            return new AnimatorCondition(index, mode, threshold);
        }

        /// <summary>
        /// The kind is tested first because TryGetSingle throws on anything but a number. A number
        /// too large for a float, such as 1e40, can come back as infinity, which the finite test
        /// refuses.
        /// </summary>
        private float Float(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f)) throw Fail(path, "must be a finite number");
            return f;
        }

        /// <summary>
        /// GetBoolean would throw InvalidOperationException for other kinds, which Parse does not
        /// catch, so the kind is checked here to give an error with a path.
        /// </summary>
        private bool Bool(JsonElement e, string path)
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, "must be true or false");
            return e.GetBoolean();
        }

        /// <summary>
        /// A missing key is reported at the owner's path, and a wrong or empty value at the field's
        /// own path.
        /// </summary>
        private string String(JsonElement owner, string key, string path)
        {
            if (!owner.TryGetProperty(key, out var e)) throw Fail(path, $"needs \"{key}\"");
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString())) throw Fail($"{path}.{key}", "must be a non-empty string");
            return e.GetString()!;
        }

        /// <summary>
        /// Turns a misspelt optional field into an error, where it would otherwise silently take
        /// its default. Names are case-sensitive, so "Loop" is refused in a clip. Callers must
        /// first check that the element is an object, since EnumerateObject throws otherwise, and a
        /// new field must be added to the caller's list.
        /// </summary>
        private void CheckKeys(JsonElement e, string path, params string[] known)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(known, p.Name) < 0) throw Fail($"{path}.{p.Name}", $"unknown field (known: {string.Join(", ", known)})");
            }
        }
    }
}
