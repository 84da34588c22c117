using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>The win screen: a continue button that runs the way on the game controller handed over, and particle effects.</summary>
public class WinUI : BaseEndScreenUI
{
    public UiButton? continueButton;
    public List<ParticleSystem> effects = new();

    /// <summary>The continue action of the last <see cref="Show(Action)"/>.</summary>
    public Action? callback;

    private Action? continueClick;

    /// <summary>Set at every show, spent by the first press: a second press while the screen fades out runs nothing.</summary>
    private bool armed;

    public override UiButton? DefaultButton => IsUsable(continueButton) ? continueButton : null;

    public override void Init()
    {
        base.Init();
        continueClick ??= OnContinueButtonClicked;
        continueButton?.OnClick.AddListener(continueClick);
    }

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
        if (continueButton != null) continueButton.Interactable = true;
        foreach (var e in effects)
        {
            if (e.Exists()) e.Play();
        }
    }

    public override void Hide()
    {
        base.Hide();
        if (continueButton != null) continueButton.Interactable = false;
    }

    public virtual void OnContinueButtonClicked()
    {
        var run = armed;
        armed = false;
        Hide();
        if (run) callback?.Invoke();
        Haptics.Light();
    }
}
