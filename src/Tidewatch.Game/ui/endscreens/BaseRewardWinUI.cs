/*
 * Offers a reward first and holds back the way to decline it. Show leaves only the reward button
 * visible and starts a routine that later activates the decline button; hiding the screen stops
 * that routine. OnRewardedAdShown swaps both buttons for the inherited continue button. Declining
 * calls OnContinueButtonClicked, so both exits pass through the same once-per-show guard.
 */
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// A win screen with a reward button at once and a decline button that appears after a delay; the decline
/// button is the way on. Hiding stops the pending appearance, so a second show gets its full delay again.
/// </summary>
public abstract class BaseRewardWinUI : WinUI
{
    public UiButton? rewardButton;
    public UiButton? noThanksButton;
    public float noThanksButtonShowDelay = 4f;
    public RoutineHandle? noThanksButtonRoutineHandle;

    private Action? rewardClick;
    private Action? noThanksClick;
    private Action? showNoThanks;

    /// <summary>
    /// Null while both buttons are hidden, so a key press does nothing until the delay has passed
    /// or the reward was granted.
    /// </summary>
    public override UiButton? DefaultButton => IsUsable(noThanksButton) ? noThanksButton : IsUsable(continueButton) ? continueButton : null;

    public override void Init()
    {
        base.Init();
        rewardClick ??= OnRewardButtonClicked;
        noThanksClick ??= NoThanksButtonClicked;
        rewardButton?.OnClick.AddListener(rewardClick);
        noThanksButton?.OnClick.AddListener(noThanksClick);
    }

    public override void Show()
    {
        base.Show();
        if (rewardButton != null)
        {
            rewardButton.Interactable = true;
            rewardButton.SceneObject.SetActive(true);
        }
        noThanksButton?.SceneObject.SetActive(false);
        // Only the object is hidden; base.Show left the button interactable, so OnRewardedAdShown
        // need only activate it.
        continueButton?.SceneObject.SetActive(false);
        noThanksButtonRoutineHandle?.Stop();
        noThanksButtonRoutineHandle = RoutineTemplate.WaitAndDoRoutine(this, noThanksButtonShowDelay, showNoThanks ??= ShowNoThanks);
    }

    private void ShowNoThanks() => noThanksButton?.SceneObject.SetActive(true);

    public override void Hide()
    {
        base.Hide();
        if (rewardButton != null) rewardButton.Interactable = false;
        noThanksButtonRoutineHandle?.Stop();
    }

    public override void HideInstant()
    {
        base.HideInstant();
        noThanksButtonRoutineHandle?.Stop();
    }

    public virtual void NoThanksButtonClicked() => OnContinueButtonClicked();

    public virtual void OnRewardedAdShown()
    {
        continueButton?.SceneObject.SetActive(true);
        rewardButton?.SceneObject.SetActive(false);
        // A routine still waiting would bring the decline button back beside the continue button.
        noThanksButtonRoutineHandle?.Stop();
        noThanksButton?.SceneObject.SetActive(false);
    }

    public abstract void OnRewardButtonClicked();
}
