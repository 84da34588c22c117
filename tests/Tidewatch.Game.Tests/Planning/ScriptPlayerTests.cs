/*
 * Plays short text scripts on the whole game through a ScriptRun and checks on which frame a line
 * ran, what it pressed and which warnings it logged. A script is either handed to the constructor,
 * so that it is there from the first frame, or loaded into the running game, once tile indexes or
 * button centres it needs have been read. PlayToEnd then steps the game through the script, and
 * the test compares Statuses and Warnings, which keep growing over several scripts loaded into one
 * run. Game state is reached through statics such as SLS.Data and GameC.Instance, so it is read
 * after the run has been built.
 */
using Save;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>Scripts played on the whole game from a fresh start: when their frames count, what they press, what they say.</summary>
public class ScriptPlayerTests
{
    [Fact]
    public void Frames_count_from_the_first_frame_the_level_can_be_played_so_an_early_buy_buys()
    {
        using var run = new ScriptRun("""
            at 1 status
            at 30 buy
            at 60 status
            """);
        // Zero stands for "not playable yet". If 2000 frames pass without the level becoming
        // playable it stays zero, and the check after the loop fails.
        var firstPlayable = 0;
        for (var i = 0; i < 2000 && firstPlayable == 0; i++)
        {
            // Read before the step, because the frame that counts is the first one that begins
            // with the level already playable. Reading it after the step would give a number one
            // too low.
            var playableBefore = run.Playable;
            run.Host.Step();
            if (playableBefore) firstPlayable = run.Host.FrameCount;
        }
        // With a cover gone by frame 30, a buy counted from the start of the run would work as
        // well, and the test could not tell the two ways of counting apart.
        Assert.True(firstPlayable > 30, $"the cover lifted at frame {firstPlayable}: the test needs a cover that stays up for a while");
        run.PlayToEnd();
        Assert.Empty(run.Warnings);
        var statuses = run.Statuses;
        Assert.Equal(firstPlayable.ToString(System.Globalization.CultureInfo.InvariantCulture), ScriptRun.Field(statuses[0], "frame"));
        // "at 1" is the first playable frame itself, so "at N" runs N - 1 frames later: were the
        // level playable from frame 100, "at 60" would run on frame 159.
        Assert.Equal((firstPlayable + 59).ToString(System.Globalization.CultureInfo.InvariantCulture), ScriptRun.Field(statuses[1], "frame"));
        // One squad more in the second status shows that the buy at 30, between the two, really
        // went through.
        Assert.Equal(int.Parse(ScriptRun.Field(statuses[0], "squads"), System.Globalization.CultureInfo.InvariantCulture) + 1,
            int.Parse(ScriptRun.Field(statuses[1], "squads"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>{squad} is the tile of the first squad, {empty} and {empty2} free tiles.</summary>
    [Theory]
    [InlineData("at 1 continue", "continue: no end screen is waiting for its button")]
    [InlineData("at 1 merge", "merge: no two squads on the board can merge")]
    [InlineData("at 1 move 99 {empty}", "move: tile 99 is not on this board")]
    [InlineData("at 1 move {empty} {empty2}", "no squad on tile {empty}; nothing moved")]
    [InlineData("at 1 move {squad} {squad}", "a squad dropped on its own tile stays there; nothing moved")]
    [InlineData("at 1 screenshot shot.png", "no window, no screenshot of shot.png")]
    [InlineData("at 1 buy\nat 1 buy\nat 1 buy\nat 1 buy", "buy: the buy button is greyed out (")]
    [InlineData("at 1 start\nwait ended\nat 1 move {squad} {empty}", "squads move only while planning; nothing moved")]
    [InlineData("at 1 start\nwait ended\nat 1 merge", "merge: squads merge only while planning")]
    [InlineData("at 1 start\nwait ended\nat 20 buy", "buy: the buy button is not on screen (the game is in its ended phase)")]
    [InlineData("at 1 start\nat 1 start", "start: the fight button is leaving the screen (the planning is over)")]
    [InlineData("at 1 start\nwait ended\nat 1 continue", "continue: no end screen is waiting for its button")]
    public void A_command_that_cannot_act_says_so_in_one_warning_with_its_line(string script, string expected)
    {
        // The rows that wait for the attack's end play on waves that launch nothing.
        using var run = new ScriptRun(quietWaves: script.Contains("wait ended", StringComparison.Ordinal));
        // The board has to be up before its tile indexes can be put into the script, so an empty
        // script comes first and the row's own script is loaded afterwards.
        run.LoadWhenPlayable("");
        var tiles = SceneC.Instance!.TilesHolder!.tiles;
        var squad = tiles.First(t => !t.IsEmpty).SLSIndex;
        var empty = tiles.Where(t => t.IsEmpty).Select(t => t.SLSIndex).ToArray();
        // The order of the replacements does not matter: the closing brace keeps "{empty}" from
        // matching inside "{empty2}".
        string Fill(string s) => s.Replace("{squad}", $"{squad}").Replace("{empty}", $"{empty[0]}").Replace("{empty2}", $"{empty[1]}");
        run.Player.Load(DevTools.ScriptParser.Parse("play.txt", Fill(script)));
        run.PlayToEnd();
        var lastLine = Fill(script).Split('\n').Length;
        var warning = Assert.Single(run.Warnings);
        Assert.StartsWith($"script line {lastLine}: ", warning);
        Assert.Contains(Fill(expected), warning);
    }

    [Fact]
    public void A_players_tap_on_a_greyed_or_locked_button_stays_silent_and_does_nothing()
    {
        using var run = new ScriptRun();
        run.LoadWhenPlayable("");
        var planning = run.Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()!;
        var coins = SLS.Data.Progress.Coins;
        // No coins greys the buy button and the gate locks the fight button, so both taps land on
        // buttons that must refuse them.
        coins.Value = 0;
        var bought = SLS.Data.Squads.SquadsBought.Value;
        UI.FightButtonGate.SetCanFight(false);
        var buy = Centre(planning.generateButton.button!);
        var start = Centre(planning.startButton.button!);
        run.Player.Load(DevTools.ScriptParser.Parse("taps.txt", $"at 1 tap {buy.X} {buy.Y}\nat 1 tap {start.X} {start.Y}"));
        run.PlayToEnd();
        // A few more frames, so that a late effect of the last tap would still be seen by the
        // checks below.
        run.Host.StepFrames(3);
        Assert.Empty(run.Warnings);
        Assert.Equal(bought, SLS.Data.Squads.SquadsBought.Value);
        Assert.Equal(WavePhase.Planning, GameC.Instance!.Phase);

        // The script's own press of the locked button says why nothing happened.
        run.Player.Load(DevTools.ScriptParser.Parse("start.txt", "at 1 start"));
        run.PlayToEnd();
        // The taps left no warning, so the single one found here comes from the start command.
        Assert.Contains("start: the fight button is locked", Assert.Single(run.Warnings));
        Assert.Equal(WavePhase.Planning, GameC.Instance!.Phase);
    }

    [Fact]
    public void Taps_on_the_planning_buttons_while_the_panel_pops_out_start_no_second_attack_and_buy_nothing()
    {
        using var run = new ScriptRun();
        run.LoadWhenPlayable("");
        var attacks = 0;
        GameC.OnAttackStart += _ => attacks++;
        var panel = run.Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()!;
        // Both centres are taken while the panel is at rest, because the first tap sets it moving.
        var start = Centre(panel.startButton.button!);
        var buy = Centre(panel.generateButton.button!);
        // The buy must be affordable, or an unchanged count at the end would prove nothing about
        // the panel's pop-out.
        Assert.True(panel.generateButton.CanBuy);
        var bought = SLS.Data.Squads.SquadsBought.Value;
        run.Player.Load(DevTools.ScriptParser.Parse("taps.txt", $"at 1 tap {start.X} {start.Y}\nat 1 tap {start.X} {start.Y}\nat 1 tap {buy.X} {buy.Y}"));
        run.PlayToEnd();
        Assert.True(panel.IsShown, "the panel was gone before the last tap: the taps did not land during its pop-out");
        run.Host.StepFrames(30);
        // The first tap starts the attack and the second, on the same spot, must add none; the
        // count is taken after 30 more frames to catch a late start.
        Assert.Equal(1, attacks);
        Assert.Equal(bought, SLS.Data.Squads.SquadsBought.Value);
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void Waits_play_several_waves_and_a_level_change_without_guessing_frames()
    {
        using var run = new ScriptRun("""
            wait planning
            at 1 status
            at 10 start
            wait ended
            at 1 status
            wait endscreen
            at 1 continue
            wait planning
            at 1 status
            at 3 start
            wait endscreen
            at 2 continue
            wait planning
            at 1 status
            at 1 buy
            """, quietWaves: true);
        run.PlayToEnd();
        Assert.Empty(run.Warnings);
        var s = run.Statuses;
        // One status for each "at 1 status" line. The closing buy adds none: it would log a
        // warning if it could not act, so the empty warning list covers it.
        Assert.Equal(4, s.Length);
        Assert.Equal(("1", "1", "planning"), Where(s[0]));
        Assert.Equal(("1", "1", "ended"), Where(s[1]));
        // The first continue leads to wave 2 of level 1 and the second to wave 1 of level 2, so
        // the script relies on level 1 having two waves.
        Assert.Equal(("1", "2", "planning"), Where(s[2]));
        Assert.Equal(("2", "1", "planning"), Where(s[3]));
        // Each "at 1" after a wait runs on the first frame that wait was over.
        Assert.True(int.Parse(ScriptRun.Field(s[3], "frame"), System.Globalization.CultureInfo.InvariantCulture) > int.Parse(ScriptRun.Field(s[2], "frame"), System.Globalization.CultureInfo.InvariantCulture) + 60);

        // Picks the fields in the order level, wave, phase, which the expected tuples above must
        // follow.
        static (string, string, string) Where(string status) => (ScriptRun.Field(status, "level"), ScriptRun.Field(status, "wave"), ScriptRun.Field(status, "phase"));
    }

    [Fact]
    public void An_end_screen_wait_is_over_only_when_its_button_takes_the_tap()
    {
        using var run = new ScriptRun("at 1 start\nwait endscreen", quietWaves: true);
        run.PlayToEnd();
        var screen = UI.MenuUI.Instance!.VisibleEndScreen!;
        var button = screen.DefaultButton;
        Assert.NotNull(button);
        var hit = UiSystem.Of(run.Game).Raycast(Centre(button));
        Assert.NotNull(hit);
        // The topmost hit may be a child of the button, such as its label, which counts as the
        // button; anything else lying over the centre fails the test.
        Assert.True(hit.SceneObject == button.SceneObject || hit.Transform.IsChildOf(button.Transform), $"the tap would hit {hit.SceneObject.Name}");
    }

    [Fact]
    public void An_end_screen_wait_is_over_only_once_the_screen_stands_still_so_a_continue_on_any_later_frame_presses()
    {
        // The panels pop in over half a second with an overshoot: a tap aimed while the button moves misses it.
        using var run = new ScriptRun("at 1 start\nwait endscreen", quietWaves: true);
        run.PlayToEnd();
        var screen = UI.MenuUI.Instance!.VisibleEndScreen!;
        var button = screen.DefaultButton!;
        var at = Centre(button);
        var size = button.Rect.LocalRect.Size;
        // Forty frames are about two thirds of a second, longer than the half-second pop-in, so a
        // wait that ended too early would be caught moving. The comparison is exact, since a
        // screen at rest must not drift at all.
        for (var frame = 1; frame <= 40; frame++)
        {
            run.Host.Step();
            Assert.True(Centre(button) == at && button.Rect.LocalRect.Size == size, $"the button still moves {frame} frames after the wait was over");
        }
        run.Player.Load(DevTools.ScriptParser.Parse("more.txt", "at 1 continue\nwait planning\nat 1 status"));
        run.PlayToEnd();
        Assert.Empty(run.Warnings);
        Assert.Equal("2", ScriptRun.Field(Assert.Single(run.Statuses), "wave"));
    }

    [Fact]
    public void Script_points_are_window_pixels_which_the_bars_shift_as_they_shift_the_mouse()
    {
        using var run = new ScriptRun();
        var origin = new System.Numerics.Vector2(320, 75);
        // Shifts the picture inside the window, as bars at its left and at its top or bottom
        // would.
        run.Host.PictureOrigin = origin;
        run.LoadWhenPlayable("");
        var planning = run.Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()!;
        Assert.True(planning.generateButton.CanBuy);
        // Centre gives a point in the picture and the script wants one in the window, so the
        // origin is added: a button centred at (100, 50) is tapped at (420, 125). Were script
        // points taken as picture pixels, the tap would land 320 and 75 pixels off.
        var buy = Centre(planning.generateButton.button!) + origin;
        var bought = SLS.Data.Squads.SquadsBought.Value;
        run.Player.Load(DevTools.ScriptParser.Parse("taps.txt", $"at 1 tap {buy.X} {buy.Y}"));
        run.PlayToEnd();
        run.Host.StepFrames(3);
        Assert.Equal(bought + 1, SLS.Data.Squads.SquadsBought.Value);
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void Two_key_lines_on_one_frame_press_both_keys_and_a_later_press_of_the_same_key_counts()
    {
        // P pauses and resumes: pressed twice, the world runs; pressed again later, it stands.
        using var run = new ScriptRun();
        run.LoadWhenPlayable("at 1 key p\nat 1 key p\nat 5 status\nat 6 key p\nat 10 status");
        run.PlayToEnd();
        Assert.Empty(run.Warnings);
        // Two presses on frame 1 cancel out, giving 0 at frame 5; had one been swallowed, it would
        // be 1. The press at frame 6 then gives 1 at frame 10.
        Assert.Equal(new[] { "0", "1" }, run.Statuses.Select(s => ScriptRun.Field(s, "paused")));
    }

    [Fact]
    public void The_reference_pages_own_script_example_plays_every_line_on_a_fresh_data_folder()
    {
        var reference = File.ReadAllText(Path.Combine(Path.GetDirectoryName(TestContent.Directory)!, "docs", "reference.md"));
        // Cut at the heading first, so that a code block earlier on the page is not taken for the
        // example.
        var section = reference[reference.IndexOf("## Play scripts", StringComparison.Ordinal)..];
        // The 4 skips the three backticks and the line break. The search needs a bare opening
        // fence, without a language name, and plain line feeds in the page.
        var start = section.IndexOf("```\n", StringComparison.Ordinal) + 4;
        var example = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];
        using var run = new ScriptRun(example);
        run.PlayToEnd(6000);
        Assert.Empty(run.Warnings);
        // The page's example must hold exactly one status line, reached in the planning phase; an
        // edit to the page has to keep to that.
        Assert.Equal("planning", ScriptRun.Field(Assert.Single(run.Statuses), "phase"));
    }

    [Fact]
    public void Status_game_time_stands_still_while_time_is_stopped_and_frames_go_on()
    {
        using var run = new ScriptRun();
        run.LoadWhenPlayable("at 1 status");
        run.PlayToEnd();
        run.Game.Time.TimeScale = 0f;
        run.Player.Load(DevTools.ScriptParser.Parse("more.txt", "at 1 status"));
        // The status runs on the first of these frames; the others pass with time stopped, to show
        // up in the later status if they were counted.
        run.Host.StepFrames(30);
        run.PlayToEnd();
        run.Game.Time.TimeScale = 1f;
        run.Host.StepFrames(30);
        run.Player.Load(DevTools.ScriptParser.Parse("more.txt", "at 1 status"));
        run.PlayToEnd();
        var s = run.Statuses;
        Assert.Equal(3, s.Length);
        var frames = s.Select(l => int.Parse(ScriptRun.Field(l, "frame"), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var times = s.Select(l => double.Parse(ScriptRun.Field(l, "time"), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A script loaded into a playable game has its "at 1" on the very next frame.
        Assert.Equal(frames[0] + 1, frames[1]);
        Assert.True(frames[2] >= frames[1] + 30);
        Assert.Equal(times[0], times[1]);
        // About 30 frames ran with time on, half a second; counting the 30 stopped ones too would
        // give about one second.
        Assert.InRange(times[2] - times[1], 0.45, 0.6);
        Assert.Matches(@" time=\d+\.\d ", s[0]);
    }

    [Fact]
    public void A_scripted_key_is_a_real_key_press_that_the_game_reads()
    {
        // Enter presses the end screen's button, as on any dialog.
        using var run = new ScriptRun("at 1 start\nwait endscreen\nat 1 key enter\nwait planning\nat 1 status", quietWaves: true);
        run.PlayToEnd();
        Assert.Empty(run.Warnings);
        Assert.Equal("2", ScriptRun.Field(Assert.Single(run.Statuses), "wave"));
    }

    [Fact]
    public void A_run_that_ends_before_the_script_did_says_which_line_was_left()
    {
        // Not a using declaration, because disposing the run is the step under test: it makes the
        // player report what it had left.
        var run = new ScriptRun("at 1 status\nwait attack\nat 1 buy");
        run.StepUntil(() => run.Statuses.Length == 1);
        // Time to get to the wait, which cannot end because nothing starts an attack. The two
        // unplayed lines are the wait itself and the buy after it.
        run.Host.StepFrames(10);
        // Taken before the run is disposed, and read afterwards for the warning that the disposal
        // adds.
        var log = run.Host.LogLines;
        run.Dispose();
        Assert.True(log.Contains(Tidewatch.Platform.Logging.LogLevel.Warning, "script line 2: the run ended before this line ran (still waiting for the attack; 2 lines not played)"),
            string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// The centre in picture pixels at the moment of the call, so a button that is still moving
    /// gives a point it will soon have left.
    /// </summary>
    private static System.Numerics.Vector2 Centre(UiButton b) => b.Rect.LocalToScreenPoint(b.Rect.LocalRect.Center);
}
