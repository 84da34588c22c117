/*
 * Keeps one routine's progress between steps: RoutineRunner records each yielded wait in these
 * fields, then reads them to decide when to advance the body.
 */
using System.Collections;

namespace Tidewatch.Platform.Routines;

public enum RoutineState
{
    /// <summary>
    /// Must stay first: the constructor leaves State at its default, the zero value.
    /// </summary>
    Running,
    Finished,
    Stopped,
}

/// <summary>A running timed routine: an iterator of wait steps that belongs to a host component.</summary>
public sealed class Routine
{
    internal readonly IEnumerator body;
    internal WaitKind kind;
    internal object? waitObject;
    internal long resumeFrame;
    internal double resumeTime;
    internal long resumePhysicsStep;
    internal Routine? child;
    /// <summary>
    /// Holds a single routine; a later waiter replaces an earlier one, which then resumes through
    /// the runner's frame scan.
    /// </summary>
    internal Routine? waiter;

    private readonly RoutineRunner runner;

    internal Routine(RoutineRunner runner, Component host, IEnumerator body)
    {
        this.runner = runner;
        Host = host;
        this.body = body;
    }

    public Component Host { get; }
    public RoutineState State { get; internal set; }
    public bool IsRunning => State == RoutineState.Running;
    public bool IsDone => State != RoutineState.Running;

    /// <summary>Ends the routine; its remaining steps never run.</summary>
    public void Stop()
    {
        if (State != RoutineState.Running) return;
        State = RoutineState.Stopped;
        // A non-zero count makes Compact drop this routine from the runner's list.
        runner.ended++;
        child?.Stop();
        Host.routines?.Remove(this);
    }
}

internal enum WaitKind
{
    NextFrame,
    Frames,
    GameSeconds,
    RealSeconds,
    Condition,
    Routine,
    Operation,
    PhysicsStep,
    FrameEnd,
}
