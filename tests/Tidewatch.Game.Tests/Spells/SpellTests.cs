/*
 * Runs the game headless through a SpellWorld and checks what the spells do to the bar, the
 * raiders and the camera. A test builds a world, starts the attack where one is needed, casts,
 * steps frames and then reads the state. Casts take one of three ways: script lines given to Play,
 * pointer events on a bar button, or the helper Cast, which drives a launcher directly and
 * bypasses the bar's recharge and aiming line. Targets come from PlanningWorldAdapter, which lands
 * a raider before it returns. Fight and its CastPlan join these pieces into a whole wave fought by
 * script.
 */
using System.Numerics;
using Spells;
using Tidewatch.Game.Tests.Combat;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform.Routines;
using Tutorial;
using Waves;
using Cameras;
using GameFlow;

namespace Tidewatch.Game.Tests.Spells;

public class SpellTests
{
    /// <summary>
    /// Screen y grows downwards, so a smaller y is higher on the screen; the offsets and limits in
    /// these tests rely on that.
    /// </summary>
    private static Vector2 Above(SpellWorld w, Vector3 world) => w.ScreenPoint(world);

    [Fact]
    public void A_board_that_names_no_launchers_offers_every_spell_and_one_that_names_them_keeps_its_list()
    {
        // Level 1's board writes a launcher list and level 3's leaves it null. For null,
        // LaunchersOf falls back to all the spells, and the order of that list is checked too.
        var spells = SpellsContent.Load(TestContent.Directory);
        Assert.NotNull(spells.Boards["boards/level01.json"].Launchers);
        Assert.Null(spells.Boards["boards/level03.json"].Launchers);
        Assert.Equal(["fireball", "arrows", "freeze"], spells.LaunchersOf(spells.Boards["boards/level03.json"]));
        using var w = new SpellWorld(level: 3);
        // The same fallback has to reach the running scene: on level 3 the holder must have a
        // launcher for each spell in the file.
        foreach (var spell in spells.All) Assert.NotNull(w.Scene.SpellsHolder!.GetLauncher(spell.Type));
    }

