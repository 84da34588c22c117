/*
 * Plays whole waves through the real planning and attack flow and checks how they end, what they
 * pay and what is kept. A test saves a game or takes a fresh one, opens it in a PlanningWorld,
 * changes the board if needed, starts the attack and steps until the wave is decided.
 * FightToTheEnd returns true for a win. Lost waves go on through RestartWave, which plans the same
 * wave again. The PlanningWorld and the saved data are separate, so one save can be opened twice.
 */
using Save;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Waves;
using Analytics;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

public class CombatAcceptanceTests
{
    [Fact]
    public void A_fresh_game_that_buys_and_merges_as_the_tutorial_teaches_wins_wave_one_and_is_paid_per_kill()
    {
        using var w = new PlanningWorld();
        // The granted squad and the first one bought are of one kind, so they merge.
        Assert.True(w.Buy());
        var tanks = w.Squads.squads.Where(s => s.Type == SquadType.Tank).ToList();
        Assert.Equal(2, tanks.Count);
        // Drags the second tank onto the first: the first squad is the one that stays, moving up
        // to tier 1, and its added soldier arrives some frames later.
        w.Drag(tanks[1].Tile!.SLSIndex, tanks[0].Tile!.SLSIndex);
        Assert.Equal(1, tanks[0].Tier);
        Assert.True(w.StepUntil(() => tanks[0].Units.Count == 2, 600), "the merge did not add its soldier");

        var coinsBefore = w.Coins;
        var kills = 0;
        var paid = new List<(int Dead, int Coins)>();
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() => w.Waves().SpawnedEnemies.Count > 0, 600), "no boat was launched");
        // A copy of the raiders launched so far. The later checks on deaths and on the final score
        // count against this list, so they also rely on it holding the whole wave.
        var raiders = w.Waves().SpawnedEnemies.ToList();
        // The condition runs on each step and doubles as a recorder: when the number of dead has
        // grown, it notes that number with the coins earned so far, then reports whether the
        // attack is over.
        Assert.True(w.StepUntil(() =>
        {
            var dead = raiders.Count(r => !r.IsAlive);
            if (dead > kills)
            {
                kills = dead;
                paid.Add((dead, w.Coins - coinsBefore));
            }
            return GameC.Instance!.Phase != WavePhase.Attack;
        }, 60 * 120), "wave 1 did not end");

        Assert.Equal(WavePhase.Ended, GameC.Instance!.Phase);
        // The Ended phase alone does not tell a win from a loss; a win needs the raiders dead.
        Assert.True(raiders.All(r => !r.IsAlive), "the wave ended with raiders alive, so it was not won");
        // The expected coins are computed from the dead count of each entry: deaths seen at 1 and
        // then at 3 must show one and then three times this amount.
        var coins = CombatWorld.Config("raider").CoinsOnDeath;
        // Each death pays at once, one raider's coins per death: on every frame a raider died, the coins so far
        // are those of the dead so far (two soldiers may strike down two raiders in one frame).
        Assert.Equal(paid.Select(p => (p.Dead, p.Dead * coins)), paid);
        Assert.Equal(raiders.Count, paid[^1].Dead);
        Assert.Equal(raiders.Count * coins, GameC.Instance.AccumulatedScore);
        Assert.True(tanks[0].Units.Count > 0, "the merged squad did not survive");
    }

    [Theory]
    // Every wave after the first, on every island, beats the board a new player starts with: one tier-0 tank.
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 2)]
    public void Later_waves_are_lost_by_the_board_of_the_start(int level, int wave)
    {
        // The first tile is read from the island's own board file, so that the tank is placed on a
        // tile this board has.
        var first = Levels.LevelBuilder.LoadBoard(TestContent.Directory, $"boards/level0{level}.json").FirstTile;
        using var data = CombatWorld.SavedGame(level: level, wave: wave, squads: new SquadData(first, SquadType.Tank, 0, 1));
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        Assert.False(w.FightToTheEnd(60 * 300));
    }

    [Fact]
    public void A_board_without_squads_loses_when_the_last_base_breaks_and_the_next_planning_repairs_it()
    {
        using var data = CombatWorld.SavedGame(level: 1, wave: 1);
        using var w = new PlanningWorld(data);
        // Confirms the setup: the save holds no squads, so nothing stands between the raiders and
        // the base.
        Assert.Empty(w.Squads.squads);
        var bases = w.Bases();
        // Remembered before the fight, to compare with the repaired health afterwards.
        var start = bases.Bases[0].startHp;
        w.Scene.StartAttack();
        var won = w.FightToTheEnd();

        Assert.False(won);
        Assert.False(bases.Bases[0].IsAlive);
        Assert.True(bases.Bases[0].Hp <= 0);
        Assert.Empty(bases.AliveBases);
        // The wave's end reports the loss at once, before its screen.
        var analytics = Path.Combine(data.Path, AnalyticsService.FileName);
        Assert.Contains("Analytics-Fail_Level_1_Wave_1", File.ReadAllText(analytics));
        w.Host.StepSeconds(3.1f);

        // The lose screen's action plans the same wave again with the base repaired and the raiders gone.
        var survivors = w.Waves().SpawnedEnemies.ToList();
        w.Scene.RestartWave();
        Assert.True(bases.Bases[0].IsAlive);
        Assert.Equal(start, bases.Bases[0].Hp);
        Assert.Single(bases.AliveBases);
        // The lost wave must not advance the saved progress.
        Assert.Equal(1, w.Saved.Progress.Wave.Value);
        Assert.True(w.StepUntil(() => survivors.All(s => !s.Exists()), 90), "the raiders of the lost wave did not dissolve");
    }

    [Fact]
    public void The_raiders_left_standing_by_a_lost_wave_are_not_counted_in_the_next_planning()
    {
        using var data = CombatWorld.SavedGame(level: 1, wave: 1);
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        Assert.False(w.FightToTheEnd());
        // Makes sure raiders do outlive the loss; otherwise the empty list after the restart would
        // prove nothing.
        Assert.NotEmpty(w.Waves().SpawnedEnemies);
        w.Host.StepSeconds(3.1f);
        w.Scene.RestartWave();
        // The status line's enemies figure reads this list: the dissolving raiders of the lost wave are no attack's.
        Assert.Empty(w.Waves().SpawnedEnemies);
        w.Host.StepSeconds(5f);
        // The spaces on both sides make the match cover the whole entry, so neither a longer key
        // nor a longer number can satisfy it.
        Assert.Contains(" enemies=0 ", GameFlow.FlowStatus.Line(w.Host.Game), StringComparison.Ordinal);
    }

    [Fact]
    public void A_lost_wave_replayed_with_a_stronger_board_is_won()
    {
        // The coins have to cover the six purchases made after the loss.
        using var data = CombatWorld.SavedGame(level: 1, wave: 1, coins: 2000);
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        Assert.False(w.FightToTheEnd());
        w.Host.StepSeconds(3.1f);
        w.Scene.RestartWave();

        // Stronger: six squads bought and the tanks merged.
        for (var i = 0; i < 6; i++) Assert.True(w.Buy());
        w.Host.StepFrames(30);
        // Filtered to tier 0 so that the two dragged together are of equal kind and tier. The
        // merge is skipped if the purchases left fewer than two such squads.
        var tanks = w.Squads.squads.Where(s => s.Type == SquadType.Tank && s.Tier == 0).ToList();
        if (tanks.Count >= 2) w.Drag(tanks[1].Tile!.SLSIndex, tanks[0].Tile!.SLSIndex);
        w.Host.StepFrames(120);
        w.Scene.StartAttack();
        Assert.True(w.FightToTheEnd());
        Assert.Empty(w.Waves().SpawnedEnemies);
    }

    [Fact]
    public void A_quit_in_the_middle_of_an_attack_resumes_at_the_planning_of_that_wave_with_the_board_as_saved()
    {
        // Two squads that differ in tile, kind and tier, so a mix-up on resuming would show.
        using var data = CombatWorld.SavedGame(level: 1, wave: 2, coins: 500,
            new SquadData(5, SquadType.Tank, 1, 2), new SquadData(6, SquadType.Archer, 0, 1));
        // Declared outside the block and filled with plain values, so it can still be compared
        // after the first world is gone.
        List<(int, SquadType, int)> board;
        // The end of this block disposes the world in mid-attack, which plays the part of the
        // quit; the save data outlives it.
        using (var w = new PlanningWorld(data))
        {
            board = w.Saved.Squads.PlacedSquads.Select(s => ((int)s.TileIndex, s.SquadType, (int)s.Tier)).OrderBy(x => x.Item1).ToList();
            w.Scene.StartAttack();
            Assert.True(w.StepUntil(() => w.Waves().SpawnedEnemies.Any(e => e.HasLanded), 60 * 30), "no raider landed");
            // Lets the landed raiders fight for a while, so the quit comes when the live state may
            // already differ from the saved board.
            w.Host.StepFrames(120);
            Assert.Equal(WavePhase.Attack, GameC.Instance!.Phase);
        }

        // Opens the same save again: it must come up in planning, on wave 2, with the bases whole
        // and no raiders.
        using var again = new PlanningWorld(data);
        Assert.Equal(WavePhase.Planning, GameC.Instance!.Phase);
        Assert.Equal(2, again.Saved.Progress.Wave.Value);
        Assert.Equal(board, again.Saved.Squads.PlacedSquads.Select(s => ((int)s.TileIndex, s.SquadType, (int)s.Tier)).OrderBy(x => x.Item1).ToList());
        Assert.Equal(2, again.SquadOn(5)!.Units.Count);
        Assert.Empty(again.Waves().SpawnedEnemies);
        Assert.All(again.Bases().Bases, b => Assert.Equal(b.startHp, b.Hp));
    }
}
