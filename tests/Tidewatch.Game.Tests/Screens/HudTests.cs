/*
 * Checks the heads-up display against the saved progress: level and wave labels, restart button,
 * coin balance and the strip of level markers. Most tests run a full FlowWorld, change the save or
 * press a button, and read the label or event log afterwards. The strip is tested twice, once on a
 * bare UiRig for its arithmetic and positions, and once in a PlanningWorld for the marks a player
 * sees. Progress is the shared source here, so a test sets it up before the world loads or before
 * it calls Refresh.
 */
using Save;
using Tidewatch.Game.Tests.Flow;
using Tidewatch.Game.Tests.Ui;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

public class HudTests
{
    private static LevelUI Labels => (LevelUI)MenuUI.Instance!.levelUI!;

    [Fact]
    public void The_labels_read_the_saved_island_and_wave_with_the_levels_wave_count_and_follow_the_next_wave()
    {
        // The world has one level, of three waves, while the save says island 12; the label keeps
        // the saved number and takes the wave count from that level.
        using var w = new FlowWorld([3], saved: d =>
        {
            d.Progress.Level.Value = 12;
            d.Progress.Wave.Value = 2;
        });
        w.StepUntilLevelReady();
        Assert.Equal("Island 12", Labels.levelText!.Text);
        Assert.Equal("Wave 2/3", Labels.waveText!.Text);
        w.SceneC!.StartAttack();
        w.SceneC!.WaveWin();
        w.StepSeconds(3.1f);
        // Winning and showing the end screen do not move the label; it changes when the default
        // button continues to the next wave.
        Assert.Equal("Wave 2/3", Labels.waveText.Text);
        ((WinUI)MenuUI.Instance!.WinUI!).PressDefaultButton();
        Assert.Equal("Wave 3/3", Labels.waveText.Text);
    }

    [Fact]
    public void The_restart_button_is_unclickable_while_a_level_loads_and_restarts_the_level_once_it_has_loaded()
    {
        using var w = new FlowWorld([3], saved: d => d.Progress.Wave.Value = 3);
        w.StepUntilLevelReady();
        var restart = Labels.restartButton!;
        Assert.True(restart.IsInteractable());
        var mark = w.Events.Count;
        restart.OnClick.Invoke();
        // The click does not start loading at once, so the test steps until the loading event
        // before it looks at the button.
        Assert.True(w.StepUntil(() => w.Events.Skip(mark).Contains("LevelStartLoading 1")));
        Assert.False(restart.IsInteractable());
        var during = w.Events.Count;
        // Calling the handler directly goes round the disabled button. The single ShowFadeUI
        // counted since the first click shows that this second request was ignored.
        Labels.OnRestartClicked();
        w.StepUntilLevelReady();
        Assert.Single(w.Since(mark), e => e == "ShowFadeUI");
        Assert.True(restart.IsInteractable());
        Assert.Equal(3, w.Saved.Progress.Wave.Value);
        Assert.Contains("PlanningStart 3", w.Since(during));
    }

