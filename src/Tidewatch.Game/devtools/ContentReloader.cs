using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.UI;
using Builders;
using GameFlow;
using Transitions;

namespace DevTools;

/// <summary>
/// The designers' reload on changed content (<c>--watch-content</c>), in the main scene. It reads the count of file
/// changes at the start of each frame, on the game's thread; once a burst has been quiet for
/// <see cref="settleSeconds"/> of real time and a level is loaded with no cover up, it runs the whole content check.
/// Clean content is read into a new build list, put in place, and the level is reloaded through the cover at the
/// saved wave, as a restart does (an attack under way is dropped with it). Broken content is shown on the
/// <see cref="ContentErrorPanel"/> and the level plays on as it was; the next change checks again, and a clean
/// check hides the panel. While the game is paused the check still runs and the panel still shows, but the
/// reload waits until the game runs again: the cover moves on the world's clock.
///
/// Only the level scenes are built from the new list. What the main scene built at start (the screens, the cover,
/// the game settings' timings) and what is read once a run (models, animations, camera shakes) stay as they were
/// until the game is started again.
/// </summary>
public sealed class ContentReloader : Component, IFrameStageHandler
{
    /// <summary>Real seconds without a change before a burst counts as one: editors write a file in several steps.</summary>
    public const float SettleSeconds = 0.4f;

    public IContentChanges? changes;
    public string contentDirectory = "content";

    /// <summary>Reads the whole build list from the content again; may throw <see cref="ContentException"/>.</summary>
    public Func<IReadOnlyList<SceneDefinition>>? readBuildList;

    public ContentErrorPanel? panel;
    public float settleSeconds = SettleSeconds;

    private int seen;
    private bool pending;
    private float quiet;
    private bool reloadDue;
    private IReadOnlyList<SceneDefinition>? dueList;

    /// <summary>Reloads started after a clean check.</summary>
    public int Reloads { get; private set; }

    /// <summary>Checks run (clean or not): one per settled burst.</summary>
    public int Checks { get; private set; }

    /// <summary>The problems of the last check; empty when the content was clean.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; private set; } = [];

    /// <summary>A burst of changes waits to settle, or for a level to be loaded with the cover down.</summary>
    public bool Pending => pending;

    /// <summary>A clean check's reload waits for the game to be resumed.</summary>
    public bool ReloadDue => reloadDue;

    protected override void Created()
    {
        seen = changes?.Count ?? 0;
        Game.Log.Info($"content: watching {Path.GetFullPath(contentDirectory)}; a change reloads the level");
        Game.AddStageHandler(FrameStage.Input, this, StageOrder.ContentReload);
    }

    protected override void Destroyed() => Game.RemoveStageHandler(FrameStage.Input, this);

    public void RunStage(FrameStage stage, float deltaTime)
    {
        if (changes == null) return;
        var now = changes.Count;
        if (now != seen)
        {
            // A new change makes any earlier check stale: it is checked again once this burst settles.
            seen = now;
            pending = true;
            quiet = 0f;
            reloadDue = false;
            dueList = null;
            return;
        }
        if (reloadDue)
        {
            if (LevelStandsStill() && !Game.Time.Paused) Reload();
            return;
        }
        if (!pending) return;
        quiet += Time.UnscaledDeltaTime;
        if (quiet < settleSeconds || !LevelStandsStill()) return;
        pending = false;
        Check();
    }

    /// <summary>A level is loaded and in a phase, and no cover is up: nothing is being built that a reload would cut into.</summary>
    private bool LevelStandsStill()
    {
        if (!SceneC.Instance.Exists() || GameC.Instance is not { } game || game.Phase == WavePhase.None) return false;
        var cover = Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>(includeInactive: true);
        return cover is not { IsActiveAndEnabled: true, BlocksRaycasts: true };
    }

