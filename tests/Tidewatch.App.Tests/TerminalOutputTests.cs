/*
 * Checks what the program prints and where, for a scripted run, the demo and a script path that is
 * a folder. Each test starts the game through GameRun in a Scratch folder and compares standard
 * output, standard error and the files left behind. Standard output is kept for results, a status
 * line or the path of a screenshot, while messages go to standard error.
 */
namespace Tidewatch.App.Tests;

/// <summary>What the terminal shows: warnings and errors on standard error, info lines only with --verbose, always in the log file.</summary>
public class TerminalOutputTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Info_lines_reach_the_terminal_only_with_verbose_and_the_log_file_always(bool verbose)
    {
        using var s = new Scratch();
        var dir = s.Sub("data");
        var script = s.Sub("script.txt");
        // The merge finds no pair on a fresh board: a warning, shown either way.
        File.WriteAllText(script, "at 150 buy\nat 160 continue\n");
        string[] args = ["--headless", "--frames", "240", "--script", script, "--data-dir", dir];
        var (code, output, err) = GameRun.Run(verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, err);

        // Info lines must not leak into standard output, where a status line is expected exactly
        // once, with or without --verbose.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("level=", StringComparison.Ordinal));
        // The script's second line asks to continue while no end screen is up. The resulting
        // warning has to show in both cases.
        Assert.Contains("warning: script line 2: continue: no end screen is waiting for its button", err, StringComparison.Ordinal);
        foreach (var mobile in new[] { "info: analytics:", "info: haptic:", "info: social:" })
        {
            // Each of these must be present with --verbose and absent without it; one comparison
            // checks both directions.
            Assert.Equal(verbose, err.Contains(mobile, StringComparison.Ordinal));
        }
        var log = File.ReadAllText(Path.Combine(dir, "logs", "tidewatch.log"));
        // The log writes the level without the colon that the terminal puts after it: "info
        // analytics:" here, "info: analytics:" there.
        Assert.Contains("info analytics:", log, StringComparison.Ordinal);
        Assert.Contains("info social:", log, StringComparison.Ordinal);
    }
}

/// <summary>The demo and a script given as a folder.</summary>
public class DemoTests
{
    [Fact]
    public void The_demo_never_touches_the_players_save_and_puts_only_its_screenshot_in_the_players_folder()
    {
        using var s = new Scratch();
        var player = Path.Combine(s.Path, "share", "tidewatch");
        Directory.CreateDirectory(player);
        var save = Path.Combine(player, "data.sld");
        var d = new Save.SaveLoadData();
        // A coin count unlike a fresh game's makes the save recognisable as the player's own; the
        // bytes are compared after the demo.
        d.Progress.Coins.Value = 4321;
        File.WriteAllBytes(save, Save.SaveFileFormat.Write(Save.SaveSnapshot.Take(d)));
        var before = File.ReadAllBytes(save);
        var env = DataFolderTests.Home(s);
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Without a display the demo runs under xvfb-run, which then is the program started, with
        // the game as its argument.
        using var run = hasDisplay
            ? new GameRun(["--demo"], env)
            : new GameRun(["-a", "-s", "-screen 0 1280x720x24", AppProcess.Executable, "--demo"], env, "xvfb-run");
        var (code, output, err) = run.Finish(180);
        Assert.True(code == 0, err);

        // After trimming, the whole output is taken as the path, so anything else printed there
        // fails the test.
        var shot = output.Trim();
        Assert.StartsWith(Path.Combine(player, "screenshots", "demo-"), shot, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
        Assert.Equal(before, File.ReadAllBytes(save));
        // Sorted, because the file system gives its entries in no fixed order. The full list also
        // catches logs or settings written to the player's folder.
        Assert.Equal(["data.sld", "screenshots"], Directory.GetFileSystemEntries(player).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_script_that_is_a_folder_says_so_and_exits_2()
    {
        using var s = new Scratch();
        var (code, _, err) = GameRun.Run(["--headless", "--frames", "5", "--script", s.Path, "--data-dir", s.Sub("data")]);
        Assert.Equal(2, code);
        Assert.Contains("is a folder, not a script file", err, StringComparison.Ordinal);
        // .NET reports opening a folder as a file as access denied, which would mislead the
        // player; the folder has to be recognised first.
        Assert.DoesNotContain("denied", err, StringComparison.Ordinal);
    }
}
