/*
 * Drives the built program through recording and replaying, and reads the resulting files with
 * ReplayFile. Each test records one or more sessions into a data folder under its own temporary
 * directory, picks up the .replay file from replays/, and runs the program again with --replay.
 * Run starts the process, Snapshot compares a folder before and after, and Flip and Rewrite make
 * the replays that must be refused. Playback is headless in every test, also for a session
 * recorded in a window.
 */
using System.Diagnostics;
using Tidewatch.Platform.Replays;

namespace Tidewatch.App.Tests;

/// <summary>
/// The built program records every session into the data folder's replays/ and plays one back with --replay:
/// a window session and a headless one end in the same status line and state hash, the player's files are not
/// touched, a replay that was cut, edited or made by another game is refused in one line, and a crash's copy of
/// its replay crashes again.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose removes it after each one.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tidewatch-replay-test-");

    public void Dispose() => dir.Delete(true);

    private string Sub(string name) => Path.Combine(dir.FullName, name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_session_replays_to_the_same_status_and_state_without_touching_the_players_files(bool window)
    {
        var data = Sub("data");
        // A player's progress to start from: a first session buys and fights.
        var first = Sub("first.txt");
        File.WriteAllText(first, "at 10 buy\nat 40 buy\nat 70 merge\n");
        // This run leaves a save and a first replay behind, so the session under test starts from
        // existing progress and not from an empty folder.
        Assert.Equal(0, Run(false, "--headless", "--frames", "400", "--data-dir", data, "--script", first).Code);
        var script = Sub("play.txt");
        File.WriteAllText(script, "at 10 buy\nat 30 key escape\nat 60 key escape\nat 90 start\n");
        string[] how = window ? ["--frames", "420", "--size", "640x360"] : ["--headless", "--frames", "420"];
        var session = Run(window, [.. how, "--data-dir", data, "--script", script]);
        Assert.True(session.Code == 0, $"exit {session.Code}:\n{session.Err}");
        // Sorted by name, the later session must come last, since replays[^1] is taken below as
        // the one to replay.
        var replays = Directory.GetFiles(Path.Combine(data, "replays"), "*.replay").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, replays.Count);
        var recorded = ReplayFile.Read(replays[^1]);
        Assert.Equal(window ? "window" : "headless", recorded.Header.Mode);
        Assert.Equal(420, recorded.FrameCount);
        // The replay has to carry the save it started from, because playback cannot rely on the
        // player's folder still being in that state.
        Assert.Contains(recorded.StartFiles, f => f.Name == "data.sld");
        // Only the headless session's printed output is compared with the stored status; the
        // window session is checked through its replay further down.
        if (!window) Assert.Equal(session.Out.Trim(), recorded.End.Status);

        // Taken after both recordings and before playback, so any file that playback adds, removes
        // or changes in the data folder shows up as a difference.
        var before = Snapshot(data);
        var replayed = Run(false, "--replay", replays[^1], "--headless");
        Assert.True(replayed.Code == 0, $"exit {replayed.Code}:\n{replayed.Err}");
        // Playback prints the status line, the state hash and the verdict in this order, and the
        // checks below go by position.
        var lines = replayed.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(recorded.End.Status, lines[0]);
        Assert.Equal($"state={recorded.End.State}", lines[1]);
        Assert.Equal("replay: 420 frames, the same end as the recorded session", lines[2]);
        Assert.Equal(before, Snapshot(data));
    }

    [Fact]
    public void A_replay_cut_short_edited_or_from_another_version_or_content_is_refused_in_one_line()
    {
        var data = Sub("data");
        Assert.Equal(0, Run(false, "--headless", "--frames", "120", "--data-dir", data).Code);
        var path = Directory.GetFiles(Path.Combine(data, "replays"), "*.replay").Single();
        var bytes = File.ReadAllBytes(path);
        // The first two cases damage the bytes themselves: one loses its last 7 bytes, the other
        // keeps its length but has a changed byte 20 from the end. The last two are rewritten with
        // valid checksums, so only the version or the content value in the header can be the
        // reason for the refusal.
        var cases = new (string Name, byte[] Bytes, string Says)[]
        {
            ("cut.replay", bytes[..(bytes.Length - 7)], "is cut short"),
            ("edited.replay", Flip(bytes, bytes.Length - 20), "does not match its checksum"),
            ("old.replay", Rewrite(path, h => h.Version = "0.0.1"), $"was recorded by Tidewatch 0.0.1; this is {BuildInfo.Version}, which cannot replay it"),
            ("other.replay", Rewrite(path, h => h.Content = "0123456789ABCDEF"), "was recorded with other content"),
        };
        foreach (var (name, content, says) in cases)
        {
            var file = Sub(name);
            File.WriteAllBytes(file, content);
            var r = Run(false, "--replay", file, "--headless");
            Assert.True(r.Code == 2, $"{name}: exit {r.Code}:\n{r.Err}");
            var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("tidewatch: ", line);
            Assert.Contains(says, line);
            // The refusal goes to standard error alone; a status line here would mean that
            // playback had begun.
            Assert.Equal("", r.Out);
        }
        // The replay as it was still plays.
        Assert.Equal(0, Run(false, "--replay", path, "--headless").Code);
    }

    [Fact]
    public void A_crash_report_names_the_replay_and_its_copy_crashes_again()
    {
        var data = Sub("data");
        var script = Sub("buy.txt");
        File.WriteAllText(script, "at 10 buy\n");
        // The crash is set for frame 300 of 600, so the session has recorded frames before it and
        // cannot end normally first.
        var crashed = Run(false, "--headless", "--frames", "600", "--data-dir", data, "--script", script, "--dev-crash", "frame:300");
        Assert.True(crashed.Code == 70, $"exit {crashed.Code}:\n{crashed.Err}");
        var report = Directory.GetFiles(data, "crash-*.txt").Single();
        // The copy shares the report's name apart from the extension, as crash-X.txt and
        // crash-X.replay, which is how the two are paired.
        var copy = Path.ChangeExtension(report, ".replay");
        Assert.True(File.Exists(copy), "the replay is not beside the report");
        var replay = Directory.GetFiles(Path.Combine(data, "replays"), "*.replay").Single();
        Assert.Contains($"replay: {replay}", File.ReadAllText(report));
        Assert.Equal("crash", ReplayFile.Read(copy).End.Reason);

        // A folder of its own keeps the second report apart from the first, so Single below finds
        // just the one written by the replay.
        var reports = Sub("reports");
        // No --dev-crash is passed this time, so the crash has to come from what the replay itself
        // holds.
        var again = Run(false, "--replay", copy, "--headless", "--data-dir", reports);
        Assert.True(again.Code == 70, $"exit {again.Code}:\n{again.Err}");
        Assert.Contains("DevCrashException", File.ReadAllText(Directory.GetFiles(reports, "crash-*.txt").Single()));
    }

    /// <summary>
    /// Works on a clone, because the other cases and their lengths are taken from the same array.
    /// The XOR with a nonzero mask always changes the byte: 0x00 becomes 0x21, and 0x21 becomes
    /// 0x00.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x21;
        return c;
    }

    /// <summary>The replay written again whole, with valid checksums, after <paramref name="edit"/> changed its header.</summary>
    private static byte[] Rewrite(string path, Action<ReplayHeader> edit)
    {
        var replay = ReplayFile.Read(path);
        edit(replay.Header);
        using var s = new MemoryStream();
        ReplayFile.WriteStart(s);
        // The chunks go out as header, start files, frames and end. The frame chunks are passed on
        // as they were read, so the edited header is the intended difference from the source
        // replay.
        ReplayFile.WriteChunk(s, ReplayFile.HeaderChunk, ReplayFile.HeaderBytes(replay.Header));
        foreach (var (name, bytes) in replay.StartFiles) ReplayFile.WriteChunk(s, ReplayFile.StartFileChunk, ReplayFile.StartFileBytes(name, bytes));
        foreach (var chunk in replay.FrameChunks) ReplayFile.WriteChunk(s, ReplayFile.FramesChunk, chunk);
        ReplayFile.WriteChunk(s, ReplayFile.EndChunk, ReplayFile.EndBytes(replay.End));
        return s.ToArray();
    }

    /// <summary>Every file of the folder with its bytes, as one comparable text.</summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetRelativePath(folder, f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));

    /// <summary>
    /// Runs the program and returns its exit code with both output streams kept apart. The window
    /// flag does not add any game option; it only decides whether a virtual screen may be needed.
    /// </summary>
    private static (int Code, string Out, string Err) Run(bool window, params string[] args)
    {
        var exe = AppProcess.Executable;
        var viaXvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // When xvfb-run is the process started, the game's path becomes its argument after the
        // screen options, and the game's own arguments follow. The -a option picks a free display
        // number, so parallel runs do not collide.
        string[] xvfb = viaXvfb ? ["-a", "-s", "-screen 0 1280x720x24", exe] : [];
        return AppProcess.Run(viaXvfb ? "xvfb-run" : exe, [.. xvfb, .. args], timeoutSeconds: 120);
    }
}
