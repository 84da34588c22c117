/*
 * Checks squads of soldiers in a running game world that is stepped frame by frame. A test places
 * squads on the two tiles farthest apart, drags one onto an empty or an occupied tile, and steps
 * the host while it samples positions or waits for a condition. The other tests move the world
 * between planning and attack and check agent settings, the walk home, and the enemies a squad's
 * follow zone hands over. Merge and Track turn squads into weak references that AllGone later
 * expects to be dead, so the calling test must hold no squad in a local of its own.
 */
using System.Numerics;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Units;
using GameFlow;

namespace Tidewatch.Game.Tests.Soldiers;

/// <summary>The soldiers of squads on the real first island: how they walk between tiles and whom their squad's follow zone hands them.</summary>
public class SoldierTests
{
    [Fact]
    public void A_moved_squads_soldiers_walk_on_the_ground_over_the_mesh_to_their_new_slots()
    {
        using var w = new PlanningWorld();
        w.ClearBoard();
        var (from, to) = FarthestTiles(w);
        var squad = w.PlaceSquad(SquadType.Tank, 3, from);
        w.Host.StepFrames(5);
        var units = squad.Units.ToArray();
        Assert.Equal(3, units.Length);
        var speed = squad.Config.PlaningMovement.Speed;
        var start = units.Select(u => u.Transform.Position).ToArray();
        // The slots are read from the target tile in order, and soldier i is later measured
        // against slot i, so the order of Units and of the positions has to agree.
        var slots = w.Tile(to).Positioner.GetPositionsByCount(units.Length).Select(s => s.Position).ToArray();
        var distance = Vector3.Distance(start[0], slots[0]);
        Assert.True(distance > 4f, $"the tiles are only {distance:F1} m apart");

        // When the drag returns, the squad already counts as standing on the new tile although its
        // soldiers have yet to walk there. Positions and the frame count are therefore taken from
        // here on, and what the drag itself stepped is not measured.
        w.Drag(from, to);
        Assert.Same(squad, w.SquadOn(to));
        var last = units.Select(u => u.Transform.Position).ToArray();
        var frames = 0;
        // The straight-line time in frames at 60 per second, times 2.5 for detours and
        // acceleration, plus one second. For example, 6 m at 3 m/s is 120 frames, which gives a
        // limit of 360.
        var limit = (int)(distance / speed * 60 * 2.5f) + 60;
        // An agent stops short of its goal, so arrival allows its stopping distance plus the
        // movement's own error, and a millimetre for rounding.
        bool Arrived(Unit u, int i) => Vector3.Distance(u.Transform.Position, slots[i]) <= u.movement.agent!.StoppingDistance + u.movement.StoppingDistanceError + 1e-3f;
        while (!units.Select(Arrived).All(a => a))
        {
            Assert.True(++frames <= limit, $"the soldiers did not reach their slots in {limit} frames");
            w.Host.Step();
            for (var i = 0; i < units.Length; i++)
            {
                var p = units[i].Transform.Position;
                var step = Vector3.Distance(p, last[i]);
                // One frame at planning speed covers speed / 60, and 30% is allowed on top. At 3
                // m/s that is about 6.5 cm a frame, so a teleport to the slot fails here even
                // though it would satisfy the arrival check.
                Assert.True(step <= speed / 60f * 1.3f + 1e-3f, $"soldier {i} jumped {step:F2} m in one frame at frame {frames}");
                Assert.True(MathF.Abs(p.Y - slots[i].Y) < 1f, $"soldier {i} left the ground: y {p.Y:F2} against {slots[i].Y:F2}");
                Assert.True(units[i].movement.agent!.IsOnMesh, $"soldier {i} walks off the navigation mesh at frame {frames}");
                last[i] = p;
            }
        }
        // The lower bound catches soldiers who run at some faster speed. The path cannot be
        // shorter than the straight line, so 6 m at 3 m/s must take about 108 frames or more, the
        // missing tenth making room for the stopping distance.
        Assert.True(frames >= (int)(distance / speed * 60 * 0.9f), $"{distance:F1} m in {frames} frames is faster than the planning speed");
        w.Host.StepFrames(2);
        Assert.True(((UI.SquadUI)squad.squadUI!).IsShown, "the badge did not come back over the squad on its new tile");
    }

