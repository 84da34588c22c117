/*
 * Checks how melee soldiers take targets, strike, walk home, die and are rebuilt, and how raiders
 * strike back. Each test saves a game with one squad, opens a PlanningWorld on it, starts the
 * attack and then stops the waves, so the raiders it meets are the ones it places by hand. Time
 * moves only when a test steps the world, and the step limits count frames at 60 per second, so 60
 * * 10 is ten seconds. Asserts with no step before them demand that the effect is there within the
 * call itself.
 */
using System.Numerics;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Units;

namespace Tidewatch.Game.Tests.Combat;

public class MeleeTests
{
    [Fact]
    public void A_melee_soldier_leaves_its_anchor_to_strike_a_raider_and_walks_home_when_none_is_left()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Berserk, 0, 1));
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        // The waves are stopped only after StartAttack, so the attack phase keeps running while no
        // scheduled boat can bring a second raider for the soldier to choose.
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var soldier = w.Soldiers().Single();
        var home = soldier.Transform.Position;
        // Inside the squad's follow zone, outside the soldier's own reach, walking away from the base side.
        var raider = w.Raider(home + new Vector3(2.4f, 0, 1.2f));
        Assert.True(w.StepUntil(() => soldier.Target == raider, 30), "the soldier did not take the raider");
        Assert.True(w.StepUntil(() => soldier.IsStriking, 120), "the soldier did not come to blows");
        // The raider was placed about 2.68 units away (the root of 2.4² + 1.2²), so the soldier
        // has to walk to it; half a unit from home is enough to tell a chase from a strike on the
        // spot.
        Assert.True(Vector3.Distance(home, soldier.Transform.Position) > 0.5f, "the soldier struck from its anchor");
        Assert.True(w.StepUntil(() => !raider.IsAlive, 60 * 10), "the soldier did not kill the raider");
        Assert.False(soldier.HasTarget);
        // Both conditions are needed: the distance alone could hold while the soldier is still
        // walking, and the flag alone would not show where it stopped.
        Assert.True(w.StepUntil(() => Vector3.Distance(home, soldier.Transform.Position) < 0.3f && !soldier.GoingHome, 60 * 6), "the soldier did not walk home");
    }

    [Fact]
    public void The_next_planning_brings_the_soldiers_home_healed_and_rebuilds_the_fallen()
    {
        // The arguments read as tile 5, squad type, tier 1 and two soldiers, which is why
        // SquadOn(5), HpByTier(1) and a count of 2 appear below.
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Tank, 1, 2));
        using var w = new PlanningWorld(data);
        var squad = w.SquadOn(5)!;
        // The positions are copied as values before the attack, so they still name the anchors
        // after the soldiers have moved.
        var homes = squad.Units.Select(u => u.Transform.Position).ToList();
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var soldiers = w.Soldiers().ToList();
        var raider = w.Raider(soldiers[0].Transform.Position + new Vector3(2f, 0, 1.5f));
        Assert.True(w.StepUntil(() => soldiers.Any(s => s.Hp < s.Config.HpByTier(1)), 60 * 8), "the raider struck no soldier");
        var hurt = soldiers.First(s => s.Hp < s.Config.HpByTier(1));
        // Taking the other soldier as the fallen one leaves one wounded and one dead, so the
        // restart has to heal the first and rebuild the second.
        var fallen = soldiers.First(s => s != hurt);
        while (fallen.IsAlive) fallen.Damage(1000);
        Assert.Single(squad.Units);
        w.Scene.WaveEnd(false);
        w.Host.StepFrames(10);

        w.Scene.RestartWave();
        // No frame is stepped after RestartWave, so the rebuilding, healing and moving home must
        // all be finished when the call returns.
        Assert.Equal(2, squad.Units.Count);
        Assert.All(squad.Units, u => Assert.Equal(u.Config.HpByTier(1), u.Hp));
        Assert.All(squad.Units, u => Assert.Contains(homes, h => Vector3.Distance(h, u.Transform.Position) < 0.05f));
        Assert.True(w.StepUntil(() => !raider.Exists(), 90), "the raider of the lost wave did not dissolve");
    }

    [Fact]
    public void A_fallen_soldier_lies_for_its_death_delay_and_then_is_gone()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Tank, 1, 2));
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var fallen = w.Soldiers().First();
        var delay = fallen.Config.DeathDelay;
        while (fallen.IsAlive) fallen.Damage(1000);
        // The clock is read before any further step, so the difference checked below covers the
        // whole time the body lies. With a delay of 2 s, for example, it would have to fall
        // between just under 2 and about 2.033.
        var diedAt = w.Host.Game.Time.Time;
        w.Host.StepFrames(2);
        Assert.True(fallen.Exists(), "the body went at once");
        Assert.True(w.StepUntil(() => !fallen.Exists(), 60 * 10), "the body never went");
        // Gone within a frame of its delay, not before it.
        Assert.InRange(w.Host.Game.Time.Time - diedAt, delay - 1e-6, delay + 2.0 / 60);
    }

    [Fact]
    public void A_target_taken_while_it_already_stands_in_reach_is_struck_at_once_on_both_sides()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Tank, 0, 1));
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var soldier = w.Soldiers().Single();
        var raider = w.Raider(new Vector3(9f, 0, 7f));
        w.Host.StepFrames(2);
        // The raider must still be heading for the base here; otherwise the triggers fired by hand
        // below would not be its first contact with the soldier.
        Assert.True(raider.IsFollowingBase);

        // The reach reports come before the detection's: the newcomer is only listed, then taken as a target.
        raider.OnSomeTriggerEnter(0, soldier.collider!);
        Assert.False(raider.IsStriking);
        raider.OnSomeTriggerEnter(1, soldier.collider!);
        Assert.Same(soldier, raider.Target);
        Assert.True(raider.IsStriking, "the raider chased a soldier already within its reach instead of striking it");

        // The soldier goes through the same order by other entry points: index 0 is its reach, but
        // its detection comes through OnFollowTriggerEnter instead of index 1.
        soldier.OnSomeTriggerEnter(0, raider.collider!);
        Assert.False(soldier.IsStriking);
        soldier.OnFollowTriggerEnter(raider.collider!);
        Assert.Same(raider, soldier.Target);
        Assert.True(soldier.IsStriking, "the soldier chased a raider already within its reach instead of striking it");
    }

    [Fact]
    public void A_retarget_ends_the_strike_at_the_old_target()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Tank, 0, 1));
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var soldier = w.Soldiers().Single();
        var near = w.Raider(soldier.Transform.Position + new Vector3(0.8f, 0, 0.4f));
        Assert.True(w.StepUntil(() => soldier.IsStriking && soldier.Target == near, 60), "the soldier did not strike the first raider");
        // This raider stands about 2.55 units off on the opposite side, out of the way of blows
        // meant for the first one at about 0.89.
        var far = w.Raider(soldier.Transform.Position + new Vector3(-2.5f, 0, 0.5f));
        w.Host.StepFrames(5);
        // The first raider dies to a spell: the soldier chases the other and lands no blow on the dead one.
        var hp = far.Hp;
        near.Damage(100000);
        // Damage alone raises no kill report, so it is raised here, and the soldier must change
        // target inside this call.
        Unit.RaiseDamageableDied(near);
        Assert.Same(far, soldier.Target);
        w.Host.StepFrames(20);
        // A strike carried over from the dead raider would land on the new target within these
        // twenty frames, before the soldier had walked up to it.
        Assert.Equal(hp, far.Hp);
    }
}
