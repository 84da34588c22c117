using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>The lose screen: a restart button that replays the lost wave.</summary>
public class LoseUI : BaseEndScreenUI
{
    public UiButton? restartButton;

    private Action? restartClick;

    protected override UiButton? MainButton => restartButton;

    public override void Init()
    {
        base.Init();
        restartClick ??= OnRestartButtonClicked;
        restartButton?.OnClick.AddListener(restartClick);
    }

    public virtual void OnRestartButtonClicked()
    {
        RunOnce();
        Haptics.Selection();
    }
}
