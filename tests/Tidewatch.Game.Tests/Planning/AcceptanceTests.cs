using Squads;
using Tidewatch.Platform;

namespace Tidewatch.Game.Tests.Planning;

public class AcceptanceTests
{
    [Fact]
    public void A_fresh_game_buys_moves_merges_and_finds_its_squads_again_after_a_restart()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        int movedTo, mergedOn;
        using (var w = new PlanningWorld(data))
        {
            // A fresh install: the first squad is granted on the first tile and paid from the starting money.
            var content = SquadsContent.Load(TestContent.Directory);
            var creation = content.Creation;
            Assert.Single(w.Saved.Squads.PlacedSquads);
            Assert.Equal(content.StartMoney - creation.startPrice, w.Coins);
            Assert.Equal(SquadType.Tank, w.Squads.squads[0].Type);

            // Three purchases at the rising price.
            for (var i = 1; i <= 3; i++)
            {
                var before = w.Coins;
                Assert.Equal(creation.PriceAfter(i), w.Squads.NewSquadPrice);
                Assert.True(w.Buy());
                Assert.Equal(before - creation.PriceAfter(i), w.Coins);
            }
            Assert.Equal(4, w.Saved.Squads.PlacedSquads.Count);
            w.StepUntil(() => false, 30);

            // Drag the archer onto a free tile with the pointer.
            var archer = w.Squads.squads.First(s => s.Type == SquadType.Archer);
            var from = archer.Tile!.SLSIndex;
            movedTo = w.Tiles.tiles.First(t => t.IsEmpty && Math.Abs(t.SLSIndex - from) > 1).SLSIndex;
            w.Drag(from, movedTo);
            Assert.True(w.Tile(from).IsEmpty, "the source tile is still held");
            Assert.Same(archer, w.SquadOn(movedTo));
            Assert.Equal(movedTo, archer.Data!.TileIndex);

            // Merge the two tier-0 tanks: the one under the pointer rises to tier 1 with two soldiers.
            var tanks = w.Squads.squads.Where(s => s.Type == SquadType.Tank).ToList();
            Assert.Equal(2, tanks.Count);
            mergedOn = tanks[0].Tile!.SLSIndex;
            var mergedOff = tanks[1].Tile!.SLSIndex;
            var visualDone = false;
            Squad.OnMergedVisual += () => visualDone = true;
            w.Drag(mergedOff, mergedOn);
            Assert.Equal(1, tanks[0].Tier);
            Assert.True(w.Tile(mergedOff).IsEmpty);
            Assert.Equal(3, w.Saved.Squads.PlacedSquads.Count);
            Assert.True(w.StepUntil(() => visualDone, 900), "the merge never finished its slide");
            Assert.Equal(2, tanks[0].Units.Count);
            Assert.False(tanks[1].Exists());

            // Fight the first wave to its end and reach the planning of wave 2, which passes the first tutorial.
            w.Scene.StartAttack();
            Assert.True(w.StepUntil(() => GameFlow.GameC.Instance!.IsAttack == false, 60 * 120));
            w.Scene.StartNewWave(2);
            Assert.True(w.Saved.Tutorial.FPPassed.Value);
        }

        using var again = new PlanningWorld(data);
        var placed = again.Saved.Squads.PlacedSquads.Select(r => (r.TileIndex, r.SquadType, r.Tier)).OrderBy(x => x.TileIndex).ToList();
        Assert.Equal(3, placed.Count);
        Assert.Contains((mergedOn, SquadType.Tank, 1), placed);
        Assert.Contains((movedTo, SquadType.Archer, 0), placed);
        Assert.Equal(1, again.SquadOn(mergedOn)!.Tier);
        Assert.Equal(2, again.SquadOn(mergedOn)!.Units.Count);
        Assert.Equal(SquadType.Archer, again.SquadOn(movedTo)!.Type);
    }
}

public class WaveEndTests
{
    [Fact]
    public void The_end_of_a_won_wave_shows_its_screen_and_its_button_plans_the_next_wave()
    {
        using var w = new PlanningWorld();
        var prompt = (UI.WinUI)UI.MenuUI.Instance!.WinUI!;
        w.Scene.StartAttack();
        Tidewatch.Game.Tests.Combat.CombatWorld.StrikeDownTheWave(w);
        Assert.True(w.StepUntil(() => prompt.IsShown, 400), "no end screen after the wave");
        w.Host.KeyDown(Tidewatch.Platform.Input.Key.Enter);
        w.Host.Step();
        w.Host.KeyUp(Tidewatch.Platform.Input.Key.Enter);
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        // The screen fades out over its fade time, then its content is off.
        w.Host.StepSeconds(prompt.fadeTime + 0.1f);
        Assert.False(prompt.IsShown);
        Assert.True(GameFlow.GameC.Instance!.IsPlanning);
        Assert.True(w.Saved.Tutorial.FPPassed.Value);
    }
}
