namespace Tidewatch.Platform.Tweening;

/// <summary>How a tween with several loops runs them.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops run backwards, so two loops return to the start.</summary>
    Yoyo,

    /// <summary>Every loop continues from where the last ended (start + change × loop).</summary>
    Incremental,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc between the start and end rotations.</summary>
    Shortest,

    /// <summary>Each Euler angle moves from its start to its end value, so angles beyond 360 make full turns.</summary>
    Full,
}

/// <summary>
/// The shared part of a single tween and a sequence: timing (delay, duration of one loop, loops), callbacks,
/// target identity and pooling. A tween is driven by <see cref="Render"/> with a position on its own timeline, so
/// a long frame, a sequence that moves its children, and completion all land on exactly the same values.
/// </summary>
internal abstract class Tween
{
    // Positions closer than this to a loop boundary count as on it, so that float frame times summing to
    // 0.99999994 of a duration still finish on that frame.
    private const double Snap = 1e-5;

    internal TweenEngine engine = null!;
    internal int version;
    internal bool active;

    /// <summary>In the engine's pool. A sequence's step may be recycled with it and then met again in the running
    /// list (the sequence died before the engine saw the step joined); the flag keeps it from going back twice.</summary>
    internal bool pooled;
    internal Sequence? parent;
    internal bool paused;
    internal bool unscaled;
    internal bool interfaceTime;
    internal bool started;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal EaseSpec ease;
    internal object? target;
    internal object? link;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStep;
    internal Action? onComplete;
    internal Action? onKill;
    internal double elapsed;
    internal double lastTime = -1;
    internal int stepsFired;
    internal bool completeFired;

    internal bool Infinite => loops < 0;
    internal int LoopCount => loops < 0 ? int.MaxValue : Math.Max(loops, 1);

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal double FullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * LoopCount;

    /// <summary>Reads the start values (the tween's first moment after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Shows loop <paramref name="loop"/> at progress 0..1 of that loop (not yet eased, not yet mirrored).</summary>
    internal abstract void Apply(int loop, double progress);

    /// <summary>Back to the start without callbacks (a sequence restarting its loop).</summary>
    internal abstract void Rewind();

    internal abstract bool TargetsAlive();

    /// <summary>True when the tween or a child of it animates <paramref name="what"/>.</summary>
    internal virtual bool HasTarget(object what) => ReferenceEquals(target, what);

    internal bool LinkAlive() => Alive(link);

    // An object whose destroy was asked for this frame already counts as gone: nothing more runs on it.
    internal static bool Alive(object? o) => o switch
    {
        null => true,
        Component c => c.Exists() && !c.IsBeingDestroyed,
        SceneObject so => so.Exists() && !so.IsBeingDestroyed,
        _ => true,
    };

    /// <summary>Moves to <paramref name="time"/> on the tween's timeline; true when that is its end.</summary>
    internal bool Render(double time)
    {
        if (time < delay - Snap)
        {
            if (started && lastTime > delay) Apply(0, 0);
            if (stepsFired > 0) stepsFired = 0;
            completeFired = false;
            lastTime = time;
            return false;
        }
        if (!started)
        {
            started = true;
            Startup();
            engine.Invoke(onStart);
            if (!active) return true;
        }
        var t = Math.Max(0.0, time - delay);
        var count = LoopCount;
        int loop;
        double progress;
        var end = false;
        if (duration <= 0f)
        {
            loop = Infinite ? 0 : count - 1;
            progress = 1;
            end = true;
        }
        else
        {
            var q = t / duration;
            var nearest = Math.Round(q);
            if (Math.Abs(q - nearest) * duration < Snap) q = nearest;
            if (!Infinite && q >= count)
            {
                loop = count - 1;
                progress = 1;
                end = true;
            }
            else
            {
                var whole = Math.Floor(q);
                loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
                progress = q - whole;
            }
        }
        Apply(loop, progress);
        lastTime = time;
        var completed = end ? count : loop;
        if (completed < stepsFired) stepsFired = completed;
        if (!end) completeFired = false;
        while (stepsFired < completed)
        {
            stepsFired++;
            engine.Invoke(onStep);
            if (!active) return true;
        }
        if (onUpdate != null) engine.Invoke(onUpdate);
        if (end && !completeFired && active)
        {
            completeFired = true;
            engine.Invoke(onComplete);
        }
        return end;
    }

    /// <summary>Jumps to the end (of the running loop, for endless loops) and runs the completion.</summary>
    internal void CompleteNow()
    {
        if (!active) return;
        if (!Infinite)
        {
            Render(FullDuration);
            return;
        }
        if (!started)
        {
            started = true;
            Startup();
        }
        var loop = duration > 0f ? (int)Math.Min(int.MaxValue - 1, Math.Floor(Math.Max(0.0, elapsed - delay) / duration)) : 0;
        Apply(loop, 1);
        if (!completeFired)
        {
            completeFired = true;
            engine.Invoke(onComplete);
        }
    }

    /// <summary>Clears everything a pooled tween must not carry into its next use.</summary>
    internal virtual void Clear()
    {
        version++;
        active = false;
        parent = null;
        paused = false;
        unscaled = false;
        interfaceTime = false;
        started = false;
        delay = 0f;
        duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = default;
        target = null;
        link = null;
        onStart = onUpdate = onStep = onComplete = onKill = null;
        elapsed = 0;
        lastTime = -1;
        stepsFired = 0;
        completeFired = false;
    }
}
