/*
 * Forwards pointer events from one tile's collider to the shared TapManager, always passing its
 * own tile; whether a press, drag or drop counts is decided there. Init must run first, since
 * until then the handlers find no tile and do nothing.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using GameFlow;

namespace Tiles;

/// <summary>
/// Turns the pointer events on a tile's collider into calls on the level's tap manager. The collider is off
/// during the attack, so tiles hear nothing then.
/// </summary>
public sealed class TapReceiver : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver, IPointerDragReceiver, IPointerHoverReceiver
{
    public Collider? collider;
    private ITile? tile;
    private TapManager? tapManager;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate instances that were added.
    /// </summary>
    private Action<int>? onAttackStart;
    private Action<int>? onPlanningStart;

    /// <summary>
    /// Call once: a second call overwrites the stored handlers, leaving Destroyed able to remove
    /// only the newer pair.
    /// </summary>
    public void Init(ITile tile, TapManager tapManager)
    {
        this.tile = tile;
        this.tapManager = tapManager;
        onAttackStart = _ => SetCollider(false);
        onPlanningStart = _ => SetCollider(true);
        GameC.OnAttackStart += onAttackStart;
        GameC.OnPlanningStart += onPlanningStart;
    }

    private void SetCollider(bool on)
    {
        if (collider.Exists()) collider!.Enabled = on;
    }

    /// <summary>
    /// GameC's events are static, so a handler left subscribed would keep this receiver reachable
    /// after its tile is gone.
    /// </summary>
    protected override void Destroyed()
    {
        if (onAttackStart != null) GameC.OnAttackStart -= onAttackStart;
        if (onPlanningStart != null) GameC.OnPlanningStart -= onPlanningStart;
    }

    public void OnPointerPressed(ColliderPointerEvent e)
    {
        if (tile != null) tapManager?.OnTileMouseDown(tile);
    }

    public void OnPointerDragged(ColliderPointerEvent e)
    {
        if (tile != null) tapManager?.OnTileMouseDrag(tile);
    }

    /// <summary>
    /// Matters even before a drag begins: the manager remembers the hovered tile for quick flicks.
    /// </summary>
    public void OnPointerEntered(ColliderPointerEvent e)
    {
        if (tile != null) tapManager?.OnTileMouseEnter(tile);
    }

    public void OnPointerLeft(ColliderPointerEvent e)
    {
        if (tile != null) tapManager?.OnTileMouseExit(tile);
    }

    /// <summary>
    /// The drop lands on the tile last entered, not the one passed here.
    /// </summary>
    public void OnPointerReleased(ColliderPointerEvent e)
    {
        if (tile != null) tapManager?.OnTileMouseUp(tile);
    }

    public void OnPointerClicked(ColliderPointerEvent e)
    {
        if (tile != null) tapManager?.OnTileMouseUpAsButton(tile);
    }
}
