using Tidewatch.Platform.UI;

namespace UI;

/// <summary>A lose screen with reward and decline buttons; the game connects neither, the decline restarts when called.</summary>
public abstract class BaseRewardLoseUI : LoseUI
{
    public UiButton? rewardButton;
    public UiButton? noThanksButton;
    public float noThanksButtonShowDelay = 4f;

    public virtual void OnNoThanksButtonClicked() => OnRestartButtonClicked();

    public virtual void OnRewardedAdShown() { }

    public abstract void OnRewardButtonClicked();
}
