using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using GameFlow;

namespace UI;

/// <summary>
/// The HUD's pause, speed, settings and help buttons; the pause button shows the resume sign while paused, the speed
/// button is usable during attacks only and shows the speed.
/// </summary>
public sealed class HudButtons : Component
{
    public UiButton? pauseButton;
    public UiText? pauseLabel;

    /// <summary>The drawn resume sign the pause button shows instead of its label while the world is paused.</summary>
    public UiImage? resumeIcon;
    public UiButton? speedButton;
    public UiText? speedLabel;
    public UiButton? settingsButton;
    public UiButton? helpButton;
    public SettingsUI? settingsUI;
    public HelpOverlayUI? helpOverlayUI;

    private static readonly string[] SpeedTexts = ["x1", "x2", "x3"];
    private Action<bool>? onPaused;
    private Action<int>? onSpeed;
    private Action<int>? onPhase;
    private Action<bool>? onWaveEnd;

    protected override void FirstFrame()
    {
        // Instance is looked up at each click, so a play control that appears or changes later is
        // still reached.
        pauseButton?.OnClick.AddListener(() => PlayControl.Instance?.TogglePause());
        speedButton?.OnClick.AddListener(() => PlayControl.Instance?.CycleSpeed());
        settingsButton?.OnClick.AddListener(() => settingsUI?.OnClickOnSettings());
        helpButton?.OnClick.AddListener(() => helpOverlayUI?.Toggle());
        // These events are static and would keep a destroyed component reachable; the fields hold
        // the very delegates that Destroyed must remove.
        PlayControl.OnPausedChanged += onPaused ??= _ => Refresh();
        PlayControl.OnSpeedChanged += onSpeed ??= _ => Refresh();
        GameC.OnAttackStart += onPhase ??= _ => Refresh();
        GameC.OnPlanningStart += onPhase;
        GameC.OnWaveEnd += onWaveEnd ??= _ => Refresh();
        Refresh();
    }

    protected override void Destroyed()
    {
        if (onPaused != null) PlayControl.OnPausedChanged -= onPaused;
        if (onSpeed != null) PlayControl.OnSpeedChanged -= onSpeed;
        if (onPhase != null)
        {
            GameC.OnAttackStart -= onPhase;
            GameC.OnPlanningStart -= onPhase;
        }
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
    }

    public void Refresh()
    {
        var play = PlayControl.Instance;
        var paused = play?.IsPaused ?? false;
        if (resumeIcon != null)
        {
            resumeIcon.SceneObject.SetActive(paused);
            pauseLabel?.SceneObject.SetActive(!paused);
        }
        else if (pauseLabel != null) pauseLabel.Text = paused ? ">" : "II";
        var speed = play?.Speed ?? 1;
        if (speedLabel != null) speedLabel.Text = SpeedTexts[Math.Clamp(speed, 1, 3) - 1];
        if (speedButton != null) speedButton.Interactable = play?.CanSpeedUp ?? false;
    }
}
