using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;
using GameFlow;

namespace UI;

/// <summary>
/// The game's keys, as the player set them (<see cref="KeyBindings"/>; the defaults named here): B buy and Space or Enter fight (planning, through the buttons' own checks), Space or Enter
/// also press the end screen's visible button (and then nothing else that frame), P pause, F speed, Esc the
/// pause menu (or closes the screen on top: the keys list, the help, then the settings, then the pause menu), H or F1 the help, F11 full screen (the window switches; the choice is remembered). No key acts
/// while a text field has the keyboard; F, Space, Enter, B and the spell keys not while the level-load cover is
/// up. The spell bar's keys (1, 2, 3 ... by default, one a button) go to <see cref="spellKey"/>, which the spell bar sets.
/// </summary>
public sealed class GameKeys : Component
{
    public MenuUI? menu;
    public PlanningUI? planning;

    /// <summary>
    /// The spell keys during an attack: the spell bar plugs its cast in here (the argument is the button's place) and
    /// returns whether a spell was taken up. Unset until the spells are built.
    /// </summary>
    public Func<int, bool>? spellKey;

    /// <summary>Gives up a spell aim that a key picked; true when there was one (Esc then opens no menu).</summary>
    public Func<bool>? spellCancel;

    /// <summary>The key that acted last, for tests and the developer tools.</summary>
    public Key LastHandled { get; private set; }

    private bool fieldHadKeyboard;

    /// <summary>F11 was pressed last frame: the window switched at that frame's end, so its new state is read now.</summary>
    private bool noteFullscreen;

    private HudMenu? hudMenu;

    protected override void Frame()
    {
        if (noteFullscreen)
        {
            noteFullscreen = false;
            (menu ??= MenuUI.Instance)?.settingsUI?.prefs?.NoteWindowFullscreen();
        }
        var input = Game.Input;
        // A field that had the keyboard at the end of the last frame took this frame's keys, even the Esc or
        // Enter with which it just let go of them.
        var field = UiSystem.Of(Game).Focused != null;
        var took = field || fieldHadKeyboard;
        fieldHadKeyboard = field;
        if (took || !input.AnyKeyDown) return;
        menu ??= MenuUI.Instance;
        // The keys panel waiting for a new key takes this frame's keys itself.
        if (menu?.keysUI is { IsCapturing: true }) return;
        var keys = KeyBindings.Of(Game);
        planning ??= Game.Scenes.FindFirstObjectOfType<PlanningUI>();
        var play = PlayControl.Instance;

        if (keys.Pressed(GameAction.Menu, input))
        {
            Handled(Key.Escape);
            if (spellCancel?.Invoke() == true) return;
            if (menu?.keysUI is { IsOpen: true } keysPanel) keysPanel.Close();
            else if (menu?.helpOverlayUI is { IsOpen: true } help) help.Close();
            // Settings close first, also over the pause menu that opened them: Esc goes back one screen at a time.
            else if (menu?.settingsUI is { IsOpened: true } settings) settings.Close();
            // The compact HUD's dropped-down buttons fold away before the pause menu opens.
            else if ((hudMenu ??= menu?.levelUI?.SceneObject.GetComponent<HudMenu>()) is { IsOpen: true } folded) folded.Close();
            else menu?.pauseMenuUI?.Toggle();
            return;
        }
        if (keys.Pressed(GameAction.Help, input))
        {
            Handled(Key.H);
            menu?.helpOverlayUI?.Toggle();
            return;
        }
        if (keys.Pressed(GameAction.Fullscreen, input))
        {
            Handled(Key.F11);
            // The window switches after this frame; what it shows then is remembered at the next frame.
            noteFullscreen = true;
            return;
        }
        if (keys.Pressed(GameAction.Pause, input))
        {
            Handled(Key.P);
            if (menu?.pauseMenuUI is { IsOpen: true } pauseMenu) pauseMenu.Close();
            else play?.TogglePause();
            return;
        }
        if (menu?.IsModalOpen == true) return;
        // A screen-wide blocker (the level-load cover) keeps taps from the level: its keys wait with them.
        if (UiSystem.Of(Game).IsCoveredPoint(default)) return;
        if (keys.Pressed(GameAction.Speed, input))
        {
            Handled(Key.F);
            play?.CycleSpeed();
            return;
        }
        if (keys.Pressed(GameAction.Fight, input))
        {
            Handled(Key.Space);
            // The end screen first: its button may start a planning phase, whose fight must wait for another press.
            if (menu?.VisibleEndScreen is { } end)
            {
                end.PressDefaultButton();
                return;
            }
            if (GameC.Instance is { IsPlanning: true } && planning is { IsShown: true }) planning.startButton.Click();
            return;
        }
        if (keys.Pressed(GameAction.Buy, input))
        {
            Handled(Key.B);
            if (GameC.Instance is { IsPlanning: true } && planning is { IsShown: true }) planning.generateButton.Click();
            return;
        }
        for (var i = 0; i < keys.SpellCount; i++)
        {
            var spell = KeyBindings.SpellAction(i);
            if (!keys.Pressed(spell, input)) continue;
            Handled(keys.KeysOf(spell)[0]);
            if (GameC.Instance is { IsAttack: true } && !PlayControl.IsWorldPaused) spellKey?.Invoke(i);
            return;
        }
    }

    private void Handled(Key key) => LastHandled = key;

    protected override void LateFrame() => fieldHadKeyboard = UiSystem.Of(Game).Focused != null;
}
