using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Storage;

namespace Tidewatch.Platform.Tests;

public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tidewatch-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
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
        store.SetString("name", "Кира \"the\" captain");
        store.SetInt("name2", -1);
        store.Save();
        var again = KeyValueStore.Open(dir.File("prefs.json"), log);
        Assert.Equal(4, again.GetInt("AH_GA_Level"));
        Assert.Equal("Кира \"the\" captain", again.GetString("name"));
        Assert.Equal(-1, again.GetInt("name2"));
        Assert.Equal(9, again.GetInt("missing", 9));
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
        var again = KeyValueStore.Open(dir.File("prefs.json"), log);
        Assert.Equal(120, again.GetInt("Playtime"));
        again.SetInt("Playtime", 121);
        again.Save();
        Assert.Equal(121, KeyValueStore.Open(dir.File("prefs.json"), log).GetInt("Playtime"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void ADamagedFileIsMovedAsideWithAWarning(string contents)
    {
        using var dir = new TempDir();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        File.WriteAllText(dir.File("prefs.json"), contents);
        var store = KeyValueStore.Open(dir.File("prefs.json"), log);
        Assert.False(store.HasKey("a"));
        var aside = Directory.GetFiles(dir.Path, "prefs.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(contents, File.ReadAllText(aside[0]));
        Assert.True(sink.Contains(LogLevel.Warning, "moved it to"));
    }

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
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, k => env.GetValueOrDefault(k)));
    }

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
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/home/p", ["APPDATA"] = "/appdata" };
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, k => env.GetValueOrDefault(k), platform));
    }

    [Fact]
    public void TheGameWritesItsLogIntoTheDataDirectory()
    {
        using var dir = new TempDir();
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
        game.SetFocus(false);
        Assert.True(File.Exists(dir.File("prefs.json")));
        game.SetFocus(true);
        Assert.Equal(new[] { false, true }, heard);
    }
}
