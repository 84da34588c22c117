using Tidewatch.Platform;

namespace Tiles;

/// <summary>
/// Owns the level's tiles: initialises them, keeps them sorted into empty and occupied ones, finds a tile by
/// save index or at random, and announces every change of occupancy.
/// </summary>
public class TilesHolder : Component
{
    private static readonly ClassWide<Action?> onTileChargedState = new();

    /// <summary>Raised after any tile changed between empty and occupied.</summary>
    public static event Action S_OnTileChargedState
    {
        add => onTileChargedState.Value += value;
        remove => onTileChargedState.Value -= value;
    }

    public List<Tile> tiles = new();
    private List<Tile> emptyTiles = new();
    private List<Tile> busyTiles = new();
    private readonly Dictionary<int, Tile> tilesBySLSIndex = new();

    /// <summary>A new list of the tiles, in hierarchy order, on every read.</summary>
    public List<ITile> Tiles => new(tiles);

    public bool HasEmptyTiles => emptyTiles.Count > 0;

    public IReadOnlyList<Tile> EmptyTiles => emptyTiles;
    public IReadOnlyList<Tile> BusyTiles => busyTiles;

    /// <summary>Gathers the tiles below the holder in hierarchy order (what the level builder stores).</summary>
    public void CollectTiles()
    {
        tiles.Clear();
        SceneObject.GetComponentsInChildren(tiles, includeInactive: true);
    }

    public virtual void Init(TapManager tapManager)
    {
        busyTiles = new List<Tile>(tiles.Count);
        emptyTiles = new List<Tile>(tiles.Count);
        tilesBySLSIndex.Clear();
        foreach (var tile in tiles)
        {
            tile.Init(tapManager);
            tile.OnChangedState += OnTileChangedState;
            emptyTiles.Add(tile);
            if (!tilesBySLSIndex.TryAdd(tile.SLSIndex, tile))
            {
                Game.Log.Error($"{Name}: tiles '{tilesBySLSIndex[tile.SLSIndex].Name}' and '{tile.Name}' share the save index {tile.SLSIndex}; the second cannot be found by it");
            }
        }
    }

    private void OnTileChangedState(Tile tile, bool isEmpty)
    {
        if (isEmpty)
        {
            busyTiles.Remove(tile);
            emptyTiles.Add(tile);
        }
        else
        {
            emptyTiles.Remove(tile);
            busyTiles.Add(tile);
        }
        onTileChargedState.Value?.Invoke();
    }

    /// <summary>The tile with that save index; otherwise a random empty tile; null when none is empty.</summary>
    public Tile? GetTileBySLSIndex(int tileIndex) =>
        tilesBySLSIndex.TryGetValue(tileIndex, out var tile) ? tile : GetRandomEmptyTile();

    public Tile? GetRandomEmptyTile() =>
        emptyTiles.Count == 0 ? null : emptyTiles[Game.Random.Range(0, emptyTiles.Count)];

    public bool ContainsSLSIndex(int tileIndex) => tilesBySLSIndex.ContainsKey(tileIndex);
}
