/*
 * Checks the script commands for pause, speed, menu and settings. Bad lines must fail in the
 * parser, before anything runs, with a message that names the fault. Good lines are loaded into a
 * script player inside a running world, and their effect is read from the status line, the audio
 * service and the pause menu.
 */
using DevTools;
using Tidewatch.Game.Tests.Flow;
using Tidewatch.Platform;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

public class ScriptCommandTests
{
    [Theory]
    [InlineData("at 1 speed 4", "speed takes 1, 2 or 3")]
    [InlineData("at 1 speed", "speed takes one value")]
    [InlineData("at 1 pause now", "pause takes 0 values")]
    [InlineData("at 1 settings music", "settings takes a name and a value")]
    [InlineData("at 1 settings loudness 3", "no setting named \"loudness\"")]
    public void A_bad_pause_speed_menu_or_settings_line_names_its_fault(string text, string fragment)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("s.txt", text));
        Assert.Contains(fragment, e.Problem);
    }

    [Fact]
    public void Scripts_pause_resume_open_the_menu_change_settings_and_set_the_speed_and_the_status_line_reports_them()
    {
        // Past the first tutorial, whose lock would keep the fight button from starting the attack.
        using var w = new FlowWorld([3], underWay: true, saved: d => d.Tutorial.FPPassed.Value = true);
        w.StepUntilLevelReady();
        var player = new SceneObject(w.Game, "Script").AddComponent<ScriptPlayer>();
        player.Load(ScriptParser.Parse("s.txt", """
            at 1 settings music 30
            at 1 start
            wait attack
            at 1 speed 3
            at 2 pause
            """));
        // Speed is set before the pause and must still read 3 while the game is held. The status
        // line is also the failure message, so a timeout shows the state reached.
        Assert.True(w.StepUntil(() => FlowStatus.Line(w.Game).Contains("paused=1 speed=3", StringComparison.Ordinal), 240), FlowStatus.Line(w.Game));
        Assert.Equal(0.3f, w.Game.Service<Tidewatch.Platform.Audio.GameAudio>().MusicVolume, 3);
        // Loaded while the game is paused, so the player has to reach the resume line although no
        // game time passes.
        player.Load(ScriptParser.Parse("s.txt", """
            wait attack
            at 1 resume
            at 30 menu
            """));
        Assert.True(w.StepUntil(() => FlowStatus.Line(w.Game).Contains("paused=0", StringComparison.Ordinal), 10), FlowStatus.Line(w.Game));
        // At x3 a shown frame is three logic frames, and script frames count logic frames: 30 of them take about ten shown frames.
        w.Step(4);
        // Four shown frames are twelve logic frames, still short of 30.
        Assert.False(MenuUI.Instance!.pauseMenuUI!.IsOpen);
        Assert.True(w.StepUntil(() => MenuUI.Instance!.pauseMenuUI!.IsOpen, 10));
        Assert.Contains("paused=1", FlowStatus.Line(w.Game));
    }
}
