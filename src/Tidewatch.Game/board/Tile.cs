using Squads;
using Units;
using Tidewatch.Platform;

namespace Tiles;

/// <summary>
/// One cell of the board: holds at most one squad, knows its unit anchors and save index, and reports every
/// change between empty and occupied. Owns its visualizer; reads nothing else.
/// </summary>
public class Tile : Component, ITile
{
    public event Action<Tile, bool>? OnChangedState;

    public TapReceiver? tapReceiver;
    public TilePositioner positioner = new();
    public RangeTrigger? rangeTrigger;
    public ITileVisualizer? visualizer;
    public IFeedbackPlayer? shrinkFeedback;
    public IFeedbackPlayer? mergeFeedback;
    public int slsIndex = -1;
    private bool isEmpty = true;

    public ISquad? Squad { get; private set; }
    public bool IsEmpty => isEmpty;
    public ITileVisualizer? Visualizer => visualizer;
    public ITilePositioner Positioner => positioner;
    public RangeTrigger? RangeTrigger => rangeTrigger;
    public int SLSIndex => slsIndex;

    public void Init(TapManager tapManager)
    {
        tapReceiver?.Init(this, tapManager);
        visualizer?.Init(this, tapManager.TilesSystem);
        shrinkFeedback?.Init();
        mergeFeedback?.Init();
    }

    public void BindSquad(ISquad squad)
    {
        Squad = squad;
        if (!isEmpty) return;
        isEmpty = false;
        OnChangedState?.Invoke(this, false);
    }

    public void UnbindSquad(ISquad squad)
    {
        Squad = null;
        if (isEmpty) return;
        isEmpty = true;
        OnChangedState?.Invoke(this, true);
    }

    /// <summary>Same kind, same tier, and that tier below the kind's maximum.</summary>
    public bool Matches(ITile root)
    {
        var held = root.Squad;
        var here = Squad;
        if (held == null || here == null) return false;
        return held.Type == here.Type && held.Tier == here.Tier && held.Tier != held.Config.MaxTier;
    }

    public void UpdateDrag()
    {
    }

    public void ShrinkFeedback() => shrinkFeedback?.Play();
    public void MergeFeedback() => mergeFeedback?.Play();

    protected override void Frame() => (visualizer as ISteppedVisualizer)?.Step(Time);

    protected override void Destroyed() => visualizer?.Release();
}

/// <summary>A visualizer that animates every frame (the tile steps it).</summary>
public interface ISteppedVisualizer
{
    void Step(GameTime time);
}

