using System.Text.Json.Nodes;
using DevTools;
using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Logging;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Developer;

/// <summary>
/// The reload on changed content (--watch-content) in the whole game, headless, on a copy of the real content
/// and a development save at island 2, wave 2. The file changes are told to the reloader by hand, so each test
/// decides exactly when a change lands; the watcher's own events are tested with the watcher.
/// </summary>
public class ContentReloadTests
{
    [Fact]
    public void A_changed_file_rebuilds_the_level_from_the_new_content_at_the_saved_wave()
    {
        using var w = new WatchRig();
        w.StepUntilPlayable();
        var before = w.SceneC;
        Assert.Equal(3, before.WavesC!.WavesCount);

        w.Edit("waves/level02.json", root => root["waves"]!.AsArray().Add(root["waves"]![0]!.DeepClone()));
        w.StepUntilReloaded();

        Assert.Equal(1, w.Reloader.Reloads);
        Assert.NotSame(before, w.SceneC);
        Assert.Equal(4, w.SceneC.WavesC!.WavesCount);
        Assert.Equal((2, 2), (SLS.Data.Progress.Level.Value, SLS.Data.Progress.Wave.Value));
        Assert.Equal(GameFlow.WavePhase.Planning, GameC.Instance!.Phase);
        // What the reload saved is the dev save's island and wave, not a fresh game.
        var saved = SaveFileFormat.Read(File.ReadAllBytes(w.Data.SaveFile));
        Assert.Equal((2, 2), (saved.Progress.Level.Value, saved.Progress.Wave.Value));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("a name that is not there", "content/waves/level02.json", "$.waves[0].launches[0].boat")]
    [InlineData("a file deleted", "content/game/game.json", "$.levels[1]")]
    [InlineData("a file cut short", "content/waves/level02.json", "$.routes")]
    public void A_broken_file_shows_on_the_panel_while_the_level_plays_on_and_its_fix_hides_it_and_reloads(string breakage, string file, string path)
    {
        using var w = new WatchRig();
        w.StepUntilPlayable();
        var level = w.SceneC;
        switch (breakage)
        {
            case "a name that is not there": w.Write("waves/level02.json", File.ReadAllText(TestContent.PathOf("waves", "level02.json")).Replace("\"raiders3\"", "\"nosuchboat\"", StringComparison.Ordinal)); break;
            case "a file deleted": w.Delete("levels/level02.json"); break;
            default: w.Write("waves/level02.json", "{ \"routes\": "); break;
        }
        w.StepSeconds(1f);

        Assert.True(w.Panel.IsShown);
        Assert.Contains(file, w.Panel.Text);
        Assert.Contains("at " + path, w.Panel.Text);
        Assert.Equal(0, w.Reloader.Reloads);
        // The level plays on as it was: the same scene, its attack can start, and its clock runs.
        Assert.Same(level, w.SceneC);
        Assert.False(w.CoverIsUp);
        level.StartAttack();
        var time = w.Game.Time.Time;
        w.StepSeconds(1f);
        Assert.Equal(GameFlow.WavePhase.Attack, GameC.Instance!.Phase);
        Assert.True(w.Game.Time.Time > time);

        // Fixed: the panel goes and the level reloads (the attack under way dropped) at the saved wave.
        if (breakage == "a file deleted") w.Restore("levels/level02.json");
        else w.Restore("waves/level02.json");
        w.StepUntilPlayable();
        Assert.False(w.Panel.IsShown);
        Assert.Equal(1, w.Reloader.Reloads);
        Assert.NotSame(level, w.SceneC);
        Assert.Equal(GameFlow.WavePhase.Planning, GameC.Instance!.Phase);
        Assert.Equal(2, SLS.Data.Progress.Wave.Value);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_burst_of_changes_gives_one_check_and_one_reload_and_a_change_under_the_cover_waits_for_it_to_lift()
    {
        using var w = new WatchRig();
        w.StepUntilPlayable();
        // An editor's save: several writes, each within the settle time of the one before.
        for (var i = 0; i < 5; i++)
        {
            w.Changes.Touch("waves/level02.json");
            w.StepSeconds(ContentReloader.SettleSeconds / 2f);
        }
        Assert.Equal(0, w.Reloader.Checks);
        w.StepUntil(() => w.CoverIsUp);
        Assert.Equal((1, 1), (w.Reloader.Checks, w.Reloader.Reloads));

        // A change while the cover is up is held until the reloaded level stands with the cover lifted.
        var loads = w.Loads;
        w.Changes.Touch("boards/level02.json");
        var coverWasUp = true;
        for (var frame = 0; frame < 2000 && w.Reloader.Checks < 2; frame++)
        {
            coverWasUp = w.CoverIsUp;
            w.Host.StepFrames(1);
        }
        Assert.Equal(2, w.Reloader.Checks);
        Assert.False(coverWasUp);
        Assert.Equal(loads + 1, w.Loads);
        w.StepUntilPlayable();
        w.StepSeconds(2f);
        Assert.Equal((2, 2), (w.Reloader.Checks, w.Reloader.Reloads));
        Assert.Equal(loads + 2, w.Loads);
    }

    [Fact]
    public void While_the_game_is_paused_the_panel_still_shows_and_a_clean_reload_waits_for_the_game_to_run()
    {
        using var w = new WatchRig();
        w.StepUntilPlayable();
        var level = w.SceneC;
        var pause = PlayControl.Instance!;
        pause.Pause();
        w.Write("waves/level02.json", "not json");
        w.StepSeconds(1f);
        Assert.True(w.Panel.IsShown);

        w.Restore("waves/level02.json");
        w.StepSeconds(1f);
        Assert.False(w.Panel.IsShown);
        Assert.True(w.Reloader.ReloadDue);
        Assert.Same(level, w.SceneC);
        Assert.False(w.CoverIsUp);

        pause.Resume();
        w.StepUntilPlayable();
        Assert.Equal(1, w.Reloader.Reloads);
        Assert.NotSame(level, w.SceneC);
    }

    [Fact]
    public void Repeated_reloads_leave_no_objects_handlers_shared_looks_routines_or_tweens_behind()
    {
        using var w = new WatchRig();
        w.StepUntilPlayable();
        var counts = new List<(int Components, int Panels, int Reloaders, int SharedLooks, int Routines, int Tweens)>();
        for (var i = 0; i < 4; i++)
        {
            w.Changes.Touch("waves/level02.json");
            w.StepUntilReloaded();
            w.StepSeconds(1f);
            counts.Add(w.Census());
        }
        Assert.Equal(4, w.Reloader.Reloads);
        // The first reload may still settle pools and caches; from then on every reload leaves the same world.
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[1], c));
        Assert.Equal((1, 1), (counts[^1].Panels, counts[^1].Reloaders));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_changed_effect_recipe_plays_in_the_reloaded_level_and_reloads_of_recipes_leave_nothing_behind()
    {
        using var w = new WatchRig();
        w.StepUntilPlayable();
        var counts = new List<(int Components, int Panels, int Reloaders, int FlashSteps, int Routines, int Tweens)>();
        for (var i = 0; i < 4; i++)
        {
            var burst = 20 + 5 * i;
            w.Edit("effects/effects.json", root => root["effects"]!["merge.burst"]!["particles"]![0]!["count"] = burst);
            w.StepUntilReloaded();
            var merge = Assert.IsType<Looks.FeedbackPlayer>(w.SceneC.tilesHolder!.tiles[0].mergeFeedback);
            merge.Play();
            w.StepSeconds(0.05f);
            Assert.Equal(burst, merge.effect!.systems[0].ParticleCount);
            w.StepSeconds(2f);
            counts.Add(w.Census());
        }
        // As with any reload, the first may still settle pools and caches; from then on each leaves the same world.
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[1], c));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_panel_lists_each_problem_with_its_file_and_path_and_counts_the_rest()
    {
        var problems = Enumerable.Range(0, ContentErrorPanel.MaxListed + 3)
            .Select(i => new ContentProblem($"waves/level{i:00}.json", $"$.waves[{i}]", "two\nlines"))
            .Prepend(new ContentProblem(".", "$", "the content folder is missing"))
            .ToList();
        var text = ContentErrorPanel.Describe(problems);
        Assert.StartsWith("content/.\n    at $\n    the content folder is missing", text, StringComparison.Ordinal);
        Assert.Contains("content/waves/level00.json\n    at $.waves[0]\n    two lines", text, StringComparison.Ordinal);
        Assert.DoesNotContain($"level{ContentErrorPanel.MaxListed - 1:00}.json", text, StringComparison.Ordinal);
        Assert.EndsWith("… and 4 more (tidewatch --check-content lists them all)", text, StringComparison.Ordinal);
    }
}

