using System.Collections;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace VelmorHelpers;

/// <summary>
/// Delayed callbacks on a host component. Each returns the routine it started (the host can stop it), or null
/// when the host is absent. The callback never runs after the host's object was deactivated or destroyed.
/// </summary>
public static class SimpleRoutines
{
    public static Routine? WaitForFrame(Component? host, Action? callback) =>
        Run(host, AfterStep(null, callback));

    /// <summary>After <paramref name="frames"/> frames; with 0 or less, at once, inside this call.</summary>
    public static Routine? WaitForFrames(Component? host, int frames, Action? callback) =>
        Run(host, AfterFrames(frames, callback));

    public static Routine? WaitForPhysicsStep(Component? host, Action? callback) =>
        Run(host, AfterStep(Tidewatch.Platform.Routines.WaitForPhysicsStep.Instance, callback));

    /// <summary>At the end of the current frame, after drawing.</summary>
    public static Routine? WaitForFrameEnd(Component? host, Action? callback) =>
        Run(host, AfterStep(Tidewatch.Platform.Routines.WaitForFrameEnd.Instance, callback));

    /// <summary>After <paramref name="seconds"/> of scaled game time.</summary>
    public static Routine? WaitForSeconds(Component? host, float seconds, Action? callback) =>
        Run(host, AfterStep(new WaitForGameSeconds(seconds), callback));

    /// <summary>After a prepared game-time wait, so a caller can reuse one wait object.</summary>
    public static Routine? WaitForSeconds(Component? host, WaitForGameSeconds wait, Action? callback) =>
        Run(host, AfterStep(wait, callback));

    /// <summary>On the first evaluation that returns true: at once inside this call, then once per frame.</summary>
    public static Routine? WaitForCondition(Component? host, Func<bool> predicate, Action? callback) =>
        Run(host, UntilTrue(predicate, callback));

    /// <summary>After any wait step completes (a wait object, a routine, an asynchronous operation).</summary>
    public static Routine? WaitForWaitObject(Component? host, object waitObject, Action? callback) =>
        Run(host, AfterStep(waitObject, callback));

    private static Routine? Run(Component? host, IEnumerator body) => host.Exists() ? host!.StartRoutine(body) : null;

    private static IEnumerator AfterStep(object? step, Action? callback)
    {
        yield return step;
        callback?.Invoke();
    }

    private static IEnumerator AfterFrames(int frames, Action? callback)
    {
        if (frames > 0) yield return new WaitForFrames(frames);
        callback?.Invoke();
    }

    private static IEnumerator UntilTrue(Func<bool> predicate, Action? callback)
    {
        while (!predicate()) yield return null;
        callback?.Invoke();
    }
}

/// <summary>A routine with its host, started now or later, stoppable.</summary>
public class RoutineHandle
{
    protected readonly Component? host;
    protected readonly IEnumerator? routine;
    protected Routine? handle;

    public RoutineHandle(Component? host, IEnumerator? routine, bool start)
    {
        this.host = host;
        this.routine = routine;
        if (start) Start();
    }

    /// <summary>A copy with the same host and routine, not started.</summary>
    public RoutineHandle(RoutineHandle other)
    {
        host = other.host;
        routine = other.routine;
    }

    /// <summary>The running routine, or null until started.</summary>
    public Routine? Handle => handle;

    public virtual void Start()
    {
        if (host.Exists() && routine != null) handle = host!.StartRoutine(routine);
    }

    /// <summary>Stops the routine if one was started; the handle is kept.</summary>
    public void Stop()
    {
        if (handle != null) host?.StopRoutine(handle);
    }
}

public static class RoutineTemplate
{
    /// <summary>Waits one frame, then runs the callback.</summary>
    public static RoutineHandle DoAfterNextFrameRoutine(Component host, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new RoutineHandle(host, NextFrame(callback), true);
    }

    /// <summary>Waits seconds of scaled game time, then runs the callback.</summary>
    public static RoutineHandle WaitAndDoRoutine(Component host, float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new RoutineHandle(host, AfterSeconds(seconds, callback), true);
    }

    private static IEnumerator NextFrame(Action callback)
    {
        yield return null;
        callback();
    }

    private static IEnumerator AfterSeconds(float seconds, Action callback)
    {
        yield return new WaitForGameSeconds(seconds);
        callback();
    }
}
