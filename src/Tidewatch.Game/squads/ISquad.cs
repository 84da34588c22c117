using Tiles;
using Units;

namespace Squads;

/// <summary>A squad as tiles, units, the tile interaction, merges and the tutorial see it.</summary>
public interface ISquad
{
    SquadType Type { get; }
    int Tier { get; }
    ITile? Tile { get; }
    List<Unit> Units { get; }
    bool Enabled { get; }
    UnitConfig Config { get; }
    void MoveTo(ITile newTile);
    void MergeWith(ISquad squad);
    void GetMerged(ISquad squad);
    void Dissolve();
    void AddUnitAndReposition();
    void ReskinUnits();
    void InitOnGenerate(ITile tile);
    void InitOnGenerate(ITile tile, SquadData squadData);
    void OnUnitKilled(Unit unit);
    void UpgradeUnitsOnMerge();
    void PreAddNewUnitToSlS();
}

/// <summary>The badge above a squad: its kind icon and tier, shown during planning.</summary>
public interface ISquadBadge
{
    void SetType(SquadType type);
    void SetTier(int tier);
    void SetPos(Tidewatch.Platform.Transform tileCenter);
    void Show();
    void Hide();
}
