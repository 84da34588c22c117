/*
 * Builds a complete game in a temporary folder and steps it frame by frame for the flow tests. The
 * constructor writes the level, wave and settings files, copies the shared content beside them,
 * stores a save file if the test wants one, starts the host and then subscribes to the game
 * events. Tests drive it through the step methods and compare the strings collected in Events,
 * often from a mark taken earlier. RecordingScreens can stand in for the end screens, so that a
 * test can press continue or replay itself.
 */
using System.Text.Json;
using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Builders;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

/// <summary>
/// The whole game, headless, on content written for the test (levels with the given numbers of waves) and a
/// temporary data directory, with every game event recorded in order.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    private readonly TempFolder contentFolder = new("content");
    private readonly string content;
    /// <summary>
    /// True when the constructor made the data directory itself. A directory passed in by the test
    /// belongs to the test and outlives this world, which lets a second world start on the same
    /// save.
    /// </summary>
    private readonly bool ownsData;

    /// <param name="underWay">Every wave launches one boat long after its attack starts, so an attack stays under way; otherwise waves launch nothing and are won a frame after they start.</param>
    /// <param name="board">The board file every level is played on.</param>
    public FlowWorld(int[]? wavesPerLevel = null, int levelOffset = 0, float delay = 3f, bool autoPlay = false, TempDir? data = null, Action<SaveLoadData>? saved = null, string? cover = null, bool underWay = false, string board = "boards/level01.json")
    {
        content = contentFolder.Path;
        // Each entry is the number of waves of one level: the default gives level 1 three waves,
        // level 2 two and level 3 one.
        wavesPerLevel ??= [3, 2, 1];
        Directory.CreateDirectory(Path.Combine(content, "game"));
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        Directory.CreateDirectory(Path.Combine(content, "waves"));
        var levels = new List<string>();
        for (var i = 0; i < wavesPerLevel.Length; i++)
        {
            // File names count from one, as the game's level numbers do, while the loop counts
            // from zero.
            var file = $"levels/level{i + 1}.json";
            levels.Add(file);
            var wavesFile = $"waves/level{i + 1}.json";
            var launches = underWay ? new object[] { new { route = "n", boat = "raiders2", delay = 1000f } } : [];
            // Writes as many identical waves as the level is meant to have, all on the single
            // route "n" that the launches refer to.
            File.WriteAllText(Path.Combine(content, wavesFile), JsonSerializer.Serialize(new
            {
                routes = new { n = new { start = new[] { 0f, 36f }, end = new[] { 0f, 12f } } },
                waves = Enumerable.Range(0, wavesPerLevel[i]).Select(_ => new { launches }).ToArray(),
            }));
            File.WriteAllText(Path.Combine(content, file), JsonSerializer.Serialize(new { name = $"Level {i + 1}", waves = wavesFile, board }));
        }
        // With the default board the same path is listed twice, so CopyTo has to cope with a
        // repeated name.
        TestContent.CopyTo(content, "squads/squads.json", "enemies/enemies.json", "boards/level01.json", "physics/layers.json", board, "ui/hud.json", "ui/win.json", "ui/lose.json", "ui/settings.json", "ui/pause.json", "ui/help.json", "ui/keys.json", "ui/planning.json", "ui/wave_preview.json", "ui/squad_badge.json", "ui/camera_area.json", "visuals/tiles.json", "spells/spells.json", "ui/spells.json", "ui/tutorial.json", "ui/icons.json", global::Tutorial.FirstTutorialContent.File);
        // The file names the black cover in any case; a cover chosen by the test travels through
        // FlowOptions below. Tests rely on the 3 s default of the delay and on the 0.5 s fade, so
        // changing either breaks their waits.
        File.WriteAllText(Path.Combine(content, "game", "game.json"), JsonSerializer.Serialize(new
        {
            levels,
            levelOffset,
            activateNewScene = true,
            showWinLooseDelay = delay,
            cover = "black",
            coverFadeTime = 0.5f,
        }));
        ownsData = data == null;
        Data = data ?? new TempDir();
        // The save has to be on disk before the host starts, because the game reads it while
        // starting. It is written with the game's own snapshot and format, so a change of format
        // needs no change here.
        if (saved != null)
        {
            var d = new SaveLoadData();
            saved(d);
            File.WriteAllBytes(Data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(d)));
        }
        // The build list is made from the content folder, so the files above must be complete by
        // now.
        Host = new HeadlessHost(GameScenes.CreateBuildList(content, new FlowOptions { AutoPlay = autoPlay, Cover = cover }), content, Data.Path, rethrowHookExceptions: true);
        Host.Start();
        // Comes after Start because it needs LevelsController.Instance to exist. An event raised
        // during Start itself would be missing from Events.
        Record();
    }

    public HeadlessHost Host { get; }
    public TempDir Data { get; }
    public List<string> Events { get; } = new();
    public Tidewatch.Platform.Game Game => Host.Game;
    /// <summary>
    /// Looked up afresh on each use, like SceneC below, which changes when a level load brings a
    /// new scene controller.
    /// </summary>
    public GameC GameC => GameC.Instance!;
    public SceneC? SceneC => SceneC.Instance;
    public SaveLoadData Saved => SLS.Data;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, int maxFrames = 2000) => Host.StepUntil(condition, maxFrames);

    /// <summary>Steps until the first planning phase of the level that is loading has begun and the cover is lifted.</summary>
    public void StepUntilLevelReady()
    {
        // Only events after this point count, so a level that finished loading before the call
        // does not satisfy the wait. "LevelLoadingStart" does not match the prefix "LevelLoaded"
        // either.
        var before = Events.Count;
        Assert.True(StepUntil(() => Events.Skip(before).Any(e => e.StartsWith("LevelLoaded", StringComparison.Ordinal))), "the level did not load");
        // LevelLoaded is raised while the screen is still covered; 0.6 s outlasts the 0.5 s fade.
        StepSeconds(0.6f);
    }

    /// <summary>The events recorded since the mark.</summary>
    public List<string> Since(int mark) => Events.Skip(mark).ToList();

    /// <summary>
    /// The strings are what the tests compare, so a changed wording breaks them. Booleans print as
    /// "True" and "False", and events of the scene controller carry the prefix "SceneC." to tell
    /// them from the game's own.
    /// </summary>
    private void Record()
    {
        GameC.OnInitCompleted += () => Events.Add("InitCompleted");
        GameC.OnShowFadeUI += () => Events.Add("ShowFadeUI");
        GameC.OnLevelStartLoading += n => Events.Add($"LevelStartLoading {n}");
        GameC.OnLevelLoaded += i => Events.Add($"LevelLoaded {i}");
        GameC.OnLevelEnd += w => Events.Add($"LevelEnd {w}");
        GameC.OnLevelStarted += () => Events.Add("LevelStarted");
        GameC.OnPlanningStart += w => Events.Add($"PlanningStart {w}");
        GameC.OnAttackStart += w => Events.Add($"AttackStart {w}");
        GameC.OnWaveEnd += w => Events.Add($"WaveEnd {w}");
        GameC.OnShowWinLooseUI += w => Events.Add($"ShowWinLooseUI {w}");
        SceneC.OnAttackStart += () => Events.Add("SceneC.AttackStart");
        SceneC.OnStartNewWave += w => Events.Add($"SceneC.StartNewWave {w}");
        LevelsController.Instance!.OnLevelLoadingStart += () => Events.Add("LevelLoadingStart");
    }

    public void Dispose()
    {
        // The host goes first, since shutting down still writes the last save into the data
        // directory; only then may the folders be removed.
        Host.Dispose();
        if (ownsData) Data.Dispose();
        contentFolder.Dispose();
    }
}

/// <summary>End screens that keep the action of the screen last shown, for the test to press.</summary>
internal sealed class RecordingScreens : IWaveEndScreens
{
    public Action? Continue;
    public Action? Replay;
    public int Shown;

    public void ShowWin(Action continueAction)
    {
        Shown++;
        Continue = continueAction;
        // Clearing the other action makes a test fail if it presses the button of a screen that is
        // not the one last shown.
        Replay = null;
    }

    public void ShowLose(Action replayAction)
    {
        Shown++;
        Replay = replayAction;
        Continue = null;
    }
}
