/*
 * Checks what the program leaves behind when an error escapes it: the exit code, the single line
 * on standard error, the report file and the saved progress. Most of the tests start the built
 * program through Run or WindowRun, which both end in Start and return a Result, and give it a
 * data folder inside a temporary folder that belongs to the test case. The others call
 * CrashReporter, LogTail and the save reader directly, for rules that are easier to pin down
 * without a process.
 */
using System.Diagnostics;
using Tidewatch.Platform.Logging;

namespace Tidewatch.App.Tests;

/// <summary>
/// An error that escapes the game: the built program, driven by its development trigger, must save the
/// progress, write one report with what a fix needs, name it in one line, and exit 70.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder,
    /// and Dispose removes it with its contents afterwards.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tidewatch-crash-");

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// The same checks run for an error in the frame loop and for one on another thread. Only the
    /// exception and the place named in the report differ, along with the length of the run used
    /// for comparison.
    /// </summary>
    [Theory]
    [InlineData("frame:500", "DevCrashException: the development crash trigger fired in the frame loop", "the frame step")]
    [InlineData("thread:500", "GameThreadException: a game thread failed", "a game thread other than the main one")]
    public void An_error_that_escapes_the_game_is_reported_and_the_progress_is_kept(string trigger, string exception, string where)
    {
        var script = Path.Combine(dir.FullName, "buy.txt");
        // Both purchases come long before the trigger at 500, so there is progress that the crash
        // could lose.
        File.WriteAllText(script, "at 10 buy\nat 40 buy\n");
        var data = Path.Combine(dir.FullName, "data");
        var reference = Path.Combine(dir.FullName, "reference");

        // A damaged settings file: its warning comes while the game is being made, and the report must carry it.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ not json");

        // The run is given 900 frames, more than the 500 of the trigger, so that the crash ends it
        // and not the frame limit.
        var crashed = Run(["--headless", "--frames", "900", "--data-dir", data, "--script", script, "--dev-crash", trigger]);
        Assert.True(crashed.Code == 70, $"exit {crashed.Code}:\n{crashed.Stderr}");

        // GetFiles returns each path with the data folder in front, so the check of the line below
        // demands a path the player can open, not just a file name.
        var reports = Directory.GetFiles(data, "crash-*.txt");
        var report = Assert.Single(reports);
        // Only lines with the program's prefix are counted, so other output on standard error does
        // not disturb the demand for a single line.
        var lines = crashed.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("tidewatch:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(report, line, StringComparison.Ordinal);

        var text = File.ReadAllText(report);
        Assert.Contains($"version: {BuildInfo.Version}", text, StringComparison.Ordinal);
        Assert.Contains("system: ", text, StringComparison.Ordinal);
        Assert.Contains("renderer: none (headless)", text, StringComparison.Ordinal);
        Assert.Contains($"where: {where}", text, StringComparison.Ordinal);
        Assert.Contains("progress: saved", text, StringComparison.Ordinal);
        Assert.Contains(exception, text, StringComparison.Ordinal);
        // Takes everything from the heading to the end of the file and skips the heading itself.
        // The log lines must therefore stay the last section of the report, or whatever follows
        // would be counted among them.
        var logPart = text[text.IndexOf("log lines:", StringComparison.Ordinal)..].Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();
        Assert.InRange(logPart.Count, 3, CrashReporter.LogLines);
        Assert.Contains(logPart, l => l.Contains("headless run of 900 frames", StringComparison.Ordinal));
        Assert.Contains(logPart, l => l.Contains("prefs.json could not be read", StringComparison.Ordinal));

        // The saved game holds what was bought before the error: a restart shows the same coins and squads as
        // a run of the same script that did not crash.
        var frames = trigger.StartsWith("frame", StringComparison.Ordinal) ? "499" : "500";
        // The comparison run stops at 499 frames for frame:500, since frame 500 is the one that
        // fails, and at 500 for thread:500. It has a folder of its own, so it cannot pick up the
        // crashed run's save.
        var expected = Run(["--headless", "--frames", frames, "--data-dir", reference, "--script", script]);
        // The restart gets no script, so its coins and squads have to come from the save and not
        // from buying again.
        var restarted = Run(["--headless", "--frames", "1", "--data-dir", data]);
        Assert.Equal(0, restarted.Code);
        Assert.Equal(Field(expected.LastLine, "coins"), Field(restarted.LastLine, "coins"));
        Assert.Equal(Field(expected.LastLine, "squads"), Field(restarted.LastLine, "squads"));
        // Two runs that both ended with no coins would agree as well; this rules that out.
        Assert.NotEqual("0", Field(restarted.LastLine, "coins"));
    }

    /// <summary>
    /// The rows are a missing number, a frame of zero, an unknown place and a number that cannot be
    /// read.
    /// </summary>
    [Theory]
    [InlineData("frame")]
    [InlineData("frame:0")]
    [InlineData("later:5")]
    [InlineData("thread:x")]
    public void A_wrong_development_trigger_is_a_usage_error(string value)
    {
        var r = Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(dir.FullName, "data"), "--dev-crash", value]);
        Assert.Equal(2, r.Code);
        Assert.Contains("--dev-crash expects frame:N or thread:N", r.Stderr, StringComparison.Ordinal);
        // The folder may or may not have been made, but it may hold no report. Its existence is
        // tested first because GetFiles throws on a missing folder.
        Assert.False(Directory.Exists(Path.Combine(dir.FullName, "data")) && Directory.GetFiles(Path.Combine(dir.FullName, "data"), "crash-*").Length > 0);
    }

    [Fact]
    public void The_window_shows_a_last_frame_that_says_the_game_stopped()
    {
        var png = Path.Combine(dir.FullName, "stopped.png");
        // The trigger at 200 comes before the 300 frames are over, so the saved picture has to
        // come from the crash.
        var r = WindowRun(["--screenshot", png, "--frames", "300", "--size", "640x360", "--data-dir", Path.Combine(dir.FullName, "data"), "--dev-crash", "frame:200"]);
        Assert.True(r.Code == 70, $"exit {r.Code}:\n{r.Stderr}");
        Assert.True(File.Exists(png), $"no last frame was saved:\n{r.Stderr}");
        var (width, height, pixels) = WindowScreenshotTests.ReadPng(File.ReadAllBytes(png));
        Assert.Equal((640, 360), (width, height));
        int dark = 0, light = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // The sum runs from 0 to 765 and leaves out the alpha byte. Below 120 a channel
            // averages under 40, above 450 over 150; what lies between, such as the soft edges of
            // letters, counts as neither.
            var sum = pixels[i] + pixels[i + 1] + pixels[i + 2];
            if (sum < 120) dark++;
            else if (sum > 450) light++;
        }
        var total = pixels.Length / 4;
        // A dark screen (not the island) with lines of light text on it.
        Assert.True(dark > total * 0.85, $"only {dark} of {total} pixels are dark");
        Assert.True(light > 300, $"only {light} light pixels: no text");
        var report = Assert.Single(Directory.GetFiles(Path.Combine(dir.FullName, "data"), "crash-*.txt"));
        Assert.DoesNotContain("renderer: none", File.ReadAllText(report), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two exceptions are really thrown, so they carry a stack trace. The
    /// GameThreadException is only constructed and has none of its own, so it can be recognised
    /// only through the error inside it.
    /// </summary>
    [Fact]
    public void Only_an_error_from_the_save_code_keeps_the_record_from_being_saved()
    {
        var fromSave = Assert.ThrowsAny<Exception>(() => Save.SaveFileFormat.Read([1, 2, 3]));
        Assert.True(CrashReporter.ComesFromSaveCode(fromSave), fromSave.ToString());
        var elsewhere = Assert.Throws<InvalidOperationException>(() => Throw());
        Assert.False(CrashReporter.ComesFromSaveCode(elsewhere));
        Assert.True(CrashReporter.ComesFromSaveCode(new GameThreadException(fromSave)), "an inner error from the save code counts too");

        static void Throw() => throw new InvalidOperationException("a raider walked off the board");
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(450, CrashReporter.LogLines)]
    public void The_report_keeps_the_last_log_lines_oldest_first(int written, int kept)
    {
        var tail = new LogTail(CrashReporter.LogLines);
        for (var i = 0; i < written; i++) tail.Write(new LogEntry(LogLevel.Info, $"line {i}", DateTime.UnixEpoch));
        var lines = tail.Lines();
        Assert.Equal(kept, lines.Count);
        Assert.EndsWith($"line {written - kept}", lines[0], StringComparison.Ordinal);
        Assert.EndsWith($"line {written - 1}", lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The file name is built from the time to the second, so two reports with the same time would
    /// collide. The first gets the plain name; the test asks only that the second one differs.
    /// </summary>
    [Fact]
    public void Two_reports_in_one_second_do_not_overwrite_each_other()
    {
        var at = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var details = new CrashDetails("9.9.9", "the frame step", "none", "saved", new InvalidOperationException("boom"), ["a", "b"]);
        var first = CrashReporter.Write(dir.FullName, at, details);
        var second = CrashReporter.Write(dir.FullName, at, details);
        Assert.NotEqual(first, second);
        Assert.Equal("crash-20260501T120000Z.txt", Path.GetFileName(first));
        Assert.Contains("boom", File.ReadAllText(second), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads one value from a status line of name=value words: from "phase=planning coins=120" the
    /// name coins gives "120". Single throws when the name is missing or appears twice, so a
    /// changed status line fails loudly.
    /// </summary>
    private static string Field(string status, string name) =>
        status.Split(' ').Select(p => p.Split('=')).Single(p => p[0] == name)[1];

    private sealed record Result(int Code, string Stdout, string Stderr)
    {
        /// <summary>
        /// Without TrimEnd the final newline would make the last element an empty string.
        /// </summary>
        public string LastLine => Stdout.TrimEnd().Split('\n')[^1];
    }

    private static Result Run(string[] args) => Start(AppProcess.Executable, args);

    private static Result WindowRun(string[] args)
    {
        // With a display the program is started directly, otherwise under a virtual one. The tests
        // rely on xvfb-run passing on the exit code of the program it runs.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Start(AppProcess.Executable, args);
        return Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", AppProcess.Executable, .. args]);
    }

    private static Result Start(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree is killed because under xvfb-run the game is a child of the process
            // started here.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', args)} did not finish within two minutes");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
