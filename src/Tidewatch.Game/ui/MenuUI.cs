using GameFlow;
using Quenth.UI;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// The main scene's root of the interface: holds the screens and the camera area, and shows the win or the
/// lose screen when a whole level ends (only the developer console ends a level that way).
/// </summary>
public sealed class MenuUI : SceneSingleton<MenuUI>
{
    public SceneObject? uiHolder;
    public BaseUIBehaviour? settingsUI;
    public BaseUIBehaviour? winUI;
    public BaseUIBehaviour? loseUI;
    public BaseUIBehaviour? levelUI;
    public BaseUIBehaviour? coinsUI;

    /// <summary>The pointer receiver behind the game view that starts camera turns.</summary>
    public EventTrigger? CameraBoundsTrigger;

    /// <summary>The spell bar, read by the spell tutorial.</summary>
    public Component? SpellsUI;

    public SceneObject? UIHolder => uiHolder;
    public BaseUIBehaviour? WinUI => winUI;
    public BaseUIBehaviour? LoseUI => loseUI;

    protected override void FirstFrame() => GameC.OnInitCompleted += Init;

    private void Init() => GameC.OnLevelEnd += OnLevelEnd;

    private void OnLevelEnd(bool playerWon)
    {
        if (playerWon) winUI?.Show();
        else loseUI?.Show();
    }

    /// <summary>
    /// Builds the camera area (content/ui/camera_area.json): a full-screen receiver under every other screen
    /// with its <see cref="CameraBoundsArea"/> and, unless told otherwise, the <see cref="GameFlow.InputSystem"/>;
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
        var layout = UiLayoutLoader.Load(game, PlanningLayouts.CameraArea, parent);
        var trigger = layout.Get<EventTrigger>("Area");
        trigger.SceneObject.AddComponent<CameraBoundsArea>();
        if (withInputSystem) trigger.SceneObject.AddComponent<GameFlow.InputSystem>();
        return trigger;
    }
}
