namespace Tidewatch.Platform.Tweening;

/// <summary>What <see cref="TweenHandle"/> and <see cref="SequenceHandle"/> share, so the settings below serve both.</summary>
public interface ITweenHandle
{
    /// <summary>False once the tween has finished, was killed or its target was destroyed.</summary>
    bool IsActive { get; }

    internal Tween? Live { get; }
}

/// <summary>
/// A running tween. Tweens are pooled, so a handle to one that has ended reads as inactive and every call on it
/// does nothing; keep handles, never the tweens. Settings return the handle so they chain; set them in the frame
/// the tween is made (before it starts), except callbacks, pause, kill and complete, which work at any time.
/// </summary>
public readonly struct TweenHandle : ITweenHandle, IEquatable<TweenHandle>
{
    private readonly Tween? tween;
    private readonly int version;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    Tween? ITweenHandle.Live => Live;

    internal Tween? Live => tween != null && tween.version == version && tween.active ? tween : null;

    internal Tweener? LiveTweener => Live as Tweener;

    public bool IsActive => Live != null;

    /// <summary>Active, not paused and past its delay.</summary>
    public bool IsPlaying => Live is { paused: false, started: true };

    /// <summary>Length of one loop in seconds (known once a speed-based tween has started).</summary>
    public float Duration => Live?.duration ?? 0f;

    /// <summary>Seconds since it was made, its delay included.</summary>
    public float Elapsed => (float)(Live?.elapsed ?? 0);

    /// <summary>The ease of the tween (a named ease or a curve; the empty value for the engine's default).</summary>
    public TweenHandle SetEase(EaseSpec ease)
    {
        if (Live is { } t) t.ease = ease;
        return this;
    }

    public TweenHandle SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN) =>
        SetEase(new EaseSpec(ease, overshootOrAmplitude, period));

    /// <summary>The given duration is a speed (units, degrees or value per second); the real duration follows from the distance at start.</summary>
    public TweenHandle SetSpeedBased(bool speedBased = true)
    {
        if (LiveTweener is { } t) t.speedBased = speedBased;
        return this;
    }

    /// <summary>The end value is added to the start value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (LiveTweener is { } t) t.relative = relative;
        return this;
    }

    /// <summary>
    /// Runs from the given end value to the current one instead: the target takes that value at once. Call it last
    /// among the settings (after <see cref="SetRelative"/>).
    /// </summary>
    public TweenHandle From()
    {
        if (LiveTweener is { } t && !t.started)
        {
            t.from = true;
            t.started = true;
            t.Startup();
            t.Apply(0, 0);
        }
        return this;
    }

    /// <summary>Runs from <paramref name="value"/> to the end value given when it was made; the target takes it at once.</summary>
    public TweenHandle From(float value) => From(new System.Numerics.Vector4(value, value, value, value));

    public TweenHandle From(System.Numerics.Vector3 value) => From(new System.Numerics.Vector4(value, 0));

    public TweenHandle From(Color value) => From(value.ToVector4());

    private TweenHandle From(System.Numerics.Vector4 value)
    {
        if (LiveTweener is { } t && !t.started)
        {
            t.fromValue = value;
            t.hasFromValue = true;
            t.from = true;
            t.started = true;
            t.Startup();
            t.Apply(0, 0);
        }
        return this;
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(tween, other.tween) && version == other.version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(tween, version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// A running sequence: a timeline of tweens, nested sequences, intervals and callbacks. Append places at the end,
/// Join beside the last appended step (same start), Insert at a time. Configure a tween fully before adding it;
/// a tween inside a sequence is driven by it and cannot loop endlessly.
/// </summary>
public readonly struct SequenceHandle : ITweenHandle, IEquatable<SequenceHandle>
{
    private readonly Sequence? sequence;
    private readonly int version;

    internal SequenceHandle(Sequence sequence)
    {
        this.sequence = sequence;
        version = sequence.version;
    }

    Tween? ITweenHandle.Live => Live;

    internal Sequence? Live => sequence != null && sequence.version == version && sequence.active ? sequence : null;

    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { paused: false, started: true };

    /// <summary>Length of one loop of the timeline in seconds.</summary>
    public float Duration => Live?.duration ?? 0f;

    public float Elapsed => (float)(Live?.elapsed ?? 0);

    public static implicit operator TweenHandle(SequenceHandle s) => s.Live is { } live ? new TweenHandle(live) : default;

    public SequenceHandle Append(TweenHandle step) => Add(step, AtEnd, true);

    /// <summary>The same as <see cref="Append(TweenHandle)"/>: then this.</summary>
    public SequenceHandle Then(TweenHandle step) => Append(step);

    public SequenceHandle Append(SequenceHandle step) => Append((TweenHandle)step);

    /// <summary>Runs beside the last appended or inserted step (starts at the same time).</summary>
    public SequenceHandle Join(TweenHandle step) => Add(step, Live?.lastAppendStart ?? 0f, false);

    public SequenceHandle Join(SequenceHandle step) => Join((TweenHandle)step);

    /// <summary>Places a step at <paramref name="time"/> seconds of the timeline.</summary>
    public SequenceHandle Insert(float time, TweenHandle step) => Add(step, MathF.Max(0f, time), true);

    public SequenceHandle Insert(float time, SequenceHandle step) => Insert(time, (TweenHandle)step);

    /// <summary>Waits <paramref name="seconds"/> at the end of the timeline.</summary>
    public SequenceHandle AppendInterval(float seconds)
    {
        if (Live is { } s && seconds > 0f) s.duration += seconds;
        return this;
    }

    /// <summary>Pushes everything placed so far <paramref name="seconds"/> later.</summary>
    public SequenceHandle PrependInterval(float seconds)
    {
        if (Live is { } s && seconds > 0f)
        {
            for (var i = 0; i < s.items.Count; i++)
            {
                var item = s.items[i];
                item.Start += seconds;
                s.items[i] = item;
            }
            s.duration += seconds;
            s.lastAppendStart += seconds;
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public SequenceHandle AppendCallback(Action callback) => InsertCallback(AtEnd, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline passes <paramref name="time"/> (in either direction).</summary>
    public SequenceHandle InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.Add(null, callback, MathF.Max(0f, time), false);
        return this;
    }

    private float AtEnd => Live?.duration ?? 0f;

    private SequenceHandle Add(TweenHandle step, float at, bool fromAppend)
    {
        var s = Live;
        var child = step.Live;
        if (s == null || child == null) return this;
        if (child == s || child.parent != null || Contains(child, s))
        {
            s.engine.Game.Log.Warning("a tween can be in one sequence only, and a sequence not inside itself; the step was not added");
            return this;
        }
        s.Add(child, null, at, fromAppend);
        return this;
    }

    private static bool Contains(Tween outer, Sequence inner)
    {
        if (outer is not Sequence seq) return false;
        foreach (var item in seq.items)
        {
            if (item.Child == inner || (item.Child != null && Contains(item.Child, inner))) return true;
        }
        return false;
    }

    public bool Equals(SequenceHandle other) => ReferenceEquals(sequence, other.sequence) && version == other.version;
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(sequence, version);
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}

/// <summary>Settings and controls shared by tweens and sequences.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before starting (and before reading its start values).</summary>
    public static T SetDelay<T>(this T handle, float seconds) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return handle;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: without end) in the given way.</summary>
    public static T SetLoops<T>(this T handle, int loops, LoopType type = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t)
        {
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            if (t.parent != null && t.loops < 0) t.loops = 1;
            t.loopType = type;
        }
        return handle;
    }

    /// <summary>Runs on real time (unaffected by the time scale) instead of game time.</summary>
    public static T SetUnscaled<T>(this T handle, bool unscaled = true) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.unscaled = unscaled;
        return handle;
    }

    /// <summary>
    /// Runs on the interface's clock (<see cref="GameTime.InterfaceDeltaTime"/>): real time that goes on while the
    /// world is paused or time is stopped and is not sped up. Screens' fades and pops use it.
    /// </summary>
    public static T SetInterfaceTime<T>(this T handle, bool on = true) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.interfaceTime = on;
        return handle;
    }

    /// <summary>The identity that <see cref="TweenEngine.Kill"/> finds it by (tweens on transforms and targets have theirs already).</summary>
    public static T SetTarget<T>(this T handle, object target) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.target = target;
        return handle;
    }

    /// <summary>Ends silently, like a tween on a destroyed transform, when <paramref name="owner"/> (a component or scene object) is destroyed.</summary>
    public static T LinkTo<T>(this T handle, object owner) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.link = owner;
        return handle;
    }

    /// <summary>Runs once, after the last loop has ended (and not when killed early).</summary>
    public static T OnComplete<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.onComplete = callback;
        return handle;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStep<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.onStep = callback;
        return handle;
    }

    /// <summary>Runs whenever it ends: completed or killed (never when its target was destroyed).</summary>
    public static T OnKill<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.onKill = callback;
        return handle;
    }

    /// <summary>Runs every frame it moves.</summary>
    public static T OnUpdate<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.onUpdate = callback;
        return handle;
    }

    /// <summary>Runs when its delay is over, as it reads its start values.</summary>
    public static T OnStart<T>(this T handle, Action? callback) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.onStart = callback;
        return handle;
    }

    public static T Pause<T>(this T handle) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.paused = true;
        return handle;
    }

    public static T Play<T>(this T handle) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) t.paused = false;
        return handle;
    }

    /// <summary>Ends it now; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public static void Kill<T>(this T handle, bool complete = false) where T : struct, ITweenHandle
    {
        if (handle.Live is { } t) TweenEngine.KillTween(t, complete);
    }

    /// <summary>Jumps to the end, runs the completion and ends.</summary>
    public static void Complete<T>(this T handle) where T : struct, ITweenHandle => handle.Kill(complete: true);
}