    [Fact]
    public void The_bar_is_hidden_while_planning_shows_in_the_attack_and_hides_at_the_wave_end()
    {
        using var w = new SpellWorld(level: 3);
        // Both flags are tested with "or" under a False, so a unit with either one still up fails.
        Assert.All(w.Bar.units, u => Assert.False(u.Shown || u.IsShown));
        w.StartAttack();
        Assert.All(w.Bar.units, u => Assert.True(u.Shown && u.IsShown && u.ReadyToUse && u.Unlocked));
        w.Scene.WaveEnd(false);
        w.Host.StepFrames(30);
        Assert.All(w.Bar.units, u => Assert.False(u.Shown || u.IsShown));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_tutorials_gate_the_bar(bool firstPassed, bool spellPassed, bool shownAtStart)
    {
        // The three rows are three gates. With the spell tutorial open the bar starts hidden and
        // appears on RaiseNeedSpells; with the first tutorial open it stays hidden even then; with
        // both passed it shows as soon as the attack starts.
        using var w = new SpellWorld(level: 1, firstTutorialPassed: firstPassed, spellTutorialPassed: spellPassed);
        w.StartAttack();
        Assert.Equal(shownAtStart, w.Unit(SpellType.Fireball).IsShown);
        // The call is static and names no world, so it reaches whichever buttons are subscribed at
        // this moment.
        STutorial.RaiseNeedSpells();
        w.Host.StepFrames(20);
        // The spell tutorial's call shows a bar that only waited for it, never one the first tutorial holds back.
        Assert.Equal(firstPassed, w.Unit(SpellType.Fireball).IsShown);
        // A second attack start holds the subscription once.
        w.Scene.WaveEnd(false);
        w.Host.StepFrames(5);
        // The listeners hang on a static event, which outlives the scene. One left behind at the
        // wave end would still be called in later waves, and in later tests of the same process.
        Assert.True(STutorial.NeedSpellsListenerCount == 0, "the wave end left a button waiting for the tutorial");
    }

    [Fact]
    public void A_locked_spell_shows_its_level_and_cannot_be_cast_by_drag_or_script()
    {
        using var w = new SpellWorld(level: 1);
        w.StartAttack();
        var arrows = w.Unit(SpellType.Arrows);
        // Locked and hidden are separate states: the arrows are on the bar at level 1, but with a
        // label instead of a use.
        Assert.True(arrows.IsShown);
        Assert.False(arrows.Unlocked);
        Assert.Equal("ISLAND 3", arrows.lockText!.Text);
        Assert.True(w.Unit(SpellType.Fireball).Unlocked);
        // The pointer event goes straight to the unit, so it is the unit itself that must refuse
        // the drag, not the screen's hit testing.
        arrows.PointerDown(new Vector2(640, 680));
        Assert.False(arrows.IsDragging);
        w.Play("at @ cast arrows 5");
        Assert.Contains(w.Warnings, m => m.Contains("cast arrows: the button is locked until level 3", StringComparison.Ordinal));
        // A refused cast must not start the recharge. ReadyToUse speaks of the recharge alone and
        // stays true on a locked button.
        Assert.True(arrows.ReadyToUse);
    }

    [Fact]
    public void The_preview_is_good_over_ground_bad_over_water_and_keeps_its_state_when_the_ray_hits_nothing()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var l = w.Launcher(SpellType.Fireball);
        var ground = Above(w, new Vector3(0, 0, 2));
        // ShowPreview already casts a ray through the point, so WasHit and the sprites are settled
        // without stepping a frame.
        l.ShowPreview(ground);
        Assert.True(l.Shown && l.WasHit);
        Assert.True(l.GoodSprite!.ActiveSelf && !l.BadSprite!.ActiveSelf);
        var groundHit = l.LastHit.Point;
        // Above the horizon (a point over the top of the screen): nothing is hit, the marker and the good look stay.
        l.DragPreview(new Vector2(640, -2000));
        Assert.True(l.WasHit && l.GoodSprite.ActiveSelf);
        Assert.Equal(groundHit, l.LastHit.Point);
        // Water is a hit on the wrong thing, unlike the miss above: it turns the marker bad, and
        // the next miss then keeps that bad state.
        l.DragPreview(w.SeaPoint());
        Assert.False(l.WasHit);
        Assert.True(l.BadSprite.ActiveSelf && !l.GoodSprite.ActiveSelf);
        l.DragPreview(new Vector2(640, -2000));
        Assert.False(l.WasHit);
        // Launch returns false because the last state was bad, yet it still takes the preview
        // down. Callers need no separate hide after a failed launch.
        Assert.False(l.Launch());
        Assert.False(l.Shown);
        // Showing again starts bad until a ray hits ground.
        l.ShowPreview(new Vector2(640, -2000));
        Assert.False(l.WasHit);
        l.DragPreview(ground);
        Assert.True(l.WasHit);
        Assert.True(l.Launch());
    }

    [Fact]
    public void A_release_above_the_line_casts_at_the_last_point_hit_and_one_below_it_casts_nothing()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var u = w.Unit(SpellType.Fireball);
        var target = Above(w, new Vector3(2, 0, 1));
        // A cast written with two numbers aims at a screen point, so the world target was
        // projected first.
        w.Play($"at @ cast fireball {target.X} {target.Y}");
        Assert.False(u.ReadyToUse);
        Assert.True(u.IsRecharging);
        Assert.Empty(w.Warnings);
        var spell = w.Game.Scenes.FindFirstObjectOfType<SpellFireball>()!;
        // The spell is expected on the ground's top, while the target was projected from height 0.
        // The 0.15 tolerance leaves room for the sideways shift between those two heights along a
        // slanted ray.
        Assert.True(Vector3.Distance(new Vector3(2, SpellsBuilder.IslandTop, 1), spell.Transform.Position) < 0.15f, $"cast at {spell.Transform.Position}");

