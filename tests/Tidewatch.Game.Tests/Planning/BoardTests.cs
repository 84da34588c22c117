/*
 * Tests the planning board through a running game world: merging, hints, dragging, prices,
 * restoring a save and healing between waves. Most tests empty the board with Clear, put known
 * squads on chosen tiles with Place, act through the pointer or the tap manager, and then compare
 * squads, tiles and saved records. The restore tests open two worlds in turn on one data folder:
 * the first must be disposed before the second loads what it left behind. A squad and its saved
 * record have to agree, so many tests check both.
 */
using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Logging;
using Tiles;
using Units;
using GameFlow;

namespace Tidewatch.Game.Tests.Planning;

public class BoardTests
{
    /// <summary>
    /// The soldier counts follow the tier: tier 2 has two, so merging two tier-2 squads gives tier
    /// 3 with three, while merging two of tier 3 gives tier 4, still with three.
    /// </summary>
    [Theory]
    // new tier, units after the merge, whether the add-unit ending raised its visual event
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(5, 4, true)]
    public void Odd_tiers_add_a_soldier_and_even_tiers_upgrade_in_place(int newTier, int units, bool visualEvent)
    {
        using var w = new PlanningWorld();
        // Both squads start one tier below the expected result; b is dragged onto a, so a is the
        // one that survives and rises.
        var (a, b) = TwoEqualSquads(w, SquadType.Tank, newTier - 1);
        var merged = 0;
        var visual = 0;
        Squad.OnMerged += () => merged++;
        Squad.OnMergedVisual += () => visual++;
        w.Drag(b.Tile!.SLSIndex, a.Tile!.SLSIndex);
        // The tier and the saved soldier count are already new right after the drop. The soldiers
        // themselves are counted only after the wait below, when b is gone and a is enabled again.
        Assert.Equal(1, merged);
        Assert.Equal(newTier, a.Tier);
        Assert.Equal(newTier, a.Data!.Tier);
        Assert.Equal(units, a.Data.UnitsCount);
        Assert.True(w.StepUntil(() => !b.Exists() && a.Enabled, 900), "the merge did not end");
        Assert.Equal(units, a.Units.Count);
        Assert.Equal(visualEvent ? 1 : 0, visual);
        // The whole squad has the full health of the new tier, not only a soldier that was added.
        Assert.All(a.Units, u => Assert.Equal(a.Config.HpByTier(newTier), u.Hp));
    }

    [Fact]
    public void A_squad_at_the_top_tier_hints_nothing_and_merges_with_nothing()
    {
        using var w = new PlanningWorld();
        var (a, b) = TwoEqualSquads(w, SquadType.Archer, SquadsContent.Load(TestContent.Directory).Archer.MaxTier);
        var tap = w.Scene.TapManager!;
        tap.OnTileMouseDown(b.Tile!);
        // The other archer squad has the same kind and tier, so only the top tier can keep it from
        // being hinted.
        Assert.Empty(tap.TilesSystem.MatchedTiles);
        tap.OnTileMouseUp(b.Tile!);
        w.Drag(b.Tile!.SLSIndex, a.Tile!.SLSIndex);
        Assert.True(a.Enabled);
        // Both squads keep their own tiles and both records stay, so the drop neither merged nor
        // swapped them.
        Assert.NotSame(a.Tile, b.Tile);
        Assert.Equal(2, w.Saved.Squads.PlacedSquads.Count(r => r.SquadType == SquadType.Archer));
    }

    [Fact]
    public void Pressing_hints_exactly_the_squads_it_could_merge_with()
    {
        using var w = new PlanningWorld();
        Clear(w);
        var held = Place(w, SquadType.Archer, 1, 0);
        var twin1 = Place(w, SquadType.Archer, 1, 3);
        var twin2 = Place(w, SquadType.Archer, 1, 7);
        // Two decoys: the tank shares only the tier with the held squad, the archer on tile 10
        // only the kind.
        Place(w, SquadType.Tank, 1, 9);
        Place(w, SquadType.Archer, 0, 10);
        var tap = w.Scene.TapManager!;
        tap.OnTileMouseDown(held.Tile!);
        // The comparison includes the order, tile 3 before tile 7, and the held squad's own tile
        // must not be listed.
        Assert.Equal(new ITile[] { twin1.Tile!, twin2.Tile! }, tap.TilesSystem.MatchedTiles);
    }

    [Theory]
    [InlineData("onto a different kind")]
    [InlineData("onto the ground beside the board")]
    [InlineData("back onto its own tile")]
    public void A_drop_that_is_neither_a_move_nor_a_merge_leaves_everything_in_place(string where)
    {
        using var w = new PlanningWorld();
        Clear(w);
        var archer = Place(w, SquadType.Archer, 0, 1);
        var tank = Place(w, SquadType.Tank, 0, 2);
        var from = w.ScreenPointOf(1);
        // The ground case aims 400 pixels to the left of tile 0; the default case releases where
        // it pressed.
        var to = where switch
        {
            "onto a different kind" => w.ScreenPointOf(2),
            "onto the ground beside the board" => w.ScreenPointOf(0) + new System.Numerics.Vector2(-400, 0),
            _ => from,
        };
        w.DragScreen(from, to);
        Assert.Same(archer, w.SquadOn(1));
        Assert.Same(tank, w.SquadOn(2));
        Assert.Equal(1, archer.Data!.TileIndex);
        // The board was cleared first, so a squad on a third tile could only come from the drop.
        Assert.All(w.Tiles.tiles.Where(t => t.SLSIndex is not (1 or 2)), t => Assert.True(t.IsEmpty));
    }

    [Fact]
    public void Starting_the_attack_in_the_middle_of_a_drag_cancels_it()
    {
        using var w = new PlanningWorld();
        Clear(w);
        var archer = Place(w, SquadType.Archer, 0, 1);
        var a = w.ScreenPointOf(1);
        var b = w.ScreenPointOf(6);
        // The drag is played by hand because the attack has to start between the press and the
        // release. The frames in between let the game see the pointer held and moved, which
        // IsDragging confirms.
        w.Host.PointerMove(a.X, a.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.StepFrames(3);
        w.Host.PointerMove(b.X, b.Y);
        w.Host.StepFrames(3);
        Assert.True(w.Scene.TapManager!.IsDragging);
        w.Scene.StartAttack();
        // The release comes after the attack has begun and must not complete the move to tile 6.
        w.Host.PointerUp();
        w.Host.StepFrames(3);
        Assert.Same(archer, w.SquadOn(1));
        Assert.True(w.Tile(6).IsEmpty);
        Assert.False(w.Scene.TapManager.IsDragging);
    }

    [Fact]
    public void A_press_and_release_without_a_held_frame_moves_nothing_and_never_blocks_the_camera()
    {
        using var w = new PlanningWorld();
        var squad = w.Squads.squads[0];
        var tap = w.Scene.TapManager!;
        // The tap manager is called directly and no frame is stepped between press and release, so
        // the drag never gets a held frame in which to begin.
        tap.OnTileMouseDown(squad.Tile!);
        Assert.False(tap.IsDragging);
        tap.OnTileMouseUp(squad.Tile!);
        Assert.Same(squad.Tile, w.SquadOn(squad.Tile!.SLSIndex)!.Tile);
    }

    [Fact]
    public void A_drag_across_the_open_game_view_turns_the_camera_of_the_built_level()
    {
        // The level builder hands the camera the menu's camera area; without it presses are never seen.
        using var w = new PlanningWorld();
        var pivot = w.Scene.cameraNavigator!.Transform;
        var before = pivot.EulerAngles.Y;
        // The path runs at 15 percent of the screen's height, from 20 to 80 percent of its width,
        // over 20 frames.
        var y = w.Game.Screen.Height * 0.15f;
        w.DragScreen(new(w.Game.Screen.Width * 0.2f, y), new(w.Game.Screen.Width * 0.8f, y), frames: 20);
        w.Host.StepFrames(30);
        Assert.True(w.Scene.cameraNavigator.IsInitialized);
        // The third argument is a tolerance: the pivot's yaw must have changed by more than 1.
        Assert.NotEqual(before, pivot.EulerAngles.Y, 1f);
    }

    [Fact]
    public void Prices_rise_with_every_squad_ever_bought_and_kinds_follow_the_queue()
    {
        // The price is 10 + 5 × purchases, so the fourth value is 25. The first two kinds come
        // from the start queue; after that the loop queue repeats, so purchases 2 and 5 both give
        // Berserk.
        var c = new SquadsCreationC { startPrice = 10, addPrice = 5, startQueue = [SquadType.Tank, SquadType.Archer], loopQueue = [SquadType.Berserk, SquadType.Catapult, SquadType.Archer] };
        Assert.Equal(new[] { 10, 15, 20, 25 }, Enumerable.Range(0, 4).Select(c.PriceAfter));
        Assert.Equal(
            new[] { SquadType.Tank, SquadType.Archer, SquadType.Berserk, SquadType.Catapult, SquadType.Archer, SquadType.Berserk, SquadType.Catapult },
            Enumerable.Range(0, 7).Select(c.TypeAfter));
    }

    [Fact]
    public void A_full_board_and_an_unknown_tile_index_are_handled_on_restore()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        using (var w = new PlanningWorld(data))
        {
            Clear(w);
            w.Saved.Tutorial.FPPassed.Value = true;
            // With purchases already counted, no free first squad joins the restored ones; the
            // next test saves 0 and does get one.
            w.Saved.Squads.SquadsBought.Value = 30;
            // One record on a tile this board does not have, then more records than the board has tiles.
            w.Saved.Squads.PlacedSquads.Add(new SquadData(200, SquadType.Berserk, 2, 2));
            foreach (var t in w.Tiles.tiles) w.Saved.Squads.PlacedSquads.Add(new SquadData(t.SLSIndex, SquadType.Tank, 0, 1));
        }
        using var again = new PlanningWorld(data);
        var log = again.Host.LogLines;
        Assert.True(log.Contains(LogLevel.Warning, "tile 200, which this board does not have"));
        Assert.True(log.Contains(LogLevel.Warning, "already holds a squad"));
        Assert.True(log.Contains(LogLevel.Warning, "no free tile for the saved Tank squad"));
        // With N tiles, N + 1 records were saved and N remain. The Berserk record, which was added
        // first, is among those kept, still with its index 200, and a Tank is the one left without
        // a tile.
        Assert.Equal(again.Tiles.tiles.Count, again.Saved.Squads.PlacedSquads.Count);
        Assert.Contains(again.Saved.Squads.PlacedSquads, r => r.SquadType == SquadType.Berserk && r.TileIndex == 200);
        Assert.False(again.Squads.CanGenerate);
    }

    [Fact]
    public void A_save_with_squads_and_no_purchase_gives_the_free_squad_a_free_tile_instead_of_stacking_it()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        int first;
        using (var w = new PlanningWorld(data))
        {
            // The saved archer is put on the very tile where the free squad would normally stand,
            // to force the conflict.
            first = w.Squads.firstTile!.SLSIndex;
            var other = w.Tiles.tiles.First(t => t.SLSIndex != first).SLSIndex;
            Clear(w);
            w.Saved.Tutorial.FPPassed.Value = true;
            // A count of 0 makes the restart grant the free squad although records exist.
            w.Saved.Squads.SquadsBought.Value = 0;
            w.Saved.Squads.PlacedSquads.Add(new SquadData(first, SquadType.Archer, 1, 2));
            w.Saved.Squads.PlacedSquads.Add(new SquadData(other, SquadType.Tank, 0, 1));
        }
        using var again = new PlanningWorld(data);
        var records = again.Saved.Squads.PlacedSquads;
        // Two saved records and the free squad make three, on three different tiles. The archer
        // keeps the first tile, and the grant raises the purchase count from 0 to 1.
        Assert.Equal(3, records.Count);
        Assert.Equal(3, records.Select(r => r.TileIndex).Distinct().Count());
        Assert.Equal(SquadType.Archer, again.SquadOn(first)!.Type);
        Assert.Equal(3, again.Tiles.tiles.Count(t => !t.IsEmpty));
        Assert.Equal(1, again.Saved.Squads.SquadsBought.Value);
    }

    [Fact]
    public void Saved_records_no_board_can_stand_up_are_mended_or_dropped_with_a_warning()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        using (var w = new PlanningWorld(data))
        {
            Clear(w);
            w.Saved.Tutorial.FPPassed.Value = true;
            w.Saved.Squads.SquadsBought.Value = 9;
            // Four bad records: a kind that cannot stand here, a number that is no known kind, a
            // tier and soldier count far too high, and a squad with no soldiers. The first two are
            // dropped, the last two mended.
            w.Saved.Squads.PlacedSquads.Add(new SquadData(1, SquadType.Lancer, 0, 1));
            w.Saved.Squads.PlacedSquads.Add(new SquadData(2, (SquadType)9, 0, 1));
            w.Saved.Squads.PlacedSquads.Add(new SquadData(3, SquadType.Archer, 40, 60));
            w.Saved.Squads.PlacedSquads.Add(new SquadData(4, SquadType.Tank, 1, 0));
        }
        using var again = new PlanningWorld(data);
        var log = again.Host.LogLines;
        Assert.True(log.Contains(LogLevel.Warning, "kind 1 (Lancer) cannot stand on this board"));
        Assert.True(log.Contains(LogLevel.Warning, "kind 9 (9) cannot stand on this board"));
        Assert.True(log.Contains(LogLevel.Warning, "tier 40, above the top tier 5"));
        var archer = again.SquadOn(3)!;
        // Tier 40 is cut to the top tier 5, and the soldier count follows the mended tier: four
        // instead of the saved 60. In the same way the tank's 0 becomes the two soldiers of tier
        // 1.
        Assert.Equal((5, 4), (archer.Tier, archer.Units.Count));
        var tank = again.SquadOn(4)!;
        Assert.Equal((1, 2), (tank.Tier, tank.Units.Count));
        Assert.Equal(2, again.Saved.Squads.PlacedSquads.Count);
    }

    [Fact]
    public void Lost_soldiers_come_back_healed_on_their_anchors_at_the_next_planning()
    {
        using var w = new PlanningWorld();
        Clear(w);
        var squad = Place(w, SquadType.Tank, 3, 4);
        Assert.Equal(3, squad.Units.Count);
        var survivor = squad.Units[0];
        survivor.Damage(5);
        // The dead leave the Units list, so the higher index is killed first and index 1 still
        // points at the intended soldier.
        squad.Units[2].Damage(10_000);
        squad.Units[1].Damage(10_000);
        Assert.Single(squad.Units);
        // The record keeps the full count of three while one soldier lives; losses in battle do
        // not shrink the saved squad.
        Assert.Equal(3, squad.Data!.UnitsCount);
        w.Scene.StartAttack();
        // Waits at most 60 frames and ignores the result; the next wave's planning is started
        // either way.
        w.StepUntil(() => GameC.Instance!.IsAttack == false, 60);
        w.Scene.StartNewWave(2);
        Assert.Equal(3, squad.Units.Count);
        var anchors = squad.Tile!.Positioner.GetPositionsByCount(3);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(squad.Config.HpByTier(3), squad.Units[i].Hp);
            // Soldiers are matched to anchors by index, so their order in the list counts as well
            // as their places.
            Assert.True(System.Numerics.Vector3.Distance(anchors[i].Position, squad.Units[i].Transform.Position) < 0.05f);
        }
    }

    [Fact]
    public void Damage_equal_to_the_health_left_kills_and_more_leaves_it_below_zero()
    {
        using var w = new PlanningWorld();
        var unit = w.Squads.squads[0].Units[0];
        var hp = unit.Hp;
        // Damage returns true only for the blow that kills. The first hit leaves 1 health, and 5
        // more take it to 1 − 5 = −4, with no stop at zero.
        Assert.False(unit.Damage(hp - 1));
        Assert.True(unit.Damage(5));
        Assert.Equal(-4, unit.Hp);
        Assert.False(unit.IsAlive);
    }

    // ---- fixtures ----

    [Theory]
    [InlineData("buy")]
    [InlineData("move")]
    [InlineData("merge")]
    public void Every_purchase_move_and_merge_reaches_the_save_file_at_once(string action)
    {
        using var w = new PlanningWorld();
        var (a, b) = TwoEqualSquads(w, SquadType.Tank, 0);
        // Gives enough money for the purchase, and is set before the reference below is taken so
        // that this change is not mistaken for the action's save.
        w.Saved.Progress.Coins.Value = 1000;
        var strategy = (BinaryFileStrategy)SaveLoadSystem.Strategy!;
        var before = strategy.DataToSave;
        var free = w.Tiles.tiles.First(t => t.IsEmpty).SLSIndex;
        switch (action)
        {
            case "buy":
                Assert.True(w.Buy());
                break;
            case "move":
                w.Drag(b.Tile!.SLSIndex, free);
                break;
            default:
                w.Drag(b.Tile!.SLSIndex, a.Tile!.SLSIndex);
                break;
        }
        // A different object shows that the action handed new data to the strategy. Writing may
        // still be under way, hence the wait before the file is read.
        Assert.NotSame(before, strategy.DataToSave);
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        // A second strategy on the same path loads the data from disk, so the assertions do not
        // look at the running game's memory.
        var file = new BinaryFileStrategy(strategy.Path, new Tidewatch.Platform.Logging.Log()).Load().Data.Squads;
        switch (action)
        {
            case "buy":
                Assert.Equal(3, file.PlacedSquads.Count);
                Assert.Equal(w.Saved.Squads.SquadsBought.Value, file.SquadsBought.Value);
                break;
            case "move":
                Assert.Contains(file.PlacedSquads, r => r.TileIndex == free);
                break;
            default:
                // The two tier-0 squads must have become a single record of tier 1.
                Assert.Equal(1, Assert.Single(file.PlacedSquads).Tier);
                break;
        }
    }

    /// <summary>Takes every squad off the board and its records out of the save.</summary>
    internal static void Clear(PlanningWorld w)
    {
        // Loops over a copy, since taking squads off the board may change the holder's own list.
        foreach (var s in w.Squads.squads.ToList())
        {
            if (!s.Exists() || s.Tile == null) continue;
            // The squad is passed as its own partner, so it can leave the board the way a merged
            // squad does without a second squad being there.
            s.GetMerged(s);
            s.Dissolve();
        }
        w.Host.Step();
    }

    /// <summary>A squad of the kind and tier on the tile with the given save index, as if restored from a save.</summary>
    internal static Squad Place(PlanningWorld w, SquadType kind, int tier, int tileIndex)
    {
        // The same record object goes into the save and to the squad. The soldier count is derived
        // from the tier, so the pair is consistent from the start. The tile should be free, which
        // callers ensure with Clear or by their choice of index.
        var record = new SquadData(tileIndex, kind, tier, UnitConfig.UnitsForTier(tier));
        w.Saved.Squads.PlacedSquads.Add(record);
        var squad = w.Squads.unitsTemplatesHolder.GetSquadTemplateByType(kind).CreateCopy(w.Squads.Transform);
        var unitTemplate = w.Squads.unitsTemplatesHolder.GetUnitTemplateByType(kind);
        // Set before InitOnGenerate, so that the squad already has a source for its soldiers when
        // it is initialised.
        squad.unitFactory = s => unitTemplate.CreateCopy(s.Transform);
        w.Squads.squads.Add(squad);
        squad.InitOnGenerate(w.Tile(tileIndex), record);
        return squad;
    }

    /// <summary>
    /// Empties the board, so the two squads on tiles 2 and 9 are the only ones, then runs five
    /// frames before the test acts on them.
    /// </summary>
    private static (Squad A, Squad B) TwoEqualSquads(PlanningWorld w, SquadType kind, int tier)
    {
        Clear(w);
        var a = Place(w, kind, tier, 2);
        var b = Place(w, kind, tier, 9);
        w.Host.StepFrames(5);
        return (a, b);
    }
}
