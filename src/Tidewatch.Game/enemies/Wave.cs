using System.Collections;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace Waves;

/// <summary>One wave of a level: a timed schedule of boat launches, and how much tougher than their kind its raiders are.</summary>
public sealed class Wave : Component
{
    public List<LaunchSettings> launchSettings = new();

    /// <summary>What the wave brings ashore, kind by kind (made with the level); the planning screen lists it.</summary>
    public List<EnemyCount> roster = new();

    /// <summary>Scale of the raiders' health in this wave (1: their kind's).</summary>
    public float healthScale = 1f;

    /// <summary>Scale of the raiders' blows in this wave (1: their kind's).</summary>
    public float damageScale = 1f;
    private Action? onAllBoatsSpawned;
    private Routine? schedule;
    private readonly List<WaitForGameSeconds> waits = new();

    /// <summary>Raised right after the last boat of the schedule is launched.</summary>
    public event Action OnAllBoatsSpawned
    {
        add => onAllBoatsSpawned += value;
        remove => onAllBoatsSpawned -= value;
    }

    public int AllBoatsSpawnedListenerCount => onAllBoatsSpawned?.GetInvocationList().Length ?? 0;

    /// <summary>True while the schedule still has boats to launch.</summary>
    public bool IsLaunching => schedule is { IsRunning: true };

    public void ShowAttackPreview()
    {
        for (var i = 0; i < launchSettings.Count; i++) launchSettings[i].launcher.ShowAttackPreview();
    }

    public void HideAttackPreview()
    {
        for (var i = 0; i < launchSettings.Count; i++) launchSettings[i].launcher.HideAttackPreview();
    }

    /// <summary>Hides the route lines and starts the launch schedule; a schedule still running is stopped first.</summary>
    public void StartAttack()
    {
        HideAttackPreview();
        StopAttack();
        schedule = StartRoutine(Schedule());
    }

    /// <summary>Stops a running schedule: a wave that ended launches no more boats.</summary>
    public void StopAttack()
    {
        if (schedule == null) return;
        schedule.Stop();
        schedule = null;
    }

    private IEnumerator Schedule()
    {
        for (var i = 0; i < launchSettings.Count; i++)
        {
            var s = launchSettings[i];
            // A zero delay still waits until a later frame.
            if (s.delay > 0f) yield return Wait(i, s.delay);
            else yield return null;
            // A wave lost again and again comes back with a worn-out crew: less health, softer blows.
            var worn = GameFlow.GameC.Instance?.ReplayHealthFactor ?? 1f;
            s.launcher.Launch(healthScale * worn, damageScale * worn);
        }
        schedule = null;
        onAllBoatsSpawned?.Invoke();
    }

    private WaitForGameSeconds Wait(int i, float seconds)
    {
        while (waits.Count <= i) waits.Add(new WaitForGameSeconds(0f));
        var w = waits[i];
        w.Seconds = seconds;
        return w;
    }
}
