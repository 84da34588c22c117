/*
 * These tests run a game world frame by frame to check what the player sees of a fight: hit
 * flashes, health bars, damage numbers, reward coins and repair labels. Most follow one pattern:
 * build a world, cause a hit, kill or level change, read the state at once, then step the host
 * past a duration and read it again. Small tests use a bare World, while those that need squads,
 * waves or the interface use PlanningWorld, often on a saved game. Pools, the coin animator and
 * the scene are reached through static instances, so they are read only after the world that sets
 * them up has been built.
 */
using System.Numerics;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Units;
using VelmorHelpers;
using Tidewatch.Platform.Rendering;
using VelmorHelpers.AddMoneyText;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

public class FightLooksTests
{
    /// <summary>
    /// The world is handed back with the bar because the caller has to dispose it, which each test
    /// does with "using var _ = w". The hide delay is pinned to one second so that the step counts
    /// in the tests have a known meaning.
    /// </summary>
    private static (World World, HPBar Bar) Bar()
    {
        var w = new World();
        var owner = w.Make("Fighter");
        var bar = HPBar.Create(w.Game, owner.Transform, 1.8f, 0.8f);
        bar.hideDelay = 1f;
        return (w, bar);
    }

    [Fact]
    public void A_soldiers_hit_flash_ends_on_the_material_drawn_now_even_after_a_new_tier_look()
    {
        using var w = new PlanningWorld();
        var soldier = w.Squads.squads.First(s => s.Exists() && s.Tile != null).Units[0];
        var flicker = soldier.SceneObject.GetComponent<Looks.ModelFlicker>()!;
        var part = flicker.renderers[0];
        // The reference is kept from before the flash so that the later checks compare identity:
        // an equal copy of the material would fail them.
        var before = part.SharedMaterial;

        flicker.Flick(null);
        Assert.NotEqual(Color.Black, part.Glow);
        Assert.Same(before, part.SharedMaterial);
        // The extra tenth of a second carries the clock past the end of the flash, so the check
        // does not hang on the exact last frame.
        w.Host.StepSeconds(flicker.duration + 0.1f);
        Assert.Same(before, part.SharedMaterial);
        Assert.Equal(Color.Black, part.Glow);

        // A new look for the part while it flashes (as a tier change gives): the flash ends on the new material.
        flicker.Flick(null);
        // The copy is a separate object made from the old material, so a flash that put back the
        // material it saw at its start would fail the identity check below.
        var tier = new Tidewatch.Platform.Rendering.Material(before!);
        part.SharedMaterial = tier;
        w.Host.StepSeconds(flicker.duration + 0.1f);
        Assert.Same(tier, part.SharedMaterial);
        Assert.Equal(Color.Black, part.Glow);
    }

    [Fact]
    public void Soldiers_built_flashed_and_removed_share_their_kinds_materials_and_shapes_and_keep_their_own_tint()
    {
        using var w = new PlanningWorld();
        w.ClearBoard();
        var tiles = w.Tiles.tiles.Where(t => t.IsEmpty).Select(t => t.SLSIndex).Take(2).ToArray();
        // A placeholder that is never compared: round 2 overwrites it, and the comparisons begin
        // in round 3.
        var shared = -1;
        for (var round = 0; round < 6; round++)
        {
            // Over rounds 0 to 5 this squad's tier runs 1, 2, 3, 1, 2, 3 and the other's 0, 1, 0,
            // 1, 0, 1. By the end of round 2 tiers 0 to 3 have all been built, which is why the
            // shared count is taken there and must hold afterwards.
            var squad = w.PlaceSquad(SquadType.Tank, 1 + round % 3, tiles[0]);
            var other = w.PlaceSquad(SquadType.Tank, round % 2, tiles[1]);
            w.Host.Step();
            var flicker = squad.Units[0].SceneObject.GetComponent<Looks.ModelFlicker>()!;
            var otherFlicker = other.Units[0].SceneObject.GetComponent<Looks.ModelFlicker>()!;
            // Every soldier of a kind draws its parts with the kind's materials: a soldier makes none of its own.
            Assert.Equal(otherFlicker.renderers.Select(r => r.SharedMaterial), flicker.renderers.Select(r => r.SharedMaterial));
            Assert.All(flicker.renderers, r => Assert.False(r.HasOwnMaterial(0)));
            // A colour of this soldier alone (a team's, a tier's) is its parts' tint.
            var part = flicker.renderers[0];
            var kinds = part.SharedMaterial;
            var tint = new Color(0.3f, 0.6f, 0.9f);
            part.Tint = tint;
            flicker.Flick(null);
            w.Host.Step();
            // The flash is the part's own glow: no material is swapped or made, the other soldier stays dark.
            Assert.NotEqual(Color.Black, part.Glow);
            Assert.Same(kinds, part.SharedMaterial);
            Assert.Equal(Color.Black, otherFlicker.renderers[0].Glow);
            Assert.Equal(tint, part.Tint);
            w.Host.StepSeconds(flicker.duration + 0.1f);
            Assert.Same(kinds, part.SharedMaterial);
            Assert.False(part.HasOwnMaterial(0));
            Assert.Equal(Color.Black, part.Glow);
            Assert.Equal(tint, part.Tint);
            // The second soldier draws with the same materials but was never tinted. White here
            // shows that the first soldier's colour did not leak through what they share.
            Assert.Equal(Color.White, otherFlicker.renderers[0].Tint);
            // Clearing frees both tiles for the next round's squads. It also comes before the
            // count, so the count covers the state after soldiers have been removed.
            w.ClearBoard();
            // The shared materials and shapes are the kind's and the tiers', made once: once every tier of the
            // rounds has been built, soldiers built again add none.
            if (round == 2) shared = Looks.LookMaterials.SharedCount(w.Game);
            if (round > 2) Assert.Equal(shared, Looks.LookMaterials.SharedCount(w.Game));
        }
    }

