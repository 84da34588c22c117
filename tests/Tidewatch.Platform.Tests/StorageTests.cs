/*
 * Checks the code that puts data on disk, against real files in a temporary folder that each
 * file-based test makes for itself: the settings store, the choice of data directory, the atomic
 * write, the save notice and the line log. The usual path is to open a store, set values, save,
 * and open a second store on the same path, because a fresh open shows what reached the disk and
 * not what the first store still holds in memory. Failures are provoked by planting a file, a link
 * or a folder where the code wants to write.
 */
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Storage;

namespace Tidewatch.Platform.Tests;

/// <summary>A fresh temporary data directory (a <see cref="TempFolder"/>), removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    private readonly TempFolder folder = new("data");
    /// <summary>
    /// Within this class Path and File mean these two members, so System.IO's types of those names
    /// would have to be written in full here.
    /// </summary>
    public string Path => folder.Path;
    public string File(string name) => folder.File(name);
    public void Dispose() => folder.Dispose();
}

public class StorageTests
{
    [Fact]
    public void ValuesSurviveASaveAndAReopen()
    {
        using var dir = new TempDir();
        var log = new Log();
        var store = KeyValueStore.Open(dir.File("prefs.json"), log);
        store.SetInt("AH_GA_Level", 4);
        // Cyrillic letters and inner quotes make the round trip cover both encoding and escaping.
        store.SetString("name", "Кира \"the\" captain");
        store.SetInt("name2", -1);
        store.Save();
        var again = KeyValueStore.Open(dir.File("prefs.json"), log);
        Assert.Equal(4, again.GetInt("AH_GA_Level"));
        Assert.Equal("Кира \"the\" captain", again.GetString("name"));
        Assert.Equal(-1, again.GetInt("name2"));
        // A key that was not stored gives back the caller's default.
        Assert.Equal(9, again.GetInt("missing", 9));
        // A save goes through prefs.json.tmp, and a finished one leaves nothing under that name.
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void ATornWriteLeavesTheLastGoodFile()
    {
        using var dir = new TempDir();
        var log = new Log();
        var store = KeyValueStore.Open(dir.File("prefs.json"), log);
        store.SetInt("Playtime", 120);
        store.Save();
        // A writer killed half-way leaves only a partial temp file behind.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"ints\":{\"Playtime\":99");
        // The leftover holds 99 and the real file 120, so reading 120 shows that opening ignores
        // the temporary file.
        var again = KeyValueStore.Open(dir.File("prefs.json"), log);
        Assert.Equal(120, again.GetInt("Playtime"));
        again.SetInt("Playtime", 121);
        // The partial file is still in place here, so this save also has to get past it.
        again.Save();
        Assert.Equal(121, KeyValueStore.Open(dir.File("prefs.json"), log).GetInt("Playtime"));
    }

    /// <summary>
    /// Damage must not make Open throw. The store starts without keys, and even the readable start
    /// of the cut-off JSON, with its key a, is not salvaged.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void ADamagedFileIsMovedAsideWithAWarning(string contents)
    {
        using var dir = new TempDir();
        var log = new Log();
        var sink = new MemoryLogSink();
        // The sink has to be attached before Open, since the warning is logged during that call.
        log.AddSink(sink);
        File.WriteAllText(dir.File("prefs.json"), contents);
        var store = KeyValueStore.Open(dir.File("prefs.json"), log);
        Assert.False(store.HasKey("a"));
        // The name of the moved file ends in a part that varies, hence the wildcard; its contents
        // must equal the damaged text, so nothing is lost for a later look.
        var aside = Directory.GetFiles(dir.Path, "prefs.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(contents, File.ReadAllText(aside[0]));
        Assert.True(sink.Contains(LogLevel.Warning, "moved it to"));
    }

    /// <summary>
    /// Columns are the override, XDG_DATA_HOME, HOME and the expected folder. An override is taken
    /// as it stands, while the other two get a subfolder added. A relative XDG path is passed over:
    /// "relative/xdg" with home /home/p gives /home/p/.local/share/tidewatch.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> DataDirCases => new()
    {
        { "/tmp/x", "/xdg", "/home/p", "/tmp/x" },
        { null, "/xdg", "/home/p", "/xdg/tidewatch" },
        { null, "relative/xdg", "/home/p", "/home/p/.local/share/tidewatch" },
        { null, null, "/home/p", "/home/p/.local/share/tidewatch" },
        { "", "", "/home/p", "/home/p/.local/share/tidewatch" },
    };

    [Theory]
    [MemberData(nameof(DataDirCases))]
    public void TheDataDirectoryFollowsTheOverrideThenXdgThenHome(string? overrideDir, string? xdg, string? home, string expected)
    {
        // Resolve gets its variables through a delegate, so the cases don't depend on the
        // environment of the machine running them.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Columns are the platform, the override and the expected folder. The folder name is Tidewatch
    /// on Windows and macOS but lower-case tidewatch on Linux, which matters on case-sensitive file
    /// systems.
    /// </summary>
    public static TheoryData<DataPlatform, string?, string> PlatformDataDirCases => new()
    {
        // Windows: the user's application-data folder, whatever XDG says.
        { DataPlatform.Windows, null, "/appdata/Tidewatch" },
        { DataPlatform.Windows, "/tmp/x", "/tmp/x" },
        // macOS: Application Support under the home folder, not the XDG folder.
        { DataPlatform.MacOS, null, "/home/p/Library/Application Support/Tidewatch" },
        { DataPlatform.MacOS, "/tmp/x", "/tmp/x" },
        { DataPlatform.Linux, null, "/xdg/tidewatch" },
    };

    [Theory]
    [MemberData(nameof(PlatformDataDirCases))]
    public void TheDataDirectoryFollowsEachPlatformsConvention(DataPlatform platform, string? overrideDir, string expected)
    {
        // All three variables are set in every case, so the platform alone decides which one
        // counts.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/home/p", ["APPDATA"] = "/appdata" };
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, k => env.GetValueOrDefault(k), platform));
    }

    [Fact]
    public void TheGameWritesItsLogIntoTheDataDirectory()
    {
        using var dir = new TempDir();
        // The inner using disposes the game before the files are read. Nothing here calls Save, so
        // prefs.json has to be written by the game itself, at the latest on disposal.
        using (var game = new Game(new GameOptions { BuildList = [new SceneDefinition("Main", _ => { })], DataDirectory = dir.Path }))
        {
            game.Log.Warning("the tide is high");
            game.Prefs.SetInt("k", 1);
        }
        Assert.Contains("warning the tide is high", File.ReadAllText(Path.Combine(dir.Path, "logs", "tidewatch.log")));
        Assert.True(File.Exists(dir.File("prefs.json")));
    }
}

public class FocusTests
{
    [Fact]
    public void LosingFocusWritesTheSettingsAndTellsTheListeners()
    {
        using var dir = new TempDir();
        using var game = new Game(new GameOptions { BuildList = [new SceneDefinition("Main", _ => { })], DataDirectory = dir.Path });
        var heard = new List<bool>();
        game.Application.FocusChanged += heard.Add;
        game.Prefs.SetInt("Playtime", 3);
        game.SetFocus(false);
        // The repeated loss of focus must not raise the event again: three calls give two entries,
        // false and true.
        game.SetFocus(false);
        // The game is still running and Save was not called, so the loss of focus itself must have
        // written the file.
        Assert.True(File.Exists(dir.File("prefs.json")));
        game.SetFocus(true);
        Assert.Equal(new[] { false, true }, heard);
    }
}

/// <summary>What stands at a temporary path, and a folder whose writes fail.</summary>
public class AtomicWriteTests
{
    /// <summary>
    /// These strings are also the case labels in Plant. A name that matches no label falls to its
    /// default branch and plants an ordinary file, so change both places together.
    /// </summary>
    public static TheoryData<string> Leftovers => new() { "a dangling link", "a link to another file", "a leftover file" };

