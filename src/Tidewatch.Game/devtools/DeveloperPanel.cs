using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using UI;

namespace DevTools;

/// <summary>
/// The testers' developer panel of the main scene: the console with its tools and the log viewer, opened and
/// closed together by <see cref="TogglePanel"/> (the hidden gesture on the settings panel, or the backquote
/// key when the game was started with --dev).
/// </summary>
public sealed class DeveloperPanel : SceneSingleton<DeveloperPanel>
{
    public const string Layout = "console";

    public QAConsole? qaConsole;
    public LogViewer? reporter;
    public bool isOpen;

    /// <summary>The backquote key toggles the panel (--dev).</summary>
    public bool backquoteOpens;

    public bool IsOpen => isOpen;

    public void TogglePanel()
    {
        isOpen = !isOpen;
        if (isOpen)
        {
            qaConsole?.Show();
            reporter?.Show();
        }
        else
        {
            qaConsole?.Hide();
            reporter?.Hide();
        }
    }

    protected override void Frame()
    {
        if (backquoteOpens && Game.Input.GetKeyDown(Key.Backquote)) TogglePanel();
    }

    /// <summary>
    /// The build list with the developer panel in its main scene: the console layout, its tools, the log
    /// viewer and the frame-rate counter. <paramref name="wavesOfScene"/> gives each level scene's number of
    /// waves (1-based scene index), for the level jump's wave.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> AddTo(IReadOnlyList<SceneDefinition> buildList, Func<int, int> wavesOfScene, bool backquoteOpens)
    {
        if (buildList.Count == 0) return buildList;
        var main = buildList[0];
        var withPanel = new SceneDefinition(main.Name, ctx =>
        {
            main.Build(ctx);
            Build(ctx.Game, wavesOfScene, backquoteOpens);
        });
        return [withPanel, .. buildList.Skip(1)];
    }

    public static DeveloperPanel Build(Game game, Func<int, int> wavesOfScene, bool backquoteOpens)
    {
        var layout = DeveloperLayout.Layout.Load(game);
        var root = layout.Root.SceneObject;
        var fps = layout.Get(DeveloperLayout.Fps).SceneObject.AddComponent<FPSCounter>(f => f.fpsText = layout.Get(DeveloperLayout.FpsText));
        var viewer = layout.Get(DeveloperLayout.Log).SceneObject.AddComponent<LogViewer>(v => v.lines = layout.Get(DeveloperLayout.LogLines));
        var console = root.AddComponent<QAConsole>(q =>
        {
            q.canvas = root;
            q.showQAConsoleButton = layout.Get(DeveloperLayout.Toggle);
            q.qaPanel = layout.Get(DeveloperLayout.Panel).SceneObject;
            q.levelInputField = layout.Get(DeveloperLayout.LevelInput);
            q.loadLevelButton = layout.Get(DeveloperLayout.Load);
            q.levelName = layout.Get(DeveloperLayout.LevelName);
            q.levelNum = layout.Get(DeveloperLayout.LevelNum);
            q.addCoinsButton = layout.Get(DeveloperLayout.AddCoins);
            q.removeCoinsButton = layout.Get(DeveloperLayout.RemoveCoins);
            q.showFPSButton = layout.Get(DeveloperLayout.ShowFps);
            q.FPSCounter = fps.SceneObject;
            q.winLevelButton = layout.Get(DeveloperLayout.Win);
            q.loseLevelButton = layout.Get(DeveloperLayout.Lose);
            q.showHideMenuUIButton = layout.Get(DeveloperLayout.HideUI);
            q.showHideMenuUIText = layout.Get(DeveloperLayout.HideUILabel);
            q.result = layout.Get(DeveloperLayout.Result);
            q.wavesOfScene = wavesOfScene;
        });
        var panel = new SceneObject(game, "Developer Panel").AddComponent<DeveloperPanel>(p =>
        {
            p.qaConsole = console;
            p.reporter = viewer;
            p.backquoteOpens = backquoteOpens;
        });
        console.Hide();
        viewer.Hide();
        // The hidden gesture's spot: the settings panel's own background, held while the panel is open.
        if (game.Scenes.FindFirstObjectOfType<UI.SettingsUI>(includeInactive: true) is { background: { } spot } settings)
        {
            spot.SceneObject.AddComponent<DeveloperPanelEnabler>(e => e.settingsOpen = () => settings.IsOpened);
        }
        return panel;
    }
}

/// <summary>
/// The hidden gesture: holding the pointer for <see cref="timeToOpen"/> seconds on its spot while the settings
/// panel is open toggles the developer panel. The hold counts real time, so it works while the game is paused.
/// The settings panel owns the spot and calls <see cref="PressStarted"/> and <see cref="PressEnded"/> (or puts
/// this component on the spot's widget, which receives the pointer itself).
/// </summary>
public sealed class DeveloperPanelEnabler : Component, IPointerDownHandler, IPointerUpHandler
{
    public float timeToOpen = 5f;

