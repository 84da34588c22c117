/*
 * Runs the game without a window, with the developer panel added to its scenes, and tests the
 * console's commands, its buttons, the hidden ways to open the panel and the layout on screen.
 * Each test builds a World, which writes a save, starts the host and returns once the level is in
 * planning. Commands go in as text through Console.Run, while clicks and key presses go through
 * the host's input and need stepped frames to take effect. The panel, the level and the save data
 * are reached through static instances, so a SceneC must be noted before a command replaces it.
 */
using DevTools;
using Save;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.UI;
using Builders;
using Cameras;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Developer;

/// <summary>The developer console in the real game, used through its own commands and buttons.</summary>
public class ConsoleTests
{
    private sealed class World : IDisposable
    {
        private readonly TempDir data;

        /// <summary>
        /// The save is on disk before the host starts, so the game comes up at the given level and
        /// wave with 250 coins. Both tutorial flags are set so that no tutorial gets in the way.
        /// The script and the panel are added to the scene list before the host receives it, and
        /// the final wait means that a test starts in planning.
        /// </summary>
        public World(int level = 1, int wave = 1, string? script = null)
        {
            data = new TempDir();
            var d = new SaveLoadData();
            d.Tutorial.FPPassed.Value = true;
            d.Tutorial.SPPassed.Value = true;
            d.Progress.Level.Value = level;
            d.Progress.Wave.Value = wave;
            d.Progress.Coins.Value = 250;
            File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(d)));
            var game = GameScenes.CreateBuildList(TestContent.Directory);
            if (script != null) game = ScriptPlayer.AddTo(game, ScriptParser.Parse("play.txt", script), TextWriter.Null);
            var list = DeveloperPanel.AddTo(game, LevelWaveCounts.Lookup(TestContent.Directory), backquoteOpens: true);
            Host = new HeadlessHost(list, TestContent.Directory, data.Path, seed: 4, rethrowHookExceptions: true);
            Host.Start();
            WaitForLevel(null);
        }

        public HeadlessHost Host { get; }
        public DeveloperPanel Panel => DeveloperPanel.Instance!;
        public QAConsole Console => Panel.qaConsole!;
        /// <summary>
        /// Looks up the game's live data, not the object the constructor wrote to disk, so the
        /// tests see what commands change.
        /// </summary>
        public SaveLoadData Saved => SLS.Data;

        /// <summary>
        /// Waits for a level other than the old one, in planning, with a cover that no longer
        /// blocks the pointer; a click made earlier would land on the cover. Passing null accepts
        /// the first level that comes up. For a reload, the old instance must be taken before the
        /// command runs, or the wait could end on the level being left.
        /// </summary>
        public void WaitForLevel(SceneC? old) =>
            Assert.True(Host.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance is { IsPlanning: true }
                && Host.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: false }, 3000), "the level did not come up");

        public void Dispose()
        {
            // Some tests stop game time, so the scale is put back to 1 before the host goes. The
            // directory with the save is removed last, after the host that uses it.
            Host.Game.Time.TimeScale = 1f;
            Host.Dispose();
            data.Dispose();
        }
    }

    [Theory]
    // from level, saved wave; typed level; the level and wave loaded (null: nothing happens)
    [InlineData(1, 2, "2", 2, 2)] // level 2 has the saved wave 2
    [InlineData(2, 3, "1", 1, 2)] // level 1 has two waves: the saved wave 3 becomes 2
    [InlineData(1, 1, "7", 7, 1)] // past the last level: a cycled scene
    [InlineData(1, 2, "seven", null, null)]
    [InlineData(1, 2, "0", null, null)]
    [InlineData(1, 2, "-3", null, null)]
    public void The_level_jump_loads_the_level_behind_the_cover_with_the_wave_kept_within_its_waves(int from, int wave, string typed, int? level, int? loadedWave)
    {
        using var w = new World(from, wave);
        var old = SceneC.Instance;
        var said = w.Console.Run($"level {typed}");
        if (level == null)
        {
            // Thirty frames give a jump that was wrongly accepted the chance to show itself before
            // the level and wave are checked.
            w.Host.StepFrames(30);
            Assert.Same(old, SceneC.Instance);
            Assert.Equal(from, w.Saved.Progress.Level.Value);
            Assert.Equal(wave, w.Saved.Progress.Wave.Value);
            Assert.DoesNotContain("loading", said);
            return;
        }
        w.WaitForLevel(old);
        Assert.Equal(level, w.Saved.Progress.Level.Value);
        Assert.Equal(loadedWave, w.Saved.Progress.Wave.Value);
        // Confirms that the loaded level really has the wave: if it has fewer waves, the right
        // side becomes -1 and the check fails. For level 1 with its two waves and a loaded wave of
        // 2, it compares 2 with 2.
        Assert.Equal(loadedWave, SceneC.Instance!.WavesC!.WavesCount >= loadedWave ? loadedWave : -1);
        Assert.True(GameC.Instance!.IsPlanning);
    }

    [Fact]
    public void A_script_runs_console_commands_with_the_console_text()
    {
        // Two commands at different times show that the script goes on after its first one: the
        // coins are cleared, then the level changes.
        using var w = new World(script: "at 2 console coins clear\nat 4 console level 3");
        var old = SceneC.Instance;
        Assert.True(w.Host.StepUntil(() => w.Saved.Progress.Level.Value == 3, 200), "the script's level jump did not happen");
        Assert.Equal(0, w.Saved.Progress.Coins.Value);
        w.WaitForLevel(old);
        Assert.Equal(3, w.Host.Game.Scenes.GetSceneAt(1).BuildIndex);
        // The two spaces before 12 come out as one, so the parser splits the line into words and
        // joins them again for the console.
        var parsed = Assert.Single(ScriptParser.Parse("p.txt", "at 1 console level  12"));
        Assert.Equal(ScriptCommandKind.Console, parsed.Kind);
        Assert.Equal("level 12", parsed.Text);
    }

    [Fact]
    public void The_coin_buttons_add_the_designer_amount_and_set_the_coins_to_zero()
    {
        using var w = new World();
        // The buttons are pressed with the pointer, so the panel and then its tools must be opened
        // first, with a frame after each for the change to take effect.
        w.Panel.TogglePanel();
        w.Host.Step();
        w.Console.Run("tools");
        w.Host.Step();
        var before = w.Saved.Progress.Coins.Value;
        Click(w, w.Console.addCoinsButton!);
        Assert.Equal(before + w.Console.coinAmount, w.Saved.Progress.Coins.Value);
        Click(w, w.Console.removeCoinsButton!);
        Assert.Equal(0, w.Saved.Progress.Coins.Value);
        // Removing coins when there are none must leave zero, not a debt.
        Click(w, w.Console.removeCoinsButton!);
        Assert.Equal(0, w.Saved.Progress.Coins.Value);
    }

    /// <summary>
    /// Clicks as a player would, at the button's position on screen. Move, press and release get a
    /// frame apiece so that the interface sees them one after another; sent within one frame, the
    /// press could be missed.
    /// </summary>
    private static void Click(World w, UiButton button)
    {
        var at = button.Rect.ScreenPosition;
        w.Host.PointerMove(at.X, at.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        w.Host.PointerUp();
        w.Host.Step();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Win_and_lose_end_the_wave_through_the_game_so_its_end_screen_leads_on_and_the_raiders_stop(bool won, bool duringAttack)
    {
        using var w = new World();
        // Collects the result of each wave end, so the list shows both who won and that the end
        // was reported once.
        var ends = new List<bool>();
        Action<bool> onEnd = ends.Add;
        GameC.OnWaveEnd += onEnd;
        try
        {
            if (duringAttack)
            {
                SceneC.Instance!.StartAttack();
                // Waiting for a raider makes sure that the attack is truly under way, so there is
                // something that could go on hitting the base after the end.
                Assert.True(w.Host.StepUntil(() => SceneC.Instance.WavesC!.SpawnedEnemies.Count > 0, 60 * 60), "no raider came");
            }
            w.Console.Run(won ? "win" : "lose");
            Assert.Equal([won], ends);
            Assert.False(GameC.Instance!.IsAttack);
            // The attack does not go on behind the end screen: no base takes a blow, no more boats come.
            var bases = new List<Bases.Base>();
            w.Host.Game.Scenes.FindObjectsOfType(bases);
            // Total health and the raider count are taken right after the end and compared once
            // the end screen is up, so the wait between them is the time in which a fight that
            // went on would show.
            var health = bases.Sum(b => b.Hp);
            var registered = SceneC.Instance!.WavesC!.SpawnedEnemies.Count;
            Assert.True(w.Host.StepUntil(() => UI.MenuUI.Instance?.VisibleEndScreen != null, 600), "no end screen with its way on");
            var prompt = UI.MenuUI.Instance!.VisibleEndScreen!;
            Assert.Equal(health, bases.Sum(b => b.Hp));
            // The count may fall as raiders leave the list, but a rise would mean that another
            // boat was launched.
            Assert.True(SceneC.Instance.WavesC.SpawnedEnemies.Count <= registered, "boats were launched after the end");
            Assert.Equal([won], ends);
            // A second end on the same wave is refused.
            Assert.Contains("already", w.Console.Run("win"));
            Assert.True(prompt.PressDefaultButton());
            Assert.True(w.Host.StepUntil(() => GameC.Instance.IsPlanning, 600));
            // The save began at wave 1: a win moves it on to 2, a loss leaves it at 1 for the
            // replay.
            Assert.Equal(won ? 2 : 1, w.Saved.Progress.Wave.Value);
        }
        finally
        {
            GameC.OnWaveEnd -= onEnd;
        }
    }

    [Fact]
    public void The_interface_toggle_hides_every_screen_but_the_console_and_names_the_way_back()
    {
        using var w = new World();
        var planning = w.Host.Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()!;
        w.Console.Run("ui");
        // The label names what the next press does, so it reads Show while the interface is hidden
        // and Hide once it is back.
        Assert.Equal("Show UI", w.Console.showHideMenuUIText!.Text);
        Assert.False(planning.SceneObject.ActiveInHierarchy);
        // Opened while the other screens are hidden, since a console that vanished with them would
        // leave no way to bring them back.
        w.Panel.TogglePanel();
        Assert.True(w.Console.IsShown);
        w.Console.Run("ui");
        Assert.Equal("Hide UI", w.Console.showHideMenuUIText.Text);
        Assert.True(planning.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_frame_rate_counter_shows_whole_frames_a_second_on_real_time()
    {
        using var w = new World();
        w.Host.FrameSeconds = 1f / 40f;
        // With game time stopped, a rate measured on scaled time could not come to 40; only real
        // time can give it. Two seconds at a fortieth of a second each make 80 frames for the
        // average.
        w.Host.Game.Time.TimeScale = 0f;
        w.Panel.TogglePanel();
        w.Console.Run("fps");
        w.Host.StepSeconds(2f);
        var counter = w.Console.FPSCounter!.GetComponent<FPSCounter>()!;
        Assert.Equal(40f, counter.AverageFramerate);
        Assert.Equal("40 FPS", counter.fpsText!.Text);
        w.Console.Run("fps");
        Assert.False(w.Console.FPSCounter.ActiveSelf);
    }

    [Fact]
    public void The_shake_command_shakes_the_levels_camera_by_name_and_names_the_shakes_when_it_finds_none()
    {
        using var w = new World();
        var shaker = CameraShaker.Instance!;
        // An unknown name and a missing one both get the list of shakes as the answer, and the
        // check after them makes sure that neither started one.
        Assert.Contains("landing", w.Console.Run("shake nothing"));
        Assert.Contains("light", w.Console.Run("shake"));
        Assert.False(shaker.IsShaking);
        Assert.Equal("shaking: landing", w.Console.Run("shake landing"));
        // The camera reports its shake only after a frame has run, so one is stepped before the
        // check.
        w.Host.Step();
        Assert.True(shaker.IsShaking);
    }

    [Theory]
    // seconds held; settings open; whether the panel opens
    [InlineData(4.9f, true, false)]
    [InlineData(5.1f, true, true)]
    [InlineData(6f, false, false)]
    public void Holding_the_spot_with_the_settings_open_for_five_seconds_opens_the_panel_even_while_paused(float seconds, bool settingsOpen, bool opens)
    {
        using var w = new World();
        // A spot made for the test, with the settings state supplied by a function, lets the hold
        // be tried with the settings open or closed without opening the real panel.
        var spot = new SceneObject(w.Host.Game, "Spot").AddComponent<DeveloperPanelEnabler>(e => e.settingsOpen = () => settingsOpen);
        // Stops game time, so the five seconds can pass only if the hold is measured on real time.
        w.Host.Game.Time.TimeScale = 0f;
        spot.PressStarted();
        w.Host.StepSeconds(seconds);
        spot.PressEnded();
        w.Host.StepFrames(2);
        Assert.Equal(opens, w.Panel.IsOpen);
        Assert.Equal(opens, w.Console.IsShown);
        Assert.Equal(opens, w.Panel.reporter!.SceneObject.ActiveSelf);
        // Only the case that opened the panel goes on to close it.
        if (!opens) return;
        // Again: closes both.
        spot.PressStarted();
        w.Host.StepSeconds(5.1f);
        // Checked while the spot is still held, so closing happens when the five seconds are up
        // and does not wait for the release.
        Assert.False(w.Panel.IsOpen);
        Assert.False(w.Console.IsShown);
    }

    [Fact]
    public void Holding_the_open_settings_panel_with_the_mouse_for_five_seconds_opens_the_panel()
    {
        using var w = new World();
        var settings = UI.MenuUI.Instance!.settingsUI!;
        settings.Open();
        // Gives the settings panel a second to finish opening, so that its rectangle is in place
        // before a point on it is worked out.
        w.Host.StepSeconds(1f);
        Assert.True(settings.IsOpened);
        Assert.NotNull(settings.background!.GetComponent<DeveloperPanelEnabler>());
        // A spot of the panel's own background, away from its buttons and sliders: near its left edge.
        var rect = settings.background!.Rect;
        var r = rect.LocalRect;
        // Eight units in from the left edge at half height, turned into screen coordinates because
        // the pointer works in those.
        var corner = rect.LocalToScreenPoint(new System.Numerics.Vector2(r.X + 8f, r.Y + r.Height * 0.5f));
        // Asks the interface what lies under the point before holding it there. If something else
        // covers the spot, the message names it, and the test does not fail later with only a
        // closed panel to show.
        var hit = UiSystem.Of(w.Host.Game).Raycast(corner);
        Assert.True(hit != null && hit.SceneObject.GetComponentInParent<DeveloperPanelEnabler>() != null, $"the spot at {corner} hits {hit?.SceneObject.Name ?? "nothing"}");
        w.Host.PointerMove(corner.X, corner.Y);
        w.Host.Step();
        w.Host.PointerDown();
        // A little over the five seconds needed, so that rounding of frame times cannot leave the
        // hold short.
        w.Host.StepSeconds(5.2f);
        w.Host.PointerUp();
        w.Host.StepFrames(2);
        Assert.True(w.Panel.IsOpen, "holding the settings panel for five seconds did not open the developer panel");
    }

    [Fact]
    public void The_frame_counter_the_QA_pill_the_tools_and_the_log_leave_the_coins_island_label_help_button_and_planning_panel_uncovered()
    {
        using var w = new World();
        w.Panel.TogglePanel();
        w.Host.Step();
        w.Console.Run("fps");
        w.Console.showQAConsoleButton!.OnClick.Invoke();
        w.Host.StepFrames(2);
        var game = w.Host.Game;
        var level = game.Scenes.FindFirstObjectOfType<UI.LevelUI>()!;
        var coins = game.Scenes.FindFirstObjectOfType<UI.CoinsUI>()!;
        var buttons = game.Scenes.FindFirstObjectOfType<UI.HudButtons>()!;
        var planning = game.Scenes.FindFirstObjectOfType<UI.PlanningUI>()!;
        // Apart from the help button, the rectangle is that of the text's or button's parent, so
        // the whole box around it must stay uncovered and not just the letters.
        var hud = new (string Name, UiRect Rect)[]
        {
            ("the island label", level.levelText!.Rect.Transform.Parent!.SceneObject.GetComponent<UiRect>()!),
            ("the coin counter", coins.coinsText!.Rect.Transform.Parent!.SceneObject.GetComponent<UiRect>()!),
            ("the help button", buttons.helpButton!.Rect),
            ("the planning panel", planning.generateButton.button!.Rect.Transform.Parent!.SceneObject.GetComponent<UiRect>()!),
        };
        var console = new (string Name, UiRect Rect)[]
        {
            ("the frame-rate counter", w.Console.FPSCounter!.GetComponent<UiRect>()!),
            ("the QA pill", w.Console.showQAConsoleButton!.Rect),
            ("the tools", w.Console.qaPanel!.GetComponent<UiRect>()!),
            ("the log viewer", w.Panel.reporter!.SceneObject.GetComponent<UiRect>()!),
        };
        // A hidden element would cover nothing in play and make the comparison below meaningless,
        // so all four must be showing first.
        Assert.All(console, c => Assert.True(c.Rect.SceneObject.ActiveInHierarchy, $"{c.Name} is not shown"));
        foreach (var (name, rect) in console)
        {
            var a = OnScreen(rect);
            foreach (var (hudName, hudRect) in hud)
            {
                var b = OnScreen(hudRect);
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so touching edges are allowed: one from 0 to 10 and another starting at 10 give
                // 10 < 10, which is false.
                var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{name} {a} covers {hudName} {b}");
            }
        }

        // Turns two opposite corners into screen points and builds the rectangle from the smaller
        // coordinates and the absolute differences, so it comes out right even if an axis runs the
        // other way on screen. Corners at (10, 50) and (30, 20) give position (10, 20) and size 20
        // by 30.
        static (float X, float Y, float W, float H) OnScreen(UiRect r)
        {
            var local = r.LocalRect;
            var p = r.LocalToScreenPoint(new System.Numerics.Vector2(local.X, local.Y));
            var q = r.LocalToScreenPoint(new System.Numerics.Vector2(local.X + local.Width, local.Y + local.Height));
            return (MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(q.X - p.X), MathF.Abs(q.Y - p.Y));
        }
    }

    [Fact]
    public void The_backquote_key_toggles_the_panel_and_the_log_viewer_shows_the_last_log_lines()
    {
        using var w = new World();
        // The key stays down for one frame and up for the next, so the toggle must act once for
        // the whole press; acting on both press and release would close the panel again.
        w.Host.KeyDown(Tidewatch.Platform.Input.Key.Backquote);
        w.Host.Step();
        w.Host.KeyUp(Tidewatch.Platform.Input.Key.Backquote);
        w.Host.Step();
        Assert.True(w.Panel.IsOpen);
        w.Host.Game.Log.Info("a line for the viewer");
        w.Host.Step();
        // The newest line stands last in the viewer, one frame after it was logged.
        Assert.EndsWith("a line for the viewer", w.Panel.reporter!.lines!.Text);
        // Splitting at line breaks counts the lines shown, which must stay within the viewer's
        // limit however much has been logged.
        Assert.True(w.Panel.reporter.lines.Text.Split('\n').Length <= LogViewer.Lines);
    }
}
