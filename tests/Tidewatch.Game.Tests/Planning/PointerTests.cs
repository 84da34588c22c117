using System.Numerics;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Units;
using GameFlow;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>The board through the real pointer as a player uses it: on soldiers' bodies, with quick flicks.</summary>
public class PointerTests
{
    [Theory]
    [InlineData("onto an equal squad's soldier")]
    [InlineData("onto an empty tile")]
    public void From_the_second_wave_on_a_press_on_a_soldier_picks_its_squad(string drop)
    {
        using var w = new PlanningWorld();
        BoardTests.Clear(w);
        var held = BoardTests.Place(w, SquadType.Tank, 0, 9);
        var target = BoardTests.Place(w, SquadType.Tank, 0, 2);
        w.Host.StepFrames(10);

        // One attack (won as soon as its raiders are struck down) switches every soldier's body collider on for good.
        w.Scene.StartAttack();
        Combat.CombatWorld.StrikeDownTheWave(w);
        Assert.True(w.StepUntil(() => GameC.Instance!.IsAttack == false, 120));
        w.Scene.StartNewWave(2);
        w.Host.StepFrames(60);
        Assert.True(w.Scene.TapManager!.Enabled);
        var soldier = held.Units[0];
        Assert.True(soldier.collider!.Enabled);

        var from = BodyPoint(w, soldier);
        // The press really is on the body: a ray that hits every layer stops at the soldier's capsule.
        Assert.Same(soldier.collider, FirstHitOnAnyLayer(w, from));
        var to = drop == "onto an empty tile" ? w.ScreenPointOf(6) : BodyPoint(w, target.Units[0]);
        if (drop != "onto an empty tile") Assert.Same(target.Units[0].collider, FirstHitOnAnyLayer(w, to));
        w.DragScreen(from, to);

        if (drop == "onto an empty tile")
        {
            Assert.Same(held, w.SquadOn(6));
            Assert.True(w.Tile(9).IsEmpty);
            Assert.Equal(6, held.Data!.TileIndex);
        }
        else
        {
            Assert.Equal(1, target.Tier);
            Assert.True(w.Tile(9).IsEmpty);
            Assert.True(w.StepUntil(() => !held.Exists() && target.Enabled, 900), "the merge did not end");
            Assert.Equal(2, target.Units.Count);
        }
    }

    [Theory]
    // frames held before the release (the pointer reaches tile 6 on the last of them); whether the squad moves
    [InlineData(1, true)] // a flick: already over the other tile on the first held frame
    [InlineData(2, true)]
    [InlineData(10, true)]
    [InlineData(0, false)] // released on the frame after the press, over the other tile: no held frame at all
    public void A_drag_moves_the_squad_however_quick_but_a_tap_without_a_held_frame_does_not(int heldFrames, bool moves)
    {
        using var w = new PlanningWorld();
        BoardTests.Clear(w);
        var squad = BoardTests.Place(w, SquadType.Archer, 0, 5);
        w.Host.StepFrames(5);
        var a = w.ScreenPointOf(5);
        var b = w.ScreenPointOf(6);
        w.Host.PointerMove(a.X, a.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        if (heldFrames == 0) w.Host.PointerMove(b.X, b.Y);
        for (var i = 1; i <= heldFrames; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / heldFrames);
            w.Host.PointerMove(p.X, p.Y);
            w.Host.Step();
        }
        w.Host.PointerUp();
        w.Host.Step();

        Assert.Same(squad, w.SquadOn(moves ? 6 : 5));
        Assert.Equal(moves, w.Tile(5).IsEmpty);
        Assert.Equal(moves ? 6 : 5, squad.Data!.TileIndex);
        Assert.False(w.Scene.TapManager!.IsDragging);
    }

    private static Vector2 BodyPoint(PlanningWorld w, Unit unit)
    {
        var capsule = (CapsuleCollider)unit.collider!;
        var p = Camera.Main(w.Game)!.WorldToScreenPoint(unit.Transform.Position + capsule.Center);
        return new Vector2(p.X, p.Y);
    }

    private static Collider? FirstHitOnAnyLayer(PlanningWorld w, Vector2 screen)
    {
        var ray = Camera.Main(w.Game)!.ScreenPointToRay(screen);
        return PhysicsWorld.Of(w.Game).Raycast(ray, 1000f, out var hit, PhysicsWorld.AllLayers, TriggerQuery.Ignore) ? hit.Collider : null;
    }
}
