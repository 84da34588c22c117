using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.UI;
using VelmorHelpers;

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
        var layout = UiLayoutLoader.Load(game, Layout);
        var root = layout.Root.SceneObject;
        var fps = layout.Get<UiRect>("Fps").SceneObject.AddComponent<FPSCounter>(f => f.fpsText = layout.Get<UiText>("Fps/Text"));
        var viewer = layout.Get<UiRect>("Log").SceneObject.AddComponent<LogViewer>(v => v.lines = layout.Get<UiText>("Log/Lines"));
        var console = root.AddComponent<QAConsole>(q =>
        {
            q.canvas = root;
            q.showQAConsoleButton = layout.Get<UiButton>("Toggle");
            q.qaPanel = layout.Get<UiRect>("Panel").SceneObject;
            q.levelInputField = layout.Get<UiInputField>("Panel/LevelInput");
            q.loadLevelButton = layout.Get<UiButton>("Panel/Load");
            q.levelName = layout.Get<UiText>("Panel/LevelName");
            q.levelNum = layout.Get<UiText>("Panel/LevelNum");
            q.addCoinsButton = layout.Get<UiButton>("Panel/AddCoins");
            q.removeCoinsButton = layout.Get<UiButton>("Panel/RemoveCoins");
            q.showFPSButton = layout.Get<UiButton>("Panel/ShowFps");
            q.FPSCounter = fps.SceneObject;
            q.winLevelButton = layout.Get<UiButton>("Panel/Win");
            q.loseLevelButton = layout.Get<UiButton>("Panel/Lose");
            q.showHideMenuUIButton = layout.Get<UiButton>("Panel/HideUI");
            q.showHideMenuUIText = layout.Get<UiText>("Panel/HideUI/Label");
            q.result = layout.Get<UiText>("Panel/Result");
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
