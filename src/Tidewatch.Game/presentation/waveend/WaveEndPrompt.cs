using GameFlow;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace WaveEnd;

/// <summary>
/// The screen after a wave: "Wave won!" with the way on, or "The bases fell" with a replay; its button runs the
/// action the game controller hands over. Lives in the main scene.
/// </summary>
public sealed class WaveEndPrompt : Component, IWaveEndScreens
{
    public const string Layout = "wave-end";

    private UiLayout? layout;
    private Action? pending;
    private UiButton? continueButton;

    public bool IsShown => layout?.Root.SceneObject.ActiveSelf == true;

    /// <summary>The way-on button while the screen waits for it to be pressed; none otherwise.</summary>
    public UiButton? WaitingButton => pending != null && IsShown ? continueButton : null;

    protected override void Created()
    {
        layout = UiLayoutLoader.Load(Game, Layout, Transform);
        continueButton = layout.Get<UiButton>("Panel/Continue");
        continueButton.OnClick.AddListener(Press);
        layout.Root.SceneObject.SetActive(false);
    }

    protected override void FirstFrame()
    {
        if (GameC.Instance is { } game && game.EndScreens == null) game.EndScreens = this;
    }

    /// <summary>Enter or Space press the button too, as on any desktop dialog.</summary>
    protected override void Frame()
    {
        if (pending == null) return;
        var input = Game.Input;
        if (input.GetKeyDown(Tidewatch.Platform.Input.Key.Enter) || input.GetKeyDown(Tidewatch.Platform.Input.Key.Space)) Press();
    }

    public void ShowWin(Action continueAction) => Show(true, continueAction);

    public void ShowLose(Action replayAction) => Show(false, replayAction);

    private void Show(bool won, Action action)
    {
        if (layout == null) return;
        pending = action;
        layout.Get<UiText>("Panel/Title").Text = won ? "Wave won!" : "The bases fell";
        layout.Get<UiText>("Panel/Detail").Text = won ? "The island holds." : "Rebuild and try the wave again.";
        layout.Get<UiText>("Panel/Continue/Label").Text = won ? "Continue <sprite name=\"play\">" : "Try again <sprite name=\"restart\">";
        layout.Get<UiImage>("Panel/Star").Sprite = UiSystem.Of(Game).Sprites.Find(won ? "star" : "shield");
        layout.Root.SceneObject.SetActive(true);
    }

    /// <summary>The button: hides the screen and runs the action once.</summary>
    public void Press()
    {
        var action = pending;
        pending = null;
        layout?.Root.SceneObject.SetActive(false);
        if (action == null) return;
        VelmorHelpers.Sounds.Play(Tidewatch.Platform.Audio.SoundSynth.Tap);
        action();
    }
}
