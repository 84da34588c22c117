/*
 * Checks the rendered music loops, the crossfade between the calm and the attack loop, and the
 * save written on quitting. The loops are rendered straight from the synthesiser, without a world.
 * The other two tests each start a game world of their own, bring it to a ready level and act
 * through the game's own calls, then read the result from the audio service or from the save file
 * on disk.
 */
using Save;
using Tidewatch.Game.Tests.Flow;
using Tidewatch.Platform.Audio;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

public class MusicAndQuitTests
{
    [Theory]
    [InlineData(MusicSynth.Calm)]
    [InlineData(MusicSynth.Attack)]
    public void A_music_loop_is_seconds_long_within_full_scale_and_starts_and_ends_near_silence_so_it_repeats_without_a_click(string name)
    {
        var s = MusicSynth.Render(name, 22050);
        Assert.InRange(s.Length / 22050f, 5f, 20f);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.5f, 1f);
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.05f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.05f);
    }

    [Fact]
    public void The_music_crossfades_to_the_attack_loop_over_real_time_even_while_paused_and_back_after_the_wave()
    {
        using var w = new FlowWorld([3], underWay: true);
        w.StepUntilLevelReady();
        var audio = w.Game.Service<GameAudio>();
        Assert.Equal(1f, audio.MusicLevels[0], 3);
        Assert.Equal(0f, audio.MusicLevels[1], 3);
        w.SceneC!.StartAttack();
        PlayControl.Instance!.Pause();
        w.StepSeconds(0.75f);
        // Both levels must be at least 0.6 in mid-fade. A linear fade, whose two levels add up to
        // 1, could not do that; an equal-power one passes, with both near 0.71 halfway.
        Assert.InRange(audio.MusicLevels[0], 0.6f, 0.8f);
        Assert.InRange(audio.MusicLevels[1], 0.6f, 0.8f);
        w.StepSeconds(0.8f);
        Assert.Equal(0f, audio.MusicLevels[0], 3);
        Assert.Equal(1f, audio.MusicLevels[1], 3);
        PlayControl.Instance.Resume();
        w.SceneC!.WaveWin();
        w.StepSeconds(1.6f);
        Assert.Equal(1f, audio.MusicLevels[0], 3);
        // A name that is neither loop must be accepted without an exception.
        Assert.Null(Record.Exception(() => audio.SetMusicLevel("none", 1f)));
    }

    [Fact]
    public void Quitting_from_the_pause_menu_writes_the_save_before_it_asks_the_window_to_close()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        w.Saved.Progress.Coins.Value = 999;
        var menu = MenuUI.Instance!.pauseMenuUI!;
        menu.Open();
        menu.quitButton!.OnClick.Invoke();
        Assert.True(w.Game.Application.QuitRequested);
        // Nothing waited for here: the menu's own wait has finished the write.
        Assert.Equal(999, new BinaryFileStrategy(w.Data.SaveFile, new Tidewatch.Platform.Logging.Log()).Load().Data.Progress.Coins.Value);
    }
}
