/*
 * Drives single raiders through walking, striking, freezing and dying on level 1 and checks their
 * state frame by frame. Arena starts the attack but stops the scheduled waves, so the raiders in
 * play are those a test makes through CombatWorld.Raider. Many tests take listener counts before
 * an action and compare them afterwards, to show that a raider subscribes to the base and to kills
 * only while it needs to. Timing matters throughout: several checks hold only because no frame is
 * stepped between the action and the assertion.
 */
using System.Numerics;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Routines;
using Units;
using Waves;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

public class EnemyTests
{
    /// <summary>Level 1 in its attack with its own boats held back, and a tier-0 tank on tile 5 unless told otherwise.</summary>
    private static PlanningWorld Arena(Tidewatch.Game.Tests.Save.TempDir data)
    {
        var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        // The waves can be stopped only after the attack has started. The attack itself stays on,
        // so raiders still land, walk and fight.
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        w.Host.StepFrames(2);
        return w;
    }

    /// <summary>
    /// The unit count follows from the tier: tier 0 gives one soldier and tier 1 gives two, as the
    /// tests below rely on.
    /// </summary>
    private static Tidewatch.Game.Tests.Save.TempDir WithTank(int tile = 5, int tier = 0) => CombatWorld.SavedGame(squads: new SquadData(tile, SquadType.Tank, tier, UnitConfig.UnitsForTier(tier)));

