using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Units;

namespace Tiles;

/// <summary>
/// The tile's arrival trigger: idle (volume off) except between arming and the first unit of the awaited
/// squad entering it.
/// </summary>
public sealed class RangeTrigger : Component, ITriggerReceiver
{
    public Collider? collider;
    public string unitTag = "PlayerUnit";
    private bool hasTask;
    private ISquad? squadB;
    private Action? onFirstUnitCame;

    public bool HasTask => hasTask;

    protected override void Created()
    {
        if (collider != null) collider.Enabled = false;
    }

    /// <summary>
    /// A second call before the arrival replaces both the squad and the callback, so the earlier
    /// callback is not run.
    /// </summary>
    public void WaitForUnitFromSquad(ISquad squadB, Action onFirstUnitCame)
    {
        this.squadB = squadB;
        this.onFirstUnitCame = onFirstUnitCame;
        if (collider != null) collider.Enabled = true;
        hasTask = true;
    }

    /// <summary>Gives up the wait (its merge finished early): the volume goes idle and the callback never runs.</summary>
    public void Cancel()
    {
        hasTask = false;
        squadB = null;
        onFirstUnitCame = null;
        if (collider.Exists()) collider!.Enabled = false;
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!hasTask || !other.SceneObject.CompareTag(unitTag)) return;
        var unit = other.GetComponentInParent<Unit>();
        if (unit == null || unit.Squad != squadB) return;
        // The task is closed before the callback runs, so code inside it already reads HasTask as
        // false.
        hasTask = false;
        var callback = onFirstUnitCame;
        onFirstUnitCame = null;
        callback?.Invoke();
        if (collider.Exists()) collider!.Enabled = false;
    }

    public void OnTriggerLeft(Collider other)
    {
    }
}