    private void Check()
    {
        var file = changes?.LastFile ?? "a content file";
        IReadOnlyList<ContentProblem> problems;
        IReadOnlyList<SceneDefinition>? list = null;
        try
        {
            problems = ContentCheck.Run(contentDirectory, deep: true);
            if (problems.Count == 0 && readBuildList != null) list = readBuildList();
        }
        catch (ContentException e)
        {
            problems = e.Problems;
        }
        catch (ArgumentException e)
        {
            problems = [new ContentProblem(GameSettingsConfig.FileName, "$", e.Message)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held by the editor that writes it: look again after another quiet spell.
            Game.Log.Info($"content: {file} cannot be read yet ({e.Message}); checking again");
            pending = true;
            quiet = 0f;
            return;
        }
        Checks++;
        Problems = problems;
        if (problems.Count > 0)
        {
            Game.Log.Warning($"content: {file} changed; {problems.Count} content problem{(problems.Count == 1 ? "" : "s")}, the level stays as it was: {problems[0]}");
            panel?.Show(problems);
            return;
        }
        if (panel is { IsShown: true }) Game.Log.Info("content: the content is clean again");
        panel?.Hide();
        reloadDue = true;
        dueList = list;
        if (Game.Time.Paused)
        {
            Game.Log.Info($"content: {file} changed; the level reloads when the game is resumed");
            return;
        }
        Reload();
    }

    private void Reload()
    {
        var file = changes?.LastFile ?? "a content file";
        reloadDue = false;
        if (dueList != null)
        {
            // The main scene stays loaded as it was built; the level scenes are built from the new list.
            Game.Scenes.ReplaceBuildList([Game.Scenes.BuildList[0], .. dueList.Skip(1)]);
            dueList = null;
        }
        Reloads++;
        Game.Log.Info($"content: {file} changed; reloading the level");
        GameC.Instance?.RestartLevel();
    }

    /// <summary>The build list with the reloader and its panel in the main scene.</summary>
    public static IReadOnlyList<SceneDefinition> AddTo(IReadOnlyList<SceneDefinition> buildList, IContentChanges changes, string contentDirectory,
        Func<IReadOnlyList<SceneDefinition>> readBuildList)
    {
        if (buildList.Count == 0) return buildList;
        var main = buildList[0];
        var withReloader = new SceneDefinition(main.Name, ctx =>
        {
            main.Build(ctx);
            var panel = ContentErrorPanel.Build(ctx.Game);
            new SceneObject(ctx.Game, "Content Reloader").AddComponent<ContentReloader>(r =>
            {
                r.changes = changes;
                r.contentDirectory = contentDirectory;
                r.readBuildList = readBuildList;
                r.panel = panel;
            });
        });
        return [withReloader, .. buildList.Skip(1)];
    }
}

/// <summary>
/// The panel that shows content problems over the game while content is watched: a dark box at the top of the
/// screen with one entry per problem (the file, its JSON path, what is wrong), above every screen and the cover.
/// Built in code, not from a layout file, so that it still shows when the layout files are what is broken.
/// </summary>
public sealed class ContentErrorPanel : Component
{
    /// <summary>Above the cover's canvas.</summary>
    public const int SortOrder = 2000;

    /// <summary>The most problems listed; the rest are counted.</summary>
    public const int MaxListed = 8;

    private const float LineHeight = 20f;
    private const float LinesTop = 58f;
    private const float MaxHeight = 640f;

    /// <summary>Characters that fit on one line of the box at the reference width; a longer line wraps.</summary>
    private const int LineChars = 130;

    public UiText? title;
    public UiText? lines;
    public UiRect? box;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The listed problems as shown.</summary>
    public string Text => lines?.Text ?? "";

