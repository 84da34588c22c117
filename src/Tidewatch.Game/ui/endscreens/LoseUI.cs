using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>The lose screen: a restart button that replays the lost wave.</summary>
public class LoseUI : BaseEndScreenUI
{
    public UiButton? restartButton;

    /// <summary>The line under the title that says why the wave was lost.</summary>
    public UiText? detail;

    private Action? restartClick;

    protected override UiButton? MainButton => restartButton;

    public override void Init()
    {
        base.Init();
        restartClick ??= OnRestartButtonClicked;
        restartButton?.OnClick.AddListener(restartClick);
    }

    public override void Show()
    {
        base.Show();
        if (detail == null) return;
        detail.Text = Explanation();
        Game.Log.Info($"the wave was lost: {detail.Text}");
    }

    /// <summary>One or two sentences on why the last attack was lost, from its record.</summary>
    public static string Explanation()
    {
        var texts = MenuUI.Instance?.Lessons ?? new LessonsContent();
        var waves = GameFlow.SceneC.Instance?.WavesC;
        if (waves == null) return texts.Fallback;
        // The fireball could be cast in the attack when the spell tutorial is behind the player and the bar had it unlocked.
        waves.Record.SpellsReady = Save.SaveLoadSystem.HasData && Save.SLS.Data.Tutorial.SPPassed.Value
            && MenuUI.Instance?.SpellsUI is SpellsUI bar && bar.units.Count > 0 && bar.GetFireballUnit() is { Unlocked: true };
        return LossExplanation.Explain(waves.Record, waves.Lanes, texts);
    }

    public virtual void OnRestartButtonClicked()
    {
        RunOnce();
        Haptics.Selection();
    }
}
