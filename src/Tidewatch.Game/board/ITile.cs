using Squads;
using Tidewatch.Platform;

namespace Tiles;

/// <summary>A cell of the board as squads, merges and the tile interaction see it.</summary>
public interface ITile
{
    bool IsEmpty { get; }
    ISquad? Squad { get; }
    ITileVisualizer? Visualizer { get; }
    ITilePositioner Positioner { get; }
    int SLSIndex { get; }

    /// <summary>Called every frame while this tile's squad is dragged.</summary>
    void UpdateDrag();

    /// <summary>True when the squad dragged from <paramref name="root"/> can merge with this tile's squad.</summary>
    bool Matches(ITile root);

    void BindSquad(ISquad squad);
    void UnbindSquad(ISquad squad);
    RangeTrigger? RangeTrigger { get; }
    void ShrinkFeedback();
    void MergeFeedback();
}

/// <summary>Where the units of a squad stand on a tile.</summary>
public interface ITilePositioner
{
    /// <summary>The anchors for a squad of <paramref name="count"/> units (unit i stands on anchor i).</summary>
    List<Transform> GetPositionsByCount(int count);

    Transform TileCenter { get; }
}

/// <summary>The looks of a tile during the tile interaction.</summary>
public interface ITileVisualizer
{
    void Init(ITile tile, TilesSystem tilesSystem);
    void ForceReset();
    void Reset();
    void SetSelected();
    void SetMatchHint();
    void SetHighlighted();
    void SetMergeHighlighted();
    void SetErrorHighlighted();

    /// <summary>Detaches from the game's events when the tile goes away.</summary>
    void Release();
}