    public void Show(IReadOnlyList<ContentProblem> problems)
    {
        if (title != null) title.Text = problems.Count == 1
            ? "Content error: the level stays as it was until the file is fixed"
            : $"{problems.Count} content errors: the level stays as it was until they are fixed";
        var text = Describe(problems);
        if (lines != null) lines.Text = text;
        // The box fits its lines (a long one wraps), so the screen under it stays in view.
        if (box != null) box.SizeDelta = box.SizeDelta with { Y = Math.Min(MaxHeight, LinesTop + 20f + LineHeight * LinesOf(text)) };
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The lines the text takes in the box, a line longer than fits counted as the lines it wraps onto.</summary>
    public static int LinesOf(string text)
    {
        var count = 0;
        foreach (var line in text.Split('\n')) count += 1 + Math.Max(0, line.Length - 1) / LineChars;
        return count;
    }

    /// <summary>Each problem as the file under content/, then its JSON path and what is wrong, indented.</summary>
    public static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < problems.Count && i < MaxListed; i++)
        {
            var p = problems[i];
            if (i > 0) text.Append('\n');
            // A file is named as under the content folder; a problem of the folder itself names no file.
            text.Append(p.File.Length == 0 || Path.IsPathRooted(p.File) ? p.File : "content/" + p.File).Append('\n');
            text.Append("    at ").Append(p.JsonPath).Append('\n');
            text.Append("    ").Append(p.Problem.ReplaceLineEndings(" ")).Append('\n');
        }
        if (problems.Count > MaxListed) text.Append('\n').Append($"… and {problems.Count - MaxListed} more (tidewatch --check-content lists them all)");
        return text.ToString().TrimEnd('\n');
    }

    public static ContentErrorPanel Build(Game game)
    {
        var root = new SceneObject(game, "Content Errors");
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = SortOrder;
            c.ReferenceResolution = new Vector2(1280f, 720f);
            c.MatchWidthOrHeight = 0.5f;
        });
        var box = new SceneObject(game, "Box", root.Transform);
        box.AddComponent<UiRect>(r =>
        {
            r.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f));
            r.AnchoredPosition = new Vector2(0f, 16f);
            r.SizeDelta = new Vector2(-64f, 420f);
        });
        box.AddComponent<UiImage>(i =>
        {
            i.Color = new Color(0.09f, 0.03f, 0.03f, 0.92f);
            // The panel only informs: taps go on to the game under it.
            i.RaycastTarget = false;
        });
        var edge = new SceneObject(game, "Edge", box.Transform);
        edge.AddComponent<UiRect>(r =>
        {
            r.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f));
            r.SizeDelta = new Vector2(8f, 0f);
        });
        edge.AddComponent<UiImage>(i =>
        {
            i.Color = new Color(0.95f, 0.3f, 0.25f, 1f);
            i.RaycastTarget = false;
        });
        var title = Label(game, box, "Title", 24f, true, new Color(1f, 0.62f, 0.55f, 1f), top: 16f, height: 34f);
        var lines = Label(game, box, "Problems", 19f, false, new Color(0.96f, 0.94f, 0.92f, 1f), top: LinesTop, height: MaxHeight - LinesTop - 16f);
        var panel = root.AddComponent<ContentErrorPanel>(p =>
        {
            p.title = title;
            p.lines = lines;
            p.box = box.GetComponent<UiRect>();
        });
        root.SetActive(false);
        return panel;
    }

    private static UiText Label(Game game, SceneObject box, string name, float size, bool bold, Color color, float top, float height)
    {
        var o = new SceneObject(game, name, box.Transform);
        o.AddComponent<UiRect>(r =>
        {
            r.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f));
            r.AnchoredPosition = new Vector2(6f, top);
            r.SizeDelta = new Vector2(-56f, height);
        });
        return o.AddComponent<UiText>(t =>
        {
            t.FontSize = size;
            t.Bold = bold;
            t.Color = color;
            t.Wrap = true;
            t.RichText = false;
            t.Overflow = TextOverflow.Truncate;
            t.HorizontalAlign = TextHorizontalAlign.Left;
            t.VerticalAlign = TextVerticalAlign.Top;
            t.RaycastTarget = false;
        });
    }
}
