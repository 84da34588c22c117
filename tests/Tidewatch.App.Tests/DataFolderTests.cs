/*
 * Checks how the program treats its data folder at start-up, by exit code, messages and what is on
 * disk afterwards. A folder named with --data-dir that cannot be used ends the program with 5, an
 * empty value with 2 and a folder in use with 6, while an unusable default folder only brings a
 * notice and the game goes on. The tests work inside a Scratch folder and run the program through
 * GameRun; one opens DataFolder directly to watch its lock. ReadOnlyFolder takes write access away
 * from a folder and gives it back when disposed.
 */
using Tidewatch.Startup;

namespace Tidewatch.App.Tests;

/// <summary>The data folder at start-up: unusable folders, an empty value, a second game on the same folder, the default folder that cannot be used.</summary>
public class DataFolderTests
{
    /// <summary>
    /// The first value tells Make what to build, the second is the part of the message that must
    /// explain the refusal.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "a file", "it is a file" },
        { "under a file", "which is a file" },
    };

    /// <summary>
    /// The plain file is written for both kinds. The first kind returns the file itself, the other
    /// a path two levels beneath it, which cannot be created because one of its parents is a file.
    /// </summary>
    private static string Make(Scratch s, string kind)
    {
        File.WriteAllText(s.Sub("plain"), "not a folder");
        return kind == "a file" ? s.Sub("plain") : Path.Combine(s.Sub("plain"), "inner", "data");
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_dir_that_cannot_be_used_gets_one_line_naming_it_and_exit_5(string kind, string reason)
    {
        using var s = new Scratch();
        var dir = Make(s, kind);
        var (code, _, err) = GameRun.Run(["--headless", "--frames", "5", "--data-dir", dir]);
        Assert.Equal(5, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(dir, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The file standing in the way belongs to the user and must keep its content.
        Assert.Equal("not a folder", File.ReadAllText(s.Sub("plain")));
    }

    [Fact]
    public void A_read_only_data_dir_gets_exit_5_and_nothing_in_it_changes()
    {
        using var s = new Scratch();
        var dir = s.Sub("data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "data.sld"), "the player's save");
        // Declared after the scratch folder and therefore disposed before it, so the folder can be
        // written again by the time the scratch folder is disposed.
        using var readOnly = ReadOnlyFolder.Make(dir);
        if (readOnly == null) return; // neither a read-only mount nor file permissions can stop this user
        var (code, _, err) = GameRun.Run(["--headless", "--frames", "5", "--data-dir", dir]);
        Assert.Equal(5, code);
        Assert.Contains("cannot be written", err, StringComparison.Ordinal);
        Assert.Equal("the player's save", File.ReadAllText(Path.Combine(dir, "data.sld")));
    }

    [Fact]
    public void An_empty_data_dir_is_a_bad_value_not_the_default_folder()
    {
        using var s = new Scratch();
        // Home moves the default folder into the scratch folder. If the empty value were taken as
        // no value, share/tidewatch would appear there, which the last assertion looks for.
        var (code, _, err) = GameRun.Run(["--headless", "--frames", "5", "--data-dir", ""], Home(s));
        Assert.Equal(2, code);
        Assert.Contains("--data-dir", err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(s.Path, "share", "tidewatch")));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_exits_6_and_touches_nothing()
    {
        using var s = new Scratch();
        var dir = s.Sub("data");
        // The huge number of frames keeps this game running, and holding the folder, until the
        // test ends it with a signal.
        using var first = new GameRun(["--headless", "--frames", "100000000", "--data-dir", dir]);
        WaitFor(() => File.Exists(Path.Combine(dir, "data.sld")) && File.Exists(Path.Combine(dir, "prefs.json")), first);
        // Gives the first game time to create any remaining files. One that appeared after the
        // snapshot would be blamed on the second game.
        Thread.Sleep(300);
        // The snapshot holds file names and not contents, because the first game goes on writing
        // to its files while the second one runs.
        var before = Snapshot(dir);

        var (code, output, err) = GameRun.Run(["--headless", "--frames", "5", "--data-dir", dir]);

        Assert.Equal(6, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running", line, StringComparison.Ordinal);
        Assert.Contains(dir, line, StringComparison.Ordinal);
        // The first game keeps writing its own files; the second adds none and never opens the log.
        Assert.Equal(before, Snapshot(dir));
        var log = File.ReadAllText(Path.Combine(dir, "logs", "tidewatch.log"));
        // Each headless run that gets as far as the log writes this line, so a single one shows
        // that the second game did not.
        Assert.Single(log.Split('\n'), l => l.Contains("headless run of", StringComparison.Ordinal));
        first.Signal("TERM");
        Assert.Equal(0, first.Finish().Code);
    }

    /// <summary>
    /// The same obstacle that ends the program with 5 for a named folder must not stop it here,
    /// where the player chose no folder: it exits with 0 and gives its notice on standard error.
    /// </summary>
    [Fact]
    public void When_the_default_folder_cannot_be_used_the_game_plays_on_and_says_progress_cannot_be_saved()
    {
        using var s = new Scratch();
        // XDG_DATA_HOME/tidewatch lies under a file.
        File.WriteAllText(s.Sub("xdg"), "a file where the data home should be");
        // HOME is moved as well, so that the run depends on nothing in the real home folder.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = s.Sub("xdg"), ["HOME"] = s.Path };
        var (code, output, err) = GameRun.Run(["--headless", "--frames", "120"], env);
        Assert.Equal(0, code);
        Assert.Contains("progress cannot be saved", err, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(s.Sub("xdg"), "tidewatch"), err, StringComparison.Ordinal);
        Assert.Contains("phase=planning", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_shows_that_progress_cannot_be_saved_along_its_top()
    {
        using var s = new Scratch();
        File.WriteAllText(s.Sub("xdg"), "a file where the data home should be");
        var png = s.Sub("notice.png");
        // There is no --data-dir, because the notice belongs to the default folder.
        string[] args = ["--screenshot", png, "--frames", "90", "--size", "640x360"];
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = s.Sub("xdg"), ["HOME"] = s.Path };
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        using var run = hasDisplay
            ? new GameRun(args, env)
            : new GameRun(["-a", "-s", "-screen 0 1280x720x24", AppProcess.Executable, .. args], env, "xvfb-run");
        var (code, _, err) = run.Finish();
        Assert.True(code == 0, err);
        var (width, height, rgba) = WindowScreenshotTests.ReadPng(File.ReadAllBytes(png));
        // The bar is dark red with light text; the sky and sea below it are blue.
        int Redness(int y0, int y1)
        {
            // Gives the share of reddish pixels in the rows from y0 up to but not including y1, as
            // a whole percentage rounded down. With 4 rows of 640 pixels, 2400 red ones of 2560
            // give 93.
            var red = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = (y * width + x) * 4;
                    // Red must exceed both blue and green by more than 40, so light text and grey
                    // do not count. The bytes are widened to int before the addition, so it cannot
                    // wrap round.
                    if (rgba[i] > rgba[i + 2] + 40 && rgba[i] > rgba[i + 1] + 40) red++;
                }
            }
            return red * 100 / ((y1 - y0) * width);
        }
        // The limit of 90 instead of 100 leaves room for some pixels that are not red.
        Assert.True(Redness(0, 4) > 90, $"the top rows are {Redness(0, 4)} % red");
        // A third of the way down, rows 120 to 123 of 360, the picture must not be red, which
        // shows that the bar covers only the top.
        Assert.True(Redness(height / 3, height / 3 + 4) < 10);
    }

    [Fact]
    public void The_lock_is_held_while_the_folder_is_open_and_free_after()
    {
        using var s = new Scratch();
        // The block sets how long the lock is held: at its end the second handle is disposed, then
        // this one, and only then is the folder opened again.
        using (var held = DataFolder.Open(s.Path))
        {
            Assert.Equal(DataFolderState.Ready, held.State);
            // Another open in this process stands for another process: flock locks belong to the open file.
            using var second = DataFolder.Open(s.Path);
            Assert.Equal(DataFolderState.Busy, second.State);
            Assert.Contains("already running", second.Describe(), StringComparison.Ordinal);
        }
        using var again = DataFolder.Open(s.Path);
        Assert.Equal(DataFolderState.Ready, again.State);
        // After three openings the lock file is the only entry, so neither a refused open nor a
        // released one leaves anything else behind.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFileSystemEntries(s.Path).Select(Path.GetFileName));
    }

    internal static Dictionary<string, string?> Home(Scratch s) => new() { ["XDG_DATA_HOME"] = Path.Combine(s.Path, "share"), ["HOME"] = s.Path };

    /// <summary>
    /// Polls every 50 milliseconds. The condition is tested before the exit of the game, so a game
    /// that got there and then ended still counts; one that ended without getting there fails at
    /// once with its standard error instead of using up the time.
    /// </summary>
    internal static void WaitFor(Func<bool> condition, GameRun run, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (run.HasExited) throw new InvalidOperationException($"the game ended early:\n{run.Finish().Err}");
            if (DateTime.UtcNow > until) throw new TimeoutException("the game did not get there within a minute");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The order in which GetFiles returns names is not guaranteed, so they are sorted to make two
    /// snapshots comparable element by element.
    /// </summary>
    private static List<string> Snapshot(string dir) =>
        // The first game's writes in progress (NAME.tmp, renamed a moment later) come and go.
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
}

/// <summary>A folder made read-only for this user: a read-only bind mount as root, file permissions otherwise.</summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    /// <summary>
    /// Remembers which way the folder was closed, since Dispose has to undo it the same way.
    /// </summary>
    private readonly bool mounted;

    private ReadOnlyFolder(string path, bool mounted)
    {
        this.path = path;
        this.mounted = mounted;
    }

    /// <summary>
    /// Returns null where write access cannot be taken away, and the caller then has to leave its
    /// test. Root is not held back by permission bits, so for root the folder is mounted over
    /// itself and that mount made read-only.
    /// </summary>
    public static ReadOnlyFolder? Make(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (Environment.UserName != "root")
        {
            // The execute bit stays because without it the folder could not be entered nor its
            // files opened. Without the write bit no entry can be added, renamed or removed.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(path, false);
        }
        // Done in two steps, as the read-only flag is applied by remounting a bind mount that
        // already exists. The && skips the second step when the first fails.
        if (Sh($"mount --bind '{path}' '{path}' && mount -o remount,bind,ro '{path}'") != 0) return null;
        return new ReadOnlyFolder(path, true);
    }

    internal static int Sh(string command)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sh", ["-c", command]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // Standard error is read to its end before the wait, so that a full pipe cannot keep the
        // shell from exiting. The text is dropped; callers go by the exit code.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        // Access has to be restored before the folder can be deleted: a mount is removed,
        // otherwise the owner gets the write bit back.
        if (mounted) Sh($"umount '{path}'");
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
