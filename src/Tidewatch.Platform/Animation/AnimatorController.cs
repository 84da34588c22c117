using Tidewatch.Platform.Content;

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

    public AnimatorController(IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimationClip> clips, IReadOnlyList<AnimatorLayer> layers)
    {
        if (layers.Count == 0) throw new ArgumentException("a controller needs at least one layer", nameof(layers));
        Parameters = parameters.ToArray();
        Clips = clips.ToArray();
        Layers = layers.ToArray();
        parameterByHash = new Dictionary<int, int>();
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (!parameterByHash.TryAdd(Parameters[i].Hash, i))
                throw new ArgumentException($"parameter '{Parameters[i].Name}' is declared twice (or two names share a hash)", nameof(parameters));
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

    /// <summary>Reads <paramref name="relativePath"/> under the content folder; a bad file fails with its name, the JSON path and what is wrong.</summary>
    public static AnimatorController Load(string contentDirectory, string relativePath) =>
        Parse(relativePath, ContentLoader.ReadBytes(contentDirectory, relativePath));

    /// <summary>Reads a controller from JSON text; <paramref name="file"/> names it in error messages.</summary>
    public static AnimatorController Parse(string json, string file) => Parse(file, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Reads a controller from JSON bytes named <paramref name="file"/>; every problem found is reported at once.</summary>
    public static AnimatorController Parse(string file, ReadOnlySpan<byte> json)
    {
        var data = ContentLoader.Deserialize(file, json, AnimatorJsonContext.Default.ControllerJson);
        var errors = new ContentErrors(file);
        var controller = AnimatorControllerReader.Build(data, errors);
        errors.ThrowIfAny();
        return controller!;
    }
}