    /// <summary>
    /// The cases sit on the edges of each form. Thousands are cut, not rounded: 12,345 gives 12k
    /// and 999,999 gives 999k. From a million the text stops growing at 999k+, and a negative value
    /// reads as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(12_345, "12k")]
    [InlineData(999_999, "999k")]
    [InlineData(1_000_000, "999k+")]
    public void Large_health_reads_in_thousands(int hp, string shown) => Assert.Equal(shown, HPBar.NumberOf(hp));

    [Fact]
    public void A_bar_is_hidden_at_full_health_shows_the_health_on_a_hit_and_slides_to_its_share()
    {
        var (w, bar) = Bar();
        using var _ = w;
        w.Step(3);
        Assert.False(bar.IsVisible);
        bar.SmoothSetHP(30, 120);
        // The number is read before any step, so it must change in the call itself, while the
        // filled share is given time to slide to 30 / 120 = 0.25. Thirty steps are also short of
        // the one-second hide delay, so the bar is still up.
        Assert.Equal("30", bar.Number);
        w.Step(30);
        Assert.True(bar.IsVisible);
        Assert.Equal(0.25f, bar.Shown, 3);
    }

    [Fact]
    public void Soldiers_repaired_bought_and_merged_at_full_health_show_no_bar()
    {
        using var data = CombatWorld.SavedGame(level: 2, coins: 1000);
        using var w = new Planning.PlanningWorld(data);
        w.ClearBoard();
        var empty = w.Tiles.tiles.Where(t => t.IsEmpty).Select(t => t.SLSIndex).ToList();
        w.PlaceSquad(Squads.SquadType.Tank, 0, empty[0]);
        w.PlaceSquad(Squads.SquadType.Tank, 0, empty[1]);
        // Each call runs the query afresh, so soldiers bought or merged since the last check are
        // included and those gone with a merge are not.
        IEnumerable<HPBar> Bars() => w.Squads.squads.Where(s => s.Exists()).SelectMany(s => s.units).Select(u => ((UIUnit)u.uiUnit!).HPBar!);
        void NoBarShows(string when)
        {
            // The wait gives a wrongly triggered bar time to appear. The hit at the end of the
            // test uses the same 20 frames and does show a bar, so the wait is long enough to
            // catch one.
            w.Host.StepFrames(20);
            Assert.All(Bars(), b => Assert.False(b.IsVisible, $"a full bar shows after {when}"));
        }

        w.Scene.RestartWave();
        NoBarShows("a planning start");
        Assert.True(w.Buy());
        NoBarShows("a purchase");
        w.Drag(empty[0], empty[1]);
        // The merge takes time, so it is polled for up to 600 steps. It is over when the target
        // tile holds a tier 1 squad with two soldiers in its list.
        Assert.True(w.StepUntil(() => w.SquadOn(empty[1]) is { Tier: 1 } s && s.units.Count == 2, 600), "the merge did not end");
        NoBarShows("a merge");

        // A hit still shows it.
        var soldier = w.SquadOn(empty[1])!.units[0];
        soldier.Damage(1);
        w.Host.StepFrames(20);
        Assert.True(((UIUnit)soldier.uiUnit!).HPBar!.IsVisible);
    }

