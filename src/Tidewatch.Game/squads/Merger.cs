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

public sealed class AddUnitMergeStrategy : IMergeStrategy
{
    private ISquad? squadA;
    private ISquad? squadB;
    private Transform? tileCenter;

    public void Init(ISquad squadA, ISquad squadB, Transform tileCenter)
    {
        this.squadA = squadA;
        this.squadB = squadB;
        this.tileCenter = tileCenter;
    }

    public void PreMerge() => squadA?.PreAddNewUnitToSlS();

    public void Merge()
    {
        squadB?.Dissolve();
        squadA?.AddUnitAndReposition();
    }
}

public sealed class ImproveVisualMergeStrategy : IMergeStrategy
{
    private ISquad? squadA;
    private ISquad? squadB;
    private Transform? tileCenter;

    public void Init(ISquad squadA, ISquad squadB, Transform tileCenter)
    {
        this.squadA = squadA;
        this.squadB = squadB;
        this.tileCenter = tileCenter;
    }

    public void PreMerge()
    {
    }

    public void Merge()
    {
        squadB?.Dissolve();
        squadA?.UpgradeUnitsOnMerge();
    }
}

/// <summary>
/// One merge at a time on its target squad: the absorbed squad's units walk to the target's tile; the first to
/// arrive pulls them all into the tile centre; when unit 0's slide ends the strategy rebuilds the target.
/// </summary>
[Serializable]
public sealed class Merger
{
    public DoAnimationParams<EaseSpec> shrinkParams = new(0.35f, Ease.InBack);
    private IMergeStrategy? mergeStrategy;
    private ISquad? squadA;
    private List<Unit>? unitsB;
    private Transform? tileCenter;

    public void MergeWith(ISquad squadA, List<Unit> unitsA, ISquad squadB, List<Unit> unitsB, IMergeStrategy strategy)
    {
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
        if (unitsB == null || tileCenter == null) return;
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
        mergeStrategy?.Merge();
        squadA?.Tile?.MergeFeedback();
    }
}