        // Up into the zone, back down below the line, released there: no cast.
        var freeze = w.Unit(SpellType.Freeze);
        // The rest goes through the host's pointer rather than the unit's methods, so press, drag
        // and release pass through the real input handling. The press must therefore start on the
        // trigger's own rectangle.
        var bar = freeze.trigger!.SceneObject.GetComponent<Tidewatch.Platform.UI.UiRect>()!;
        var from = bar.LocalToScreenPoint(bar.LocalRect.Center);
        // The pointer is moved and a frame stepped before the press, so that the button is already
        // under it when it goes down.
        w.Host.PointerMove(from.X, from.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        // The path leaves the button, enters the zone at the target and comes back to 20 pixels
        // above the start. A frame is stepped after each move, since moves made within one frame
        // could not be seen one by one.
        foreach (var p in new[] { from - new Vector2(0, 40), target, target + new Vector2(0, 20), from - new Vector2(0, 30), from - new Vector2(0, 25), from - new Vector2(0, 20) })
        {
            w.Host.PointerMove(p.X, p.Y);
            w.Host.Step();
        }
        // The preview has to be gone before the release, as soon as the pointer is back below the
        // line.
        Assert.False(freeze.IsInPreview);
        Assert.False(w.Launcher(SpellType.Freeze).Shown);
        w.Host.PointerUp();
        w.Host.StepFrames(2);
        Assert.True(freeze.ReadyToUse);
        Assert.Null(w.Game.Scenes.FindFirstObjectOfType<SpellFreeze>());
    }

    [Fact]
    public void A_cast_on_water_does_nothing_and_a_spell_cannot_be_cast_twice_within_its_recharge()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var u = w.Unit(SpellType.Freeze);
        var sea = w.SeaPoint();
        w.Play($"at @ cast freeze {sea.X} {sea.Y}");
        Assert.True(u.ReadyToUse);
        // The script reports a cast that came to nothing as a warning, and the button keeps its
        // charge because no spell was made.
        Assert.Contains(w.Warnings, m => m.Contains("nothing was cast", StringComparison.Ordinal));
        Assert.Null(w.Game.Scenes.FindFirstObjectOfType<SpellFreeze>());

