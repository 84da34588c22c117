/*
 * Feeds raw bytes to the game as its prefs.json and classifies how the game copes. Each run writes
 * the input into an emptied data folder, starts a game on it with a log sink, then reads settings
 * and stars back through that game. Values outside their ranges, logged errors or a file in the
 * wrong place throw a FuzzFinding. Otherwise the outcome depends on whether the file was moved
 * aside and, if not, on the number of warnings. Successive runs share the folder, so they must not
 * overlap.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Logging;
using UI;
using GameFlow;

namespace Tidewatch.Fuzz;

/// <summary>
/// <c>prefs.json</c> as the game opens it (the key-value store of a game on the data folder) and reads it: the
/// player's settings and the islands' stars. A value out of range is read in range with a warning; a damaged file
/// is moved aside with a warning.
/// </summary>
public sealed class PrefsTarget : FuzzTarget
{
    /// <summary>
    /// The game's data folder; a run deletes all it holds, so nothing lasting may be kept here.
    /// </summary>
    private readonly string folder;

    public PrefsTarget(string contentDirectory, string workDirectory) : base(contentDirectory, workDirectory)
    {
        folder = Path.Combine(workDirectory, "prefs");
        Directory.CreateDirectory(folder);
    }

    public override string Name => "prefs";

    public override FuzzOutcome Run(byte[] input)
    {
        // A prefs.json.broken-* file left by an earlier input would otherwise make this one count
        // as moved aside.
        Empty(folder);
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(path, input);
        var lines = new MemoryLogSink();
        using var game = new Game(new GameOptions
        {
            BuildList = [new SceneDefinition("Main", _ => { })],
            ContentDirectory = ContentDirectory,
            DataDirectory = folder,
            LogSinks = [lines],
        });
        var movedAside = Directory.EnumerateFiles(folder, "prefs.json.broken-*").Any();
        var prefs = new PlayerPrefs(game);
        if (prefs.MasterPercent is < 0 or > 100 || prefs.MusicPercent is < 0 or > 100 || prefs.EffectsPercent is < 0 or > 100 || prefs.UiScalePercent is < 100 or > 200)
        {
            throw new FuzzFinding($"a setting was read out of range: master {prefs.MasterPercent}, music {prefs.MusicPercent}, effects {prefs.EffectsPercent}, interface {prefs.UiScalePercent}");
        }
        var stars = game.Service<IslandStars>();
        var run = stars.Run;
        if (run.Island < 0 || run.Earned is < 0 or > IslandStars.Most) throw new FuzzFinding($"the stars' running record was read out of range: {run}");
        // Islands are asked for whether or not the input mentions them, so missing entries must
        // read in range too.
        for (var island = 0; island <= 13; island++)
        {
            if (stars.Best(island) is < 0 or > IslandStars.Most) throw new FuzzFinding($"island {island} was read with {stars.Best(island)} stars");
        }
        NoErrors(lines);
        // Counted after the settings and stars are read, so that warnings from those reads count
        // too.
        var warnings = lines.Count(LogLevel.Warning);
        if (movedAside)
        {
            if (File.Exists(path)) throw new FuzzFinding("the settings file was moved aside but is still in place");
            return FuzzOutcome.MovedAside;
        }
        if (!File.Exists(path)) throw new FuzzFinding("the settings file is gone but was not moved aside");
        return warnings == 0 ? FuzzOutcome.Loaded : FuzzOutcome.Mended;
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("empty.json", "{}"u8.ToArray());
        yield return ("settings.json", """
            {
              "ints": {
                "settings.effectsVolume": 80,
                "settings.fullscreen": 1,
                "settings.masterVolume": 90,
                "settings.musicVolume": 40,
                "settings.shadows": 0,
                "settings.uiScale": 150,
                "settings.vsync": 1,
                "stars.island.1": 3,
                "stars.island.2": 2,
                "stars.run.earned": 0,
                "stars.run.island": 3,
                "stars.run.underWay": 1,
                "stars.run.waveLost": 0
              },
              "strings": {
                "stars.run.baseFell": "0"
              }
            }
            """u8.ToArray());
        // -5 lies below the volume's 0; 9000000000 lies above the scale's 200 and does not fit a
        // 32-bit int.
        yield return ("out-of-range.json", """{ "ints": { "settings.masterVolume": -5, "settings.uiScale": 9000000000, "stars.island.4": 7 }, "strings": {} }"""u8.ToArray());
    }
}