    [Fact]
    public void A_merged_squads_soldiers_walk_to_the_target_tile_before_they_slide_in()
    {
        using var w = new PlanningWorld();
        w.ClearBoard();
        var (target, source) = FarthestTiles(w);
        var a = w.PlaceSquad(SquadType.Tank, 0, target);
        var b = w.PlaceSquad(SquadType.Tank, 0, source);
        w.Host.StepFrames(5);
        // Taken before the drag, because the absorbed squad's soldier no longer exists once the
        // merge is over.
        var walker = b.Units.Single();
        var centre = w.Tile(target).Positioner.TileCenter.Position;
        var nearest = float.MaxValue;
        w.Drag(source, target);
        // The condition also does the sampling: it records the walker's closest approach as the
        // world is stepped. The Exists check comes first because the walker can vanish before the
        // merge has ended.
        Assert.True(w.StepUntil(() =>
        {
            if (walker.Exists()) nearest = MathF.Min(nearest, Vector3.Distance(walker.Transform.Position, centre));
            return !b.Exists() && a.Enabled;
        }, 900), "the merge did not end");
        Assert.True(nearest < 0.3f, $"the absorbed soldier came no nearer than {nearest:F2} m to the tile centre");
        var slots = w.Tile(target).Positioner.GetPositionsByCount(2).Select(s => s.Position).ToArray();
        // Tier 0 merged with tier 0 gives two soldiers here, and each must come within 10 cm of
        // the slot with its own index, so two soldiers on one slot do not pass.
        Assert.True(w.StepUntil(() => a.Units.Select((u, i) => Vector3.Distance(u.Transform.Position, slots[i]) < 0.1f).All(x => x), 600),
            "the grown squad's soldiers did not settle on their two slots");
    }

    [Theory]
    [InlineData(0)] // to tier 1: the absorbed soldier walks over and a new one takes its place
    [InlineData(3)] // to tier 4: the target's soldiers are upgraded in place and get their new tier's looks
    public void Squads_merged_away_and_taken_off_the_board_leave_no_object_behind(int tier)
    {
        using var w = new PlanningWorld();
        w.ClearBoard();
        w.Host.StepFrames(5);
        // The baseline is taken on the cleared board after a few frames, so that leftovers of the
        // starting squads are not counted in it.
        var before = ComponentCount(w);
        // The squads live only in Merge's own frame. Creating them here would leave locals that
        // could keep them alive through the collection and make the leak check fail for no good
        // reason.
        var absorbed = Merge(w, tier);
        // Effects still playing (a merge's flare, a dust puff) may hold what they animate until they end.
        w.Host.StepSeconds(2f);
        Assert.Single(w.Squads.squads);
        AllGone(absorbed, "the squad merged away");

        // The squad goes straight into Track without a local, for the same reason.
        var placed = Track(w.Squads.squads.Single());
        w.ClearBoard();
        w.Host.StepSeconds(2f);
        Assert.Empty(w.Squads.squads);
        AllGone(placed, "the squads taken off the board");
        // Weak references cover only what was tracked. The count also notices components left
        // elsewhere in the scenes, such as an effect that was spawned and not removed.
        Assert.Equal(before, ComponentCount(w));
    }

    /// <summary>Two tanks of a tier merged on the two farthest tiles; what the absorbed one was made of.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(WeakReference Ref, string What)> Merge(PlanningWorld w, int tier)
    {
        var (target, source) = FarthestTiles(w);
        var a = w.PlaceSquad(SquadType.Tank, tier, target);
        var b = w.PlaceSquad(SquadType.Tank, tier, source);
        w.Host.StepFrames(5);
        // Tracked before the drag, while the squad still has its soldiers and components to list.
        var absorbed = Track(b);
        w.Drag(source, target);
        // The absorbed squad being gone is not enough: the target must also be enabled again and
        // its merger finished, or later steps would run in the middle of a merge.
        Assert.True(w.StepUntil(() => !b.Exists() && a.Enabled && !a.merger.IsMerging, 900), "the merge did not end");
        return absorbed;
    }

    private static int ComponentCount(PlanningWorld w)
    {
        var all = new List<Component>();
        // Inactive objects are included, so something merely switched off still counts as left
        // behind.
        w.Game.Scenes.FindObjectsOfType(all, includeInactive: true);
        return all.Count;
    }

    /// <summary>Weak references to a squad's objects and every component under it (its soldiers among them).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(WeakReference Ref, string What)> Track(Squad squad)
    {
        var parts = new List<Component>();
        squad.GetComponentsInChildren(parts, includeInactive: true);
        // The descriptions are built as strings now, so a failure can name an object without a
        // strong reference to it. The list of components dies with this method, which is why it
        // must not be inlined into its caller.
        return parts.Select(c => (new WeakReference(c), $"{c.GetType().Name} on '{c.SceneObject.Name}'"))
            .Append((new WeakReference(squad.SceneObject), $"the object '{squad.SceneObject.Name}'")).ToList();
    }

