using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;

namespace UI;

/// <summary>
/// The spell bar on a desktop: keys 1, 2 and 3 pick the bar's first, second and third button as a press on it
/// would; the picked spell aims at the mouse at once; a left click in the aiming zone casts, a left click below it,
/// a right click or Esc gives up. It goes through the button's own press, drag and release, so a key casts only
/// what a drag could.
/// </summary>
public sealed class SpellBarKeys : Component
{
    private static readonly Key[] Keys = [Key.Digit1, Key.Digit2, Key.Digit3];

    public SpellsUI? bar;
    private SpellUIUnit? picked;

    public SpellUIUnit? Picked => picked is { IsDragging: true } ? picked : null;

    protected override void Frame()
    {
        if (bar == null) return;
        var input = Game.Input;
        var mouse = input.PointerPosition;
        for (var i = 0; i < Keys.Length && i < bar.units.Count; i++)
        {
            if (!input.GetKeyDown(Keys[i])) continue;
            Pick(bar.units[i], mouse);
            return;
        }
        if (picked == null) return;
        if (!picked.IsDragging)
        {
            picked = null;
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetMouseButtonDown(MouseButton.Right))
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
