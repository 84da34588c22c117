using Quenth.UI;
using Save;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using GameFlow;

namespace UI;

/// <summary>
/// The pause menu (Esc): resume, restart the level, settings, and quit, which saves first and waits for the
/// write to end. Opening it pauses the world; closing it resumes. It fades on the interface's clock.
/// </summary>
public sealed class PauseMenuUI : BaseCanvasGroupUI
{
    public UiButton? resumeButton;
    public UiButton? restartButton;
    public UiButton? settingsButton;
    public UiButton? quitButton;
    public SettingsUI? settingsUI;

    /// <summary>How long quitting waits for the last save's write.</summary>
    public TimeSpan quitWait = SaveLoadSystem.ShutdownWait;

    private bool open;

    public bool IsOpen => open;

    public override void Init()
    {
        base.Init();
        resumeButton?.OnClick.AddListener(Close);
        restartButton?.OnClick.AddListener(RestartLevel);
        settingsButton?.OnClick.AddListener(OpenSettings);
        quitButton?.OnClick.AddListener(Quit);
        // The window came back after losing focus: show the menu instead of resuming under the player's hand.
        PlayControl.OnFocusPause += Open;
    }

    public void Open()
    {
        if (open) return;
        open = true;
        PlayControl.Instance?.Pause();
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
        Show();
    }

    /// <summary>Closes the menu (and the settings it opened) and resumes the world.</summary>
    public void Close()
    {
        if (!open) return;
        open = false;
        settingsUI?.Close();
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        Hide();
        PlayControl.Instance?.Resume();
        Haptics.Selection();
    }

    public void Toggle()
    {
        if (open) Close();
        else Open();
    }

    public void RestartLevel()
    {
        Close();
        GameC.Instance?.RestartLevel();
    }

    public void OpenSettings() => settingsUI?.Open();

    /// <summary>Saves, waits for the write (up to <see cref="quitWait"/>), then asks the window to close.</summary>
    public void Quit()
    {
        if (SaveLoadSystem.HasData)
        {
            SLS.Save();
            if (SaveLoadSystem.Strategy is IPendingSaves pending && !pending.WaitForPendingSaves(quitWait))
            {
                Game.Log.Error($"the save did not finish within {quitWait.TotalSeconds:0} s; quitting anyway, the save file may hold the save before it");
            }
        }
        Game.Application.Quit();
    }
}