    private static void AllGone(List<(WeakReference Ref, string What)> tracked, string of)
    {
        // The first collection queues finalizers, the wait lets them run, and the second
        // collection reclaims what they released. With a single pass, objects held until a
        // finalizer ran could still be reported as kept.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = tracked.Where(t => t.Ref.IsAlive).Select(t => t.What).ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} of {tracked.Count} objects of {of} are still kept: {string.Join(", ", alive.Take(8))}");
    }

    /// <summary>Two tanks of a tier on the two farthest tiles of island 2 (no tutorial), the merge dropped and under way.</summary>
    private static (PlanningWorld World, Squad Target, Squad Absorbed) MergeUnderWay(Save.TempDir data, int tier)
    {
        var w = new PlanningWorld(data);
        w.ClearBoard();
        var (target, source) = FarthestTiles(w);
        var a = w.PlaceSquad(SquadType.Tank, tier, target);
        var b = w.PlaceSquad(SquadType.Tank, tier, source);
        w.Host.StepFrames(5);
        w.Drag(source, target);
        // Without this check the callers could pass on a merge that had already ended, and so test
        // nothing. The world is handed back open, and the caller has to dispose it.
        Assert.True(a.merger.IsMerging, "the drop started no merge");
        return (w, a, b);
    }

    [Theory]
    [InlineData(0)] // to tier 1: a soldier is added
    [InlineData(1)] // to tier 2: the soldiers are upgraded in place
    public void A_merge_under_way_when_the_attack_starts_ends_at_once_and_the_whole_squad_fights_at_attack_settings(int tier)
    {
        using var data = Combat.CombatWorld.SavedGame(level: 2);
        var (w, a, b) = MergeUnderWay(data, tier);
        // Declared after the save directory, so the world is disposed first and the directory it
        // was given goes after it.
        using var _ = w;
        // Fetched before the attack starts, since the absorbed squad is about to disappear and its
        // zone must still be checked.
        var absorbedZone = ((SquadWithFollowTrigger)b).attackTrigger!;
        w.Scene.StartAttack();

        // No frame is stepped after StartAttack, so the merge has to be completed within that call
        // and not over the following frames.
        Assert.False(a.merger.IsMerging);
        Assert.True(a.Enabled);
        Assert.Equal((tier + 1, UnitConfig.UnitsForTier(tier + 1)), (a.Tier, a.Units.Count));
        // The squad's data must agree with the soldiers on the board, otherwise the two would
        // drift apart when the merge is cut short.
        Assert.Equal(a.Data!.UnitsCount, a.Units.Count);
        Assert.False(absorbedZone.Enabled, "the absorbed squad opened its follow zone at its old tile");
        w.Host.StepFrames(2);
        Assert.False(b.Exists());
        Assert.True(((SquadWithFollowTrigger)a).attackTrigger!.Enabled);
        // The cast throws for any soldier that is not a UnitMelee, so this also pins down what
        // kind of soldier a tank squad has.
        Assert.All(a.Units.Cast<UnitMelee>(), u => Assert.True(u.collider!.Enabled && u.attackTrigger!.Enabled, "a soldier fights with its body or its strike volume off"));
        Assert.All(a.Units, u => Assert.Equal(a.Config.AttackMovement.Speed, u.movement.agent!.Speed));
    }

    [Fact]
    public void A_merge_under_way_at_a_planning_start_leaves_the_target_with_its_tiers_soldiers_and_no_more()
    {
        using var data = Combat.CombatWorld.SavedGame(level: 2);
        var (w, a, b) = MergeUnderWay(data, 0);
        using var _ = w;
        // Planning begins again while the absorbed soldier is still on its way. The risk is that
        // both the restart and the merge add the missing soldier, which the exact count below
        // would show.
        w.Scene.RestartWave();
        Assert.True(w.StepUntil(() => !b.Exists() && !a.merger.IsMerging, 900), "the merge did not end");
        w.Host.StepFrames(5);
        Assert.Equal((1, UnitConfig.UnitsForTier(1)), (a.Tier, a.Units.Count));
        Assert.Equal(a.Data!.UnitsCount, a.Units.Count);
        // Two squads were placed, so a second saved entry would mean that the absorbed one had
        // stayed in the save.
        Assert.Single(w.Saved.Squads.PlacedSquads);
    }

