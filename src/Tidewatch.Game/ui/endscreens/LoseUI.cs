using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>The lose screen: a restart button that replays the lost wave.</summary>
public class LoseUI : BaseEndScreenUI
{
    public UiButton? restartButton;

    /// <summary>The restart action of the last <see cref="Show(Action)"/>.</summary>
    public Action? callback;

    private Action? restartClick;
    private bool armed;

    public override UiButton? DefaultButton => IsUsable(restartButton) ? restartButton : null;

    public override void Init()
    {
        base.Init();
        restartClick ??= OnRestartButtonClicked;
        restartButton?.OnClick.AddListener(restartClick);
    }

    public void Show(Action action)
    {
        callback = action;
        Show();
    }

    public override void Show()
    {
        base.Show();
        armed = true;
        if (restartButton != null) restartButton.Interactable = true;
    }

    public override void Hide()
    {
        base.Hide();
        if (restartButton != null) restartButton.Interactable = false;
    }

    public virtual void OnRestartButtonClicked()
    {
        var run = armed;
        armed = false;
        Hide();
        if (run) callback?.Invoke();
        Haptics.Selection();
    }
}
