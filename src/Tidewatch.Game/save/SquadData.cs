namespace Squads;

/// <summary>The kind of a squad and of its units; saved as one byte.</summary>
public enum SquadType : byte
{
    Tank = 0,
    Lancer = 1,
    Berserk = 2,
    Archer = 3,
    Catapult = 4,
    Sniper = 5,
}

/// <summary>
/// The saved record of one squad on the board: four bytes. A live squad and the saved list hold the same
/// object, so the squad changes it in place. The int accessors keep the low 8 bits on write.
/// </summary>
public sealed class SquadData
{
    internal byte tileIndex;
    internal byte squadType;
    internal byte tier;
    internal byte unitsCount;

    public SquadData() { }

    public SquadData(int tileIndex, SquadType squadType, int tier, int unitsCount)
    {
        TileIndex = tileIndex;
        SquadType = squadType;
        Tier = tier;
        UnitsCount = unitsCount;
    }

    /// <summary>The save index of the tile the squad stands on.</summary>
    public int TileIndex
    {
        get => tileIndex;
        set => tileIndex = unchecked((byte)value);
    }

    public SquadType SquadType
    {
        get => (SquadType)squadType;
        set => squadType = (byte)value;
    }

    public int Tier
    {
        get => tier;
        set => tier = unchecked((byte)value);
    }

    /// <summary>The number of units the squad should have.</summary>
    public int UnitsCount
    {
        get => unitsCount;
        set => unitsCount = unchecked((byte)value);
    }

    public override string ToString() => $"{SquadType} tier {Tier} ×{UnitsCount} on tile {TileIndex}";
}
