using System.Collections;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using GameFlow;

namespace Waves;

/// <summary>
/// A launched boat: sails to its landing point, lands the enemies it carries one after another in a random order,
/// then lies empty until the next planning phase, when it dissolves after a short random wait.
/// </summary>
public sealed class Boat : Component
{
    private static readonly ClassWide<Action?> onAllUnitsLanded = new();

    /// <summary>Raised when a boat's last carried enemy has completed its landing jump.</summary>
    public static event Action? OnAllUnitsLanded { add => onAllUnitsLanded.Value += value; remove => onAllUnitsLanded.Value -= value; }

    public EnemyConfig config = null!;
    public List<EnemyUnit> units = new();
    public Transform? dissolveParticlePos;
    public float dissolveParticleScale = 1f;
    private int unitsNotLanded;
    private Action<int>? dissolveHandler;
    private Action? unitLanded;
    private bool subscribed;

    public int UnitsNotLanded => unitsNotLanded;
    public bool HasArrived { get; private set; }

    /// <summary>Subscribes the dissolve to the next planning start, then prepares and registers every carried enemy, its health and blows scaled as given.</summary>
    public void Init(float healthScale = 1f, float damageScale = 1f)
    {
        dissolveHandler ??= _ => Dissolve();
        GameC.OnPlanningStart += dissolveHandler;
        subscribed = true;
        for (var i = 0; i < units.Count; i++) units[i].Init(config, healthScale, damageScale);
    }

    public void Launch(Vector3 targetPos)
    {
        Transform.MoveTo(targetPos, config.BoatMoveParams).OnComplete(OnArrived);
    }

    private void OnArrived()
    {
        HasArrived = true;
        StartRoutine(Arrival());
    }

    private IEnumerator Arrival()
    {
        units.Shuffle();
        unitsNotLanded = units.Count;
        unitLanded ??= OnUnitLanded;
        var wait = new WaitForGameSeconds(config.LandCooldown);
        for (var i = 0; i < units.Count; i++)
        {
            if (units[i].Exists()) units[i].Land(unitLanded);
            yield return wait;
        }
    }

    private void OnUnitLanded()
    {
        var before = unitsNotLanded;
        unitsNotLanded--;
        if (before == 1) onAllUnitsLanded.Value?.Invoke();
    }

    private void Dissolve()
    {
        Unsubscribe();
        SimpleRoutines.WaitForSeconds(this, config.DissolveDelay(Game.Random), DissolveNow);
    }

    private void DissolveNow()
    {
        config.PlayDissolve((dissolveParticlePos ?? Transform).Position, dissolveParticleScale);
        SceneObject.Destroy(SceneObject);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (dissolveHandler != null) GameC.OnPlanningStart -= dissolveHandler;
    }

    protected override void Destroyed() => Unsubscribe();
}
