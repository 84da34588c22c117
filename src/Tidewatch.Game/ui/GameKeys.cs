using GameFlow;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The game's keys: B buy and Space or Enter fight (planning, through the buttons' own checks), Space or Enter
/// also press the end screen's visible button (and then nothing else that frame), P pause, F speed, Esc the
/// pause menu (or closes the screen on top: the help, then the settings, then the pause menu), H or F1 the help, F11 full screen (the window switches; the choice is remembered). No key acts
/// while a text field has the keyboard; F, Space, Enter, B and the spell keys not while the level-load cover is
/// up. Keys 1 to 3 go to <see cref="spellKey"/>, which the spell bar sets.
/// </summary>
public sealed class GameKeys : Component
{
    public MenuUI? menu;
    public PlanningUI? planning;

    /// <summary>
    /// Keys 1 to 3 during an attack: the spell bar plugs its cast in here (the argument is 0, 1 or 2) and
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
        planning ??= Game.Scenes.FindFirstObjectOfType<PlanningUI>();
        var play = PlayControl.Instance;

        if (input.GetKeyDown(Key.Escape))
        {
            Handled(Key.Escape);
            if (spellCancel?.Invoke() == true) return;
            if (menu?.helpOverlayUI is { IsOpen: true } help) help.Close();
            // Settings close first, also over the pause menu that opened them: Esc goes back one screen at a time.
            else if (menu?.settingsUI is { IsOpened: true } settings) settings.Close();
            else menu?.pauseMenuUI?.Toggle();
            return;
        }
        if (input.GetKeyDown(Key.H) || input.GetKeyDown(Key.F1))
        {
            Handled(Key.H);
            menu?.helpOverlayUI?.Toggle();
            return;
        }
        if (input.GetKeyDown(Key.F11))
        {
            Handled(Key.F11);
            // The window switches after this frame; what it shows then is remembered at the next frame.
            noteFullscreen = true;
            return;
        }
        if (input.GetKeyDown(Key.P))
        {
            Handled(Key.P);
            if (menu?.pauseMenuUI is { IsOpen: true } pauseMenu) pauseMenu.Close();
            else play?.TogglePause();
            return;
        }
        if (menu?.IsModalOpen == true) return;
        // A screen-wide blocker (the level-load cover) keeps taps from the level: its keys wait with them.
        if (UiSystem.Of(Game).IsCoveredPoint(default)) return;
        if (input.GetKeyDown(Key.F))
        {
            Handled(Key.F);
            play?.CycleSpeed();
            return;
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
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
        if (input.GetKeyDown(Key.B))
        {
            Handled(Key.B);
            if (GameC.Instance is { IsPlanning: true } && planning is { IsShown: true }) planning.generateButton.Click();
            return;
        }
        for (var i = 0; i < 3; i++)
        {
            if (!input.GetKeyDown(Key.Digit1 + i)) continue;
            Handled(Key.Digit1 + i);
            if (GameC.Instance is { IsAttack: true } && !PlayControl.IsWorldPaused) spellKey?.Invoke(i);
            return;
        }
    }

    private void Handled(Key key) => LastHandled = key;

    protected override void LateFrame() => fieldHadKeyboard = UiSystem.Of(Game).Focused != null;
}
