using System.Collections;

namespace Tidewatch.Platform.Routines;

/// <summary>
/// Runs the timed routines of one game. A routine runs to its first wait inside <see cref="Start"/>;
/// frame and time waits resume at step 6, physics-step waits after each physics step, end-of-frame waits
/// after drawing. Waiting allocates nothing; finished routines are dropped at the end of the frame.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Game game;
    private readonly List<Routine> routines = new();
    private bool inFrameEnd;

    // The scans of the rarer waits and the compaction run only when something needs them: an idle frame of many
    // routines waiting on frames costs one pass over the list.
    private int physicsStepWaits;
    private int frameEndWaits;
    internal int ended;

    internal RoutineRunner(Game game) => this.game = game;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in routines)
            {
                if (r.IsRunning) n++;
            }
            return n;
        }
    }

    public Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, host, body);
        if (host.isDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            // A routine cannot run on a host that is switched off or gone.
            r.State = RoutineState.Stopped;
            ended++;
            return r;
        }
        (host.routines ??= new List<Routine>(2)).Add(r);
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component host)
    {
        var list = host.routines;
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
        list.Clear();
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e) when (!game.Options.RethrowHookExceptions)
        {
            game.Log.Error($"{r.Host.SceneObject.Name}: a routine of {r.Host.GetType().Name} failed: {e}");
            more = false;
        }
        if (r.State != RoutineState.Running) return; // stopped by its own step
        if (!more)
        {
            r.State = RoutineState.Finished;
            ended++;
            r.Host.routines?.Remove(r);
            // A routine waiting on this one goes on in the same frame.
            var waiter = r.waiter;
            r.waiter = null;
            if (waiter != null && waiter.IsRunning && waiter.kind == WaitKind.Routine && waiter.child == r) Advance(waiter);
            return;
        }
        Begin(r, r.body.Current);
    }

    private void Begin(Routine r, object? step)
    {
        var t = game.Time;
        r.waitObject = step;
        r.child = null;
        switch (step)
        {
            case null:
            case WaitForNextFrame:
                r.kind = WaitKind.NextFrame;
                r.resumeFrame = t.FrameCount + 1;
                break;
            case WaitForFrames f:
                r.kind = WaitKind.Frames;
                r.resumeFrame = t.FrameCount + Math.Max(1, f.Frames);
                break;
            case WaitForGameSeconds s:
                r.kind = WaitKind.GameSeconds;
                r.resumeFrame = t.FrameCount + 1;
                r.resumeTime = t.Time + s.Seconds;
                break;
            case WaitForRealSeconds s:
                r.kind = WaitKind.RealSeconds;
                r.resumeFrame = t.FrameCount + 1;
                r.resumeTime = t.UnscaledTime + s.Seconds;
                break;
            case WaitUntil:
                r.kind = WaitKind.Condition;
                r.resumeFrame = t.FrameCount + 1;
                break;
            case Routine other:
                r.kind = WaitKind.Routine;
                r.child = other;
                other.waiter = r;
                r.resumeFrame = t.FrameCount + 1;
                break;
            case IEnumerator nested:
                r.kind = WaitKind.Routine;
                r.resumeFrame = t.FrameCount + 1;
                r.child = Start(r.Host, nested);
                r.child.waiter = r;
                break;
            case AsyncOperation:
                r.kind = WaitKind.Operation;
                r.resumeFrame = t.FrameCount + 1;
                break;
            case WaitForPhysicsStep:
                r.kind = WaitKind.PhysicsStep;
                physicsStepWaits++;
                r.resumePhysicsStep = t.PhysicsStepCount + 1;
                break;
            case WaitForFrameEnd:
                r.kind = WaitKind.FrameEnd;
                frameEndWaits++;
                // Yielded while end-of-frame waits are being resumed: wait for the next frame's end.
                r.resumeFrame = inFrameEnd ? t.FrameCount + 1 : t.FrameCount;
                break;
            default:
                game.Log.Warning($"{r.Host.SceneObject.Name}: a routine yielded {step.GetType().Name}, which is not a wait step; it waits one frame");
                r.kind = WaitKind.NextFrame;
                r.resumeFrame = t.FrameCount + 1;
                break;
        }
    }

    internal void ResumeFrameWaits()
    {
        var t = game.Time;
        var frame = t.FrameCount;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.State != RoutineState.Running || frame < r.resumeFrame) continue;
            bool ready;
            switch (r.kind)
            {
                case WaitKind.NextFrame:
                case WaitKind.Frames:
                    ready = true;
                    break;
                case WaitKind.GameSeconds:
                    ready = t.Time >= r.resumeTime - 1e-9;
                    break;
                case WaitKind.RealSeconds:
                    ready = t.UnscaledTime >= r.resumeTime - 1e-9;
                    break;
                case WaitKind.Condition:
                    ready = Evaluate(r, ((WaitUntil)r.waitObject!).Condition);
                    break;
                case WaitKind.Routine:
                    ready = r.child == null || r.child.IsDone;
                    break;
                case WaitKind.Operation:
                    ready = ((AsyncOperation)r.waitObject!).IsDone;
                    break;
                default:
                    ready = false;
                    break;
            }
            if (ready && r.State == RoutineState.Running) Advance(r);
        }
    }

    private bool Evaluate(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e) when (!game.Options.RethrowHookExceptions)
        {
            game.Log.Error($"{r.Host.SceneObject.Name}: a routine's condition failed: {e}");
            r.Stop();
            return false;
        }
    }

    internal void ResumePhysicsStepWaits()
    {
        if (physicsStepWaits == 0) return;
        var step = game.Time.PhysicsStepCount;
        // Counted again from here: routines that go on waiting, plus every wait begun during the scan (a
        // routine counted twice only costs a scan that finds nothing).
        physicsStepWaits = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.State != RoutineState.Running || r.kind != WaitKind.PhysicsStep) continue;
            if (step >= r.resumePhysicsStep) Advance(r);
            else physicsStepWaits++;
        }
    }

    internal void ResumeFrameEndWaits()
    {
        if (frameEndWaits == 0) return;
        var frame = game.Time.FrameCount;
        frameEndWaits = 0; // counted again as above
        inFrameEnd = true;
        try
        {
            for (var i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                if (r.State != RoutineState.Running || r.kind != WaitKind.FrameEnd) continue;
                if (frame >= r.resumeFrame) Advance(r);
                else frameEndWaits++;
            }
        }
        finally
        {
            inFrameEnd = false;
        }
    }

    /// <summary>Drops finished and stopped routines, keeping the order of the rest.</summary>
    internal void Compact()
    {
        if (ended == 0) return;
        ended = 0;
        var write = 0;
        for (var read = 0; read < routines.Count; read++)
        {
            var r = routines[read];
            if (r.State == RoutineState.Running) routines[write++] = r;
        }
        if (write < routines.Count) routines.RemoveRange(write, routines.Count - write);
    }
}