    [Fact]
    public void Soldiers_take_the_attack_settings_for_the_attack_and_the_planning_settings_back_after_it()
    {
        using var w = new PlanningWorld();
        var squad = w.Squads.squads.First(s => s.Exists() && s.Tile != null);
        var agent = squad.Units[0].movement.agent!;
        var config = squad.Config;
        // Checked first so that the later change to attack speed is known to be a change, and the
        // return to this value a real return.
        Assert.Equal(config.PlaningMovement.Speed, agent.Speed);
        w.Scene.StartAttack();
        w.Host.Step();
        Assert.Equal(config.AttackMovement.Speed, agent.Speed);
        Assert.Equal(config.AttackMovement.Acceleration, agent.Acceleration);
        Assert.Equal(config.AttackMovement.StoppingDistanceError, squad.Units[0].movement.StoppingDistanceError);
        w.Scene.WaveWin();
        // Winning the wave does not lead straight back to planning: the end screen has to appear
        // and its default button be pressed before the planning settings are due.
        Assert.True(w.StepUntil(() => UI.MenuUI.Instance?.VisibleEndScreen != null, 600), "no end screen after the wave");
        Assert.True(UI.MenuUI.Instance!.VisibleEndScreen!.PressDefaultButton());
        Assert.True(w.StepUntil(() => GameC.Instance!.IsPlanning, 60));
        Assert.Equal(config.PlaningMovement.Speed, agent.Speed);
        Assert.Equal(config.PlaningMovement.AngularSpeed, agent.AngularSpeed);
    }

    [Fact]
    public void After_a_wave_a_soldier_off_its_slot_waits_its_delay_then_walks_home()
    {
        using var w = new PlanningWorld();
        var squad = w.Squads.squads.First(s => s.Exists() && s.Tile != null);
        var unit = squad.Units[0];
        w.Scene.StartAttack();
        w.Host.StepFrames(2);
        var home = unit.movement.homePos;
        // An offset of 1.5 m is far more than the 5 cm of drift allowed during the wait, so
        // standing still and walking cannot be confused.
        var away = home + new Vector3(1.5f, 0f, 0f);
        unit.Transform.Position = away;
        unit.movement.WrapAgent();
        w.Host.Step();
        w.Scene.WaveWin();
        var delay = unit.Config.DelayBeforeGoHome;
        // Stops at 80% of the delay: with a delay of 1 s the soldier is checked after 0.8 s.
        // GoingHome is already true by then, so that flag covers the wait as well as the walk.
        w.Host.StepSeconds(delay * 0.8f);
        Assert.True(Vector3.Distance(unit.Transform.Position, away) < 0.05f, "the soldier set off before its delay was over");
        Assert.True(unit.movement.GoingHome);
        Assert.True(w.StepUntil(() => !unit.movement.GoingHome, 600), "the soldier never got home");
        Assert.True(Vector3.Distance(unit.Transform.Position, home) <= unit.movement.agent!.StoppingDistance + unit.movement.StoppingDistanceError + 1e-3f);
    }

    [Fact]
    public void The_follow_zone_hands_enemies_to_every_soldier_in_order_of_entry_only_during_the_attack()
    {
        using var w = new PlanningWorld();
        w.ClearBoard();
        var tile = w.Tiles.tiles[0].SLSIndex;
        var squad = w.PlaceSquad(SquadType.Archer, 3, tile);
        w.Host.StepFrames(3);
        var centre = w.Tile(tile).Positioner.TileCenter.Position;
        var soldiers = squad.Units.Cast<FollowZoneUnit>().ToArray();
        Assert.Equal(3, soldiers.Length);

        // This raider stands inside the zone before the attack, so it tests both that planning
        // hands over nothing and that an enemy already present is picked up when the zone opens.
        var first = Raider(w, centre + new Vector3(0.5f, 0f, 0f));
        w.Host.StepFrames(3);
        Assert.All(soldiers, s => Assert.Empty(s.EnemiesInReach));

        w.Scene.StartAttack();
        w.Host.StepFrames(3);
        var second = Raider(w, centre + new Vector3(-0.5f, 0f, 0.5f));
        // It has the enemies' layer but not their tag, so its absence from the lists shows that
        // the layer alone is not enough.
        var stranger = Raider(w, centre, tag: "Untagged");
        w.Host.StepFrames(3);
        // The comparison is ordered: the raider that was there at the opening comes before the one
        // that entered later.
        Assert.All(soldiers, s => Assert.Equal(new[] { first.Transform, second.Transform }, s.EnemiesInReach));

        first.Transform.Position = centre + new Vector3(40f, 0f, 0f);
        w.Host.StepFrames(3);
        Assert.All(soldiers, s => Assert.Equal(new[] { second.Transform }, s.EnemiesInReach));

        w.Scene.WaveWin();
        w.Host.StepFrames(3);
        Assert.All(soldiers, s => Assert.Empty(s.EnemiesInReach));
        // Brought back to the centre after the win, so the lists are shown to stay empty on a
        // fresh entry and not merely to have been cleared once.
        first.Transform.Position = centre;
        w.Host.StepFrames(3);
        Assert.All(soldiers, s => Assert.Empty(s.EnemiesInReach));
        Assert.NotNull(stranger);
    }

