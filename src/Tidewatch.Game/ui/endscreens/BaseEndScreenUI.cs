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
    public abstract UiButton? DefaultButton { get; }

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
