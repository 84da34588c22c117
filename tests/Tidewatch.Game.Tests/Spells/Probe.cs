/*
 * Prints a trace of dragging the freeze spell off its button and back, without asserting anything:
 * it presses the pointer on the button's centre, moves it through a list of screen points, and
 * writes the drag, preview and aiming-zone state after each step.
 */
using System.Numerics;
using Spells;
using Xunit.Abstractions;
namespace Tidewatch.Game.Tests.Spells;
public class Probe(ITestOutputHelper o)
{
    [Fact]
    public void P()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var freeze = w.Unit(SpellType.Freeze);
        var bar = freeze.trigger!.SceneObject.GetComponent<Tidewatch.Platform.UI.UiRect>()!;
        var from = bar.LocalToScreenPoint(bar.LocalRect.Center);
        var target = w.ScreenPoint(new Vector3(2, 0, 1));
        o.WriteLine($"from {from} target {target} screen {w.Game.Screen.Width}x{w.Game.Screen.Height}");
        w.Host.PointerMove(from.X, from.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        o.WriteLine($"down: dragging {freeze.IsDragging}");
        // Screen y counts from the top, so subtracting moves up: the last three points come back
        // towards the button from 30 to 20 pixels above its centre.
        foreach (var p in new[] { from - new Vector2(0, 40), target, target + new Vector2(0, 20), from - new Vector2(0, 30), from - new Vector2(0, 25), from - new Vector2(0, 20) })
        {
            w.Host.PointerMove(p.X, p.Y);
            w.Host.Step();
            o.WriteLine($"{p}: dragging {freeze.IsDragging} preview {freeze.IsInPreview} zone {freeze.InAimingZone(p)} pointer {w.Game.Input.PointerPosition}");
        }
    }
}
