using System.Globalization;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using Cameras;
using GameFlow;
using Transitions;

namespace DevTools;

/// <summary>
/// The developer console's tools: jump to a level, add or clear coins, end the wave as won or lost, the
/// frame-rate counter, hiding the whole interface, and the loaded level scene's name. Each button runs one
/// command of <see cref="Run"/>, which scripts reach as "console COMMAND".
/// </summary>
public sealed class QAConsole : Component
{
    public const string Commands = "level N, coins add, coins clear, win, lose, fps, ui, tools, shake NAME";

    public SceneObject? canvas;
    public UiButton? showQAConsoleButton;
    public SceneObject? qaPanel;
    public UiInputField? levelInputField;
    public UiButton? loadLevelButton;
    public UiText? levelName;
    public UiText? levelNum;
    public UiButton? addCoinsButton;
    public UiButton? removeCoinsButton;
    public int coinAmount = 1000;
    public UiButton? showFPSButton;
    public SceneObject? FPSCounter;
    public UiButton? winLevelButton;
    public UiButton? loseLevelButton;
    public UiButton? showHideMenuUIButton;
    public UiText? showHideMenuUIText;
    public UiText? result;
    public bool isOpen;

    /// <summary>The number of waves of a level scene (1-based scene index); 0 when unknown.</summary>
    public Func<int, int> wavesOfScene = static _ => 0;

    private Action<int>? onLevelLoaded;
    private readonly List<SceneObject> hiddenUi = new();

    public bool IsShown => canvas?.ActiveSelf == true;

    public bool UiHidden { get; private set; }

    protected override void FirstFrame()
    {
        showQAConsoleButton?.OnClick.AddListener(() => Say(Run("tools")));
        loadLevelButton?.OnClick.AddListener(() => Say(Run($"level {levelInputField?.Text}")));
        addCoinsButton?.OnClick.AddListener(() => Say(Run("coins add")));
        removeCoinsButton?.OnClick.AddListener(() => Say(Run("coins clear")));
        showFPSButton?.OnClick.AddListener(() => Say(Run("fps")));
        winLevelButton?.OnClick.AddListener(() => Say(Run("win")));
        loseLevelButton?.OnClick.AddListener(() => Say(Run("lose")));
        showHideMenuUIButton?.OnClick.AddListener(() => Say(Run("ui")));
        onLevelLoaded = _ => WriteLevelName();
        GameC.OnLevelLoaded += onLevelLoaded;
        WriteLevelName();
    }

    public void Show() => canvas?.SetActive(true);

    public void Hide() => canvas?.SetActive(false);

    private void Say(string line)
    {
        if (result != null) result.Text = line;
    }