    [Fact]
    public void Two_hits_within_the_delay_hide_the_bar_a_delay_after_the_first_and_the_next_hit_shows_it_again()
    {
        var (w, bar) = Bar();
        using var _ = w;
        bar.SmoothSetHP(90, 100);
        // At 60 steps a second this is 0.6 seconds, so the second hit lands inside the delay. The
        // 30 steps after it bring the total to 66, just past the delay counted from the first hit.
        // Had the second hit restarted the delay, the bar would stay until step 96.
        w.Step(36);
        bar.SmoothSetHP(80, 100);
        // The second hit does not put the hide off: a second after the first the bar goes.
        w.Step(30);
        Assert.False(bar.IsShown);
        // IsShown turns false when the hide begins, while IsVisible is given 20 more steps to
        // follow. Checking both at the same moment would tie the test to the speed of the hide.
        w.Step(20);
        Assert.False(bar.IsVisible);
        bar.SmoothSetHP(70, 100);
        w.Step(10);
        Assert.True(bar.IsVisible);
    }

    [Fact]
    public void A_bar_set_to_nothing_and_hidden_at_a_death_goes_at_once_and_a_buildings_bar_stays()
    {
        var (w, bar) = Bar();
        using var _ = w;
        bar.SmoothSetHP(40, 100);
        w.Step(5);
        bar.SmoothSetHP(0, 100);
        // Only 25 steps pass between the first hit and the check, well under the 60 of the hide
        // delay, so the bar can be gone by then only because of this call.
        bar.Hide();
        w.Step(20);
        Assert.False(bar.IsVisible);
        Assert.Equal("0", bar.Number);
        var building = HPBar.Create(w.Game, w.Make("Base").Transform, 5f, 2f, alwaysShown: true);
        building.SmoothSetHP(50, 100);
        w.Step(60 * 5);
        Assert.True(building.IsVisible);
    }

    /// <summary>
    /// Each pair starts where the one before it ended, so together the cases prove that lightness
    /// falls all the way from full health to none. With a gap above 0.04 at each of the five steps,
    /// the whole range spans more than 0.2.
    /// </summary>
    public static TheoryData<float, float> HealthSteps => new() { { 1f, 0.75f }, { 0.75f, 0.5f }, { 0.5f, 0.3f }, { 0.3f, 0.1f }, { 0.1f, 0f } };

    [Theory]
    [MemberData(nameof(HealthSteps))]
    public void The_health_colour_grows_darker_as_health_falls_so_it_reads_without_telling_red_from_green(float more, float less)
    {
        var a = HPBar.Lightness(HPBar.ColorOf(more));
        var b = HPBar.Lightness(HPBar.ColorOf(less));
        Assert.True(a > b + 0.04f, $"health {more} lightness {a} is not clearly above health {less} lightness {b}");
    }

    [Fact]
    public void A_hit_shows_minus_the_health_lost_rising_and_fading_and_a_level_unload_does_not_put_a_destroyed_number_back()
    {
        using var data = CombatWorld.SavedGame();
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        // The attack has to be started for a fight to run, but its waves are stopped so that the
        // raider placed by hand is the one under test.
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var raider = w.Raider(w.Tile(5).Transform.Position + new Vector3(0, 0, 6f));
        var pool = (DamagePerfectsPool)GameC.Instance!.DamagePerfectsPool!;
        // Counted before the first hit takes a number out, so the check at the end can tell
        // whether the pool got back at least as many as it had.
        var idle = pool.IdleCount;
        // This leaves exactly 10 health, so the following hit of 25 can take only 10. The number
        // must therefore read -10, the health lost, and not -25, the size of the hit.
        raider.Damage(raider.Hp - 10);
        raider.Damage(25);
        var numbers = new List<DamagePerfect>();
        w.Game.Scenes.FindObjectsOfType(numbers);
        var shown = numbers.Where(n => n.IsShowing).Select(n => n.text!.Text).ToList();
        Assert.Contains("-10", shown);
        var rising = numbers.First(n => n.IsShowing);
        var y = rising.Transform.Position.Y;
        w.Host.StepFrames(10);
        Assert.True(rising.Transform.Position.Y > y);
        Assert.True(rising.text!.Alpha < 1f);
        // The level goes while the numbers still rise.
        GameC.Instance.NextLevel();
        // Loading spans many steps, so this polls for up to 20 seconds of game time. The Exists
        // check matters because the static reference may still name a scene object that has been
        // destroyed.
        Assert.True(w.StepUntil(() => SceneC.Instance != null && SceneC.Instance.Exists() && GameC.Instance.IsPlanning, 60 * 20));
        // Whether the numbers went down with the level or finished their rise, every idle one is a live one.
        var taken = new List<DamagePerfect>();
        while (pool.IdleCount > 0) taken.Add(pool.PopItem(null));
        Assert.All(taken, n => Assert.True(n.Exists(), "a destroyed number went back into the pool"));
        Assert.True(taken.Count >= idle);
        foreach (var n in taken) pool.PushItem(n);
    }

