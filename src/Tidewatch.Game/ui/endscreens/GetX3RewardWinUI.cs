using VelmorHelpers;

namespace UI;

/// <summary>A reward win screen with a score line of 100 (200 once the reward was granted); its reward button only gives feedback.</summary>
public class GetX3RewardWinUI : BaseRewardWinUI
{
    public UILevelScore? score;
    public float scoreAnimationDelay = 1f;

    public override void Show()
    {
        base.Show();
        score?.SetScore(100);
    }

    public override void NoThanksButtonClicked()
    {
        base.NoThanksButtonClicked();
        Haptics.Selection();
    }

    public override void OnRewardedAdShown()
    {
        base.OnRewardedAdShown();
        score?.SetScore(200);
    }

    public override void OnRewardButtonClicked() => Haptics.Selection();
}
