using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;

namespace UI;

/// <summary>
/// The spell bar on a desktop: each button's key (1, 2, 3 ... unless the player chose others) picks it as a press on it
/// would; the picked spell aims at the mouse at once; a left click in the aiming zone casts, a left click below it,
/// a right click or Esc gives up. It goes through the button's own press, drag and release, so a key casts only
/// what a drag could. The keys themselves are read by the game's keys (<see cref="GameKeys"/>), which hand the spell keys
/// here through <see cref="PickKey"/> and Esc through <see cref="CancelPick"/>, so no key acts twice and none acts
/// while a text field has the keyboard or the world is paused.
/// </summary>
public sealed class SpellBarKeys : Component
{
    public SpellsUI? bar;
    private SpellUIUnit? picked;

    public SpellUIUnit? Picked => picked is { IsDragging: true } ? picked : null;

    protected override void Frame()
    {
        if (bar == null) return;
        var input = Game.Input;
        var mouse = input.PointerPosition;
        if (picked == null) return;
        if (!picked.IsDragging)
        {
            picked = null;
            return;
        }
        if (input.GetMouseButtonDown(MouseButton.Right))
        {
            picked.CancelDrag();
            picked = null;
            return;
        }
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            var unit = picked;
            picked = null;
            if (unit.InAimingZone(mouse)) unit.PointerUp(mouse);
            else unit.CancelDrag();
            return;
        }
        picked.Drag(mouse);
    }

    /// <summary>Picks the bar's button at <paramref name="index"/> (0 for the first) as a press on it would; false when it takes no press.</summary>
    public bool PickKey(int index)
    {
        if (bar == null || index < 0 || index >= bar.units.Count) return false;
        Pick(bar.units[index], Game.Input.PointerPosition);
        return picked != null;
    }

    /// <summary>Gives up an aim a key picked; false when none is under way.</summary>
    public bool CancelPick()
    {
        var unit = picked;
        picked = null;
        if (unit is not { IsDragging: true }) return false;
        unit.CancelDrag();
        return true;
    }

    private void Pick(SpellUIUnit unit, Vector2 mouse)
    {
        if (picked != null && picked != unit) picked.CancelDrag();
        picked = null;
        if (!unit.CanPress) return;
        unit.PointerDown(mouse);
        if (!unit.IsDragging) return;
        picked = unit;
        unit.Drag(mouse);
    }
}
