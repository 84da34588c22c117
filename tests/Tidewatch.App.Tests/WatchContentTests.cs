/*
 * Runs the game with --watch-content and checks that it reloads an edited level, reports unusable
 * content or options, and keeps its own save apart from the player's. The tests point
 * XDG_DATA_HOME at a scratch folder, so the player's save lands in tidewatch/ and the watch's save
 * and log in tidewatch/dev/ below it. Where a save is compared, a plain run must come first to
 * create it, and its bytes are then held against the file after the watch run. The live test edits
 * a copy of the content and follows the running game through its log.
 */
namespace Tidewatch.App.Tests;

/// <summary><c>--watch-content</c>: the open level reloads when a content file changes, on the development data folder.</summary>
public class WatchContentTests
{
    [Theory]
    [InlineData("--watch-content with --headless needs --frames N", "--watch-content", "--headless")]
    [InlineData("--watch-content plays a level to edit; leave out --demo", "--watch-content", "--demo")]
    [InlineData("--watch-content plays a level to edit; leave out --demo, --showcase and --screenshot", "--watch-content", "--screenshot", "x.png")]
    [InlineData("--watch-content: there is no content folder at /no/such/content", "--watch-content", "/no/such/content", "--headless", "--frames", "10")]
    public void A_watch_that_cannot_run_says_why_and_writes_nothing(string message, params string[] args)
    {
        using var scratch = new Scratch();
        // No --data-dir is given, so the game would use its usual folder, which this variable
        // moves into the scratch folder. That lets the empty listing below prove that neither a
        // save nor a log was written.
        var (code, _, error) = GameRun.Run(args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = scratch.Path });
        Assert.Equal(2, code);
        Assert.Contains("tidewatch: " + message, error);
        Assert.Contains("(see tidewatch --help)", error);
        Assert.Empty(Directory.GetFileSystemEntries(scratch.Path));
    }

    [Fact]
    public void Real_file_changes_reload_the_level_a_broken_file_is_reported_and_the_players_save_stays_byte_identical()
    {
        using var scratch = new Scratch();
        var content = scratch.Sub("content");
        // The test rewrites a wave file, so it works on a copy and leaves the content that other
        // tests use unchanged.
        ProgramCopy.CopyTree(AppProcess.Content, content);
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = scratch.Path };
        // The player's own game leaves its save in the usual folder.
        var (code, _, error) = GameRun.Run(["--headless", "--frames", "120"], environment);
        Assert.True(code == 0, error);
        var playerSave = Path.Combine(scratch.Path, "tidewatch", "data.sld");
        var before = File.ReadAllBytes(playerSave);

        var log = Path.Combine(scratch.Path, "tidewatch", "dev", "logs", "tidewatch.log");
        using var run = new GameRun(["--watch-content", content, "--level", "2", "--headless", "--frames", "6000"], environment);
        // The log does not exist until the game has written it, so a missing file counts as empty
        // text and the polling goes on.
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        void WaitFor(string text, int times)
        {
            // Polling stops when the text has appeared often enough, when the game has exited or
            // after 40 seconds. The assertion reads the log afresh, so a line written just before
            // an exit still counts.
            var until = DateTime.UtcNow.AddSeconds(40);
            while (Count(Log(), text) < times && !run.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(Count(Log(), text) >= times, $"'{text}' did not show {times} time(s) in the log:\n{Log()}");
        }

        // The first edit must wait for this line, because a change made before the watch has
        // started might not be noticed.
        WaitFor("content: watching " + content, 1);
        var waves = Path.Combine(content, "waves", "level02.json");
        var shipped = File.ReadAllText(waves);
        File.WriteAllText(waves, shipped.Replace("\"delay\": 2", "\"delay\": 3", StringComparison.Ordinal));
        WaitFor("content: waves/level02.json changed; reloading the level", 1);

        // Starts again from the shipped text, so the unknown boat is the only difference from the
        // shipped file and the delay is back at 2.
        File.WriteAllText(waves, shipped.Replace("\"veterans3\"", "\"nosuchboat\"", StringComparison.Ordinal));
        WaitFor("waves/level02.json: $.waves[0].launches[0].boat: 'nosuchboat' is not a boat kind", 1);
        File.WriteAllText(waves, shipped);
        // The first edit already left this same line in the log, so the test asks for two; asking
        // for one would return at once.
        WaitFor("content: waves/level02.json changed; reloading the level", 2);

        // Ends the run without waiting for its 6000 frames. The game must treat the signal as a
        // normal end, with exit code 0 and its status line printed.
        run.Signal("TERM");
        (code, var output, error) = run.Finish(60);
        Assert.True(code == 0, error);
        // The broken file was a warning on the terminal, and the run went on to the end.
        Assert.Contains("content problem", error);
        Assert.Contains("level=2 scene=2 wave=1", output);
        Assert.Equal(before, File.ReadAllBytes(playerSave));
        Assert.True(File.Exists(Path.Combine(scratch.Path, "tidewatch", "dev", "data.sld")));
    }

    [Fact]
    public void Without_a_level_the_watch_plays_on_the_development_folder_and_leaves_the_players_save_alone()
    {
        using var scratch = new Scratch();
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = scratch.Path };
        var (code, _, error) = GameRun.Run(["--headless", "--frames", "120"], environment);
        Assert.True(code == 0, error);
        var playerSave = Path.Combine(scratch.Path, "tidewatch", "data.sld");
        var before = File.ReadAllBytes(playerSave);

        (code, var output, error) = GameRun.Run(["--watch-content", AppProcess.Content, "--headless", "--frames", "120"], environment);
        Assert.True(code == 0, error);
        // A fresh development save starts at the first island with the tutorials passed.
        Assert.Contains("level=1 scene=1 wave=1", output);
        Assert.True(File.Exists(Path.Combine(scratch.Path, "tidewatch", "dev", "data.sld")));
        Assert.Equal(before, File.ReadAllBytes(playerSave));
    }

    /// <summary>
    /// Counts occurrences that do not overlap, since each search resumes behind the last hit: "aa"
    /// is found twice in "aaaa". The part must not be empty, or the search would never move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