/// <summary>Content changes told by the test.</summary>
internal sealed class TestChanges : IContentChanges
{
    public int Count { get; private set; }
    public string? LastFile { get; private set; }

    public void Touch(string file)
    {
        LastFile = file;
        Count++;
    }
}

/// <summary>
/// The game on a whole copy of the content with the reloader in its main scene as --watch-content puts it there,
/// started on a save at island 2, wave 2 with the tutorial passed.
/// </summary>
internal sealed class WatchRig : IDisposable
{
    private readonly TempFolder contentFolder = new("content");
    private readonly string content;

    public WatchRig()
    {
        content = Path.Combine(contentFolder.Path, "content");
        ProgramCopyTree(TestContent.Directory, content);
        var d = new SaveLoadData();
        d.Progress.Level.Value = 2;
        d.Progress.Wave.Value = 2;
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = true;
        File.WriteAllBytes(Data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(d)));
        var list = ContentReloader.AddTo(GameScenes.CreateBuildList(content), Changes, content, () => GameScenes.CreateBuildList(content));
        Host = new HeadlessHost(list, content, Data.Path, seed: 5, rethrowHookExceptions: true);
        Host.Start();
        Host.Game.Scenes.SceneLoaded += s => { if (s.BuildIndex > 0) Loads++; };
    }

    public HeadlessHost Host { get; }
    public TempDir Data { get; } = new();
    public TestChanges Changes { get; } = new();
    public Tidewatch.Platform.Game Game => Host.Game;
    public ContentReloader Reloader => Game.Scenes.FindFirstObjectOfType<ContentReloader>()!;
    public ContentErrorPanel Panel => Game.Scenes.FindFirstObjectOfType<ContentErrorPanel>(includeInactive: true)!;
    public SceneC SceneC => SceneC.Instance!;

    /// <summary>Level scenes loaded since the start.</summary>
    public int Loads { get; private set; }

    public bool CoverIsUp => Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: true };

    public IEnumerable<string> Errors => Host.LogLines.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    /// <summary>Rewrites a content file and tells the reloader.</summary>
    public void Write(string file, string text)
    {
        File.WriteAllText(Path.Combine(content, file), text);
        Changes.Touch(file);
    }

    public void Edit(string file, Action<JsonNode> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(content, file)))!;
        edit(root);
        Write(file, root.ToJsonString());
    }

    public void Delete(string file)
    {
        File.Delete(Path.Combine(content, file));
        Changes.Touch(file);
    }

    /// <summary>Puts the shipped file back.</summary>
    public void Restore(string file) => Write(file, File.ReadAllText(TestContent.PathOf(file)));

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, int frames = 3000) => Host.StepUntil(condition, frames);

    /// <summary>Steps until a level is in a phase with the cover lifted.</summary>
    public void StepUntilPlayable()
    {
        // A reload asked for this frame shows the cover first; the level is playable again once it has lifted.
        Host.StepFrames(2);
        Assert.True(StepUntil(() => SceneC.Instance != null && GameC.Instance is { Phase: GameFlow.WavePhase.Planning } && !CoverIsUp), "the level did not become playable");
    }

    /// <summary>Steps until the reloader has started one more reload and the reloaded level can be played.</summary>
    public void StepUntilReloaded()
    {
        var reloads = Reloader.Reloads;
        Assert.True(StepUntil(() => Reloader.Reloads > reloads), "the change did not reload the level");
        StepUntilPlayable();
    }

    /// <summary>
    /// How many components there are, how many content panels and reloaders among them, and what a reload could
    /// leave behind outside the scenes: the materials and shapes shared by the whole game, running routines and tweens.
    /// </summary>
    public (int Components, int Panels, int Reloaders, int SharedLooks, int Routines, int Tweens) Census()
    {
        var all = new List<Component>();
        Game.Scenes.FindObjectsOfType(all, includeInactive: true);
        return (all.Count, all.Count(c => c is ContentErrorPanel), all.Count(c => c is ContentReloader), Looks.LookMaterials.SharedCount(Game),
            Game.Routines.RunningCount, Tidewatch.Platform.Tweening.TweenEngine.Of(Game).RunningCount);
    }

    private static void ProgramCopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
        contentFolder.Dispose();
    }
}