    /// <summary>Puts <paramref name="kind"/> at <paramref name="temp"/>; returns the file a link points to, or null.</summary>
    private static string? Plant(string kind, string temp, TempDir dir)
    {
        switch (kind)
        {
            case "a dangling link":
                // The target is not created, so a write that followed the link would make the file
                // "gone" appear, which the atomic write test checks for.
                File.CreateSymbolicLink(temp, dir.File("gone"));
                return null;
            case "a link to another file":
                var victim = dir.File("victim.txt");
                File.WriteAllText(victim, "the player's own notes");
                File.CreateSymbolicLink(temp, victim);
                return victim;
            default:
                File.WriteAllText(temp, "half a write");
                return null;
        }
    }

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_write_replaces_what_stands_at_the_temporary_path_and_never_writes_through_a_link(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("data.sld");
        var victim = Plant(kind, path + ".tmp", dir);

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // If the planted link itself had been moved into place, the bytes could still read back
        // correctly, so the final path is also checked not to be a link.
        Assert.Null(new FileInfo(path).LinkTarget);
        // Neither a file nor a link, dangling or not, may remain at the temporary path.
        Assert.False(File.Exists(path + ".tmp") || new FileInfo(path + ".tmp").LinkTarget != null);
        if (victim != null) Assert.Equal("the player's own notes", File.ReadAllText(victim));
        Assert.False(File.Exists(dir.File("gone")));
    }

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void The_settings_writer_replaces_what_stands_at_its_temporary_path(string kind)
    {
        using var dir = new TempDir();
        // Planted before Open, so both opening and saving have to cope with the leftover.
        var victim = Plant(kind, dir.File("prefs.json.tmp"), dir);
        var log = new Log();
        var store = KeyValueStore.Open(dir.File("prefs.json"), log);
        store.SetInt("Playtime", 61);
        store.Save();
        // A leftover file or link is replaced and does not count as a failed write, unlike the
        // folder used in the next test.
        Assert.False(store.Failing);
        Assert.Equal(61, KeyValueStore.Open(dir.File("prefs.json"), log).GetInt("Playtime"));
        if (victim != null) Assert.Equal("the player's own notes", File.ReadAllText(victim));
    }

