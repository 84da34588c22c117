/*
 * Builds each end-screen part by hand on a small UiRig, with just the objects it needs, and drives
 * it by stepping time and invoking buttons or handlers. The helpers at the top assemble buttons,
 * score lines and a complete reward screen; the other rigs are built inside their tests. The build
 * callback assigns the component to a local variable while the rig is being constructed, so that
 * variable is usable only once the constructor has returned. Timed behaviour is sampled shortly
 * before and shortly after the moment of change, which leaves room for frame rounding.
 */
using Tidewatch.Game.Tests.Ui;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using UI;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>The end-screen variants on small rigs: the delayed decline button, the revive count-down, score lines.</summary>
public class EndScreenTests
{
    /// <summary>
    /// Keeps the presets in the order they were played, so a test can check the sequence as well as
    /// the presence of a pulse.
    /// </summary>
    private sealed class RecordingHaptics : IHapticDevice
    {
        public List<HapticPreset> Played { get; } = new();
        public void Play(HapticPreset preset) => Played.Add(preset);
        public void Stop() { }
    }

    private static UiButton Button(Tidewatch.Platform.Game game, string name, Transform parent)
    {
        var o = new SceneObject(game, name, parent);
        o.AddComponent<UiRect>();
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// The default format writes the bare number; the format tests pass their own.
    /// </summary>
    private static UILevelScore Score(Tidewatch.Platform.Game game, Transform parent, string format = "{0}")
    {
        var o = new SceneObject(game, "Score", parent);
        o.AddComponent<UiRect>();
        var text = o.AddComponent<UiText>();
        return o.AddComponent<UILevelScore>(s => { s.scoreText = text; s.scoreTextFormat = format; });
    }

    /// <summary>
    /// The caller owns the returned rig and has to dispose it. The recorder goes into the static
    /// Haptics.Device, so it hears pulses from any button and not just this screen's.
    /// </summary>
    private static (UiRig Rig, GetX3RewardWinUI Screen, RecordingHaptics Haptics) RewardScreen()
    {
        GetX3RewardWinUI screen = null!;
        var rig = new UiRig(c =>
        {
            var root = new SceneObject(c.Game, "Reward Win");
            root.AddComponent<UiRect>();
            root.AddComponent<CanvasGroup>();
            var content = new SceneObject(c.Game, "Content", root.Transform);
            content.AddComponent<UiRect>();
            screen = root.AddComponent<GetX3RewardWinUI>(s =>
            {
                s.content = content;
                s.hideOnInit = true;
                s.continueButton = Button(c.Game, "Continue", content.Transform);
                s.rewardButton = Button(c.Game, "Reward", content.Transform);
                s.noThanksButton = Button(c.Game, "No Thanks", content.Transform);
                s.score = Score(c.Game, content.Transform);
            });
        });
        var haptics = new RecordingHaptics();
        Haptics.Device = haptics;
        return (rig, screen, haptics);
    }

    [Fact]
    public void The_decline_button_appears_after_its_delay_runs_the_continue_action_once_and_plays_light_then_selection()
    {
        var (rig, screen, haptics) = RewardScreen();
        using var _ = rig;
        var runs = 0;
        screen.Show(() => runs++);
        // The ordinary continue button is hidden on this screen: its action is reached through the
        // decline button instead, which comes after four seconds.
        Assert.False(screen.continueButton!.SceneObject.ActiveSelf);
        Assert.True(screen.rewardButton!.SceneObject.ActiveSelf);
        Assert.Equal(100, screen.score!.TextScore);
        rig.StepSeconds(3.9f);
        Assert.False(screen.noThanksButton!.SceneObject.ActiveSelf);
        // Until the decline button appears there is no default button, so a default press has
        // nothing to run.
        Assert.Null(screen.DefaultButton);
        rig.StepSeconds(0.2f);
        Assert.True(screen.noThanksButton.SceneObject.ActiveSelf);
        Assert.Same(screen.noThanksButton, screen.DefaultButton);

        // Pressing the reward button here neither continues nor changes the score.
        screen.rewardButton.OnClick.Invoke();
        Assert.Equal(0, runs);
        Assert.Equal(100, screen.score.TextScore);
        // Forgets whatever the reward press played. Only the first two pulses are compared below,
        // because the second decline press may add its own.
        haptics.Played.Clear();
        screen.noThanksButton.OnClick.Invoke();
        // Still clickable while the screen fades out: the second press must not continue again.
        screen.noThanksButton.OnClick.Invoke();
        Assert.Equal(1, runs);
        Assert.Equal([HapticPreset.Light, HapticPreset.Selection], haptics.Played.Take(2));
    }

    [Fact]
    public void Hiding_stops_the_pending_decline_button_so_a_second_show_waits_its_whole_delay_again()
    {
        var (rig, screen, _) = RewardScreen();
        using var __ = rig;
        screen.Show(() => { });
        rig.StepSeconds(3f);
        screen.HideInstant();
        screen.Show(() => { });
        // The first show had one second left when it was hidden. If its timer were still alive the
        // button would be up by now; the new one needs four seconds, reached at 4.1 s after the
        // next step.
        rig.StepSeconds(2f);
        Assert.False(screen.noThanksButton!.SceneObject.ActiveSelf);
        rig.StepSeconds(2.1f);
        Assert.True(screen.noThanksButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_revive_count_down_reads_10_at_once_9_at_one_and_a_half_seconds_0_at_ten_and_a_half_and_restarts_from_full()
    {
        ReviveTimerUI timer = null!;
        using var rig = new UiRig(c =>
        {
            var o = new SceneObject(c.Game, "Timer");
            o.AddComponent<UiRect>();
            var text = o.AddComponent<UiText>();
            var bar = new SceneObject(c.Game, "Bar", o.Transform);
            bar.AddComponent<UiRect>();
            var image = bar.AddComponent<UiImage>();
            timer = o.AddComponent<ReviveTimerUI>(t => { t.timerText = text; t.timerBar = image; });
        });
        // The first number holds for a second and a half and 0 comes at 10.5 s. The samples
        // therefore stand at 1.45 s and 1.55 s around the first change, and after the restart at
        // 10.4 s and 10.55 s around the last.
        timer.StartTimer();
        Assert.Equal("10", timer.timerText!.Text);
        Assert.Equal(1f, timer.timerBar!.FillAmount);
        rig.StepSeconds(1.45f);
        Assert.Equal("10", timer.timerText.Text);
        rig.StepSeconds(0.1f);
        Assert.Equal("9", timer.timerText.Text);
        // Restarting in mid-count must put the full number back at once, without waiting for a
        // frame.
        timer.StartTimer();
        Assert.Equal("10", timer.timerText.Text);
        rig.StepSeconds(1.55f);
        Assert.Equal("9", timer.timerText.Text);
        rig.StepSeconds(8.85f);
        Assert.Equal("1", timer.timerText.Text);
        rig.StepSeconds(0.15f);
        Assert.Equal("0", timer.timerText.Text);
        Assert.False(timer.IsRunning);
        Assert.InRange(timer.timerBar.FillAmount, 0f, 0.001f);
    }

    [Fact]
    public void The_revive_screen_restart_only_hides_while_its_decline_restarts_the_wave_and_stops_the_count_down()
    {
        ReviveLoseUI screen = null!;
        using var rig = new UiRig(c =>
        {
            var root = new SceneObject(c.Game, "Revive");
            root.AddComponent<UiRect>();
            var content = new SceneObject(c.Game, "Content", root.Transform);
            content.AddComponent<UiRect>();
            var t = new SceneObject(c.Game, "Timer", content.Transform);
            t.AddComponent<UiRect>();
            var text = t.AddComponent<UiText>();
            // This timer gets a text but no bar, so the count-down has to run without one.
            var timer = t.AddComponent<ReviveTimerUI>(x => x.timerText = text);
            screen = root.AddComponent<ReviveLoseUI>(s =>
            {
                s.content = content;
                s.hideOnInit = true;
                s.restartButton = Button(c.Game, "Restart", content.Transform);
                s.reviveTimerUI = timer;
            });
        });
        var runs = 0;
        screen.Show(() => runs++);
        Assert.True(screen.reviveTimerUI!.IsRunning);
        screen.OnRestartButtonClicked();
        Assert.Equal(0, runs);
        // The screen is shown again with a new action after the restart press hid it. Both actions
        // raise the same counter, so a total of 1 also shows that the first was not kept and run
        // along with the second.
        screen.Show(() => runs++);
        screen.OnNoThanksButtonClicked();
        Assert.Equal(1, runs);
        Assert.False(screen.reviveTimerUI.IsRunning);
    }

    /// <summary>
    /// The last three formats are the fallbacks. "F1" has no placeholder and would print itself, an
    /// empty format would print nothing, and "{0" is malformed, which string.Format answers with an
    /// exception; each must show the plain number.
    /// </summary>
    [Theory]
    [InlineData("+{0} <sprite name=coin>", 35, "+35 <sprite name=coin>")]
    [InlineData("{0:N0} coins", 1234, "1,234 coins")]
    [InlineData("F1", 35, "35")]
    [InlineData("", 7, "7")]
    [InlineData("{0", 7, "7")]
    public void A_score_line_writes_its_number_into_the_format_and_a_format_without_a_usable_placeholder_falls_back_to_the_number(string format, int score, string shown)
    {
        UILevelScore line = null!;
        using var rig = new UiRig(c => line = Score(c.Game, new SceneObject(c.Game, "Screen").AddComponent<UiRect>().Transform, format));
        line.SetScore(score);
        Assert.Equal(shown, line.scoreText!.Text);
        Assert.Equal(score, line.TextScore);
        // The score and the number on display are separate: ResetScore clears the first and leaves
        // the text's number standing until ResetScoreText.
        line.ResetScore();
        Assert.Equal(0, line.Score);
        Assert.Equal(score, line.TextScore);
        line.ResetScoreText();
        Assert.Equal(0, line.TextScore);
    }

    [Fact]
    public void A_bonus_line_multiplies_the_score_and_writes_the_bonus_with_one_decimal()
    {
        UILevelScoreBonus line = null!;
        using var rig = new UiRig(c =>
        {
            var o = new SceneObject(c.Game, "Bonus");
            o.AddComponent<UiRect>();
            UiText Text(string n)
            {
                var t = new SceneObject(c.Game, n, o.Transform);
                t.AddComponent<UiRect>();
                return t.AddComponent<UiText>();
            }
            var score = Text("Score");
            var total = Text("Total");
            var bonus = Text("Bonus");
            line = o.AddComponent<UILevelScoreBonus>(b => { b.scoreText = score; b.totalText = total; b.bonusText = bonus; });
        });
        // The total is score times bonus and is worked out anew on each change: 40 × 1.5 = 60,
        // then the bonus grows to 2.0 and 40 × 2.0 = 80.
        line.SetBonus(1.5f);
        line.SetScore(40);
        Assert.Equal(60f, line.total);
        line.AddBonus(0.5f);
        Assert.Equal(80f, line.total);
        // The displayed values are assigned apart from the real ones; the bonus is written with
        // one decimal and the total here without any.
        line.TextBonus = line.bonus;
        line.TextTotal = line.total;
        Assert.Equal("2.0", line.bonusText!.Text);
        Assert.Equal("80", line.totalText!.Text);
        line.ResetScore();
        Assert.Equal((0, 0f, 0f), (line.Score, line.bonus, line.total));
    }
}