        w.Play("at @ cast freeze 5");
        Assert.False(u.ReadyToUse);
        // The count is taken after the first cast, so an equal count after the second shows that
        // the refused cast made no spell.
        var made = w.Launcher(SpellType.Freeze).CreatedSpells;
        w.Play("at @ cast freeze 6");
        Assert.Contains(w.Warnings, m => m.Contains("cast freeze: the button is recharging", StringComparison.Ordinal));
        Assert.Equal(made, w.Launcher(SpellType.Freeze).CreatedSpells);
        // The fill runs from full to empty over the recharge, on game time.
        var cooldown = u.Config!.RespawnCooldown;
        // Half the recharge should leave the fill near 0.5. The range is wide because the two Play
        // calls above have already used up some frames of it.
        w.Host.StepSeconds(cooldown / 2);
        Assert.InRange(u.Fill, 0.4f, 0.6f);
        // With the time scale at 0 a whole cooldown of steps adds no game time, so the fill must
        // stay in the same range. A recharge on real time would have finished here.
        w.Game.Time.TimeScale = 0f;
        w.Host.StepSeconds(cooldown);
        Assert.InRange(u.Fill, 0.4f, 0.6f);
        w.Game.Time.TimeScale = 1f;
        w.Host.StepSeconds(cooldown / 2 + 0.2f);
        Assert.True(u.ReadyToUse);
        Assert.Equal(0f, u.Fill);
    }

    [Fact]
    public void A_point_below_the_aiming_zone_or_a_cast_while_planning_is_refused_with_the_line()
    {
        using var w = new SpellWorld(level: 3);
        // This cast comes before StartAttack on purpose, while the level is still in planning.
        w.Play("at @ cast fireball 5");
        Assert.Contains(w.Warnings, m => m.Contains("only during an attack", StringComparison.Ordinal));
        w.StartAttack();
        w.Play($"at @ cast fireball 640 {w.Game.Screen.Height - 20}");
        Assert.Contains(w.Warnings, m => m.StartsWith("script line 1: cast fireball: the point", StringComparison.Ordinal) && m.Contains("below the aiming zone", StringComparison.Ordinal));
        Assert.True(w.Unit(SpellType.Fireball).ReadyToUse);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(-0.3f, true)]
    [InlineData(0.75f, false)]
    public void The_fireball_hits_the_raiders_its_capsule_reaches_and_only_them(float beyondEdge, bool hit)
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        // The radius is read from the launcher's config, so the rows keep their meaning when the
        // spell's size is changed.
        var radius = ((SphereSpellConfig)w.Launcher(SpellType.Fireball).Config).ImpactRadius;
        var centre = new Vector3(0, 0, 2);
        // The raider's body is 0.32 wide: its edge touches the capsule until its centre is that far past the radius.
        var raider = new PlanningWorldAdapter(w).Raider(centre + new Vector3(radius + beyondEdge, 0, 0));
        // Held in place, so that it does not walk into or out of the burst during the flight.
        raider.Freeze(30f, new WaitForGameSeconds(30f));
        // Worked through: 0.3 past the radius is less than the body's 0.32, so the edge still
        // touches; -0.3 puts the centre inside; 0.75 leaves a gap of 0.43 and must miss.
        var hp = raider.Hp;
        // The "is var" pattern always matches and merely names the launcher, so the result is that
        // of Cast.
        Assert.True(w.Launcher(SpellType.Fireball) is var l && Cast(w, l, centre));
        w.Host.StepSeconds(1.2f);
        Assert.Equal(hit, raider.Hp < hp || !raider.IsAlive);
    }

    [Fact]
    public void A_fireball_whose_wave_ends_in_flight_bursts_and_shakes_but_hurts_nobody()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var centre = new Vector3(0, 0, 2);
        var raider = new PlanningWorldAdapter(w).Raider(centre);
        var hp = raider.Hp;
        Assert.True(Cast(w, w.Launcher(SpellType.Fireball), centre));
        // A few frames put the ball in the air before the wave ends, which is the case under test;
        // the burst comes later.
        w.Host.StepFrames(5);
        w.Scene.WaveEnd(true);
        var shaker = CameraShaker.Instance!;
        Assert.True(w.StepUntil(() => shaker.IsShaking, 120), "the burst did not shake the camera");
        var ball = w.Game.Scenes.FindFirstObjectOfType<SpellFireball>()!;
        // A count of raiders cannot be negative, so -1 tells that the burst did not count its
        // hits, although a raider had been landed at its centre.
        Assert.Equal(-1, ball.LastHits);
        Assert.Equal(hp, raider.Hp);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_spell_that_lands_after_the_attack_is_only_seen(int place, bool endFirst)
    {
        var type = new SpellType(place);
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var centre = new Vector3(0, 0, 2);
        var raider = new PlanningWorldAdapter(w).Raider(centre);
        var hp = raider.Hp;
        // A freeze takes hold inside Launch, before another frame runs, so ending the wave after
        // the cast could not show that it is held back. For spells that need time to land, the end
        // may follow the cast.
        if (endFirst) w.Scene.WaveEnd(false);
        Assert.True(Cast(w, w.Launcher(type), centre));
        if (!endFirst) w.Scene.WaveEnd(false);
        w.Host.StepSeconds(1.5f);
        Assert.Equal(hp, raider.Hp);
        Assert.False(raider.IsFrozen);
        // Without this, arrows that never fell would also leave the raider unhurt and the test
        // would pass for the wrong reason.
        if (type == SpellType.Arrows) Assert.True(w.Game.Scenes.FindFirstObjectOfType<SpellArrows>()!.AnyArrowCame, "the arrows did not fall");
    }

    [Fact]
    public void The_volley_deals_its_damage_once_when_the_first_arrow_lands_to_the_raiders_then_in_its_box()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var l = w.Launcher(SpellType.Arrows);
        var c = (SpellArrowsConfig)l.Config;
        var centre = new Vector3(0, 0, 2);
        // The volley's box is turned with ArrowsRotation and its Length runs along the turned x
        // axis, so both raiders are placed along that axis: one half a metre inside the end, one
        // 1.2 metres beyond it.
        var turn = w.Scene.SpellsHolder!.ArrowsRotation!.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var inside = new PlanningWorldAdapter(w).Raider(centre + right * (c.Length / 2 - 0.5f));
        var outside = new PlanningWorldAdapter(w).Raider(centre + right * (c.Length / 2 + 1.2f));
        var (hpIn, hpOut) = (inside.Hp, outside.Hp);
        inside.Freeze(30f, new WaitForGameSeconds(30f));
        outside.Freeze(30f, new WaitForGameSeconds(30f));
        Assert.True(Cast(w, l, centre));
        var volley = w.Game.Scenes.FindFirstObjectOfType<SpellArrows>()!;
        Assert.True(w.StepUntil(() => volley.AnyArrowCame, 300), "no arrow landed");
        var after = inside.Hp;
        // The maximum equals "after" just when no more than one Damage was lost. With 10 hit
        // points and a damage of 4, 6 passes, while 2 fails because the maximum is then 6. The
        // next line adds that something was lost.
        Assert.Equal(Math.Max(hpIn - c.Damage, after), after);
        Assert.True(after < hpIn || !inside.IsAlive);
        // Two more seconds let the rest of the arrows land; the hit points must not move again.
        w.Host.StepSeconds(2f);
        Assert.Equal(after, inside.Hp);
        Assert.Equal(hpOut, outside.Hp);
        Assert.Equal(1, volley.LastHits);
        // The upper count is exclusive, as in a random range: a minimum of 10 and a maximum of 11
        // give 10. The outer Max covers a config whose two counts are equal.
        Assert.InRange(volley.ArrowCount, c.MinArrowsCount, Math.Max(c.MinArrowsCount, c.MaxArrowsCount - 1));
    }

    /// <summary>
    /// Arrows are dealt out cell by cell, starting again at the first. Ten over six cells give one
    /// each and a second to the first four; four arrows leave the last two cells empty.
    /// </summary>
    [Theory]
    [InlineData(10, 11, 2, 3, new[] { 2, 2, 2, 2, 1, 1 })]
    [InlineData(10, 10, 2, 3, new[] { 2, 2, 2, 2, 1, 1 })]
    [InlineData(4, 5, 2, 3, new[] { 1, 1, 1, 1, 0, 0 })]
    public void The_volley_spreads_its_arrows_over_the_cells_in_order(int min, int max, int x, int y, int[] perCell)
    {
        // Width 2 over two sections and Length 3 over three make cells of one metre, which lets
        // the loop below find a cell by rounding down.
        var c = new SpellArrowsConfig { MinArrowsCount = min, MaxArrowsCount = max, XSections = x, YSections = y, Width = 2, Length = 3 };
        var targets = new Vector3[64];
        var delays = new float[64];
        // PlanArrows fills the caller's arrays and returns how many entries it used. The arrays
        // are longer than any row needs, so entries from n on are not read.
        var n = SpellArrows.PlanArrows(c, new Tidewatch.Platform.GameRandom(3), Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, targets, delays);
        Assert.Equal(perCell.Sum(), n);
        var counts = new int[x * y];
        for (var k = 0; k < n; k++)
        {
            // Cell (i, j): i along forward (z, from -1), j along right (x, from -1.5), each one metre.
            var i = (int)Math.Clamp(MathF.Floor(targets[k].Z + 1f), 0, x - 1);
            // The clamp keeps a target on the far edge in the last cell: x = 1.5 gives 3 and
            // becomes 2.
            var j = (int)Math.Clamp(MathF.Floor(targets[k].X + 1.5f), 0, y - 1);
            counts[i * y + j]++;
            Assert.InRange(delays[k], 0f, c.ArrowMaxLaunchOffset);
        }
        Assert.Equal(perCell, counts);
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(3f, 5f)]
    public void A_raider_frozen_again_thaws_at_the_end_of_the_latest_freeze(float first, float second)
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var raider = new PlanningWorldAdapter(w).Raider(new Vector3(0, 0, 6));
        raider.Freeze(first, new WaitForGameSeconds(first));
        w.Host.StepSeconds(0.5f);
        raider.Freeze(second, new WaitForGameSeconds(second));
        // Counted from the first freeze; the second begins half a second later. For 5 then 3 the
        // ends are 5 and 3.5, so 5 holds; for 3 then 5 they are 3 and 5.5, so 5.5 holds.
        var end = MathF.Max(first, second + 0.5f);
        // Half a second has already passed, so this stops 0.3 seconds before the end, and the 0.6
        // below goes 0.3 seconds past it.
        w.Host.StepSeconds(end - 0.5f - 0.3f);
        Assert.True(raider.IsFrozen, "the raider thawed at the end of the shorter freeze");
        w.Host.StepSeconds(0.6f);
        Assert.False(raider.IsFrozen);
    }

    [Fact]
    public void The_freeze_holds_the_raiders_in_its_circle_who_can_still_be_killed()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var centre = new Vector3(0, 0, 4);
        var a = new PlanningWorldAdapter(w).Raider(centre);
        var b = new PlanningWorldAdapter(w).Raider(centre + new Vector3(1, 0, 0));
        // The place is read after both raiders have landed, because landing the second one steps
        // frames in which the first may move.
        var place = a.Transform.Position;
        Assert.True(Cast(w, w.Launcher(SpellType.Freeze), centre));
        Assert.True(a.IsFrozen && b.IsFrozen);
        w.Host.StepSeconds(2f);
        Assert.True(Vector3.Distance(place, a.Transform.Position) < 0.05f, "a frozen raider walked");
        // The second raider is killed while held, which shows that being frozen does not shield it
        // from damage.
        Assert.True(b.Damage(100000));
        var duration = ((SpellFreezeConfig)w.Launcher(SpellType.Freeze).Config).FreezeDuration;
        // Two seconds have gone by since the cast, so a full duration on top is well past the
        // thaw.
        w.Host.StepSeconds(duration);
        Assert.False(a.IsFrozen);
    }

    /// <summary>The freeze's hold in the shipped spells file: the spell's own, or the board's when it sets one.</summary>
    private static (float Spell, float? Board) FreezeSeconds(string board)
    {
        // The file is parsed as plain JSON, not through SpellsContent, so the expected seconds do
        // not depend on the loader being tested.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Directory, "spells", "spells.json")))!;
        // A board without an entry, or with an entry that sets no freezeDuration, gives null. A
        // missing freeze spell throws instead.
        return ((float)root["spells"]!["freeze"]!["freezeDuration"]!, (float?)root["boards"]![board]?["freezeDuration"]);
    }

    [Fact]
    public void The_winter_island_freezes_longer_than_the_spell_itself()
    {
        var (spell, winter) = FreezeSeconds("boards/level10.json");
        // If the board set no value, winter would be null and the comparison false, so that case
        // fails here as well.
        Assert.True(winter > spell, $"the winter island's freeze ({winter} s) is not longer than the spell's own ({spell} s)");
        Assert.Null(FreezeSeconds("boards/level03.json").Board);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void The_freeze_holds_as_long_as_its_board_asks_and_elsewhere_as_long_as_the_spell_itself(int level)
    {
        var (spell, board) = FreezeSeconds($"boards/level{level:00}.json");
        // Level 10 sets its own duration and level 3 does not, so the two rows take the two sides
        // of this choice.
        var seconds = board ?? spell;
        using var w = new SpellWorld(level: level);
        w.StartAttack();
        // A point of the board's own ground: its first tile.
        var centre = w.Scene.TilesHolder!.tiles[0].Transform.Position with { Y = 0f };
        var raider = new PlanningWorldAdapter(w).Raider(centre);
        Assert.True(Cast(w, w.Launcher(SpellType.Freeze), centre));
        Assert.True(raider.IsFrozen);
        // The thaw is bracketed: still frozen 0.3 seconds before the expected end, free 0.3
        // seconds after it.
        w.Host.StepSeconds(seconds - 0.3f);
        Assert.True(raider.IsFrozen, $"thawed before {seconds} s on level {level}");
        w.Host.StepSeconds(0.6f);
        Assert.False(raider.IsFrozen, $"still frozen after {seconds} s on level {level}");
    }

    [Fact]
    public void The_wave_end_clears_a_drag_and_a_recharge_and_a_new_level_starts_with_a_ready_bar()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var fire = w.Unit(SpellType.Fireball);
        w.Play("at @ cast fireball 5");
        Assert.True(fire.IsRecharging);
        var freeze = w.Unit(SpellType.Freeze);
        // One button is recharging and another is in the middle of a drag, so a single wave end
        // has both states to clear.
        freeze.PointerDown(new Vector2(700, 680));
        freeze.Drag(Above(w, new Vector3(0, 0, 2)));
        Assert.True(freeze.IsInPreview && w.Launcher(SpellType.Freeze).Shown);
        w.Scene.WaveEnd(true);
        Assert.False(freeze.IsDragging || freeze.IsInPreview || w.Launcher(SpellType.Freeze).Shown);
        Assert.False(fire.IsRecharging);
        // A release after the end casts nothing and starts no recharge.
        freeze.PointerUp(new Vector2(640, 200));
        Assert.True(freeze.ReadyToUse);
        Assert.Null(w.Game.Scenes.FindFirstObjectOfType<SpellFreeze>());
        GameC.Instance!.NextLevel();
        // The saved level is part of the condition so that the wait cannot end on level 3;
        // planning and an enabled tap manager alone do not tell which level is loaded.
        Assert.True(w.StepUntil(() => GameC.Instance!.IsPlanning && SceneC.Instance?.TapManager is { Enabled: true } && global::Save.SLS.Data.Progress.Level.Value == 4, 3000), "the next level did not load");
        w.Host.StepFrames(60);
        w.StartAttack();
        Assert.All(w.Bar.units, u => Assert.True(u.ReadyToUse && u.IsShown && u.Fill == 0f && u.Grey == 0f && u.Launcher is not null));
        // The unit was fetched on level 3, while w.Scene is looked up afresh. The same button must
        // now point at the current holder's launcher, not at the one from the level before.
        Assert.Same(w.Scene.SpellsHolder!.GetLauncher(SpellType.Fireball), fire.Launcher);
    }

    [Fact]
    public void A_wave_the_board_alone_loses_is_won_with_fireballs_and_freezes_cast_by_script()
    {
        // The fight without spells is the control: if the board won alone, the win below would say
        // nothing about the spells.
        Assert.False(Fight(cast: false), "the board without squads won on its own");
        Assert.True(Fight(cast: true), "the spells did not win the wave");
    }


    private static bool Fight(bool cast)
    {
        using var w = new SpellWorld(level: 2);
        w.StartAttack();
        bool? won = null;
        var boatsLanded = 0;
        // The handlers are kept in variables because the events are static and must be given the
        // same delegates again to unsubscribe. The finally block does so even when a step throws.
        Action<bool> onEnd = x => won = x;
        Action onLanded = () => boatsLanded++;
        GameC.OnWaveEnd += onEnd;
        Boat.OnAllUnitsLanded += onLanded;
        var plan = new CastPlan();
        try
        {
            // At 60 frames a second this allows 150 seconds of play. Leaving the loop with won
            // still null means that the wave never ended.
            for (var f = 0; f < 60 * 150 && won == null; f++)
            {
                // A new cast is planned only when the last script has run out, so the plan never
                // loads over a cast still waiting for its frame.
                if (cast && w.Player.IsFinished) plan.Next(w, boatsLanded);
                w.Host.Step();
            }
        }
        finally
        {
            GameC.OnWaveEnd -= onEnd;
            Boat.OnAllUnitsLanded -= onLanded;
        }
        Assert.True(won != null, $"the wave did not end; {w.Waves.SpawnedEnemies.Count} raiders alive");
        if (cast && won == false) Assert.Fail($"lost at frame {w.Game.Time.FrameCount}; casts: {string.Join(" | ", plan.Log)}; warnings: {string.Join(" | ", w.Warnings.Distinct().Take(2))}; fireball made {w.Launcher(SpellType.Fireball).CreatedSpells}, freeze {w.Launcher(SpellType.Freeze).CreatedSpells}");
        if (cast)
        {
            // A win must have used both spells, and the empty warnings below mean that the script
            // player refused none of the casts.
            Assert.True(w.Launcher(SpellType.Fireball).CreatedSpells > 0 && w.Launcher(SpellType.Freeze).CreatedSpells > 0, $"not both spells were cast: {string.Join(" | ", plan.Log)}");
            Assert.Empty(w.Warnings);
        }
        return won!.Value;
    }

    /// <summary>
    /// When a boat has landed its raiders: the fireball onto them, or, while it recharges, the freeze that holds
    /// them until it is back; raiders left over get whatever is ready. Only raiders above the aiming line.
    /// </summary>
    private sealed class CastPlan
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The boats already answered with a cast. It is set to boatsLanded, not raised by one, so
        /// two boats landing between casts get one answer. It stays behind while neither spell is
        /// ready, and the group is answered later.
        /// </summary>
        private int handledBoats;

        public void Next(SpellWorld w, int boatsLanded)
        {
            var zone = w.Unit(SpellType.Fireball);
            // The tested point is 30 pixels above the raider's own, so one slightly under the
            // aiming line still counts; Line then lifts the aim into the zone.
            var landed = w.Waves.SpawnedEnemies.Where(e => e.IsAlive && e.HasLanded && zone.InAimingZone(w.ScreenPoint(e.Transform.Position) - new Vector2(0, 30))).ToList();
            if (landed.Count == 0) return;
            // The branches below run in order of urgency. If boat 1 lands while the fireball
            // recharges, the freeze goes out and marks it handled; once the fireball is back, the
            // frozen group is its next target.
            var fireReady = w.Unit(SpellType.Fireball).ReadyToUse;
            var freezeReady = w.Unit(SpellType.Freeze).ReadyToUse;
            string? line = null;
            var frozen = landed.Where(e => e.IsFrozen).ToList();
            if (boatsLanded > handledBoats && fireReady)
            {
                // A boat has just landed its raiders: the fireball onto the group, ahead of its walk.
                handledBoats = boatsLanded;
                line = Line(w, "fireball", Ahead(Crowd(landed), 1.1f));
            }
            else if (boatsLanded > handledBoats && freezeReady)
            {
                // The fireball is recharging: hold the group where it landed until it is back.
                handledBoats = boatsLanded;
                line = Line(w, "freeze", Ahead(Crowd(landed), 0.25f));
            }
            else if (fireReady && frozen.Count > 0)
            {
                // Frozen raiders stand still, so the aim is their position with no lead.
                line = Line(w, "fireball", Crowd(frozen).Transform.Position);
            }
            else if (fireReady && boatsLanded >= 1 && boatsLanded == handledBoats)
            {
                line = Line(w, "fireball", Ahead(Crowd(landed), 1.1f));
            }
            if (line != null) Log.Add($"f{w.Game.Time.FrameCount} boats {boatsLanded} alive {w.Waves.SpawnedEnemies.Count} landed-in-zone {landed.Count} frozen {landed.Count(e => e.IsFrozen)}: {line}");
            // The line is set for the next script frame, since the current one has already been
            // reached.
            if (line != null) w.Player.Load(DevTools.ScriptParser.Parse("cast.txt", $"at {w.Player.ScriptFrame + 1} {line}"));
        }

        private static string Line(SpellWorld w, string spell, Vector3 at)
        {
            var p = w.ScreenPoint(at);
            // A lead that falls below the aiming line is cut back to the line.
            var line = w.Game.Screen.Height * (1f - w.Unit(SpellType.Fireball).previewZonePercent) - 4f;
            // With a height of 720 and a zone percent of 0.2 the limit is 576 - 4 = 572: a y of
            // 600 becomes 572, and 300 stays as it is.
            p.Y = MathF.Min(p.Y, line);
            return $"cast {spell} {p.X} {p.Y}";
        }

        /// <summary>
        /// Picks the raider with the most others within 2 metres, itself included. Ties go to the
        /// earlier one, as the sort is stable. The list must not be empty, which Next checks before
        /// calling.
        /// </summary>
        private static EnemyUnit Crowd(List<EnemyUnit> list) =>
            list.OrderByDescending(e => list.Count(o => Vector3.Distance(o.Transform.Position, e.Transform.Position) < 2f)).First();

        /// <summary>
        /// Leads the target by its present velocity: 2 metres a second over 1.1 seconds aims 2.2
        /// metres ahead. Without an agent the lead is zero.
        /// </summary>
        private static Vector3 Ahead(EnemyUnit e, float seconds) => e.Transform.Position + (e.movement.agent?.Velocity ?? Vector3.Zero) * seconds;
    }

    /// <summary>
    /// Preview and launch happen in the same frame, so the point hit is the one just aimed at. The
    /// result is false when the ray found no good ground.
    /// </summary>
    private static bool Cast(SpellWorld w, BaseLauncher l, Vector3 at)
    {
        var p = w.ScreenPoint(at);
        l.ShowPreview(p);
        return l.Launch();
    }
}

/// <summary>The combat world's raider maker over a spell world.</summary>
internal readonly struct PlanningWorldAdapter(SpellWorld w)
{
    /// <summary>
    /// Steps the game until the landing callback has run, so time passes inside this call: raiders
    /// made earlier go on moving and running timers advance. Init comes before Land, so the unit
    /// has its config when it lands.
    /// </summary>
    public EnemyUnit Raider(Vector3 at)
    {
        var template = w.Game.Templates.Get<EnemyUnit>("enemy.raider");
        var e = template.CreateCopy(at, System.Numerics.Quaternion.Identity, w.Scene.Transform);
        e.Init(CombatWorld.Config("raider"));
        var landed = false;
        e.Land(() => landed = true);
        Assert.True(w.StepUntil(() => landed, 120), "the raider did not land");
        return e;
    }
}
