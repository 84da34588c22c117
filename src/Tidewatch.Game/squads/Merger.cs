using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using Units;

namespace Squads;

/// <summary>The two ways a merge ends: an odd tier adds a unit, an even tier upgrades the units in place.</summary>
public interface IMergeStrategy
{
    void Init(ISquad squadA, ISquad squadB, Transform tileCenter);
    void PreMerge();
    void Merge();
}

/// <summary>What both endings keep: the target, the absorbed squad and the target tile's centre.</summary>
public abstract class MergeStrategyBase : IMergeStrategy
{
    protected ISquad? squadA;
    protected ISquad? squadB;
    protected Transform? tileCenter;

    public void Init(ISquad squadA, ISquad squadB, Transform tileCenter)
    {
        this.squadA = squadA;
        this.squadB = squadB;
        this.tileCenter = tileCenter;
    }

    public abstract void PreMerge();
    public abstract void Merge();

    /// <summary>Removes the absorbed squad and lets go of it, so that the target does not keep it until its next merge.</summary>
    protected void DissolveAbsorbed()
    {
        var absorbed = squadB;
        squadB = null;
        absorbed?.Dissolve();
    }
}

/// <summary>An odd tier: the target counts one more unit at once and gets it at the end.</summary>
public sealed class AddUnitMergeStrategy : MergeStrategyBase
{
    public override void PreMerge() => squadA?.PreAddNewUnitToSlS();

    public override void Merge()
    {
        DissolveAbsorbed();
        squadA?.AddUnitAndReposition();
    }
}

/// <summary>An even tier: the target's units are upgraded in place.</summary>
public sealed class ImproveVisualMergeStrategy : MergeStrategyBase
{
    public override void PreMerge()
    {
    }

    public override void Merge()
    {
        DissolveAbsorbed();
        squadA?.UpgradeUnitsOnMerge();
    }
}

/// <summary>
/// One merge at a time on its target squad: the absorbed squad's units walk to the target's tile; the first to
/// arrive pulls them all into the tile centre; when unit 0's slide ends the strategy rebuilds the target. A merge
/// still under way when its target must be whole (the attack starts, a planning start repairs) ends at once.
/// </summary>
[Serializable]
public sealed class Merger
{
    public DoAnimationParams<EaseSpec> shrinkParams = new(0.35f, Ease.InBack);
    private IMergeStrategy? mergeStrategy;
    private ISquad? squadA;
    private List<Unit>? unitsB;
    private Transform? tileCenter;
    private bool running;

    /// <summary>True from the drop to the strategy's rebuild of the target.</summary>
    public bool IsMerging => running;

    public void MergeWith(ISquad squadA, List<Unit> unitsA, ISquad squadB, List<Unit> unitsB, IMergeStrategy strategy)
    {
        running = true;
        this.squadA = squadA;
        mergeStrategy = strategy;
        this.unitsB = unitsB;
        var tile = squadA.Tile!;
        tileCenter = tile.Positioner.TileCenter;
        strategy.Init(squadA, squadB, tileCenter);
        strategy.PreMerge();
        tile.RangeTrigger?.WaitForUnitFromSquad(squadB, OnFirstUnitCame);
        foreach (var u in unitsB)
        {
            u.SetCollider(true);
            u.Replace(tileCenter, null);
        }
        if (tile.RangeTrigger == null) OnFirstUnitCame();
    }

    private void OnFirstUnitCame()
    {
        if (!running || unitsB == null || tileCenter == null) return;
        for (var i = 0; i < unitsB.Count; i++)
        {
            unitsB[i].DisableAgent();
            unitsB[i].Shrink(tileCenter, shrinkParams, i == 0 ? OnMerge : null);
        }
        if (unitsB.Count == 0) OnMerge();
        squadA?.Tile?.ShrinkFeedback();
    }

    private void OnMerge()
    {
        if (!running) return;
        running = false;
        squadA?.Tile?.RangeTrigger?.Cancel();
        mergeStrategy?.Merge();
        squadA?.Tile?.MergeFeedback();
        unitsB = null;
    }

    /// <summary>Ends a merge under way now: the absorbed squad goes with its walkers and the target is rebuilt.</summary>
    public void FinishNow() => OnMerge();
}
