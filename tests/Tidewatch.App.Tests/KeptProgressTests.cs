/*
 * Stops a running game in three ways and checks what its save file still holds. SeedSave writes a
 * known save, a script makes the game buy and merge, and the test polls the file with ReadSave
 * until Merged recognises the result. Only then is the game killed or signalled, so the tests do
 * not depend on how fast it runs. The full disk test instead fills a small mounted file system
 * while the game plays.
 */
using Save;

namespace Tidewatch.App.Tests;

/// <summary>Progress survives a kill, a stop signal and a full disk.</summary>
public class KeptProgressTests
{
    /// <summary>
    /// Level 2, past the first tutorial (so the board is kept), with coins and a tank on the board; four squads
    /// bought, so the next purchase is a tank too (the purchase order is tank, tank, archer, then berserker, tank, …).
    /// </summary>
    private static void SeedSave(string dir)
    {
        Directory.CreateDirectory(dir);
        var d = new SaveLoadData();
        d.Progress.Level.Value = 2;
        d.Progress.Coins.Value = 2000;
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = true;
        d.Squads.SquadsBought.Value = 4;
        d.Squads.PlacedSquads.Add(new Squads.SquadData(0, Squads.SquadType.Tank, 0, 1));
        File.WriteAllBytes(Path.Combine(dir, BinaryFileStrategy.FileName), SaveFileFormat.Write(SaveSnapshot.Take(d)));
    }

    /// <summary>
    /// Returns null when the file is missing, locked or not a valid save, so that a poll which
    /// catches the file at a bad moment simply tries again.
    /// </summary>
    private static SaveLoadData? ReadSave(string dir)
    {
        try
        {
            return SaveFileFormat.Read(File.ReadAllBytes(Path.Combine(dir, BinaryFileStrategy.FileName)));
        }
        catch (Exception e) when (e is IOException or InvalidSaveFileException)
        {
            return null;
        }
    }

    /// <summary>
    /// The purchase comes at frame 150 and the merge at frame 200, so the merge finds the seeded
    /// tank and the bought one.
    /// </summary>
    private static string Script(Scratch s)
    {
        var path = s.Sub("buy-and-merge.txt");
        File.WriteAllText(path, "at 150 buy\nat 200 merge\n");
        return path;
    }

    /// <summary>
    /// The seed has 4 bought and one squad placed. The purchase makes that 5 bought and two placed,
    /// and the merge leaves one squad of tier 1. A save taken between the two steps still has two
    /// squads and does not count.
    /// </summary>
    private static bool Merged(SaveLoadData? d) => d != null && d.Squads.SquadsBought.Value == 5 && d.Squads.PlacedSquads.Count == 1 && d.Squads.PlacedSquads[0].Tier == 1;

    [Fact]
    public void A_purchase_and_a_merge_survive_a_kill_two_seconds_later_and_the_restart_finds_the_folder_free()
    {
        using var s = new Scratch();
        var dir = s.Sub("data");
        SeedSave(dir);
        // The frame count is far more than the test lets the game play, so the run ends by the
        // signal and not by itself.
        using (var run = new GameRun(["--headless", "--frames", "100000000", "--script", Script(s), "--data-dir", dir]))
        {
            DataFolderTests.WaitFor(() => Merged(ReadSave(dir)), run);
            Thread.Sleep(2000);
            run.Signal("KILL");
            // Finish also waits until the killed process is gone, so the restart below does not
            // meet it still holding the data folder.
            Assert.NotEqual(0, run.Finish().Code);
        }
        var (code, output, err) = GameRun.Run(["--headless", "--frames", "30", "--data-dir", dir]);
        Assert.True(code == 0, err);
        Assert.Contains("level=2", output, StringComparison.Ordinal);
        Assert.Contains("squads=1", output, StringComparison.Ordinal);
        var kept = ReadSave(dir)!;
        Assert.True(Merged(kept));
        // The coins spent must be saved along with the squad: the seed had 2000.
        Assert.True(kept.Progress.Coins.Value < 2000);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_saves_and_quits_cleanly(string signal)
    {
        using var s = new Scratch();
        var dir = s.Sub("data");
        SeedSave(dir);
        using var run = new GameRun(["--headless", "--frames", "100000000", "--script", Script(s), "--data-dir", dir]);
        DataFolderTests.WaitFor(() => Merged(ReadSave(dir)), run);
        run.Signal(signal);
        var (code, output, err) = run.Finish(30);
        Assert.True(code == 0, $"exit {code}:\n{err}");
        Assert.Contains("squads=1", output, StringComparison.Ordinal);
        // The log line shows that the game handled the signal itself; exit code 0 alone would not
        // tell which path it took.
        Assert.Contains($"SIG{signal}: saving and quitting", File.ReadAllText(Path.Combine(dir, "logs", "tidewatch.log")), StringComparison.Ordinal);
        Assert.True(Merged(ReadSave(dir)));
    }

    [Fact]
    public void On_a_full_disk_the_game_plays_on_logs_the_failed_saves_and_keeps_the_last_good_save()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return; // a small file system needs a mount
        using var s = new Scratch();
        var dir = s.Sub("small");
        Directory.CreateDirectory(dir);
        // Where mounting is refused, even for root, the test ends here without checking anything.
        if (ReadOnlyFolder.Sh($"mount -t tmpfs -o size=1m tmpfs '{dir}'") != 0) return;
        try
        {
            SeedSave(dir);
            using var run = new GameRun(["--headless", "--frames", "100000000", "--script", Script(s), "--data-dir", dir]);
            // The seeded save can be read from the start, so it is the log file that shows the
            // game is up and using the folder.
            DataFolderTests.WaitFor(() => File.Exists(Path.Combine(dir, "logs", "tidewatch.log")) && ReadSave(dir) != null, run);
            var before = ReadSave(dir)!;
            // Fill what is left: every later write of the save, the settings and the log fails.
            ReadOnlyFolder.Sh($"dd if=/dev/zero of='{dir}/filler' bs=4k 2>/dev/null; sync");
            // Leaves the game three seconds on the full disk, enough for the script's purchase and
            // merge to come due, before checking that it still runs.
            Thread.Sleep(3000);
            Assert.False(run.HasExited);
            run.Signal("TERM");
            var (code, _, err) = run.Finish(30);
            Assert.True(code == 0, $"exit {code}:\n{err}");
            Assert.Contains("No space left on device", err, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
            var kept = ReadSave(dir);
            Assert.NotNull(kept);
            // The disk may fill before or after the purchase was saved, so 4 or 5 are both
            // possible; the save may only not go back.
            Assert.True(kept!.Squads.SquadsBought.Value >= before.Squads.SquadsBought.Value);
            // A failed write must not leave its temporary file in the folder.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            // The run is declared inside the try block, so it is disposed and its process ended
            // before this line. A process with files open there would keep the file system busy,
            // and Scratch could not delete the folder.
            ReadOnlyFolder.Sh($"umount '{dir}'");
        }
    }
}
