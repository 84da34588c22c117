using Save;
using Tidewatch.Game.Tests.Planning;

namespace Tidewatch.Game.Tests.WholeGame;

/// <summary>What a new player's game leaves on disk while it plays: a kill at any moment restarts where it was.</summary>
public class KeptProgressTests
{
    private static SaveLoadData OnDisk(ScriptRun run)
    {
        Assert.True(((IPendingSaves)SaveLoadSystem.Strategy!).WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        return new BinaryFileStrategy(run.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data;
    }

    [Fact]
    public void The_planning_of_wave_two_is_on_disk_with_the_first_tutorial_passed_so_a_kill_keeps_the_board()
    {
        // Until the first tutorial is passed a load empties the board and resets the coins: a save of wave 2
        // without the flag would cost a killed game its squads and coins.
        using var run = new ScriptRun("at 1 buy\nat 10 merge\nat 200 start\nwait endscreen\nat 1 continue\nwait planning\nat 1 status", quietWaves: true, firstTutorial: true);
        run.PlayToEnd();
        Assert.Empty(run.Warnings);
        var saved = OnDisk(run);
        Assert.Equal(2, saved.Progress.Wave.Value);
        Assert.True(saved.Tutorial.FPPassed.Value);
        Assert.Equal(ScriptRun.Field(run.Statuses[^1], "squads"), saved.Squads.PlacedSquads.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(ScriptRun.Field(run.Statuses[^1], "coins"), saved.Progress.Coins.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