    /// <summary>Distance from the zone's centre as a share of the configured radius, and whether an enemy there is handed over.</summary>
    [Theory]
    [InlineData(0.85f, true)]
    [InlineData(1.25f, false)]
    public void The_follow_zone_has_the_configured_radius_and_goes_with_its_squad(float share, bool inside)
    {
        using var w = new PlanningWorld();
        w.ClearBoard();
        var (from, to) = FarthestTiles(w);
        var squad = w.PlaceSquad(SquadType.Tank, 0, from);
        w.Host.StepFrames(3);
        w.Drag(from, to);
        // The badge returns over the squad when its move has ended, so it serves as the sign that
        // the attack may start.
        Assert.True(w.StepUntil(() => ((UI.SquadUI)squad.squadUI!).IsShown, 900), "the move did not end");
        w.Scene.StartAttack();
        w.Host.StepFrames(2);
        var radius = squad.Config.SquadAttackTriggerRadius;
        var centre = w.Tile(to).Positioner.TileCenter.Position;
        // The offset scales with the configured radius: for a radius of 4 m the raider stands at
        // 3.4 m in the first case and at 5 m in the second.
        var raider = Raider(w, centre + new Vector3(radius * share, 0f, 0f));
        // The tiles are the farthest apart on the board, so a zone left behind at the old tile
        // would hand over this raider and fail the last check.
        var atOldTile = Raider(w, w.Tile(from).Positioner.TileCenter.Position);
        w.Host.StepFrames(3);
        var reach = EnemiesInReach(squad.Units[0]);
        Assert.Equal(inside, reach.Contains(raider.Transform));
        Assert.DoesNotContain(atOldTile.Transform, reach);
    }

    /// <summary>The enemies a soldier's follow zone holds: hand-to-hand soldiers keep their own list, the others their kind's.</summary>
    private static IReadOnlyList<Transform> EnemiesInReach(Unit soldier) => soldier switch
    {
        UnitMelee m => m.EnemiesInReach,
        FollowZoneUnit f => f.EnemiesInReach,
        _ => throw new InvalidOperationException($"{soldier.GetType().Name} has no follow zone"),
    };

    /// <summary>A stand-in for a landed raider: a body on the enemies' layer with the enemies' tag.</summary>
    private static SceneObject Raider(PlanningWorld w, Vector3 at, string tag = "Enemy")
    {
        var o = new SceneObject(w.Game, "Raider") { Tag = tag, Layer = PhysicsWorld.Of(w.Game).Layers.NameToLayer("Enemies") };
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>(c =>
        {
            // A capsule 1.2 m high with its centre 0.6 m up has its lowest point at the object's
            // position, so the raider stands on the point it is given.
            c.Radius = 0.3f;
            c.Height = 1.2f;
            c.Center = new Vector3(0f, 0.6f, 0f);
        });
        return o;
    }

    /// <summary>The two tiles of the board farthest apart.</summary>
    private static (int From, int To) FarthestTiles(PlanningWorld w)
    {
        var tiles = w.Tiles.tiles;
        // Needs at least two tiles. The starting distance of 0 is beaten by any two tiles that lie
        // apart, while a tile paired with itself measures 0 and never wins.
        var best = (From: tiles[0].SLSIndex, To: tiles[1].SLSIndex, D: 0f);
        foreach (var a in tiles)
        {
            foreach (var b in tiles)
            {
                var d = Vector3.Distance(a.Positioner.TileCenter.Position, b.Positioner.TileCenter.Position);
                // The strict comparison keeps the first of equal pairs. Each pair comes up in both
                // directions, so the tile earlier in the list becomes From and the result is the
                // same on each run over the same board.
                if (d > best.D) best = (a.SLSIndex, b.SLSIndex, d);
            }
        }
        return (best.From, best.To);
    }
}
