using Quenth.UI;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// A full-screen panel shown after a wave: fades in, pops its panels, and offers one button that the keyboard
/// can press too (<see cref="PressDefaultButton"/>). Shown by the game controller through the menu root.
/// </summary>
public abstract class BaseEndScreenUI : AnimatedPanelsScreenUI
{
    /// <summary>
    /// The button Space or Enter press: the one the player sees and may click now, or none (hidden, still
    /// waiting for its delay, or already pressed while the screen fades out).
    /// </summary>
    public virtual UiButton? DefaultButton => IsUsable(MainButton) ? MainButton : null;

    /// <summary>The screen's one button, whose press runs <see cref="callback"/>.</summary>
    protected abstract UiButton? MainButton { get; }

    /// <summary>The action of the last <see cref="Show(Action)"/>.</summary>
    public Action? callback;

    /// <summary>Set at every show, spent by the first press: a second press while the screen fades out runs nothing.</summary>
    private bool armed;

    /// <summary>Stores the action, then shows the screen.</summary>
    public void Show(Action action)
    {
        callback = action;
        Show();
    }

    public override void Show()
    {
        base.Show();
        armed = true;
        if (MainButton != null) MainButton.Interactable = true;
    }

    public override void Hide()
    {
        base.Hide();
        if (MainButton != null) MainButton.Interactable = false;
    }

    /// <summary>Hides the screen and runs <see cref="callback"/>, once per show however often it is pressed.</summary>
    protected void RunOnce()
    {
        var run = armed;
        armed = false;
        Hide();
        if (run) callback?.Invoke();
    }

    /// <summary>Presses <see cref="DefaultButton"/> as a click would; false when there is none to press.</summary>
    public bool PressDefaultButton()
    {
        var b = DefaultButton;
        if (b == null || !IsShown || !b.IsInteractable()) return false;
        b.OnClick.Invoke();
        return true;
    }

    protected static bool IsUsable(UiButton? b) => b != null && b.SceneObject.ActiveInHierarchy && b.IsInteractable();
}