    /// <summary>Runs one console command and says what it did, or why it did nothing.</summary>
    public string Run(string command)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return $"no command; the commands are: {Commands}";
        var line = parts[0].ToLowerInvariant() switch
        {
            "level" when parts.Length == 2 => LoadLevel(parts[1]),
            "level" => "level takes one level number",
            "coins" when parts.Length == 2 && parts[1] == "add" => AddCoins(),
            "coins" when parts.Length == 2 && parts[1] is "clear" or "0" => ClearCoins(),
            "coins" => "coins takes 'add' or 'clear'",
            "win" => EndWave(true),
            "lose" => EndWave(false),
            "fps" => ToggleFps(),
            "ui" => ToggleUi(),
            "tools" => ToggleTools(),
            "shake" when parts.Length == 2 => Shake(parts[1]),
            "shake" => $"shake takes one shake's name: {ShakeNames()}",
            _ => $"'{parts[0]}' is not a console command; the commands are: {Commands}",
        };
        Game.Log.Info($"console: {command.Trim()}: {line}");
        return line;
    }

    /// <summary>Plays a camera shake by name, to tune it on the level that shows it.</summary>
    private static string Shake(string name)
    {
        if (CameraShakeTester.Instance is not { } tester) return "no shake tester in the game";
        if (tester.Find(name) is not { } preset) return $"'{name}' is not a shake; there are: {ShakeNames()}";
        return tester.Play(preset) ? $"shaking: {name}" : "the game is paused or has no camera to shake";
    }

    private static string ShakeNames() => CameraShakeTester.Instance is { } t ? string.Join(", ", t.presetNames) : "none";

    private string ToggleTools()
    {
        isOpen = !isOpen;
        qaPanel?.SetActive(isOpen);
        return isOpen ? "tools open" : "tools closed";
    }

    /// <summary>
    /// Saves the level number and loads it behind the cover. The saved wave is kept when the new level has it,
    /// else it becomes that level's last wave; a level number below 1 is refused.
    /// </summary>
    private string LoadLevel(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return $"'{text}' is not a level number";
        if (level < 1) return $"{level} is not a level; levels start at 1";
        if (GameC.Instance is not { } game || !SaveLoadSystem.HasData) return "no game is running";
        isOpen = false;
        qaPanel?.SetActive(false);
        var progress = SLS.Data.Progress;
        var scene = LevelsController.Instance?.AdjustLevelNumber(level) ?? level;
        var waves = wavesOfScene(scene);
        var wave = progress.Wave.Value;
        if (waves > 0) wave = Math.Clamp(wave, 1, waves);
        progress.Level.Value = level;
        progress.Wave.Value = wave;
        game.LoadLevel();
        return $"loading level {level} at wave {wave}";
    }

    private string AddCoins()
    {
        if (!SaveLoadSystem.HasData) return "no game is running";
        SLS.Data.Progress.Coins.Value += coinAmount;
        return $"coins: {SLS.Data.Progress.Coins.Value}";
    }

    private string ClearCoins()
    {
        if (!SaveLoadSystem.HasData) return "no game is running";
        SLS.Data.Progress.Coins.Value = 0;
        return "coins: 0";
    }

    /// <summary>
    /// Ends the wave through the game's own wave end, so its end screen comes with its way on and no raider
    /// fights on: during an attack it ends that attack; while planning it starts the attack and ends it at once.
    /// </summary>
    private string EndWave(bool won)
    {
        var game = GameC.Instance;
        var scene = SceneC.Instance;
        if (game == null || scene == null) return "no level is loaded";
        if (game.IsPlanning) scene.StartAttack();
        if (!game.IsAttack) return "the wave has already ended";
        scene.WaveEnd(won);
        return won ? "wave won" : "wave lost";
    }

    private string ToggleFps()
    {
        if (FPSCounter == null) return "no frame-rate counter";
        FPSCounter.SetActive(!FPSCounter.ActiveSelf);
        return FPSCounter.ActiveSelf ? "frame-rate counter on" : "frame-rate counter off";
    }

    /// <summary>Hides or shows every screen but the console and the level-load cover.</summary>
    private string ToggleUi()
    {
        if (UI.MenuUI.Instance?.UIHolder is { } holder)
        {
            var on = holder.ActiveSelf;
            if (showHideMenuUIText != null) showHideMenuUIText.Text = on ? "Show UI" : "Hide UI";
            holder.SetActive(!on);
            UiHidden = on;
            return on ? "interface hidden" : "interface shown";
        }
        if (!UiHidden)
        {
            hiddenUi.Clear();
            var canvases = new List<Canvas>();
            Game.Scenes.FindObjectsOfType(canvases);
            foreach (var c in canvases)
            {
                var o = c.SceneObject;
                if (o == canvas || !o.ActiveSelf || o.GetComponent<Transitions.CoverCanvasGroup>() != null || o.GetComponentInChildren<Transitions.CoverCanvasGroup>(true) != null) continue;
                o.SetActive(false);
                hiddenUi.Add(o);
            }
            UiHidden = true;
        }
        else
        {
            foreach (var o in hiddenUi)
            {
                if (o.Exists()) o.SetActive(true);
            }
            hiddenUi.Clear();
            UiHidden = false;
        }
        if (showHideMenuUIText != null) showHideMenuUIText.Text = UiHidden ? "Show UI" : "Hide UI";
        return UiHidden ? "interface hidden" : "interface shown";
    }

    private void WriteLevelName()
    {
        var scenes = Game.Scenes;
        if (scenes.SceneCount < 2) return;
        var s = scenes.GetSceneAt(1);
        if (levelName != null) levelName.Text = s.Name;
        if (levelNum != null) levelNum.Text = s.BuildIndex.ToString(CultureInfo.InvariantCulture);
    }

    public string? LevelNameText => levelName?.Text;

    protected override void Destroyed()
    {
        if (onLevelLoaded != null && GameC.Instance.Exists()) GameC.OnLevelLoaded -= onLevelLoaded;
    }
}
