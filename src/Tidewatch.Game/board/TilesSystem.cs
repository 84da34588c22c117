namespace Tiles;

/// <summary>The drag state of the board: the held tile, the tile under the pointer, the match hints, the drop.</summary>
public sealed class TilesSystem
{
    private readonly List<ITile> matchedTiles = new();
    private readonly Func<List<ITile>> snapshotTiles;
    private ITile? root;
    private ITile? enteredTile;
    private List<ITile> tiles = new();

    /// <param name="snapshotTiles">A fresh list of the level's tiles, read on every press.</param>
    public TilesSystem(Func<List<ITile>> snapshotTiles) => this.snapshotTiles = snapshotTiles;

    public ITile? RootTile => root;
    public ITile? EnteredTile => enteredTile;
    public IReadOnlyList<ITile> MatchedTiles => matchedTiles;

    public void OnPress(ITile tile)
    {
        root = tile;
        tiles = snapshotTiles();
        matchedTiles.Clear();
        foreach (var t in tiles)
        {
            if (t == root || t.IsEmpty || t.Squad is not { Enabled: true } || !t.Matches(root)) continue;
            matchedTiles.Add(t);
        }
        root.Visualizer?.SetSelected();
        foreach (var t in matchedTiles) t.Visualizer?.SetMatchHint();
        VelmorHelpers.Sounds.Play(Tidewatch.Platform.Audio.SoundSynth.Tap);
    }

    public void DragUpdate() => root?.UpdateDrag();

    public void OnEnter(ITile tile)
    {
        enteredTile = tile;
        if (tile.IsEmpty)
        {
            tile.Visualizer?.SetHighlighted();
            return;
        }
        if (tile.Squad is not { Enabled: true }) return;
        if (root != null && tile.Matches(root)) tile.Visualizer?.SetMergeHighlighted();
        else tile.Visualizer?.SetErrorHighlighted();
    }

    public void OnExit(ITile tile)
    {
        tile.Visualizer?.Reset();
        enteredTile = null;
    }

    public void UnselectEnteredTile()
    {
        enteredTile?.Visualizer?.Reset();
        enteredTile = null;
    }

    public void OnRelease()
    {
        foreach (var t in tiles) t.Visualizer?.ForceReset();
        var target = enteredTile;
        var held = root;
        if (target != null && target != held && held?.Squad != null)
        {
            if (target.IsEmpty)
            {
                held.Squad.MoveTo(target);
                VelmorHelpers.Sounds.Play(Tidewatch.Platform.Audio.SoundSynth.Whoosh, 0.6f);
            }
            else if (target.Squad is { Enabled: true } squad && target.Matches(held)) squad.MergeWith(held.Squad);
            // Anything else (another kind or tier, a maximum tier, a squad busy in a merge): no swap, nothing moves.
            // A move or a merge changed the saved squads at once: the save file follows.
            Save.SLS.Save();
        }
        enteredTile = null;
        root = null;
    }
}

/// <summary>
/// Turns the tiles' pointer events into presses, drags and drops while planning, and lets the camera turn
/// except while a squad is dragged.
/// </summary>
public sealed class TapManager
{
    private readonly ICameraNavigation? camera;
    private bool isDragging;
    private ITile? draggingTile;
    private ITile? hoveredTile;
    private bool enabled;

    public TapManager(ICameraNavigation? camera, Func<List<ITile>> snapshotTiles)
    {
        this.camera = camera;
        TilesSystem = new TilesSystem(snapshotTiles);
    }

    public TilesSystem TilesSystem { get; }
    public bool IsDragging => isDragging;
    public ITile? DraggingTile => draggingTile;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // A drag cut short (the attack starts): the squad stays where it was.
            if (enabled) CutDrag();
            enabled = value;
        }
    }

    /// <summary>Takes presses and drops: enabled, and the world not paused (a paused board moves and merges nothing).</summary>
    private bool Accepting => enabled && !GameFlow.PlayControl.IsWorldPaused;

    private void CutDrag()
    {
        if (draggingTile == null) return;
        TilesSystem.UnselectEnteredTile();
        TilesSystem.OnRelease();
        draggingTile = null;
        isDragging = false;
    }

    private bool CanNavigate => draggingTile == null || draggingTile.IsEmpty || !isDragging;

    private static bool Movable(ITile? tile) => tile is { IsEmpty: false, Squad.Enabled: true };

    /// <summary>
    /// Called every frame by the scene controller, paused or not: the camera turns and zooms while the world is
    /// paused, and a drag under way when the pause came is cut (its squad stays where it was).
    /// </summary>
    public void Tick()
    {
        if (draggingTile != null && GameFlow.PlayControl.IsWorldPaused) CutDrag();
        camera?.UpdateNavigation(!enabled || CanNavigate);
    }

    public void OnTileMouseDown(ITile tile)
    {
        if (!Accepting || !Movable(tile)) return;
        draggingTile = tile;
        TilesSystem.OnPress(tile);
    }

    public void OnTileMouseDrag(ITile tile)
    {
        if (!Accepting || !Movable(tile)) return;
        var firstHeldFrame = !isDragging;
        isDragging = true;
        TilesSystem.DragUpdate();
        // A quick flick: the pointer may already be over another tile on the first held frame, and that tile's
        // entry came before this drag in the same frame, so it counts as entered now.
        if (firstHeldFrame && hoveredTile != null && CanTrack(hoveredTile)) TilesSystem.OnEnter(hoveredTile);
    }

    public void OnTileMouseEnter(ITile tile)
    {
        hoveredTile = tile;
        if (!CanTrack(tile)) return;
        TilesSystem.OnEnter(tile);
    }

    public void OnTileMouseExit(ITile tile)
    {
        if (hoveredTile == tile) hoveredTile = null;
        if (!CanTrack(tile)) return;
        TilesSystem.OnExit(tile);
    }

    private bool CanTrack(ITile tile) => Accepting && draggingTile != null && tile != draggingTile && Movable(draggingTile) && isDragging;

    public void OnTileMouseUp(ITile tile)
    {
        if (!Accepting) return;
        draggingTile = null;
        isDragging = false;
        if (Movable(tile)) TilesSystem.OnRelease();
    }

    public void OnTileMouseUpAsButton(ITile tile)
    {
    }
}

/// <summary>What the tile interaction needs of the camera: turn only when allowed.</summary>
public interface ICameraNavigation
{
    void UpdateNavigation(bool canRotate);
}