    [Fact]
    public void A_raider_walks_to_the_base_and_turns_on_a_soldier_that_comes_near_dropping_the_base()
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        var b = w.Bases().Bases[0];
        // Others may listen to the base as well, so the count is compared with this starting value
        // and not with zero.
        var listeners = b.BrokenListenerCount;
        var raider = w.Raider(new Vector3(0, 0, 8));
        Assert.True(raider.IsFollowingBase);
        Assert.Same(b, raider.FollowingBase);
        Assert.Equal(listeners + 1, b.BrokenListenerCount);
        var start = raider.Transform.Position;
        w.Host.StepFrames(60);
        // After 60 frames the raider must be more than 1 m nearer, which rules out mere jitter.
        Assert.True(Vector3.Distance(raider.Transform.Position, b.Transform.Position) < Vector3.Distance(start, b.Transform.Position) - 1f, "the raider did not walk towards the base");
        // It reaches the base and strikes it.
        Assert.True(w.StepUntil(() => b.Hp < b.startHp, 60 * 20), "the raider never struck the base");
        Assert.Same(b, raider.Target);
        Assert.True(raider.IsStriking);
    }

    /// <summary>
    /// Two soldiers are needed: one to be the target and fall, the other to be already within reach
    /// when it does.
    /// </summary>
    [Fact]
    public void A_soldier_in_the_detection_volume_takes_the_raider_from_its_walk_and_the_next_target_inside_the_strike_volume_is_struck_at_once()
    {
        using var data = WithTank(tile: 5, tier: 1);
        using var w = Arena(data);
        var b = w.Bases().Bases[0];
        var listeners = b.BrokenListenerCount;
        var soldiers = w.Soldiers().ToList();
        Assert.Equal(2, soldiers.Count);
        var at = soldiers[0].Transform.Position;
        var raider = w.Raider(at + new Vector3(0.3f, 0, 2.2f));
        Assert.True(w.StepUntil(() => raider.Target is UnitMelee, 30), "the raider took no soldier as its target");
        Assert.False(raider.IsFollowingBase);
        // Turning on a soldier ends the base subscription, so the count is back where it was
        // before the raider came.
        Assert.Equal(listeners, b.BrokenListenerCount);
        // Both soldiers must be inside the strike volume before the first falls; otherwise the
        // raider would have to walk to the second.
        Assert.True(w.StepUntil(() => raider.IsStriking && raider.UnitsInAttackTrigger.Count == 2, 120), "the raider did not come to blows with both soldiers");

        // Its target falls to another's blow: the other soldier, already inside the strike volume, is struck at once.
        var first = (UnitMelee)raider.Target!;
        var other = soldiers.Single(s => s != first);
        while (first.IsAlive) first.Damage(1000);
        // The tests announce the death themselves, as an attacker would after its blow. No frame
        // is stepped before the next checks, so the change of target must happen inside this
        // event.
        EnemyUnit.RaiseDamageableDied(first);
        Assert.Same(other, raider.Target);
        Assert.True(raider.IsStriking);
        Assert.False(raider.FollowingTarget);
    }

    [Fact]
    public void A_raider_striking_the_base_that_turns_on_a_soldier_stops_the_strike_at_the_base()
    {
        using var data = WithTank(tile: 0);
        using var w = Arena(data);
        var b = w.Bases().Bases[0];
        var soldier = w.Soldiers().Single();
        var raider = w.Raider(b.Transform.Position + new Vector3(0.5f, 0, 3f));
        Assert.True(w.StepUntil(() => b.Hp < b.startHp, 60 * 8), "the raider never struck the base");
        Assert.True(raider.IsStriking);

        // A soldier comes into its detection volume: the raider leaves the base for it and strikes nothing meanwhile.
        raider.OnSomeTriggerEnter(1, soldier.collider!);
        Assert.Same(soldier, raider.Target);
        Assert.True(raider.FollowingTarget);
        Assert.False(raider.IsStriking);
        var baseHp = b.Hp;
        var hp = soldier.Hp;
        // For 30 frames neither side may lose health: the strike at the base has stopped, and the
        // raider is still on its way to the soldier.
        w.Host.StepFrames(30);
        Assert.Equal(baseHp, b.Hp);
        Assert.Equal(hp, soldier.Hp);
    }

    [Fact]
    public void Death_pays_the_coins_once_even_for_two_blows_in_one_frame_and_the_raider_is_gone_two_frames_later()
    {
        using var data = CombatWorld.SavedGame(coins: 10);
        using var w = Arena(data);
        var raider = w.Raider(new Vector3(2, 0, 6));
        var config = raider.Config;
        // Taken while the raider is alive, so its own subscription is counted and its death must
        // bring the number down by one.
        var kills = EnemyUnit.KillListenerCount;
        var coins = w.Coins;
        var score = GameC.Instance!.AccumulatedScore;
        Assert.True(raider.Damage(config.InitialHp));
        // Damage returns true only for the blow that kills. The second blow finds the raider dead,
        // returns false and must not pay again.
        Assert.False(raider.Damage(config.InitialHp));
        Assert.Equal(coins + config.CoinsOnDeath, w.Coins);
        Assert.Equal(score + config.CoinsOnDeath, GameC.Instance.AccumulatedScore);
        Assert.DoesNotContain(raider, w.Waves().SpawnedEnemies);
        Assert.Equal(kills - 1, EnemyUnit.KillListenerCount);
        w.Host.Step();
        // Coins, score and the wave's list change at once, but the object outlives its death by
        // one frame and is gone after the second.
        Assert.True(raider.Exists());
        w.Host.Step();
        Assert.False(raider.Exists());
    }

    /// <summary>
    /// True if the body collider, either trigger or the navigation agent is still enabled. The
    /// raider must still exist, so callers check that first where it may have dissolved.
    /// </summary>
    private static bool AnyVolumeOn(EnemyUnit e) =>
        e.collider!.Enabled || e.movement.followTrigger!.Enabled || e.movement.attackTrigger!.Enabled || e.movement.agent!.Enabled;

    [Theory]
    [InlineData("the wave is lost")]
    [InlineData("it is killed")]
    public void A_raider_whose_jump_ashore_outlives_it_or_its_wave_comes_down_inert(string during)
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        // Made without landing, so the test can start the jump itself and step in while it is
        // still under way.
        var raider = w.Raider(new Vector3(2, 0, 6), land: false);
        var landed = 0;
        raider.Land(() => landed++);
        w.Host.Step();
        if (during == "it is killed") Assert.True(raider.Damage(100000));
        else w.Scene.OnBasesBroken();
        // 120 frames is also the limit CombatWorld.Raider allows for a landing, so the jump has
        // had its full time.
        w.Host.StepFrames(120);

        Assert.False(raider.HasLanded);
        // After the wave nothing lands; a killed one has dissolved in the air.
        if (during == "it is killed")
        {
            Assert.False(raider.Exists());
            return;
        }
        // The landing callback must not fire either, since the wave it belonged to is over.
        Assert.Equal(0, landed);
        Assert.False(AnyVolumeOn(raider));
        var at = raider.Transform.Position;
        // Two more seconds show that nothing switches on late and that the raider stays where it
        // came down.
        w.Host.StepSeconds(2f);
        Assert.Equal(at, raider.Transform.Position);
        Assert.False(AnyVolumeOn(raider));
    }

    [Fact]
    public void A_dead_raider_has_its_volumes_off_at_once_and_the_strike_volume_a_frame_after_landing_waits_for_a_live_raider_of_a_running_wave()
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        var raider = w.Raider(new Vector3(2, 0, 6));
        // The strike volume comes on a frame after landing, so it must be on by now; without this
        // check the next one could pass on a volume that never opened.
        w.Host.StepFrames(2);
        Assert.True(raider.movement.attackTrigger!.Enabled);
        Assert.True(raider.Damage(100000));
        Assert.False(AnyVolumeOn(raider));

        // Killed by its own landing's listener: nothing is switched on, now or a frame later.
        var second = w.Raider(new Vector3(-2, 0, 6), land: false);
        // The listener kills the raider from within its own landing, so the code that runs after
        // the callback meets a dead raider.
        second.Land(() => second.Damage(100000));
        Assert.True(w.StepUntil(() => !second.IsAlive, 120));
        Assert.False(AnyVolumeOn(second));
        w.Host.Step();
        // It may have dissolved by now, and its volumes can be read only while it exists.
        Assert.True(!second.Exists() || !AnyVolumeOn(second));

        // Landed, then the wave ends before the strike volume's frame: it stays off.
        var third = w.Raider(new Vector3(0, 0, 7));
        // No frame is stepped between the landing and the defeat, so the strike volume's delayed
        // switch-on is still pending.
        w.Scene.OnBasesBroken();
        w.Host.StepFrames(3);
        Assert.False(AnyVolumeOn(third));
    }

    /// <summary>
    /// The deaths are one frame apart, so each raider must count its own two frames: the first is
    /// gone after the second step and the other after the third. The wave controller goes off in
    /// between, which must not stop either count.
    /// </summary>
    [Fact]
    public void A_dead_raider_dissolves_two_frames_later_also_when_the_wave_controller_is_switched_off_meanwhile()
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        var first = w.Raider(new Vector3(2, 0, 6));
        var second = w.Raider(new Vector3(-2, 0, 6));
        Assert.True(first.Damage(first.Config.InitialHp));
        w.Host.Step();
        Assert.True(second.Damage(second.Config.InitialHp));
        w.Waves().Enabled = false;
        w.Host.Step();
        Assert.False(first.Exists());
        Assert.True(second.Exists());
        w.Host.Step();
        Assert.False(second.Exists());
    }

    [Fact]
    public void A_frozen_raider_neither_walks_nor_strikes_and_thaws_into_the_fight_again()
    {
        using var data = WithTank();
        using var w = Arena(data);
        var soldier = w.Soldiers().Single();
        var raider = w.Raider(soldier.Transform.Position + new Vector3(0, 0, 1.6f));
        Assert.True(w.StepUntil(() => soldier.Hp < soldier.Config.HpByTier(0), 60 * 5), "the raider never struck the soldier");

        var hp = soldier.Hp;
        var place = raider.Transform.Position;
        var spell = new WaitForGameSeconds(2f);
        raider.Freeze(2f, spell);
        Assert.True(raider.IsFrozen);
        Assert.False(raider.IsStriking);
        Assert.True(raider.freezeVisualizer.IsFrozenLook);
        // 1.8 of the 2 seconds pass here, and the 0.4 added below brings the total to 2.2, just
        // past the thaw.
        w.Host.StepSeconds(1.8f);
        Assert.Equal(hp, soldier.Hp);
        Assert.True(Vector3.Distance(place, raider.Transform.Position) < 0.05f, "the frozen raider moved");
        // What leaves and enters meanwhile is recorded but not acted on; the thaw searches again.
        w.Host.StepSeconds(0.4f);
        Assert.False(raider.IsFrozen);
        Assert.False(raider.freezeVisualizer.IsFrozenLook);
        Assert.Same(soldier, raider.Target);
        Assert.True(w.StepUntil(() => soldier.Hp < hp, 60 * 3), "the thawed raider did not strike again");
    }

    [Fact]
    public void A_frozen_raider_shows_ice_shards_and_frost_that_raiders_share_and_thaws_back_to_its_own_materials()
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        var a = w.Raider(new Vector3(2, 0, 8));
        var b = w.Raider(new Vector3(-2, 0, 8));
        var look = a.freezeVisualizer;
        var parts = look.renderers;
        Assert.NotEmpty(parts);
        // Kept before the freeze so the end of the test can compare with the very materials the
        // raider started with.
        var before = parts.Select(r => r.SharedMaterial).ToList();
        var shards = Assert.IsType<Looks.Effect>(look.freezeEffect).systems[0];
        Assert.Equal(0, shards.ParticleCount);

        a.Freeze(2.5f, new WaitForGameSeconds(2.5f));
        b.Freeze(2.5f, new WaitForGameSeconds(2.5f));
        // The emission comes at once; the shards burst out and live as long as the freeze.
        Assert.Equal(a.Config.FreezeColor, parts[0].SharedMaterial!.GetColor(Material.EmissionColorProperty));
        Assert.True(shards.ParticleCount >= 10, $"{shards.ParticleCount} shards");
        Assert.Equal(2.5f, shards.StartLifetime);
        w.Host.StepSeconds(a.Config.FreezeOffsetDuration + 0.1f);
        Assert.Equal(1f, look.Frost);
        Assert.Equal(a.Config.FreezeOffsetVector, look.Offset);
        for (var i = 0; i < parts.Count; i++)
        {
            var frost = parts[i].SharedMaterial!;
            var own = before[i]!;
            Assert.NotSame(own, frost);
            Assert.False(parts[i].HasOwnMaterial(0), "a freeze gave a raider materials of its own");
            // Paler toward ice and greyer: the colour itself changes, not only the glow.
            Assert.True(frost.Color.B >= own.Color.B && frost.Color.R < own.Color.R || own.Color.R == 0f, $"{own.Color} → {frost.Color}");
            Assert.True(frost.GetFloat(Material.EffectAmountProperty) > own.GetFloat(Material.EffectAmountProperty));
            Assert.Equal(a.Config.FreezeOffsetVector, frost.GetTextureOffset(Material.BaseMapProperty));
        }
        // Two frozen raiders of one kind draw with the same frost.
        Assert.Same(parts[0].SharedMaterial, b.freezeVisualizer.renderers[0].SharedMaterial);
        w.Host.StepSeconds(1.5f);
        Assert.True(shards.ParticleCount > 0, "the shards went before the thaw");

        // The waits add up to 2.6 seconds plus the offset duration, so the freeze of 2.5 seconds
        // is over.
        w.Host.StepSeconds(1f);
        Assert.False(a.IsFrozen);
        Assert.Equal(new Color(0, 0, 0, 1), parts[0].SharedMaterial!.GetColor(Material.EmissionColorProperty));
        // A hit during the thaw flashes, and the thaw still ends on the raider's own materials.
        Assert.False(a.Damage(1));
        w.Host.StepSeconds(a.Config.FreezeOffsetDuration + 0.3f);
        Assert.Equal(0f, look.Frost);
        Assert.Equal(before, parts.Select(r => r.SharedMaterial).ToList());
        Assert.Equal(0, shards.ParticleCount);
    }

    [Fact]
    public void A_raider_that_dies_frozen_leaves_no_subscription_routine_or_object_behind()
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        var b = w.Bases().Bases[0];
        var listeners = b.BrokenListenerCount;
        var kills = EnemyUnit.KillListenerCount;
        var raider = w.Raider(new Vector3(0, 0, 8));
        Assert.Equal(listeners + 1, b.BrokenListenerCount);
        raider.Freeze(5f, new WaitForGameSeconds(5f));
        // The second freeze does not replace the first: both routines run side by side, and the
        // death must end them both.
        raider.Freeze(3f, new WaitForGameSeconds(3f));
        // Frozen, it no longer walks to the base, so it no longer hears that base break.
        Assert.Equal(listeners, b.BrokenListenerCount);
        Assert.Equal(2, raider.RunningFreezeRoutines);
        Assert.True(raider.Damage(100000));
        Assert.Equal(0, raider.RunningFreezeRoutines);
        // This count was taken before the raider was made, so equality means its subscription has
        // come and gone.
        Assert.Equal(kills, EnemyUnit.KillListenerCount);
        Assert.Equal(listeners, b.BrokenListenerCount);
        w.Host.StepFrames(3);
        Assert.False(raider.Exists());
        // 5.5 seconds outlast the longer freeze. A routine that survived the death would thaw the
        // raider and subscribe it to the base again.
        w.Host.StepSeconds(5.5f);
        Assert.Equal(listeners, b.BrokenListenerCount);
    }

    [Fact]
    public void A_thaw_after_the_wave_ended_leaves_the_raider_standing()
    {
        using var data = CombatWorld.SavedGame();
        using var w = Arena(data);
        var raider = w.Raider(new Vector3(0, 0, 8));
        raider.Freeze(1f, new WaitForGameSeconds(1f));
        // The wave ends while the raider is frozen, so the thaw comes about a second later, in a
        // wave that is over.
        w.Scene.WaveEnd(false);
        var place = raider.Transform.Position;
        w.Host.StepSeconds(2f);
        // The thaw itself still happens; what must not follow is the usual search for a target or
        // the walk to the base.
        Assert.False(raider.IsFrozen);
        Assert.False(raider.HasTarget);
        Assert.False(raider.IsFollowingBase);
        Assert.True(Vector3.Distance(place, raider.Transform.Position) < 0.05f);
    }
}