    [Fact]
    public void The_restart_button_of_a_paused_game_resumes_it_so_the_reload_behind_the_cover_can_run()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        PlayControl.Instance!.Pause();
        var mark = w.Events.Count;
        Labels.restartButton!.OnClick.Invoke();
        // The pause has to end within the click itself, before any frame is stepped.
        Assert.False(PlayControl.Instance.IsPaused);
        w.StepUntilLevelReady();
        Assert.Contains("PlanningStart 1", w.Since(mark));
    }

    [Fact]
    public void The_coin_balance_follows_the_saved_coins_and_pulses_only_when_they_grow()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        var coins = (CoinsUI)MenuUI.Instance!.coinsUI!;
        var pulse = coins.GetComponent<CoinsPulseUI>()!;
        var text = coins.coinsText!;
        // Pulses is a running count that loading may already have raised, so later checks are
        // relative to it.
        var before = pulse.Pulses;
        w.Saved.Progress.Coins.Value += 15;
        // The text follows the saved value immediately, with no frame in between; the pulse does
        // not come until the step below.
        Assert.Equal(w.Saved.Progress.Coins.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        // Coins that do not fly (a reward, the console) show and pulse at the end of their frame.
        w.Step(1);
        Assert.Equal(before + 1, pulse.Pulses);
        w.StepSeconds(0.1f);
        Assert.True(pulse.pulseObjects[0].LocalScale.X > 1.01f);
        w.Saved.Progress.Coins.Value -= 40;
        Assert.Equal(before + 1, pulse.Pulses);
        Assert.Equal(w.Saved.Progress.Coins.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
    }

    /// <summary>
    /// A block is seven levels and the active slot is (level - 1) % 7: level 14 gives 13 % 7 = 6,
    /// the last slot, and level 15 gives 0, which starts a new block with nothing completed.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 5)]
    [InlineData(7, 6)]
    [InlineData(8, 0)]
    [InlineData(14, 6)]
    [InlineData(15, 0)]
    public void The_level_strip_marks_the_levels_of_the_block_before_as_completed_the_current_as_active_and_pulsing(int level, int active)
    {
        LevelsProgressUI strip = null!;
        using var rig = new UiRig(c =>
        {
            var o = new SceneObject(c.Game, "Strip");
            o.AddComponent<UiRect>();
            LevelInProgressBarUI Make(Transform parent)
            {
                var m = new SceneObject(c.Game, "Marker", parent);
                m.AddComponent<UiRect>();
                var icon = m.AddComponent<UiImage>();
                return m.AddComponent<LevelInProgressBarUI>(x => x.icon = icon);
            }
            // One builder serves as both templates, so the last marker is the same kind of object
            // as the others in this rig.
            strip = o.AddComponent<LevelsProgressUI>(s => { s.commonLevelTemplate = Make; s.lastLevelTemplate = Make; });
        });
        // The strip already exists when the level is set, so it needs the explicit Refresh to read
        // it.
        SLS.Data.Progress.Level.Value = level;
        strip.Refresh();
        Assert.Equal(7, strip.levels.Count);
        for (var i = 0; i < 7; i++)
        {
            var expected = i < active ? LevelMarkerLook.Completed : i == active ? LevelMarkerLook.Active : LevelMarkerLook.Inactive;
            Assert.Equal(expected, strip.levels[i].Look);
            Assert.Equal(i == active, strip.levels[i].IsPulsing);
        }
        // The markers sit in equal slots across the strip's width, the last one wider.
        var x = strip.levels.Select(m => m.GetComponent<UiRect>()!.AnchoredPosition.X).ToArray();
        // No two markers share a position, they run from left to right, and a sum of zero means
        // the row is centred on its anchor.
        Assert.Equal(x.Length, x.Distinct().Count());
        Assert.True(x.Zip(x.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(0f, x.Sum(), 3);
    }

    [Fact]
    public void The_strips_markers_tell_done_here_and_ahead_apart_by_shape_not_colour_alone()
    {
        // Island 3 of the first block: islands 1 and 2 done, 3 being played, 4 to 6 ahead, 7 the block's star.
        using var data = Tutorial.HintTests.SavedAt(3);
        using var w = new Planning.PlanningWorld(data);
        w.Host.StepFrames(3);
        var strip = w.Game.Scenes.FindFirstObjectOfType<LevelsProgressUI>()!;
        // Joins the names of the visible marks of each marker, so a marker showing two at once
        // would read like "Done,Here" and fail the comparison.
        var shown = strip.levels.Select(m => string.Join(",", m.marks!.Where(k => k.ActiveInHierarchy).Select(k => k.Name))).ToArray();
        Assert.Equal(["Done", "Done", "Here", "Ahead", "Ahead", "Ahead", "Ahead"], shown);
        // The block's last marker is a star: ahead it shows no ring, and the other looks keep their marks.
        Assert.Null(strip.levels[6].marks![0].GetComponent<UiImage>());
        Assert.All(strip.levels.Take(6), m => Assert.NotNull(m.marks![0].GetComponent<UiImage>()));
    }
}