    [Fact]
    public void A_death_pays_its_coins_once_at_once_and_its_flying_coins_add_nothing_when_they_arrive()
    {
        using var data = CombatWorld.SavedGame();
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var coins = CoinsAnimator.Instance!;
        var raider = w.Raider(w.Tile(5).Transform.Position + new Vector3(0, 0, 6f));
        var before = w.Coins;
        var changes = 0;
        // The handler is held in a variable so that the finally block removes the very same
        // delegate, even when an assertion throws.
        Action<int> onChange = _ => changes++;
        w.Saved.Progress.Coins.OnValueChanged += onChange;
        try
        {
            var counter = (UI.CoinsUI)UI.MenuUI.Instance!.coinsUI!;
            var pulse = counter.GetComponent<UI.CoinsPulseUI>()!;
            var pulses = pulse.Pulses;
            Assert.Equal(before, counter.Shown);
            Assert.True(raider.Damage(100000));
            Assert.Equal(before + raider.Config.CoinsOnDeath, w.Coins);
            Assert.True(coins.CoinsInFlight > 0, "no coins flew");
            Assert.True(VelmorHelpers.AddMoneyText.AddTextCBase.Current!.ActiveLabels > 0, "no reward text showed");
            // The counter holds the pay back and stays still until the first coin lands on it.
            w.Host.Step();
            Assert.Equal(before, counter.Shown);
            Assert.Equal(pulses, pulse.Pulses);
            var seen = new List<int>();
            Assert.True(w.StepUntil(() =>
            {
                // The polling condition doubles as a recorder and adds a value only when the
                // counter has changed. A single jump would leave two entries, the old total and
                // the new one, so more than two proves that there were totals in between.
                if (seen.Count == 0 || seen[^1] != counter.Shown) seen.Add(counter.Shown);
                return coins.CoinsInFlight == 0;
            }, 60 * 5), "the coins did not arrive");
            w.Host.Step();
            // One change event for the whole run means the saved coins moved once, at the death.
            // Coins that paid again on landing would raise this count.
            Assert.Equal(1, changes);
            Assert.Equal(before + raider.Config.CoinsOnDeath, w.Coins);
            Assert.Equal(before + raider.Config.CoinsOnDeath, counter.Shown);
            Assert.True(seen.Count > 2, $"the counter did not tick up coin by coin: {string.Join(", ", seen)}");
            Assert.True(pulse.Pulses > pulses, "the counter did not pulse as the coins landed");
        }
        finally
        {
            w.Saved.Progress.Coins.OnValueChanged -= onChange;
        }
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(2560, 1080, 1.5f)]
    public void Coins_fly_to_the_counters_icon_at_every_window_and_interface_size(int width, int height, float interfaceSize)
    {
        using var data = CombatWorld.SavedGame();
        using var w = new PlanningWorld(data);
        w.Host.Resize(width, height);
        Tidewatch.Platform.UI.UiSystem.Of(w.Game).UserScale = interfaceSize;
        // The new window size and scale need some frames to reach the layout before the icon's
        // place is measured.
        w.Host.StepFrames(3);
        var counter = (UI.CoinsUI)UI.MenuUI.Instance!.coinsUI!;
        Assert.Same(counter, CoinsAnimator.Instance!.counterPlace);
        var icon = counter.icon!;
        var centre = icon.LocalToScreenPoint(icon.LocalRect.Center);
        Assert.True(icon.ContainsScreenPoint(CoinsAnimator.Instance.TargetScreenPosition), $"the coins fly to {CoinsAnimator.Instance.TargetScreenPosition}, the counter's icon is at {centre}");
        // The icon must also lie in the expected quarter of the window, or a target and an icon
        // wrong in the same way would pass. At 800 by 600 that means X from 400 to 800 and Y from
        // 0 to 300.
        Assert.InRange(centre.X, width * 0.5f, width);
        Assert.InRange(centre.Y, 0f, height * 0.5f);
    }

