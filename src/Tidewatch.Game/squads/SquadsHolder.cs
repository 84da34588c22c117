using Save;
using Tidewatch.Platform;
using Tiles;
using Units;
using Analytics;

namespace Squads;

/// <summary>The first-level tutorial's merge highlight, on levels that have it.</summary>
public interface IMergeTutorial
{
    void StartHighlight(Squad first, Squad second, Action onMerged);

    /// <summary>Ends a running highlight without a merge (the tutorial was passed another way).</summary>
    void Cancel();
}

/// <summary>The templates of every kind that can stand on the board.</summary>
public sealed class UnitsTemplatesHolder
{
    public Dictionary<SquadType, Template<Unit>> units = new();
    public Dictionary<SquadType, Template<Squad>> squads = new();

    public Template<Unit> GetUnitTemplateByType(SquadType type) =>
        units.TryGetValue(type, out var t) ? t : throw new KeyNotFoundException($"no unit template for {type}");

    public Template<Squad> GetSquadTemplateByType(SquadType type) =>
        squads.TryGetValue(type, out var t) ? t : throw new KeyNotFoundException($"no squad template for {type}");
}

/// <summary>
/// Creates every squad of a level: restores the saved ones, grants the first squad of a fresh game, and buys
/// one at a time for coins at a rising price.
/// </summary>
public class SquadsHolder : Component
{
    private static readonly ClassWide<Action?> onGenerateSquad = new();

    /// <summary>Raised after every purchase.</summary>
    public static event Action OnGenerateSquad
    {
        add => onGenerateSquad.Value += value;
        remove => onGenerateSquad.Value -= value;
    }

    public UnitsTemplatesHolder unitsTemplatesHolder = new();
    public SquadsCreationC creationC = new();
    public IMergeTutorial? mergeTutorial;
    public Tile? firstTile;
    public int startMoney;
    public List<Squad> squads = new();
    private TilesHolder? tilesHolder;

    public UnitsTemplatesHolder UnitsTemplatesHolder => unitsTemplatesHolder;
    public int NewSquadPrice => creationC.NewSquadPrice;
    public bool CanGenerate => tilesHolder?.HasEmptyTiles ?? false;

    public virtual void Init(TilesHolder tilesHolder)
    {
        this.tilesHolder = tilesHolder;
        var placed = SLS.Data.Squads.PlacedSquads;
        // Restoring never adds records, so a snapshot of the list is the list.
        foreach (var record in placed.ToArray())
        {
            if (!Restorable(record))
            {
                placed.Remove(record);
                continue;
            }
            var tile = tilesHolder.GetTileBySLSIndex(record.TileIndex);
            if (tile is { IsEmpty: false })
            {
                // Two records for one tile (a damaged or hand-edited save): never stack two squads on a tile.
                Game.Log.Warning($"{Name}: tile {record.TileIndex} already holds a squad; the saved {record.SquadType} squad goes to a free tile");
                tile = tilesHolder.GetRandomEmptyTile();
            }
            if (tile == null)
            {
                // A squad is never lost silently: the coins it stands for go back to the player.
                var refund = RefundFor(record);
                SLS.Data.Progress.Coins.Value += refund;
                Game.Log.Warning($"{Name}: no free tile for the saved {record.SquadType} squad of tile {record.TileIndex} (tier {record.Tier}); it leaves the board and its price, {refund} coins, is refunded");
                placed.Remove(record);
                continue;
            }
            if (!tilesHolder.ContainsSLSIndex(record.TileIndex))
            {
                Game.Log.Warning($"{Name}: the saved {record.SquadType} squad stood on tile {record.TileIndex}, which this board does not have; it stands on tile {tile.SLSIndex} instead");
            }
            var squad = MakeSquad(record.SquadType);
            squad.InitOnGenerate(tile, record);
        }
        if (SLS.Data.Squads.SquadsBought.Value == 0)
        {
            SLS.Data.Progress.Coins.Value = startMoney;
            GenerateNewSquad(true);
        }
    }

