/*
 * Plays the second wave of level 2 to its end from a saved board without coins, once with a
 * ranged-heavy board and once with a melee one, and compares the outcome with the expected win or
 * loss. Handlers counting coin changes and summing the rewards of reported kills are subscribed
 * before the attack starts and removed in the finally block, since the kill event is static and
 * would carry the handler into other tests.
 */
using Squads;
using Tidewatch.Game.Tests.Planning;
using Units;
using Waves;

namespace Tidewatch.Game.Tests.Combat;

public class RangedAcceptanceTests
{
    // Both boards are four squads of tier 1: eight purchases each, so the same total price.
    private static readonly SquadData[] RangedHeavy =
        [new(4, SquadType.Archer, 1, 2), new(5, SquadType.Archer, 1, 2), new(6, SquadType.Catapult, 1, 2), new(7, SquadType.Tank, 1, 2)];

    private static readonly SquadData[] MeleeOnly =
        [new(4, SquadType.Tank, 1, 2), new(5, SquadType.Berserk, 1, 2), new(6, SquadType.Tank, 1, 2), new(7, SquadType.Berserk, 1, 2)];

    public static TheoryData<string, bool> Boards => new() { { "ranged-heavy", true }, { "melee-only", false } };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_second_wave_of_the_second_island_is_won_by_ranged_soldiers_and_lost_by_as_dear_a_board_of_melee_ones(string board, bool wins)
    {
        using var data = CombatWorld.SavedGame(level: 2, wave: 2, coins: 0, squads: board == "ranged-heavy" ? RangedHeavy : MeleeOnly);
        using var w = new PlanningWorld(data);
        var changes = 0;
        Action<int> onCoins = _ => changes++;
        w.Saved.Progress.Coins.OnValueChanged += onCoins;
        var paid = 0;
        Action<IDamageable> onKill = v => paid += v is EnemyUnit e ? e.Config.CoinsOnDeath : 0;
        Unit.OnDamageableDied += onKill;
        try
        {
            var before = w.Coins;
            w.Scene.StartAttack();
            Assert.Equal(wins, w.FightToTheEnd());
            // The coins change once per raider killed by a soldier (at its death, never when its coins land).
            Assert.True(changes >= 1);
            // A lower bound, so income beyond the summed CoinsOnDeath does not fail the test; the
            // next check is exact and ties the number of coin changes to the kills counted for
            // this run.
            Assert.True(w.Coins - before >= paid);
            Assert.Equal(WavesC.KilledThisRun, changes);
            if (board == "ranged-heavy") Assert.Contains(w.Squads.squads.SelectMany(s => s.Units).OfType<FollowZoneUnit>(), u => u.Shots > 0);
        }
        finally
        {
            w.Saved.Progress.Coins.OnValueChanged -= onCoins;
            Unit.OnDamageableDied -= onKill;
        }
    }
}