    [Fact]
    public void Bursts_that_find_the_pool_short_fly_with_fewer_coins_and_one_that_finds_none_reports_at_once()
    {
        using var w = new World();
        var animator = w.Add<CoinsAnimator>("Coins");
        // With 15 coins ready, the bursts get 10, then the 5 left, then none. The empty burst
        // calls back inside Animate, so done is already 1 before any step. The other two report
        // once per burst after their flight, giving 3, and all 15 coins are idle again.
        animator.Warm(15);
        var done = 0;
        Assert.Equal(10, animator.Animate(new Vector2(300, 300), () => done++));
        Assert.Equal(5, animator.Animate(new Vector2(400, 300), () => done++));
        Assert.Equal(0, animator.Animate(new Vector2(500, 300), () => done++));
        Assert.Equal(1, done);
        w.Step(60 * 4);
        Assert.Equal(3, done);
        Assert.Equal(15, animator.IdleCoins);
    }

    [Fact]
    public void A_big_kill_tosses_coins_into_the_place_under_the_coin_counter_and_a_small_one_tosses_none()
    {
        using var data = CombatWorld.SavedGame();
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var pool = CoinsPool.Instance!;
        var target = CoinFlightTarget.Instance!;
        var raider = w.Raider(w.Tile(5).Transform.Position + new Vector3(0, 0, 6f));
        Assert.True(raider.Damage(100000));
        // An ordinary raider's pay tosses nothing. This also gives the second kill a clean start,
        // so the number in use later is its toss alone.
        Assert.Equal(0, pool.InUse);

        // A brute's pay (level 1 has none of them: a raider paying as much stands in for one).
        var pay = CombatWorld.Config("brute").CoinsOnDeath;
        var big = w.Raider(w.Tile(5).Transform.Position + new Vector3(2f, 0, 6f));
        var reward = big.SceneObject.GetComponent<Looks.CoinReward>()!;
        // Guards the setup: if the brute's pay fell below the big-kill threshold, the rest of the
        // test would be checking the wrong case.
        Assert.True(pay >= reward.bigKillCoins);
        reward.coins = pay;
        Assert.True(big.Damage(100000));
        var tossed = Looks.CoinReward.TossedFor(pay, reward.toss!);
        Assert.InRange(tossed, 2, Looks.CoinReward.MaxTossed);
        Assert.Equal(tossed, pool.InUse);
        // The coins fly to the point in front of the camera under the place the interface coins fly to.
        var cam = Camera.Main(w.Game)!;
        w.Host.Step();
        var s = cam.WorldToScreenPoint(target.Transform.Position);
        // The target is a point in the world and the coins' goal is a place on the screen, so the
        // target is projected first and the two are compared in pixels.
        Assert.True(Vector2.Distance(CoinsAnimator.Instance!.TargetScreenPosition, new Vector2(s.X, s.Y)) < 1f);
        Assert.True(w.StepUntil(() => pool.InUse == 0, 60 * 3), "the tossed coins did not arrive");
    }

