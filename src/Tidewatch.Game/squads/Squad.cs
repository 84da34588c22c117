using Save;
using Tidewatch.Platform;
using Tiles;

using Units;
using GameFlow;

namespace Squads;

/// <summary>
/// A group of units of one kind and tier on one tile: owns its units and keeps its saved record in step with
/// the board; rebuilds and heals its units at every planning start; moves and merges.
/// </summary>
public class Squad : Component, ISquad
{
    private static readonly ClassWide<Action?> onMerged = new();
    private static readonly ClassWide<Action?> onMergedVisual = new();

    /// <summary>A merge begins (raised at the drop).</summary>
    public static event Action OnMerged
    {
        add => onMerged.Value += value;
        remove => onMerged.Value -= value;
    }

    /// <summary>An add-unit merge has finished its animation.</summary>
    public static event Action OnMergedVisual
    {
        add => onMergedVisual.Value += value;
        remove => onMergedVisual.Value -= value;
    }

    public int tier;
    public SquadType type;
    public UnitConfig config = null!;
    public List<Unit> units = new();
    public Merger merger = new();
    public ISquadBadge? squadUI;
    private readonly AddUnitMergeStrategy addUnitMergeStrategy = new();
    private readonly ImproveVisualMergeStrategy improveVisualMergeStrategy = new();
    /// <summary>
    /// The same object that sits in the save's PlacedSquads, so writing a field here changes the
    /// save data directly. Null before InitOnGenerate and again once the squad has been absorbed.
    /// </summary>
    protected SquadData? data;
    private Action<int>? repairHandler;
    private Action<int>? attackHandler;
    private Action<int>? badgeHandler;
    private Action? moveEndHandler;

    /// <summary>Makes a unit of this squad's kind under the squad; set by the squads holder.</summary>
    public Func<Squad, Unit>? unitFactory;

    /// <summary>
    /// The list of the level's squads that holds this one (the squads holder's); a squad leaves it when it is
    /// removed (merged into another, dissolved), so that a removed squad and its soldiers are not kept all level.
    /// </summary>
    public List<Squad>? roster;

    public SquadType Type => type;
    public int Tier => tier;
    public ITile? Tile { get; private set; }
    public List<Unit> Units => units;
    /// <summary>
    /// False from the start of a merge on this squad until the strategy finishes it; hides the
    /// component's own member of that name.
    /// </summary>
    public new bool Enabled { get; private set; }
    public UnitConfig Config => config;
    public SquadData? Data => data;

    public void InitOnGenerate(ITile tile)
    {
        var record = new SquadData { TileIndex = tile.SLSIndex, SquadType = type, Tier = tier, UnitsCount = 1 };
        data = record;
        SLS.Data.Squads.PlacedSquads.Add(record);
        InitOnGenerate(tile, record);
    }

    /// <summary>
    /// Tile and data must be set before Repair, which returns without doing anything while either
    /// is null.
    /// </summary>
    public virtual void InitOnGenerate(ITile tile, SquadData squadData)
    {
        Enabled = true;
        Tile = tile;
        data = squadData;
        tier = squadData.Tier;
        tile.BindSquad(this);
        foreach (var u in units) u.Init(this, config);
        Repair();
        if (squadUI != null)
        {
            squadUI.SetType(type);
            squadUI.SetTier(tier);
            squadUI.SetPos(tile.Positioner.TileCenter);
            if (GameC.Instance?.IsPlanning == true) squadUI.Show();
        }
        // The delegates are kept in fields because Destroyed must unsubscribe these same
        // instances; a new lambda with the same body would not match.
        repairHandler = _ => Repair();
        attackHandler = OnAttackStart;
        badgeHandler = _ => squadUI?.Show();
        GameC.OnPlanningStart += repairHandler;
        GameC.OnAttackStart += attackHandler;
        GameC.OnPlanningStart += badgeHandler;
    }

    /// <summary>Adds missing units, heals every unit, puts them on their anchors and reskins them.</summary>
    private void Repair()
    {
        if (data == null || Tile == null) return;
        // A merge still under way ends first: its saved count already holds the unit the merge's end adds.
        merger.FinishNow();
        while (units.Count < data.UnitsCount)
        {
            if (!AddNewUnit()) break;
        }
        foreach (var u in units) u.Repair();
        var anchors = Tile.Positioner.GetPositionsByCount(units.Count);
        for (var i = 0; i < units.Count; i++) units[i].Place(anchors[i]);
        foreach (var u in units) u.ReskinByTier();
    }

