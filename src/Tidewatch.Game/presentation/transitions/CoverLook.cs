using System.Collections;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace Transitions;

/// <summary>
/// Shared plumbing of the cover looks: their animations run on the cover controller's object (so a look that
/// switched itself off still animates, as a tween would) and a group of animations completes when all have.
/// </summary>
public abstract class CoverLook : Component
{
    private readonly List<Routine> running = new();

    /// <summary>The component the look's animations run on.</summary>
    protected Component Host
    {
        get
        {
            if (SceneObject.ActiveInHierarchy) return this;
            Component? controller = GetComponentInParent<SceneFaderContoller>(includeInactive: true);
            return controller.Exists() && controller!.SceneObject.ActiveInHierarchy ? controller : this;
        }
    }

    /// <summary>Starts the animations together; <paramref name="completed"/> runs when the last has finished.</summary>
    protected void Together(List<IEnumerator> animations, Action? completed)
    {
        StopAnimations();
        var host = Host;
        foreach (var a in animations) running.Add(host.StartRoutine(a));
        if (completed != null) running.Add(host.StartRoutine(WhenAllDone(running.ToArray(), completed)));
    }

    /// <summary>Starts one more animation of the running group.</summary>
    protected Routine Also(IEnumerator animation)
    {
        var r = Host.StartRoutine(animation);
        running.Add(r);
        return r;
    }

    /// <summary>Stops the running group; its completion never runs.</summary>
    protected void StopAnimations()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }

    private static IEnumerator WhenAllDone(Routine[] routines, Action completed)
    {
        foreach (var r in routines)
        {
            while (r.IsRunning) yield return null;
            if (r.State == RoutineState.Stopped) yield break;
        }
        completed();
    }
}