    [Fact]
    public void A_damaged_base_shows_the_health_its_repair_gave_back_over_it_and_a_whole_one_shows_nothing()
    {
        using var data = CombatWorld.SavedGame();
        using var w = new PlanningWorld(data);
        var labels = Looks.RepairLabel.Labels(w.Game)!;
        var bases = w.Bases().Bases;
        // Damage returns false while its victim survives, so this confirms that the base is only
        // hurt. The repair then gives back exactly those 40.
        Assert.False(bases[0].Damage(40));
        GameC.Instance!.PlanningStart(1);
        Assert.Equal(1, labels.ActiveLabels);
        var label = w.Game.Scenes.FindFirstObjectOfType<AddText>(includeInactive: false)!;
        Assert.StartsWith("+40", label.Text!.Text);
        var cam = Camera.Main(w.Game)!;
        var over = cam.WorldToScreenPoint(bases[0].Transform.Position + new Vector3(0, 6f, 0));
        w.Host.Step();
        // The label sits textAddY away from the projected point six units above the base, and two
        // pixels are allowed for rounding.
        Assert.True(Vector2.Distance(new Vector2(over.X, over.Y - labels.textAddY), label.Text.Rect.AnchoredPosition) < 2f);
        // A broken base counts its repair from nothing.
        Assert.True(bases[0].Damage(100000));
        // The first label has to expire before the second repair. Otherwise the count of one and
        // the search for the first active label could both pick up the old +40.
        w.Host.StepSeconds(labels.showDuration + 0.1f);
        Assert.Equal(0, labels.ActiveLabels);
        GameC.Instance.PlanningStart(1);
        Assert.Equal(1, labels.ActiveLabels);
        Assert.StartsWith($"+{bases[0].startHp}", w.Game.Scenes.FindFirstObjectOfType<AddText>(includeInactive: false)!.Text!.Text);
    }

    [Fact]
    public void When_a_level_starts_loading_effects_coins_and_labels_still_showing_go_back_to_their_pools()
    {
        using var data = CombatWorld.SavedGame();
        using var w = new PlanningWorld(data);
        var generator = w.Game.Scenes.FindFirstObjectOfType<PoolGenerator>()!;
        Assert.Same(PoolManager.Instance!.SceneObject, generator.SceneObject);
        var copies = new List<PoolObject>();
        // Counts pooled copies below the generator that are out of their pool. Inactive copies are
        // searched too, and InPool decides, so being hidden is not taken as being returned.
        int InUse()
        {
            generator.GetComponentsInChildren(copies, includeInactive: true);
            return copies.Count(c => !c.InPool);
        }
        w.Scene.StartAttack();
        // A raider of the wave itself, whose kind's dissolve has its pool.
        Assert.True(w.StepUntil(() => w.Waves().SpawnedEnemies.Count > 0, 60 * 10), "no raider came");
        var raider = w.Waves().SpawnedEnemies[0];
        // The pay is raised before the kill so that this raider tosses coins, which puts the coin
        // pool to use alongside the dissolve and the label.
        raider.SceneObject.GetComponent<Looks.CoinReward>()!.coins = CombatWorld.Config("brute").CoinsOnDeath;
        Assert.Equal(0, InUse());
        Assert.True(raider.Damage(100000));
        Assert.True(w.StepUntil(() => InUse() > 0, 60 * 3), "no dissolve played");
        Assert.True(CoinsPool.Instance!.InUse > 0);
        Assert.True(AddTextCBase.Current!.ActiveLabels > 0);
        // What the cover does once it is down.
        GameC.Instance!.InvokeOnStartLevelLoading();
        Assert.Equal(0, InUse());
        Assert.Equal(0, CoinsPool.Instance.InUse);
        Assert.Equal(0, AddTextCBase.Current.ActiveLabels);
        Assert.Equal(0, CoinsAnimator.Instance!.CoinsInFlight);
    }

    [Fact]
    public void Soldiers_and_raiders_drive_their_health_bar_through_their_interface_part()
    {
        using var data = CombatWorld.SavedGame(squads: new Squads.SquadData(5, SquadType.Tank, 0, UnitConfig.UnitsForTier(0)));
        using var w = new PlanningWorld(data);
        var soldier = w.Soldiers().First();
        var raider = w.Raider(w.Tile(5).Transform.Position + new Vector3(0, 0, 8f));
        // The same checks run for a soldier and a raider. The hits are stored as actions so that
        // each lands only after the bar's parent and number of copies have been checked.
        foreach (var (part, owner, hit) in new (Units.IUnitHealthBar?, Transform, Action)[]
        {
            (soldier.uiUnit, soldier.Transform, () => soldier.Damage(1)),
            (raider.uiUnit, raider.Transform, () => raider.Damage(1)),
        })
        {
            var ui = Assert.IsType<UIUnit>(part);
            var bar = ui.HPBar!;
            Assert.Same(owner, bar.Transform.Parent);
            // One bar a fighter: no second, never-driven bar made and left beside it.
            var bars = new List<HPBar>();
            owner.SceneObject.GetComponentsInChildren(bars, includeInactive: true);
            Assert.Same(bar, Assert.Single(bars));
            hit();
            Assert.True(bar.IsShown);
            Assert.NotEqual("", bar.Number);
        }
    }
}
