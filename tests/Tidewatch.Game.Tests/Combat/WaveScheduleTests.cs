/*
 * Follows a wave's schedule from the first launch to the end of the wave: when it counts as won,
 * how a loss stops it, how a replay starts it again, and how a boat puts its raiders ashore. The
 * tests start the attack on a saved level and wave, step until raiders or boats appear, and then
 * kill raiders or destroy the base by hand to reach the state they need. Two conditions must meet
 * for a win, that the last boat is launched and that no raider is left, and the win is reported on
 * the frame after that.
 */
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Units;
using Waves;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

public class WaveScheduleTests
{
    /// <summary>
    /// Deals more damage than a raider can bear and reports the death only when Damage says that
    /// this blow killed it. A raider that is already dead is skipped, so no death is reported
    /// twice.
    /// </summary>
    private static void Kill(EnemyUnit e)
    {
        if (e.IsAlive && e.Damage(100000)) Unit.RaiseDamageableDied(e);
    }

    [Fact]
    public void The_wave_is_won_one_frame_after_its_last_raider_dies_and_not_while_boats_are_still_to_come()
    {
        // Level 1, wave 2: three launches, 2 s, 5 s and 6 s apart.
        using var data = CombatWorld.SavedGame(level: 1, wave: 2);
        using var w = new PlanningWorld(data);
        var ends = new List<bool>();
        // Removing ends.Add later works because two delegates made from the same list and method
        // compare equal.
        GameC.OnWaveEnd += ends.Add;
        w.Scene.StartAttack();
        var waves = w.Waves();
        Assert.True(w.StepUntil(() => waves.SpawnedEnemies.Count > 0, 60 * 5));
        // A copy, since killing a raider takes it out of SpawnedEnemies and the list must not
        // change while it is walked.
        var first = waves.SpawnedEnemies.ToList();
        Assert.Equal(3, first.Count);
        Assert.False(waves.AllBoatsSpawned);

        // Every raider of the first boat dies while two boats are still to come: no end.
        foreach (var e in first) Kill(e);
        Assert.Empty(waves.SpawnedEnemies);
        w.Host.StepFrames(3);
        Assert.Empty(ends);
        Assert.Equal(WavePhase.Attack, GameC.Instance!.Phase);

        Assert.True(w.StepUntil(() => waves.AllBoatsSpawned, 60 * 20), "the schedule did not launch its last boat");
        // The first three have already left the list, so these five came with the second and third
        // launches.
        Assert.Equal(5, waves.SpawnedEnemies.Count);
        var rest = waves.SpawnedEnemies.ToList();
        // Stops one short of the end: with a single raider left the wave must go on, although all
        // boats are out.
        for (var i = 0; i < rest.Count - 1; i++) Kill(rest[i]);
        w.Host.StepFrames(2);
        Assert.Empty(ends);

        // The last death: the wave ends on the next frame, not on the frame of the death.
        Kill(rest[^1]);
        Assert.Empty(ends);
        w.Host.Step();
        Assert.Equal([true], ends);
        GameC.OnWaveEnd -= ends.Add;
    }

    [Fact]
    public void A_lost_wave_stops_its_schedule_and_its_replay_starts_a_fresh_one()
    {
        using var data = CombatWorld.SavedGame(level: 1, wave: 2);
        using var w = new PlanningWorld(data);
        var waves = w.Waves();
        // The list counts from zero, so index 1 is the saved wave 2.
        var wave = waves.waves[1];
        var launched = 0;
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() => waves.SpawnedEnemies.Count > 0, 60 * 5));
        launched = waves.SpawnedEnemies.Count;

        // The base falls before the second launch.
        var b = w.Bases().Bases[0];
        // Damage equal to the remaining health brings the base down exactly, and the loss takes
        // effect inside this call: the phase is checked before any frame runs.
        b.Damage(b.Hp);
        Assert.Equal(WavePhase.Ended, GameC.Instance!.Phase);
        Assert.False(wave.IsLaunching);
        var boats = CombatWorld.Count<Boat>(w);
        // The launches due 2, 5 and 6 seconds apart take 13 seconds in all, so 15 seconds would
        // show any launch that was still pending.
        w.Host.StepSeconds(15f);
        Assert.Equal(boats, CombatWorld.Count<Boat>(w));
        Assert.False(waves.AllBoatsSpawned);
        Assert.Equal(launched, waves.SpawnedEnemies.Count);

        // The replay: a fresh schedule, subscribed once; the old boats dissolve.
        w.Scene.RestartWave();
        Assert.True(w.StepUntil(() => CombatWorld.Count<Boat>(w) == 0, 90), "the boats of the lost wave did not dissolve");
        w.Scene.StartAttack();
        Assert.Empty(waves.SpawnedEnemies);
        // A second start must not add a second listener to the same wave object, or the last
        // launch would be handled twice.
        Assert.Equal(1, wave.AllBoatsSpawnedListenerCount);
        Assert.True(w.StepUntil(() => waves.SpawnedEnemies.Count > 0, 60 * 5));
        Assert.False(waves.AllBoatsSpawned);
        Assert.True(w.StepUntil(() => waves.AllBoatsSpawned, 60 * 20));
        Assert.Equal(1, wave.AllBoatsSpawnedListenerCount);
    }

    [Fact]
    public void A_boat_lands_its_raiders_one_by_one_and_reports_when_the_last_jump_ended()
    {
        using var data = CombatWorld.SavedGame(level: 1, wave: 1);
        using var w = new PlanningWorld(data);
        var allLanded = 0;
        Action onLanded = () => allLanded++;
        Boat.OnAllUnitsLanded += onLanded;
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() => w.Game.Scenes.FindFirstObjectOfType<Boat>() is { HasArrived: true }, 60 * 15), "the boat did not arrive");
        var boat = w.Game.Scenes.FindFirstObjectOfType<Boat>()!;
        var config = boat.config;
        var landedAt = new List<int>();
        var raiders = boat.units.ToList();
        // Time is counted from the first frame on which the boat is seen to have arrived.
        var start = w.Game.Time.FrameCount;
        Assert.True(w.StepUntil(() =>
        {
            foreach (var r in raiders.Where(r => r.HasLanded && !landedAt.Contains(r.GetHashCode()))) landedAt.Add(r.GetHashCode());
            return allLanded > 0;
        }, 60 * 5));
        Assert.Equal(1, allLanded);
        Assert.All(raiders, r => Assert.True(r.HasLanded));
        // The last jump starts two cooldowns after the first and lasts the jump's duration.
        var elapsed = (w.Game.Time.FrameCount - start) / 60f;
        // Frames are turned into seconds at 60 a second. The margins allow for the frames around
        // arrival and landing: 0.1 s below is 6 frames, 0.15 s above is 9.
        Assert.InRange(elapsed, 2 * config.LandCooldown + config.LandParams.Duration - 0.1f, 2 * config.LandCooldown + config.LandParams.Duration + 0.15f);
        Boat.OnAllUnitsLanded -= onLanded;
    }
}