    private bool AddNewUnit()
    {
        if (unitFactory == null)
        {
            Game.Log.Error($"{Name}: no unit template for {type}; the squad cannot rebuild its units");
            return false;
        }
        var unit = unitFactory(this);
        unit.Init(this, config);
        units.Add(unit);
        return true;
    }

    public void OnUnitKilled(Unit unit)
    {
        if (units.Remove(unit) && GameC.Instance is { IsAttack: true }) Waves.RaidLevel.Current?.WavesC?.Record.SoldierLost();
    }

    /// <summary>The attack starts: a merge still under way ends now, so the whole squad fights at attack settings.</summary>
    protected virtual void OnAttackStart(int wave)
    {
        merger.FinishNow();
        squadUI?.Hide();
    }

    public virtual void MoveTo(ITile newTile)
    {
        Tile?.UnbindSquad(this);
        Tile = newTile;
        newTile.BindSquad(this);
        if (data != null) data.TileIndex = newTile.SLSIndex;
        var anchors = newTile.Positioner.GetPositionsByCount(units.Count);
        moveEndHandler ??= OnMoveEnd;
        // Unit 0 alone carries the callback, so the badge, hidden during the walk, is placed and
        // shown once rather than once per unit.
        for (var i = 0; i < units.Count; i++) units[i].Replace(anchors[i], i == 0 ? moveEndHandler : null);
        squadUI?.Hide();
    }

    private void OnMoveEnd()
    {
        if (squadUI == null || Tile == null) return;
        squadUI.SetPos(Tile.Positioner.TileCenter);
        if (GameC.Instance?.IsPlanning == true) squadUI.Show();
    }

    public void MergeWith(ISquad squad)
    {
        // The tier must rise before GetMergeStrategy is called, because the strategy is chosen by
        // the new tier.
        tier += 1;
        if (data != null) data.Tier = tier;
        Enabled = false;
        squad.GetMerged(this);
        merger.MergeWith(this, units, squad, squad.Units, GetMergeStrategy());
        onMerged.Value?.Invoke();
    }

    /// <summary>
    /// Merging two tier 0 squads gives tier 1, odd, so a unit is added; two tier 1 squads give tier
    /// 2, even, so the existing units are upgraded.
    /// </summary>
    private IMergeStrategy GetMergeStrategy() => tier % 2 == 1 ? addUnitMergeStrategy : improveVisualMergeStrategy;

    public void GetMerged(ISquad squad)
    {
        // Absorbed: no more phases for this squad or its walkers (no repair, no follow zone at the old tile).
        StopListening();
        foreach (var u in units) u.Unsubscribe();
        Tile?.UnbindSquad(this);
        if (data != null) SLS.Data.Squads.PlacedSquads.Remove(data);
        data = null;
        squadUI?.Hide();
    }

    public void Dissolve() => SceneObject.Destroy(SceneObject);

    /// <summary>
    /// Raises the saved count at the start of the merge; the unit itself is created in
    /// AddUnitAndReposition when the animation ends.
    /// </summary>
    public void PreAddNewUnitToSlS()
    {
        if (data != null) data.UnitsCount += 1;
    }

    public void AddUnitAndReposition()
    {
        Enabled = true;
        if (AddNewUnit() && Tile != null)
        {
            var anchors = Tile.Positioner.GetPositionsByCount(units.Count);
            // AddNewUnit appends, so the new unit is last and matches the last anchor.
            var fresh = units[^1];
            fresh.OnLateGenerate(anchors[^1]);
            fresh.Repair();
            for (var i = 0; i < units.Count; i++)
            {
                // The soldiers already there rise to the new tier's health too, not only at the next planning start.
                if (i < units.Count - 1) units[i].Upgrade();
                units[i].Replace(anchors[i], null);
                units[i].ReskinByTier();
                units[i].UpgradeEffect();
            }
        }
        squadUI?.SetTier(tier);
        onMergedVisual.Value?.Invoke();
    }

    public void UpgradeUnitsOnMerge()
    {
        Enabled = true;
        foreach (var u in units)
        {
            u.Upgrade();
            u.ReskinByTier();
            u.UpgradeEffect();
        }
        squadUI?.SetTier(tier);
    }

    public void ReskinUnits()
    {
        foreach (var u in units) u.ReskinByTier();
    }

    protected virtual void StopListening()
    {
        if (repairHandler != null) GameC.OnPlanningStart -= repairHandler;
        if (badgeHandler != null) GameC.OnPlanningStart -= badgeHandler;
        if (attackHandler != null) GameC.OnAttackStart -= attackHandler;
    }

    protected override void Destroyed()
    {
        StopListening();
        roster?.Remove(this);
        roster = null;
    }
}
