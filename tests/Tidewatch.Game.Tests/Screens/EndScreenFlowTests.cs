/*
 * Plays whole waves in a FlowWorld and checks which end screen comes up, when, and what its
 * buttons do to the saved progress. The usual path is Ready, EndWave, then more than three seconds
 * of steps, because the screen appears only after a delay. Tests that care about what a press sets
 * off note the length of the event log first and compare just the events since that mark. The
 * screens are looked up through the static MenuUI.Instance, so they belong to the world that is
 * currently running.
 */
using Save;
using Tidewatch.Game.Tests.Flow;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>The real end screens the main scene holds, driven by real wave ends.</summary>
public class EndScreenFlowTests
{
    /// <summary>
    /// Each number in waves is the wave count of one level, so [2, 1] is a level of two waves
    /// followed by a level of one. The saved callback edits the progress the world starts from.
    /// </summary>
    private static FlowWorld Ready(int[] waves, Action<SaveLoadData>? saved = null)
    {
        var w = new FlowWorld(waves, saved: saved);
        w.StepUntilLevelReady();
        return w;
    }

    private static WinUI Win => (WinUI)MenuUI.Instance!.WinUI!;
    private static LoseUI Lose => (LoseUI)MenuUI.Instance!.LoseUI!;

    /// <summary>
    /// The coins go in between the start of the attack and its end, so they are already in
    /// AccumulatedScore when the end screen later reads it.
    /// </summary>
    private static void EndWave(FlowWorld w, bool won, int coins)
    {
        w.SceneC!.StartAttack();
        w.GameC.AccumulatedScore += coins;
        w.SceneC!.WaveEnd(won);
    }

    [Fact]
    public void A_won_wave_shows_its_coins_after_the_delay_continue_runs_once_and_the_next_win_shows_only_its_own_coins()
    {
        using var w = Ready([3]);
        EndWave(w, true, 35);
        // The delay is three seconds: 2.9 s is just short of it and the next 0.2 s passes it.
        w.StepSeconds(2.9f);
        Assert.False(Win.IsShown);
        w.StepSeconds(0.2f);
        Assert.True(Win.IsShown);
        var score = ((GetRewardWinUI)Win).score!;
        Assert.Equal(35, score.TextScore);
        Assert.Equal("+35 <sprite name=coin>", score.scoreText!.Text);
        // Showing the screen has emptied the running score; otherwise the second win below would
        // read 47 (35 + 12) instead of 12.
        Assert.Equal(0, w.GameC.AccumulatedScore);

        var mark = w.Events.Count;
        // Two clicks and a direct call of the handler, all before a frame passes, may start the
        // next wave just once.
        Win.continueButton!.OnClick.Invoke();
        Win.continueButton!.OnClick.Invoke();
        Win.OnContinueButtonClicked();
        Assert.Equal(["PlanningStart 2", "SceneC.StartNewWave 2"], w.Since(mark));
        Assert.Equal(2, w.Saved.Progress.Wave.Value);

        w.StepSeconds(0.6f);
        Assert.False(Win.IsShown);
        EndWave(w, true, 12);
        w.StepSeconds(3.1f);
        Assert.Equal(12, score.TextScore);
    }

    [Fact]
    public void Continue_after_the_last_wave_goes_to_wave_one_of_the_next_level()
    {
        // The save starts on wave 2 of 2, so this one win finishes the level.
        using var w = Ready([2, 1], saved: d => d.Progress.Wave.Value = 2);
        EndWave(w, true, 5);
        w.StepSeconds(3.1f);
        Assert.True(Win.PressDefaultButton());
        Assert.Equal(2, w.Saved.Progress.Level.Value);
        Assert.Equal(1, w.Saved.Progress.Wave.Value);
        w.StepUntilLevelReady();
        Assert.Equal(2, w.Game.Scenes.GetSceneAt(1).BuildIndex);
        Assert.True(w.GameC.IsPlanning);
        var labels = (LevelUI)MenuUI.Instance!.levelUI!;
        Assert.Equal(("Island 2", "Wave 1/1"), (labels.levelText!.Text, labels.waveText!.Text));
    }

    [Fact]
    public void A_lost_wave_shows_the_lose_screen_with_its_coins_and_restart_replays_the_same_wave_once()
    {
        using var w = Ready([3], saved: d => d.Progress.Wave.Value = 2);
        EndWave(w, false, 8);
        w.StepSeconds(3.1f);
        Assert.True(Lose.IsShown);
        Assert.False(Win.IsShown);
        Assert.Equal(8, ((GetX3RewardLoseUI)Lose).score!.TextScore);
        var mark = w.Events.Count;
        Lose.restartButton!.OnClick.Invoke();
        Lose.restartButton!.OnClick.Invoke();
        // Only planning starts again: unlike Continue after a win, there is no StartNewWave event
        // and the saved wave stays at 2.
        Assert.Equal(["PlanningStart 2"], w.Since(mark));
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        Assert.Equal(1, w.Saved.Progress.Level.Value);
    }

    [Theory]
    [InlineData("hud restart button")]
    [InlineData("pause menu restart")]
    [InlineData("next level")]
    public void A_level_reloaded_within_the_delay_shows_no_end_screen_over_its_new_planning(string how)
    {
        using var w = Ready([3, 1]);
        EndWave(w, true, 3);
        w.StepSeconds(1f);
        Assert.True(w.GameC.IsEndScreenPending);
        switch (how)
        {
            case "hud restart button":
                ((LevelUI)MenuUI.Instance!.levelUI!).restartButton!.OnClick.Invoke();
                break;
            case "pause menu restart":
                MenuUI.Instance!.pauseMenuUI!.Open();
                MenuUI.Instance!.pauseMenuUI!.restartButton!.OnClick.Invoke();
                break;
            default:
                w.GameC.NextLevel();
                break;
        }
        // The pending screen is dropped by the call itself, before the reload has finished.
        Assert.False(w.GameC.IsEndScreenPending);
        w.StepUntilLevelReady();
        // Four seconds outlast the three-second delay, so a timer that had survived the reload
        // would have shown its screen by now.
        w.StepSeconds(4f);
        Assert.False(Win.IsShown);
        Assert.False(Lose.IsShown);
        Assert.True(w.GameC.IsPlanning);
        Assert.DoesNotContain(w.Events, e => e.StartsWith("ShowWinLooseUI", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_from_the_pause_menu_over_an_end_screen_takes_the_screen_away_with_its_action(bool won)
    {
        using var w = Ready([3]);
        EndWave(w, won, 4);
        w.StepSeconds(3.1f);
        BaseEndScreenUI screen = won ? Win : Lose;
        Assert.True(screen.IsShown);
        var menu = MenuUI.Instance!.pauseMenuUI!;
        menu.Open();
        menu.restartButton!.OnClick.Invoke();
        w.StepUntilLevelReady();
        w.StepSeconds(1f);
        Assert.True(w.GameC.IsPlanning);
        // The old screen's button would run the old wave's way on over the new planning (the next wave, for a win).
        Assert.False(screen.IsShown);
        Assert.Null(MenuUI.Instance!.VisibleEndScreen);
        Assert.False(screen.PressDefaultButton());
        // For the won case this also proves that the continue action never ran, as it would have
        // saved wave 2.
        Assert.Equal(1, w.Saved.Progress.Wave.Value);
    }
}