    /// <summary>
    /// A saved record this board can stand up: a kind with templates, a tier within the kind's range and a unit
    /// count the tiles have anchors for. A damaged or hand-edited save is mended here with a warning, never a crash.
    /// </summary>
    private bool Restorable(SquadData record)
    {
        var kind = record.SquadType;
        if (!unitsTemplatesHolder.squads.ContainsKey(kind) || !unitsTemplatesHolder.units.ContainsKey(kind))
        {
            Game.Log.Warning($"{Name}: a saved squad of kind {(int)kind} ({kind}) cannot stand on this board; it is dropped from the save");
            return false;
        }
        var maxTier = configOf?.Invoke(kind)?.MaxTier;
        if (maxTier is { } top && record.Tier > top)
        {
            Game.Log.Warning($"{Name}: a saved {kind} squad has tier {record.Tier}, above the top tier {top}; it stands at tier {top}");
            record.Tier = top;
        }
        var units = Units.UnitConfig.UnitsForTier(record.Tier);
        if (record.UnitsCount < 1 || record.UnitsCount > units)
        {
            Game.Log.Warning($"{Name}: a saved {kind} squad of tier {record.Tier} counts {record.UnitsCount} soldiers; it gets {units}");
            record.UnitsCount = units;
        }
        return true;
    }

    /// <summary>
    /// What a squad that cannot stand on the board gives back: a squad of tier t is 2^t bought squads merged,
    /// each refunded at the price the next purchase costs now (the price only rises, so this never pays less
    /// than the player spent on the cheapest of them).
    /// </summary>
    public int RefundFor(SquadData record)
    {
        var bought = 1L << Math.Clamp((int)record.Tier, 0, 20);
        return (int)Math.Min(int.MaxValue / 2, bought * Math.Max(0, creationC.NewSquadPrice));
    }

    /// <summary>The unit settings of a kind, for checking saved records; set by the level builder.</summary>
    public Func<SquadType, Units.UnitConfig?>? configOf;

    private Squad MakeSquad(SquadType type)
    {
        var squad = unitsTemplatesHolder.GetSquadTemplateByType(type).CreateCopy(Transform);
        var unitTemplate = unitsTemplatesHolder.GetUnitTemplateByType(type);
        squad.unitFactory = s => unitTemplate.CreateCopy(s.Transform);
        squads.Add(squad);
        squad.roster = squads;
        return squad;
    }

    public void GenerateNewSquad(bool customTile)
    {
        var kind = creationC.GetNextSquadType();
        var squad = MakeSquad(kind);
        var tile = customTile && firstTile != null ? tilesHolder!.GetTileBySLSIndex(firstTile.SLSIndex) : null;
        // The first tile already taken (a save with squads and no purchase, edited or damaged): the free squad
        // takes a free tile, as a restore does; two squads never stand on one tile.
        if (tile is not { IsEmpty: true }) tile = tilesHolder!.GetRandomEmptyTile();
        if (tile == null)
        {
            Game.Log.Warning($"{Name}: no empty tile for a new {kind} squad; nothing was bought");
            squads.Remove(squad);
            SceneObject.Destroy(squad.SceneObject);
            return;
        }
        squad.InitOnGenerate(tile);
        SLS.Data.Progress.Coins.Value -= creationC.NewSquadPrice;
        SLS.Data.Squads.SquadsBought.Value += 1;
        AnalyticsHelper.BuySquad(kind);
        onGenerateSquad.Value?.Invoke();
        // A purchase is progress the player paid for: it reaches the save file at once.
        SLS.Save();
    }

    public void StartMergeTutorial(Action onMerged)
    {
        if (mergeTutorial != null && squads.Count >= 2) mergeTutorial.StartHighlight(squads[0], squads[1], onMerged);
    }
}
