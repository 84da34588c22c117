using System.Globalization;
using Quenth.UI;
using Save;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using GameFlow;

namespace UI;

/// <summary>
/// The island and wave labels and the restart button of the HUD. The labels follow every level load and
/// planning start; the restart button reloads the level and is unclickable while a level loads.
/// </summary>
public sealed class LevelUI : BaseUIBehaviour
{
    public UiText? levelText;
    public UiText? waveText;
    public string levelFormat = "Island {0}";
    public string waveFormat = "Wave {0}/{1}";
    public UiButton? restartButton;

    private Action? restartClick;
    private Action<int>? onLevelLoaded;
    private Action<int>? onPlanningStart;
    private Action<int>? onLevelStartLoading;

    public override void Init()
    {
        base.Init();
        restartClick ??= OnRestartClicked;
        restartButton?.OnClick.AddListener(restartClick);
        GameC.OnLevelLoaded += onLevelLoaded ??= _ =>
        {
            if (restartButton != null) restartButton.Interactable = true;
            WriteLabels();
        };
        GameC.OnPlanningStart += onPlanningStart ??= _ => WriteLabels();
        GameC.OnLevelStartLoading += onLevelStartLoading ??= _ =>
        {
            if (restartButton != null) restartButton.Interactable = false;
        };
    }

    /// <summary>The island number is the saved level (it keeps growing when the level scenes cycle); the wave count is the loaded level's.</summary>
    public void WriteLabels()
    {
        if (!SaveLoadSystem.HasData) return;
        var p = SLS.Data.Progress;
        levelText?.SetFormatted(levelFormat, p.Level.Value);
        if (waveText != null)
        {
            var count = SceneC.Instance?.WavesC?.WavesCount ?? 0;
            waveText.Text = string.Format(CultureInfo.InvariantCulture, waveFormat, p.Wave.Value, count);
        }
    }

    public void OnRestartClicked()
    {
        if (restartButton != null && !restartButton.IsInteractable()) return;
        // The cover and the reload run on the world's clock: a restart from a paused game resumes it first.
        PlayControl.Instance?.Resume();
        GameC.Instance?.RestartLevel();
        Haptics.Selection();
    }
}
