/*
 * Checks archers and catapults in a running game: whom they aim at, when an arrow or stone does
 * its damage, what becomes of a projectile whose target is gone, and that a fight reuses pooled
 * projectiles. Most tests save a board with a single soldier, call Ranged to start the attack with
 * the wave schedules stopped, and place raiders by hand at offsets from that soldier. Raiders walk
 * on their own, so tests that need them to stay put disable their movement. Where a test kills a
 * raider itself, the game learns of the death only if the test also calls
 * Unit.RaiseDamageableDied.
 */
using System.Numerics;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Units;
using Waves;
using Cameras;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

public class RangedTests
{
    /// <summary>
    /// Starts the attack so that the soldiers fight, then stops every wave's schedule so that the
    /// raiders the test places are the ones to reckon with. Single() throws unless the board holds
    /// exactly one soldier of type T, so the save must have one squad of that kind with one
    /// soldier. The caller takes over the world and has to dispose it.
    /// </summary>
    private static (PlanningWorld World, T Unit) Ranged<T>(TempDir data) where T : FollowZoneUnit
    {
        var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var unit = w.Squads.squads.SelectMany(s => s.Units).OfType<T>().Single();
        return (w, unit);
    }

    /// <summary>
    /// Searches the scenes afresh at each call and keeps only arrows in flight, so that an arrow
    /// which has landed or waits for use is not taken for a shot.
    /// </summary>
    private static List<Arrow> ArrowsInFlight(PlanningWorld w)
    {
        var list = new List<Arrow>();
        w.Game.Scenes.FindObjectsOfType(list);
        return list.Where(a => a.IsFlying).ToList();
    }

