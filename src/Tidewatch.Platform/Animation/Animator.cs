/*
 * Plays keyframed clips on an object tree through a layered state machine with cross-fades.
 * Binding to a controller resolves each track's child once, records the rest values and enters
 * every layer's default state; it needs the component created, so it can come from the controller
 * setter, from creation or from a cross-fade call. Each frame the system steps the enabled
 * animators. A step moves each layer's clock, queues the event spans passed and tests transitions,
 * then blends all layers into one pose, writes it to the transforms and fires the queued events
 * last. Parameters are shared by all layers and looked up by name hash.
 */
using System.Numerics;

namespace Tidewatch.Platform.Animation;

/// <summary>What a layer is playing: the state, its normalised time (1 = one play; loops keep counting), its clip length and speed.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>
    /// Compares hashes, not text, and hashes the given name on every call; code that asks each
    /// frame can compare a stored hash with NameHash instead.
    /// </summary>
    public bool IsName(string name) => Animator.StringToHash(name) == NameHash;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's tree: parameters by hashed name, one running state per
/// layer with cross-faded transitions, clip tracks written to the named children's local position, rotation and
/// scale, and clip events delivered to handlers the game registers by name in code (content names an event; it
/// never chooses what code runs). Runs at the tween stage of the frame, after the tweens, while active and enabled.
/// Owns: the local transforms its clips animate. Reads: the controller (shared, immutable).
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    /// <summary>
    /// These three arrays are all as long as the controller's parameter list and share its index,
    /// so a condition can use its parameter number in whichever one fits the type. Triggers live in
    /// bools.
    /// </summary>
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private Layer[] layers = [];
    /// <summary>
    /// One channel per child and property, shared by every clip and layer that animates it. The
    /// pose and both buffers run parallel to this array and are allocated at binding, so stepping
    /// reuses them.
    /// </summary>
    private Channel[] channels = [];
    private Vector3[] pose = [];
    private Vector3[] bufferA = [];
    private Vector3[] bufferB = [];
    private int[][] trackChannels = []; // per clip index: the channel of each track, −1 when its child is missing
    /// <summary>
    /// Per layer and channel: true when some state's clip in that layer animates the channel.
    /// Channels outside the mask keep the result of the layers below.
    /// </summary>
    private bool[][] layerMask = [];
    private int[][] stateClip = []; // per layer and state: the clip's index, −1 for none
    private readonly Dictionary<int, Action<AnimationEvent>> handlers = new();
    /// <summary>
    /// Hashes already warned about, so a mistake repeated each frame is logged once. Parameters,
    /// states and events share the set.
    /// </summary>
    private readonly HashSet<int> warned = new();
    private readonly List<(AnimationClip Clip, double From, double To)> pendingEvents = new(8);
    private bool bound;
    private bool registered;

    /// <summary>Playback speed of every layer (0 freezes the pose and its events).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state machine; setting it binds the clips to this object's children and starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Every bind starts afresh: parameters return to their defaults and the rest pose is
            // read from the transforms as they stand, so a controller swapped in during an
            // animation takes the pose of that moment as its rest. Event handlers are kept. Before
            // creation, binding waits for Created.
            controller = value;
            bound = false;
            if (value != null && isCreated) Bind();
        }
    }

    /// <summary>A stable hash of a parameter, state or event name (FNV-1a over its UTF-16 code units), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in name)
            {
                // Each UTF-16 unit goes in as two bytes, low byte first, with the multiplication
                // wrapping at 32 bits. Changing the order or the constants changes every hash,
                // including any kept by callers.
                h = (h ^ (c & 0xFFu)) * 16777619u;
                h = (h ^ (uint)(c >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    // ---- events ----

    /// <summary>Runs <paramref name="handler"/> for every clip event of this name (one handler per name; null removes it).</summary>
    public void SetEventHandler(string eventName, Action<AnimationEvent>? handler)
    {
        var h = StringToHash(eventName);
        if (handler == null) handlers.Remove(h);
        else handlers[h] = handler;
    }

    public void SetEventHandler(string eventName, Action handler)
    {
        // Null is refused here because the wrapping lambda would hide it: it would be registered
        // as a handler and fail only when the event fires.
        ArgumentNullException.ThrowIfNull(handler);
        SetEventHandler(eventName, _ => handler());
    }

    // ---- parameters ----

    public void SetBool(int hash, bool value)
    {
        var i = Index(hash, AnimatorParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int hash)
    {
        var i = Index(hash, AnimatorParameterType.Bool);
        return i >= 0 && bools[i];
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetFloat(int hash, float value)
    {
        var i = Index(hash, AnimatorParameterType.Float);
        // NaN and infinities are stored as 0. A float parameter can scale a state's speed, and a
        // NaN there would spread into the layer's time and stay in it.
        if (i >= 0) floats[i] = float.IsFinite(value) ? value : 0f;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int hash)
    {
        var i = Index(hash, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetInteger(int hash, int value)
    {
        var i = Index(hash, AnimatorParameterType.Int);
        if (i >= 0) ints[i] = value;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public int GetInteger(int hash)
    {
        var i = Index(hash, AnimatorParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger(int)"/> clears it.</summary>
    public void SetTrigger(int hash)
    {
        var i = Index(hash, AnimatorParameterType.Trigger);
        if (i >= 0) bools[i] = true;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int hash)
    {
        var i = Index(hash, AnimatorParameterType.Trigger);
        if (i >= 0) bools[i] = false;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public bool IsTriggerSet(int hash)
    {
        var i = Index(hash, AnimatorParameterType.Trigger);
        return i >= 0 && bools[i];
    }

    /// <summary>
    /// Finds a parameter's index only when its type matches exactly, so a trigger cannot be set
    /// through SetBool. On a mismatch it warns once and returns −1, which setters ignore and
    /// getters turn into false or 0.
    /// </summary>
    private int Index(int hash, AnimatorParameterType type)
    {
        var i = controller?.ParameterIndex(hash) ?? -1;
        if (i >= 0 && controller!.Parameters[i].Type == type) return i;
        if (warned.Add(hash))
        {
            var what = i < 0 ? "no parameter with that name" : $"it is a {controller!.Parameters[i].Type.ToString().ToLowerInvariant()}";
            Game.Log.Warning($"{Name}: animator parameter {hash} used as a {type.ToString().ToLowerInvariant()}: {what}");
        }
        return -1;
    }

    // ---- queries and control ----

    public int LayerCount => layers.Length;

    /// <summary>The state the layer is in; during a transition, the state it is leaving.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)layer >= (uint)layers.Length) return default;
        ref var l = ref layers[layer];
        return l.Source >= 0 ? Info(layer, l.Source, l.SourceTime) : Info(layer, l.Current, l.Time);
    }

    /// <summary>The state a running transition leads to (empty when none runs).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if ((uint)layer >= (uint)layers.Length) return default;
        ref var l = ref layers[layer];
        return l.Source >= 0 ? Info(layer, l.Current, l.Time) : default;
    }

    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)layers.Length && layers[layer].Source >= 0;

    /// <summary>Jumps to a state at once (no cross-fade); an unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => CrossFade(StringToHash(stateName), 0f, layer, normalizedTime);

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => CrossFade(stateHash, 0f, layer, normalizedTime);

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f) =>
        CrossFade(StringToHash(stateName), seconds, layer, normalizedTime);

    public void CrossFade(int stateHash, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        // Binds first if a controller is waiting. If the object is not created yet there are no
        // layers, so the call returns without a warning and is not remembered.
        EnsureBound();
        if (controller == null || (uint)layer >= (uint)layers.Length) return;
        var states = controller.Layers[layer].States;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Hash != stateHash) continue;
            // Naming the state already playing restarts it, unlike an any-state transition, which
            // skips that case.
            Enter(layer, i, seconds, normalizedTime);
            return;
        }
        if (warned.Add(stateHash)) Game.Log.Warning($"{Name}: no animator state {stateHash} in layer {layer}");
    }

    /// <summary>
    /// Turns clip seconds into plays: 3 seconds into a 2-second clip gives 1.5, and a clip that
    /// does not loop also counts on past 1. A state without a clip counts as one second long. The
    /// speed reported leaves out the animator's own Speed.
    /// </summary>
    private AnimatorStateInfo Info(int layer, int state, double time)
    {
        var s = controller!.Layers[layer].States[state];
        var length = s.Clip?.Length ?? 1f;
        return new AnimatorStateInfo(s.Hash, s.Name, (float)(time / length), length, s.Speed * Multiplier(s), s.Clip?.Loop ?? false);
    }

    // ---- lifecycle ----

    protected override void Created() => EnsureBound();

    protected override void OnEnabled()
    {
        if (!registered)
        {
            Game.Service<AnimatorSystem>().Add(this);
            registered = true;
        }
    }

    protected override void OnDisabled()
    {
        if (registered)
        {
            Game.Service<AnimatorSystem>().Remove(this);
            registered = false;
        }
    }

    private void EnsureBound()
    {
        if (!bound && controller != null && isCreated) Bind();
    }

    /// <summary>Finds the children the clips animate, keeps their rest pose and starts every layer in its default state.</summary>
    private void Bind()
    {
        var c = controller!;
        bound = true;
        var n = c.Parameters.Count;
        floats = new float[n];
        ints = new int[n];
        bools = new bool[n];
        for (var i = 0; i < n; i++)
        {
            floats[i] = c.Parameters[i].DefaultFloat;
            ints[i] = c.Parameters[i].DefaultInt;
            bools[i] = c.Parameters[i].DefaultBool;
        }
        var list = new List<Channel>();
        trackChannels = new int[c.Clips.Count][];
        for (var ci = 0; ci < c.Clips.Count; ci++)
        {
            var clip = c.Clips[ci];
            var map = new int[clip.Tracks.Count];
            for (var ti = 0; ti < clip.Tracks.Count; ti++)
            {
                var track = clip.Tracks[ti];
                var child = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                if (child == null)
                {
                    Game.Log.Warning($"{Name}: clip '{clip.Name}' animates '{track.Path}', which this object does not have; that track is skipped");
                    map[ti] = -1;
                    continue;
                }
                // The X, Y and Z tracks of one property find the same channel, as do tracks of
                // other clips, so blending handles them as one vector.
                var index = list.FindIndex(ch => ch.Target == child && ch.Property == track.Property);
                if (index < 0)
                {
                    index = list.Count;
                    // The rest value is read once, before anything is written. It fills in axes
                    // and channels that no playing clip sets.
                    list.Add(new Channel(child, track.Property, Rest(child, track.Property)));
                }
                map[ti] = index;
            }
            trackChannels[ci] = map;
        }
        channels = list.ToArray();
        pose = new Vector3[channels.Length];
        bufferA = new Vector3[channels.Length];
        bufferB = new Vector3[channels.Length];
        layers = new Layer[c.Layers.Count];
        layerMask = new bool[c.Layers.Count][];
        stateClip = new int[c.Layers.Count][];
        for (var li = 0; li < layers.Length; li++)
        {
            var mask = new bool[channels.Length];
            var layerStates = c.Layers[li].States;
            stateClip[li] = new int[layerStates.Length];
            for (var si = 0; si < layerStates.Length; si++)
            {
                var s = layerStates[si];
                stateClip[li][si] = s.Clip == null ? -1 : ClipIndex(s.Clip);
                if (s.Clip == null) continue;
                var map = trackChannels[stateClip[li][si]];
                foreach (var ch in map)
                {
                    if (ch >= 0) mask[ch] = true;
                }
            }
            layerMask[li] = mask;
            // −1 means no state. Enter then sees nothing to fade from and starts the default state
            // directly.
            layers[li] = new Layer { Current = -1, Source = -1 };
            Enter(li, c.Layers[li].DefaultState, 0f, 0f);
        }
    }

    private static Vector3 Rest(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => t.LocalPosition,
        AnimatedProperty.LocalScale => t.LocalScale,
        _ => Signed(t.LocalEulerAngles),
    };

    /// <summary>
    /// Brings angles above 180 down by a full turn, so 350 becomes −10. Poses are blended as plain
    /// numbers per axis: from a rest of 350 to a key at 10 the blend would swing through 180
    /// instead of 0.
    /// </summary>
    private static Vector3 Signed(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    private int ClipIndex(AnimationClip clip)
    {
        var clips = controller!.Clips;
        for (var i = 0; i < clips.Count; i++)
        {
            // Matches by instance, since the index leads to that clip's track map. A state's clip
            // must be the same object as the one in the controller's clip list.
            if (ReferenceEquals(clips[i], clip)) return i;
        }
        return -1;
    }

    private void Enter(int layer, int state, float seconds, float normalizedTime)
    {
        ref var l = ref layers[layer];
        var s = controller!.Layers[layer].States[state];
        var length = s.Clip?.Length ?? 1f;
        // A layer holds only two states. When a new fade cuts into a running one, the state that
        // was fading in becomes the source and the older source is dropped.
        if (seconds > 0f && l.Current >= 0)
        {
            l.Source = l.Current;
            l.SourceTime = l.Time;
            l.BlendElapsed = 0f;
            l.BlendDuration = seconds;
        }
        else
        {
            l.Source = -1;
        }
        l.Current = state;
        // The start is given in plays and kept in seconds: 0.5 in a 2-second clip starts at 1
        // second.
        l.Time = normalizedTime * length;
        l.Fresh = true; // events at the entry time fire on the first step
    }

    // ---- the frame ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, takes transitions, writes the pose and fires the passed events.</summary>
    internal void Step(float deltaTime)
    {
        if (!bound || controller == null) return;
        var c = controller;
        var dt = deltaTime * Speed;
        pendingEvents.Clear();
        for (var li = 0; li < layers.Length; li++)
        {
            ref var l = ref layers[li];
            var states = c.Layers[li].States;
            var cur = states[l.Current];
            var curLength = cur.Clip?.Length ?? 1f;
            // The passed span excludes its start, so a freshly entered state begins a hair
            // earlier. Without this an event at time 0 would be missed on entry.
            var before = l.Fresh ? l.Time - 1e-6 : l.Time;
            l.Fresh = false;
            l.Time += dt * cur.Speed * Multiplier(cur);
            if (cur.Clip != null) Passed(cur.Clip, before / curLength, l.Time / curLength);
            if (l.Source >= 0)
            {
                var src = states[l.Source];
                var srcLength = src.Clip?.Length ?? 1f;
                var sb = l.SourceTime;
                l.SourceTime += dt * src.Speed * Multiplier(src);
                if (src.Clip != null) Passed(src.Clip, sb / srcLength, l.SourceTime / srcLength);
                // The absolute value lets a fade finish when playing backwards. At speed 0 it
                // holds where it is.
                l.BlendElapsed += MathF.Abs(dt);
                if (l.BlendElapsed >= l.BlendDuration) l.Source = -1;
            }
            // Tested after the clocks have moved and before the pose is written, so a state
            // entered here already shows in this frame. The events queued above still fire even if
            // their state is left now.
            Transitions(li, ref l, before / curLength, l.Time / curLength, cur);
        }
        WritePose();
        FireEvents();
    }

    private float Multiplier(AnimatorState s) => s.SpeedParameter >= 0 ? floats[s.SpeedParameter] : 1f;

    private void Transitions(int li, ref Layer l, double before, double now, AnimatorState cur)
    {
        var layer = controller!.Layers[li];
        // Transitions from any state may cut into a cross-fade; a state's own wait until its fade has ended.
        foreach (var t in layer.AnyStateTransitions)
        {
            // While the conditions stay true the transition would otherwise re-enter its state
            // every frame and hold it at its start.
            if (t.Destination == l.Current) continue;
            if (!Holds(t, before, now, cur)) continue;
            Take(li, t);
            return;
        }
        if (l.Source >= 0) return;
        foreach (var t in cur.Transitions)
        {
            if (!Holds(t, before, now, cur)) continue;
            Take(li, t);
            return;
        }
    }

    private bool Holds(AnimatorTransition t, double before, double now, AnimatorState cur)
    {
        if (t.HasExitTime)
        {
            var loops = cur.Clip?.Loop ?? false;
            bool reached;
            // In a looping clip the exit time counts only in the step that crosses it, once per
            // loop. With exit 0.75, going from 1.70 to 1.80 moves the floor from 0 to 1 and
            // counts; 1.80 to 1.90 does not. If the conditions fail in that step, the transition
            // waits for the next loop. Otherwise the exit time, once passed, stays reached.
            if (loops && t.ExitTime < 1f)
                reached = now >= t.ExitTime && Math.Floor(now - t.ExitTime) > Math.Floor(before - t.ExitTime);
            else
                reached = now >= t.ExitTime;
            if (!reached) return false;
        }
        // All conditions must hold. With an empty list the exit time alone decides, and without
        // one the transition is taken at once.
        foreach (var cond in t.Conditions)
        {
            var i = cond.Parameter;
            var ok = cond.Mode switch
            {
                ConditionMode.If => bools[i],
                ConditionMode.IfNot => !bools[i],
                ConditionMode.Greater => Number(i) > cond.Threshold,
                ConditionMode.Less => Number(i) < cond.Threshold,
                ConditionMode.Equals => ints[i] == (int)MathF.Round(cond.Threshold),
                _ => ints[i] != (int)MathF.Round(cond.Threshold),
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Number(int i) => controller!.Parameters[i].Type == AnimatorParameterType.Int ? ints[i] : floats[i];

    private void Take(int li, AnimatorTransition t)
    {
        // Uses up only the triggers this transition names. Layers are stepped in order and share
        // parameters, so a trigger taken by a lower layer is already clear when a higher one tests
        // it in the same step.
        foreach (var cond in t.Conditions)
        {
            if (controller!.Parameters[cond.Parameter].Type == AnimatorParameterType.Trigger) bools[cond.Parameter] = false;
        }
        Enter(li, t.Destination, t.Duration, t.Offset);
    }

    /// <summary>Keeps the clip's events whose times lie in (from, to] (normalised, loops counted) for after the pose is written.</summary>
    private void Passed(AnimationClip clip, double from, double to)
    {
        // Time that runs backwards passes no events.
        if (clip.EventArray.Length == 0 || to <= from) return;
        if (!clip.Loop)
        {
            // A clip that does not loop ends at 1, though its clock runs on. A step from 0.95 to
            // 1.10 keeps (0.95, 1]; the next shrinks to nothing, so end events fire once.
            from = Math.Min(from, 1.0);
            to = Math.Min(to, 1.0);
            if (to <= from) return;
        }
        pendingEvents.Add((clip, from, to));
    }

    private void FireEvents()
    {
        for (var k = 0; k < pendingEvents.Count; k++)
        {
            var (clip, from, to) = pendingEvents[k];
            // Loops count from 0 (an event at 1 belongs to the end of a loop, not to the moment of entry); a frame
            // that skips whole loops still delivers each of their events, up to a few loops.
            var firstLoop = Math.Max(0, Math.Floor(from));
            // At most nine loops are delivered for one step, the first and eight more; events of
            // later loops in that step are dropped.
            var lastLoop = clip.Loop ? Math.Min(Math.Floor(to), firstLoop + 8) : 0;
            for (var loop = firstLoop; loop <= lastLoop; loop++)
            {
                var events = clip.EventArray;
                for (var ei = 0; ei < events.Length; ei++)
                {
                    var e = events[ei];
                    var at = loop + e.NormalizedTime;
                    if (at > from && at <= to) Deliver(e);
                    // A handler may disable or deactivate this animator. The remaining events are
                    // then lost, because the next step clears the queue.
                    if (!IsActiveAndEnabled) return;
                }
            }
        }
    }

    private void Deliver(AnimationEvent e)
    {
        if (!handlers.TryGetValue(e.NameHash, out var handler))
        {
            if (warned.Add(e.NameHash)) Game.Log.Warning($"{Name}: no handler for animation event '{e.Name}'");
            return;
        }
        try
        {
            handler(e);
        }
        catch (Exception ex) when (!Game.Options.RethrowHookExceptions)
        {
            Game.Log.Error($"{Name}: animation event '{e.Name}' failed: {ex}");
        }
    }

    private void WritePose()
    {
        if (channels.Length == 0) return;
        // Starting from rest each frame means a channel that no current state animates returns to
        // its rest value instead of keeping the last one written.
        for (var i = 0; i < channels.Length; i++) pose[i] = channels[i].Rest;
        var c = controller!;
        for (var li = 0; li < layers.Length; li++)
        {
            ref var l = ref layers[li];
            var weight = li == 0 ? 1f : c.Layers[li].Weight;
            if (weight <= 0f) continue;
            var states = c.Layers[li].States;
            // Sampling over a copy of the pose so far lets axes without a track keep the lower
            // layers' values. A state without a clip therefore leaves the pose as it is.
            Array.Copy(pose, bufferA, pose.Length);
            Sample(states[l.Current], stateClip[li][l.Current], l.Time, bufferA);
            if (l.Source >= 0)
            {
                Array.Copy(pose, bufferB, pose.Length);
                Sample(states[l.Source], stateClip[li][l.Source], l.SourceTime, bufferB);
                var w = l.BlendDuration > 0f ? Math.Clamp(l.BlendElapsed / l.BlendDuration, 0f, 1f) : 1f;
                for (var i = 0; i < bufferA.Length; i++) bufferA[i] = Vector3.Lerp(bufferB[i], bufferA[i], w);
            }
            var mask = layerMask[li];
            for (var i = 0; i < pose.Length; i++)
            {
                // Higher layers override rather than add: at weight 0.25, a pose value of 0 and a
                // sample of 8 give 2.
                if (mask[i]) pose[i] = weight >= 1f ? bufferA[i] : Vector3.Lerp(pose[i], bufferA[i], weight);
            }
        }
        for (var i = 0; i < channels.Length; i++)
        {
            var ch = channels[i];
            // A child can be gone since binding; its channel is still computed but not written.
            if (!ch.Target.Exists()) continue;
            switch (ch.Property)
            {
                case AnimatedProperty.LocalPosition: ch.Target.LocalPosition = pose[i]; break;
                case AnimatedProperty.LocalScale: ch.Target.LocalScale = pose[i]; break;
                default: ch.Target.LocalRotation = MathUtil.Euler(pose[i]); break;
            }
        }
    }

    private void Sample(AnimatorState state, int clipIndex, double time, Vector3[] into)
    {
        var clip = state.Clip;
        if (clip == null || clipIndex < 0) return;
        var map = trackChannels[clipIndex];
        // Looping time is wrapped with a floor so that negative time works too: −0.25 in a
        // 1-second clip reads 0.75. Other clips hold their first or last moment.
        var t = clip.Loop ? time - Math.Floor(time / clip.Length) * clip.Length : Math.Clamp(time, 0, clip.Length);
        var tracks = clip.TrackArray;
        for (var i = 0; i < tracks.Length; i++)
        {
            var ch = map[i];
            if (ch < 0) continue;
            var track = tracks[i];
            var v = track.Curve.Evaluate((float)t);
            ref var slot = ref into[ch];
            switch (track.Axis)
            {
                case 0: slot.X = v; break;
                case 1: slot.Y = v; break;
                default: slot.Z = v; break;
            }
        }
    }

    /// <summary>
    /// A mutable struct in an array, so it must be changed through a ref; a plain local would be a
    /// copy and its changes lost. Times are in clip seconds and never wrapped, which the loop
    /// counts for events and exit times depend on. Source is −1 when no fade runs.
    /// </summary>
    private struct Layer
    {
        public int Current;
        public double Time;
        public int Source;
        public double SourceTime;
        public float BlendElapsed;
        public float BlendDuration;
        public bool Fresh;
    }

    private readonly record struct Channel(Transform Target, AnimatedProperty Property, Vector3 Rest);
}

/// <summary>Steps every enabled animator once a frame at the tween stage, after the tweens (game time).</summary>
public sealed class AnimatorSystem : IGameService, IFrameStageHandler
{
    private readonly List<Animator?> animators = new();
    private int holes;

    public void Attach(Game game) => game.AddStageHandler(FrameStage.Tweens, this, StageOrder.Animators);

    public int Count => animators.Count - holes;

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a)
    {
        var i = animators.IndexOf(a);
        if (i < 0) return;
        // Leaves a hole instead of removing the entry, because an event handler can disable an
        // animator while RunStage is walking the list, and shifting entries would make it skip
        // one.
        animators[i] = null;
        holes++;
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        // The count is taken once, so animators added during the walk get their first step next
        // frame.
        var n = animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            a.Step(deltaTime);
        }
        if (holes > 0)
        {
            // Compacted only after the walk, when no index into the list is in use.
            animators.RemoveAll(a => a == null);
            holes = 0;
        }
    }
}
