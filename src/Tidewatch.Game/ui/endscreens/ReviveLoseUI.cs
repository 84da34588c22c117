using VelmorHelpers;

namespace UI;

/// <summary>
/// A lose screen with a revive count-down. Its restart button only hides it (the level's restart button is the
/// way on); the decline button runs the real restart and stops the count-down.
/// </summary>
public class ReviveLoseUI : BaseRewardLoseUI
{
    public ReviveTimerUI? reviveTimerUI;

    public override void Show()
    {
        base.Show();
        reviveTimerUI?.StartTimer();
    }

    public override void OnRestartButtonClicked()
    {
        Hide();
        Haptics.Selection();
    }

    public override void OnNoThanksButtonClicked()
    {
        base.OnRestartButtonClicked();
        reviveTimerUI?.StopTimer();
        Haptics.Selection();
    }

    public override void OnRewardedAdShown() => reviveTimerUI?.StopTimer();

    public override void OnRewardButtonClicked() => Haptics.Selection();
}