    [Fact]
    public void A_settings_write_that_fails_is_logged_raises_the_notice_once_and_keeps_the_values_for_the_next_save()
    {
        using var dir = new TempDir();
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var notice = new SaveNotice();
        var path = dir.File("prefs.json");
        var store = KeyValueStore.Open(path, log, notice);
        store.SetInt("Playtime", 5);
        // This good save puts 5 on disk, the value that must survive the two failures below.
        store.Save();
        // A folder where the temporary file must go fails every write, as a full disk or a read-only folder does.
        Directory.CreateDirectory(path + ".tmp");
        store.SetInt("Playtime", 6);
        store.Save();
        store.SetInt("Playtime", 7);
        store.Save();

        Assert.True(store.Failing);
        // Two saves failed but there is one warning, so a lasting fault does not flood the log at
        // that level.
        Assert.Equal(1, lines.Count(LogLevel.Warning));
        Assert.True(lines.Contains(LogLevel.Info, "could not be written"));
        Assert.StartsWith(SaveNotice.Prefix, notice.Text, StringComparison.Ordinal);
        Assert.Contains("prefs.json", notice.Text, StringComparison.Ordinal);
        // The disk still holds 5 while the store holds 7 in memory.
        Assert.Equal(5, KeyValueStore.Open(path, new Log()).GetInt("Playtime"));

        Directory.Delete(path + ".tmp");
        // No value is set before this save, so 7 can reach the disk only if the failed saves kept
        // it as still to be written.
        store.Save();
        Assert.False(store.Failing);
        Assert.Equal(7, KeyValueStore.Open(path, new Log()).GetInt("Playtime"));
    }

    [Fact]
    public void A_background_save_writes_the_values_and_a_failing_one_keeps_them_for_the_next_save()
    {
        using var dir = new TempDir();
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var path = dir.File("prefs.json");
        var store = KeyValueStore.Open(path, log);
        store.SetInt("Playtime", 5);
        store.SaveInBackground();
        // SaveInBackground gives nothing to wait on here, so the test polls for up to ten seconds.
        // Each poll opens the file with its own Log, which keeps any message from that open out of
        // the lines counted below.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && KeyValueStore.Open(path, new Log()).GetInt("Playtime") == 5, 10_000), "the background save never wrote");

        Directory.CreateDirectory(path + ".tmp");
        store.SetInt("Playtime", 6);
        store.SaveInBackground();
        Assert.True(SpinWait.SpinUntil(() => store.Failing, 10_000), "the failed background save was not reported");
        // The count is read as soon as Failing turns true, so the warning must be logged before
        // that flag can be seen.
        Assert.Equal(1, lines.Count(LogLevel.Warning));
        Assert.Equal(5, KeyValueStore.Open(path, new Log()).GetInt("Playtime"));

        // The values were kept: the next save, in the foreground, writes them.
        Directory.Delete(path + ".tmp");
        store.Save();
        Assert.False(store.Failing);
        Assert.Equal(6, KeyValueStore.Open(path, new Log()).GetInt("Playtime"));
    }

    [Fact]
    public void The_first_problem_of_a_run_is_the_notice()
    {
        var notice = new SaveNotice();
        Assert.Null(notice.Text);
        Assert.True(notice.Report("the disk is full"));
        // Report returns true for the report that sets the text and false for a later one, which
        // leaves the first cause standing.
        Assert.False(notice.Report("something later"));
        Assert.Equal("progress cannot be saved: the disk is full", notice.Text);
    }
}

public class LineFileTests
{
    [Fact]
    public void Lines_are_appended_to_a_file_made_with_its_folder_and_a_failed_write_stops_it_once_without_throwing()
    {
        using var dir = new TempDir();
        // The logs folder does not exist yet; LineFile has to make it.
        var path = System.IO.Path.Combine(dir.Path, "logs", "game.log");
        using (var file = new LineFile(path))
        {
            // Append returns null when there is no new problem to tell, and the reason when a
            // write first fails.
            Assert.Null(file.Append("one"));
            Assert.Null(file.Append("zwei ü"));
        }
        using (var again = new LineFile(path)) Assert.Null(again.Append("three")); // appends, never truncates
        Assert.Equal(["one", "zwei ü", "three"], File.ReadAllLines(path));
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })); // no byte-order mark

        // A file where its folder should be: the first line says why, every later one is dropped quietly.
        var blocked = System.IO.Path.Combine(path, "under-a-file.log");
        // The constructor does not throw on an impossible path; the failure comes out at the first
        // Append.
        using var broken = new LineFile(blocked);
        Assert.NotNull(broken.Append("lost"));
        Assert.True(broken.Failed);
        // Null here does not mean the line was written: check Failed to tell a dropped line from a
        // stored one.
        Assert.Null(broken.Append("lost too"));
        // The sink meets the same blocked path, and the test passes if Write and Dispose return
        // without an exception.
        var sink = new FileLogSink(blocked);
        sink.Write(new LogEntry(LogLevel.Info, "nothing thrown", DateTime.UtcNow));
        sink.Dispose();
    }
}
