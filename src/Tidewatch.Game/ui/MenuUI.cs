using Quenth.UI;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using Cameras;
using GameFlow;

namespace UI;

/// <summary>
/// The main scene's root of the interface: holds the screens and the camera area, shows the game controller's
/// end-of-wave screens with their actions, and shows the win or the lose screen when a whole level ends (only
/// the developer console ends a level that way).
/// </summary>
public sealed class MenuUI : SceneSingleton<MenuUI>, IWaveEndScreens
{
    public SceneObject? uiHolder;
    public SettingsUI? settingsUI;
    public PauseMenuUI? pauseMenuUI;
    public HelpOverlayUI? helpOverlayUI;
    public KeysUI? keysUI;
    public BaseUIBehaviour? winUI;
    public BaseUIBehaviour? loseUI;
    public BaseUIBehaviour? levelUI;
    public BaseUIBehaviour? coinsUI;

    /// <summary>The words the game teaches with: the sides raiders come from, the lose screen's advice, the spell tutorial's caption.</summary>
    public LessonsContent Lessons { get; set; } = new();

    /// <summary>The pointer receiver behind the game view that starts camera turns.</summary>
    public EventTrigger? CameraBoundsTrigger;

    /// <summary>The spell bar, read by the spell tutorial.</summary>
    public Component? SpellsUI;

    public SceneObject? UIHolder => uiHolder;
    public BaseUIBehaviour? WinUI => winUI;
    public BaseUIBehaviour? LoseUI => loseUI;

    protected override void FirstFrame()
    {
        GameC.OnInitCompleted += Init;
        if (GameC.Instance is { } game && game.EndScreens == null && (winUI != null || loseUI != null)) game.EndScreens = this;
    }

    /// <summary>The win screen with the way on; a plain screen without an action is only shown.</summary>
    public void ShowWin(Action continueAction)
    {
        if (winUI is WinUI w) w.Show(continueAction);
        else winUI?.Show();
    }

    public void ShowLose(Action replayAction)
    {
        if (loseUI is LoseUI l) l.Show(replayAction);
        else loseUI?.Show();
    }

    /// <summary>The end screen whose button Space and Enter press now, if one is up.</summary>
    public BaseEndScreenUI? VisibleEndScreen =>
        winUI is BaseEndScreenUI w && w.IsShown && w.DefaultButton != null ? w
        : loseUI is BaseEndScreenUI l && l.IsShown && l.DefaultButton != null ? l
        : null;

    /// <summary>A screen over the game that takes the keys: the pause menu, the settings or the help.</summary>
    public bool IsModalOpen => pauseMenuUI is { IsOpen: true } || settingsUI is { IsOpened: true } || helpOverlayUI is { IsOpen: true } || keysUI is { IsOpen: true };

    private void Init()
    {
        GameC.OnLevelEnd += OnLevelEnd;
        GameC.OnShowFadeUI += HideEndScreens;
    }

    /// <summary>
    /// A level (re)load takes a wave's end screen away with its action: a restart from the pause menu over the
    /// screen would otherwise leave its button, which plans the old wave's next one, over the new planning.
    /// </summary>
    private void HideEndScreens()
    {
        if (winUI is { IsShown: true } w) w.Hide();
        if (loseUI is { IsShown: true } l) l.Hide();
    }

    private void OnLevelEnd(bool playerWon)
    {
        if (playerWon) winUI?.Show();
        else loseUI?.Show();
    }

    /// <summary>
    /// Builds the camera area (content/ui/camera_area.json): a full-screen receiver under every other screen
    /// with its <see cref="CameraBoundsArea"/> and, unless told otherwise, the <see cref="Cameras.InputSystem"/>;
    /// sets it as <see cref="CameraBoundsTrigger"/>.
    /// </summary>
    public EventTrigger CreateCameraArea(Transform? parent = null, bool withInputSystem = true)
    {
        CameraBoundsTrigger = BuildCameraArea(Game, parent, withInputSystem);
        return CameraBoundsTrigger;
    }

    /// <summary>The camera area on its own, for scenes without a menu root.</summary>
    public static EventTrigger BuildCameraArea(Game game, Transform? parent = null, bool withInputSystem = true)
    {
        var layout = CameraAreaLayout.Layout.Load(game, parent);
        var trigger = layout.Get(CameraAreaLayout.Area);
        trigger.SceneObject.AddComponent<CameraBoundsArea>();
        if (withInputSystem) trigger.SceneObject.AddComponent<Cameras.InputSystem>();
        return trigger;
    }
}
