using VelmorHelpers;

namespace UI;

/// <summary>The lose screen that shows the coins the lost wave's enemies paid; its restart button replays the wave.</summary>
public class GetX3RewardLoseUI : BaseRewardLoseUI
{
    public UILevelScore? score;
    public float scoreAnimationDelay = 1f;

    public override void Show()
    {
        base.Show();
        EarnedCoins.ShowAndReset(score);
    }

    public override void OnNoThanksButtonClicked()
    {
        base.OnNoThanksButtonClicked();
        Haptics.Selection();
    }

    public override void OnRewardButtonClicked() => Haptics.Selection();
}