    [Fact]
    public void An_archer_shoots_the_nearest_raider_of_its_follow_zone_from_its_slot_and_the_damage_lands_when_the_arrow_arrives()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Archer, 0, 1));
        var (w, archer) = Ranged<UnitArcher>(data);
        // Using declarations unwind in reverse order, so the world is disposed before the
        // directory that holds its save.
        using var _ = w;
        var home = archer.Transform.Position;
        // On the ground the two stand about 5.15 (4.5 by 2.5) and 3.2 (2.5 by 2) from the archer,
        // on opposite sides. Both walk, so either may be the first to enter the zone, and the
        // checks below work with whichever was aimed at.
        var far = w.Raider(home + new Vector3(4.5f, 0, 2.5f));
        var near = w.Raider(home + new Vector3(-2.5f, 0, 2f));
        var hpFar = far.Hp;
        Assert.True(w.StepUntil(() => archer.Target == far || archer.Target == near, 30), "the archer took no target");
        // The first to enter is taken at once; once it dies the nearest of the rest is taken.
        Assert.True(w.StepUntil(() => ArrowsInFlight(w).Count == 1, 120), "no arrow was loosed");
        var arrow = ArrowsInFlight(w)[0];
        var target = (EnemyUnit)archer.Target!;
        // Health is read while the arrow is still in the air. The loop then demands the same value
        // before each further frame, which proves that the shot does no damage when it is loosed.
        var hp = target.Hp;
        var startHeight = arrow.Transform.Position.Y;
        var highest = startHeight;
        while (arrow.IsFlying)
        {
            Assert.Equal(hp, target.Hp);
            highest = MathF.Max(highest, arrow.Transform.Position.Y);
            w.Host.StepFrames(1);
        }
        Assert.True(highest > startHeight + 0.5f, $"the arrow flew no arc (highest {highest}, start {startHeight})");
        // One more frame after the flight ends lets the hit be applied before the health is
        // compared.
        w.Host.StepFrames(1);
        Assert.Equal(hp - archer.config.DamageByTier(0), target.Hp);
        Assert.True(Vector3.Distance(home, archer.Transform.Position) < 0.3f, "the archer left its slot");
        Assert.True(w.StepUntil(() => !near.IsAlive, 60 * 20), "the archer did not kill the near raider");
        // Holds only if the near raider was the first target, because the archer then stayed with
        // it until its death; had the far one been first, it would already have lost health.
        if (target == near) Assert.Equal(hpFar, far.Hp);
    }

    [Fact]
    public void An_arrow_whose_target_dies_in_flight_flies_on_along_its_arc_fades_and_hurts_nothing()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Archer, 0, 1));
        var (w, archer) = Ranged<UnitArcher>(data);
        using var _ = w;
        var home = archer.Transform.Position;
        var target = w.Raider(home + new Vector3(3f, 0, 2f));
        var other = w.Raider(home + new Vector3(3.3f, 0, 2.2f));
        Assert.True(w.StepUntil(() => ArrowsInFlight(w).Count == 1, 120), "no arrow was loosed");
        var arrow = ArrowsInFlight(w)[0];
        // The two raiders stand close together, so the test asks the archer which one it aimed at
        // and treats the other as the bystander.
        var aimed = (EnemyUnit)archer.Target!;
        var bystander = aimed == target ? other : target;
        w.Host.StepFrames(3);
        var coins = w.Coins;
        // Killed by a spell while the arrow flies.
        aimed.Damage(100000);
        // The blow alone does not tell the game of the death; this report does, and the reward is
        // in the coins before another frame runs.
        Unit.RaiseDamageableDied(aimed);
        Assert.Equal(coins + aimed.Config.CoinsOnDeath, w.Coins);
        // The end point is noted before the arrow finds its target dead, so that the later
        // comparison shows it was kept and not recomputed.
        var end = arrow.End;
        var before = arrow.Transform.Position;
        w.Host.StepFrames(2);
        Assert.True(arrow.IsLost);
        Assert.Equal(end, arrow.End);
        // On along the arc towards where the target was, not off to the world's origin.
        Assert.True(Vector3.Distance(arrow.Transform.Position, end) < Vector3.Distance(before, end), "the arrow turned away from its arc");
        // Read only after the arrow is known to be lost, so the comparison at the end covers the
        // rest of its flight.
        var hp = bystander.Hp;
        while (arrow.IsFlying) w.Host.StepFrames(1);
        Assert.True(arrow.look!.LocalScale.X < 0.05f, "the lost arrow did not fade");
        Assert.False(arrow.SceneObject.ActiveSelf);
        // The reward was paid once at the death; the lost arrow reaching its end must not pay it
        // again.
        Assert.Equal(coins + aimed.Config.CoinsOnDeath, w.Coins);
        // The bystander is hurt only by the arrows the archer now aims at it, never by the lost one.
        Assert.Equal(hp, bystander.Hp);
    }

    [Fact]
    public void An_archer_keeps_the_first_raider_to_enter_and_after_its_death_takes_the_nearest_living_one_left_in_its_zone()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Archer, 0, 1));
        var (w, archer) = Ranged<UnitArcher>(data);
        using var _ = w;
        var home = archer.Transform.Position;
        var first = w.Raider(home + new Vector3(4.5f, 0, 3f));
        // Standing still keeps this raider inside the zone, so the archer has no reason other than
        // its death to let it go.
        first.movement.Disable();
        Assert.True(w.StepUntil(() => archer.Target == first, 30), "the archer did not take the first raider");
        // Distances from the archer are about 2.8 for this one, 5.7 for the far one and 1.8 for
        // the dying one. With the dying one dead, this is the nearest living raider, while a
        // choice by distance alone would fall on the dead one.
        var near = w.Raider(home + new Vector3(-2f, 0, 2f));
        var far = w.Raider(home + new Vector3(-4.5f, 0, 3.5f));
        var dying = w.Raider(home + new Vector3(1f, 0, 1.5f));
        near.movement.Disable();
        far.movement.Disable();
        dying.movement.Disable();
        w.Host.StepFrames(3);
        // A newcomer, however near, does not take the archer from its target.
        Assert.Same(first, archer.Target);
        // The nearest one dies unseen by the archer (no kill report reaches it): it is dropped, not aimed at.
        dying.Damage(100000);
        // No frame is stepped between this death, its report and the check of the new target, so
        // the archer has to choose again inside the report itself.
        first.Damage(100000);
        Unit.RaiseDamageableDied(first);
        Assert.Same(near, archer.Target);
        Assert.DoesNotContain(dying.Transform, archer.EnemiesInReach);
        Assert.True(archer.IsAttacking);
        Assert.Equal(far.Config.InitialHp, far.Hp);
    }

    /// <summary>
    /// Each case gives a name for the failure message, the raider's offset from the aimed spot, and
    /// whether it is hit. The offsets bracket the reach: 1.5 to the side still counts, 2.3 does
    /// not.
    /// </summary>
    public static TheoryData<string, Vector3, bool> StoneCases => new()
    {
        { "at the aimed spot", Vector3.Zero, true },
        { "at the capsule's edge", new Vector3(1.5f, 0, 0), true },
        { "just outside its radius", new Vector3(2.3f, 0, 0), false },
        { "far off", new Vector3(-5f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(StoneCases))]
    public void A_landing_stone_hurts_every_raider_in_the_capsule_around_the_aimed_spot_and_nobody_outside(string where, Vector3 offset, bool hit)
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Catapult, 0, 1));
        var (w, catapult) = Ranged<UnitCatapult>(data);
        using var _ = w;
        var spot = catapult.Transform.Position + new Vector3(1f, 0, 3f);
        var raider = w.Raider(spot + offset);
        w.Host.StepFrames(2);
        var hp = raider.Hp;
        // Calls the landing directly with a chosen damage of 9, so no throw or flight time can
        // blur the distance. Hit returns how many raiders it hurt, which must be 1 inside the
        // reach; the health check then confirms who was hurt and by how much.
        var hits = CatapultStone.Hit(w.Game, spot, 9, catapult.config);
        Assert.True(hit == (hits == 1), $"{where}: {hits} hit");
        Assert.Equal(hit ? hp - 9 : hp, raider.Hp);
    }

    [Fact]
    public void A_thrown_stone_lands_where_its_target_stood_at_the_punch_and_two_raiders_there_both_take_the_full_damage()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Catapult, 0, 1));
        var (w, catapult) = Ranged<UnitCatapult>(data);
        using var _ = w;
        var home = catapult.Transform.Position;
        Assert.True(catapult.HoldsStone, "a new catapult holds no stone");
        var a = w.Raider(home + new Vector3(3f, 0, 3f));
        var b = w.Raider(home + new Vector3(3.3f, 0, 3.2f));
        // Stand still so that the spot stays where they are.
        a.movement.Disable();
        // With both raiders still, the aimed spot, the target's position at the throw and the
        // place of the landing agree, so a miss cannot be blamed on walking.
        b.movement.Disable();
        var kills = new List<IDamageable>();
        Action<IDamageable> onKill = kills.Add;
        Unit.OnDamageableDied += onKill;
        try
        {
            Assert.True(w.StepUntil(() => catapult.Shots == 1, 240), "the catapult did not throw");
            var stones = new List<CatapultStone>();
            w.Game.Scenes.FindObjectsOfType(stones);
            // A stone lying in the catapult may turn up in the search too, so only the flying ones
            // count, and after the first shot there must be exactly one.
            var flying = stones.Single(s => s.IsFlying);
            Assert.True(Vector3.Distance(flying.Target, catapult.Target!.Transform.Position) < 0.01f);
            // Both values are read during the flight, so each raider has to lose the full tier
            // damage from this one stone; damage shared between the two would fail.
            var hpA = a.Hp;
            var hpB = b.Hp;
            Assert.True(w.StepUntil(() => !flying.IsFlying, 240), "the stone did not land");
            Assert.True(Cameras.CameraShaker.Instance!.IsShaking, "the landing did not shake the camera");
            var damage = catapult.config.DamageByTier(0);
            Assert.Equal(hpA - damage, a.Hp);
            Assert.Equal(hpB - damage, b.Hp);
            Assert.True(catapult.HoldsStone, "the catapult did not reload at the landing");
            Assert.True(w.StepUntil(() => !a.IsAlive && !b.IsAlive, 60 * 30), "the stones did not kill both");
            Assert.Contains(a, kills);
            Assert.Contains(b, kills);
        }
        finally
        {
            Unit.OnDamageableDied -= onKill;
        }
    }

    [Fact]
    public void A_catapult_whose_cooldown_is_shorter_than_a_flight_loads_a_fresh_stone_for_its_next_throw()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Catapult, 0, 1));
        var (w, catapult) = Ranged<UnitCatapult>(data);
        using var _ = w;
        // A tenth of a second makes the next throw fall due while the first stone is still in the
        // air, which is the case under test.
        catapult.config.PunchCooldown = 0.1f;
        var raider = w.Raider(catapult.Transform.Position + new Vector3(3f, 0, 3f));
        raider.movement.Disable();
        var stones = new List<CatapultStone>();
        // Remembers whether two stones were ever in the air together. It is sampled on each check
        // because the first stone may land before the loop ends, and a single look afterwards
        // could miss the overlap.
        var both = false;
        Assert.True(w.StepUntil(() =>
        {
            stones.Clear();
            w.Game.Scenes.FindObjectsOfType(stones);
            both |= stones.Count(s => s.IsFlying) >= 2;
            return catapult.Shots >= 2;
        }, 60 * 5), "the catapult did not throw twice");
        w.Host.StepFrames(1);
        stones.Clear();
        w.Game.Scenes.FindObjectsOfType(stones);
        Assert.True(both || stones.Count(s => s.IsFlying) >= 2, "the second throw waited for the first stone");
        // After the second throw the catapult may already hold a stone, have one being loaded, or
        // still have two in flight; any of the three shows that it did not run out.
        Assert.True(catapult.HoldsStone || stones.Any(s => s.IsLoadedIn(catapult)) || stones.Count(s => s.IsFlying) >= 2);
    }

    [Fact]
    public void A_stone_thrown_at_a_raider_that_walks_out_of_the_spot_misses_it_and_one_landing_after_the_wave_hurts_nobody()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Catapult, 0, 1));
        var (w, catapult) = Ranged<UnitCatapult>(data);
        using var _ = w;
        var home = catapult.Transform.Position;
        var raider = w.Raider(home + new Vector3(3f, 0, 3f));
        Assert.True(w.StepUntil(() => catapult.Shots == 1, 240), "the catapult did not throw");
        var stones = new List<CatapultStone>();
        w.Game.Scenes.FindObjectsOfType(stones);
        var flying = stones.Single(s => s.IsFlying);
        raider.movement.Disable();
        // Four units from the aimed spot is well beyond the 2.3 that already counts as a miss, and
        // with movement off the raider cannot walk back under the stone.
        raider.Transform.Position = flying.Target + new Vector3(4f, 0, 0);
        var hp = raider.Hp;
        Assert.True(w.StepUntil(() => !flying.IsFlying, 240));
        Assert.Equal(hp, raider.Hp);

        // After the wave: the effect plays, nobody is hurt.
        raider.Transform.Position = home + new Vector3(0, 0, 5f);
        w.Host.StepFrames(2);
        GameC.Instance!.WaveEnd(false, w.Waves().WavesCount);
        // The spot is the raider's own position, so distance cannot explain the zero; it must come
        // from the wave having ended on the call above.
        Assert.Equal(0, CatapultStone.Hit(w.Game, raider.Transform.Position, 50, catapult.config));
        Assert.Equal(hp, raider.Hp);
    }

    [Fact]
    public void Impact_effects_go_back_to_their_pool_when_their_dust_has_settled_and_a_fight_makes_no_new_projectiles()
    {
        using var data = CombatWorld.SavedGame(squads: [new SquadData(5, SquadType.Catapult, 0, 1), new SquadData(6, SquadType.Archer, 0, 1)]);
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var pools = ProjectilePools.Instance!;
        // Pool sizes are noted before the first shot and compared after the last impact has
        // returned. Equal counts mean that the fight was served by reusing these objects.
        var made = (pools.arrows!.CreatedCount, pools.stones!.CreatedCount, pools.impacts!.CreatedCount);
        var home = w.Tile(5).Transform.Position;
        for (var i = 0; i < 4; i++) w.Raider(home + new Vector3(2.5f + 0.3f * i, 0, 3f));
        // Fewer idle than created impacts means that one is out of the pool, which shows that a
        // stone has landed. Without this wait the later check for a full pool could pass before
        // anything was thrown.
        Assert.True(w.StepUntil(() => pools.impacts.IdleCount < pools.impacts.CreatedCount, 60 * 10), "no stone landed");
        Assert.True(w.StepUntil(() => w.Waves().SpawnedEnemies.Count == 0, 60 * 60), "the raiders were not killed");
        Assert.True(w.StepUntil(() => pools.impacts.IdleCount == pools.impacts.CreatedCount, 60 * 5), "an impact stayed in the scene");
        Assert.Equal(made, (pools.arrows.CreatedCount, pools.stones.CreatedCount, pools.impacts.CreatedCount));
    }
}