    /// <summary>Whether the settings panel is open; set by the settings panel.</summary>
    public Func<bool> settingsOpen = static () => false;

    private float held = -1f;

    public bool Holding => held >= 0f;

    public void OnPointerDown(PointerEventData e) => PressStarted();

    public void OnPointerUp(PointerEventData e) => PressEnded();

    public void PressStarted()
    {
        if (DeveloperPanel.Instance == null || !settingsOpen()) return;
        held = 0f;
    }

    /// <summary>Releasing before the time opens nothing.</summary>
    public void PressEnded() => held = -1f;

    protected override void Frame()
    {
        if (held < 0f) return;
        held += Game.Time.UnscaledDeltaTime;
        if (held < timeToOpen) return;
        held = -1f;
        DeveloperPanel.Instance?.TogglePanel();
    }
}

/// <summary>The frame-rate counter: "N FPS", refreshed about every <see cref="refresh"/> seconds, on real frame times.</summary>
public sealed class FPSCounter : Component
{
    public const string DisplayFormat = "{0} FPS";
    public float refresh = 0.5f;
    public UiText? fpsText;
    private float timer;
    private float smoothed;
    private int shown = -1;

    public float AverageFramerate { get; private set; }

    protected override void Frame()
    {
        var dt = Game.Time.UnscaledDeltaTime;
        if (!(dt > 0f)) return;
        smoothed = smoothed <= 0f ? dt : smoothed + (dt - smoothed) * 0.2f;
        if (timer > 0f) timer -= dt;
        else timer = refresh;
        if (timer <= 0f) AverageFramerate = MathF.Floor(1f / smoothed);
        var whole = (int)AverageFramerate;
        if (whole == shown || fpsText == null) return;
        shown = whole;
        fpsText.SetFormatted(DisplayFormat, whole);
    }
}

/// <summary>The on-screen log viewer: the last lines of the game's log while the developer panel is open.</summary>
public sealed class LogViewer : Component, ILogSink
{
    public const int Lines = 14;
    public UiText? lines;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private bool changed;
    private bool attached;

    protected override void Created()
    {
        Game.Log.AddSink(this);
        attached = true;
    }

    // Written from any thread (saving logs from its worker).
    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            recent.Enqueue($"{LogEntry.LevelName(entry.Level)} {entry.Message}");
            while (recent.Count > Lines) recent.Dequeue();
            changed = true;
        }
    }

    public string Text
    {
        get
        {
            lock (gate) return string.Join('\n', recent);
        }
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    protected override void Frame()
    {
        bool refresh;
        lock (gate)
        {
            refresh = changed;
            changed = false;
        }
        if (refresh && lines != null) lines.Text = Text;
    }

    protected override void Destroyed()
    {
        if (attached) Game.Log.RemoveSink(this);
    }
}

/// <summary>content/ui/console.json: the developer console, the frame counter and the log viewer.</summary>
public static class DeveloperLayout
{
    public static readonly ScreenLayout Layout = new(DeveloperPanel.Layout);
    public static readonly WidgetPath<UiRect> Fps = Layout.Widget<UiRect>("Fps");
    public static readonly WidgetPath<UiText> FpsText = Layout.Widget<UiText>("Fps/Text");
    public static readonly WidgetPath<UiRect> Log = Layout.Widget<UiRect>("Log");
    public static readonly WidgetPath<UiText> LogLines = Layout.Widget<UiText>("Log/Lines");
    public static readonly WidgetPath<UiButton> Toggle = Layout.Widget<UiButton>("Toggle");
    public static readonly WidgetPath<UiRect> Panel = Layout.Widget<UiRect>("Panel");
    public static readonly WidgetPath<UiInputField> LevelInput = Layout.Widget<UiInputField>("Panel/LevelInput");
    public static readonly WidgetPath<UiButton> Load = Layout.Widget<UiButton>("Panel/Load");
    public static readonly WidgetPath<UiText> LevelName = Layout.Widget<UiText>("Panel/LevelName");
    public static readonly WidgetPath<UiText> LevelNum = Layout.Widget<UiText>("Panel/LevelNum");
    public static readonly WidgetPath<UiButton> AddCoins = Layout.Widget<UiButton>("Panel/AddCoins");
    public static readonly WidgetPath<UiButton> RemoveCoins = Layout.Widget<UiButton>("Panel/RemoveCoins");
    public static readonly WidgetPath<UiButton> ShowFps = Layout.Widget<UiButton>("Panel/ShowFps");
    public static readonly WidgetPath<UiButton> Win = Layout.Widget<UiButton>("Panel/Win");
    public static readonly WidgetPath<UiButton> Lose = Layout.Widget<UiButton>("Panel/Lose");
    public static readonly WidgetPath<UiButton> HideUI = Layout.Widget<UiButton>("Panel/HideUI");
    public static readonly WidgetPath<UiText> HideUILabel = Layout.Widget<UiText>("Panel/HideUI/Label");
    public static readonly WidgetPath<UiText> Result = Layout.Widget<UiText>("Panel/Result");
}
