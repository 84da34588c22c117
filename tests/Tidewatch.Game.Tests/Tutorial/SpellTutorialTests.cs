using System.Numerics;
using Save;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tutorial;
using Waves;
using Cameras;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Tutorial;

/// <summary>
/// The spell tutorial in a real level with real boats. The spell bar is not part of this game yet, so a stand-in
/// fireball launch event and button point stand for it.
/// </summary>
public class SpellTutorialTests
{
    private sealed class StandInFireball
    {
        public event Action? Launched;
        public Vector3 Button = new(1100f, 620f, 0f);
        /// <summary>
        /// An event without handlers is null, which counts as 0. The tests use this to see the
        /// tutorial attach to the launch and let go of it.
        /// </summary>
        public int Listeners => Launched?.GetInvocationList().Length ?? 0;

        /// <summary>
        /// Adding and removing go through the same event, so a listener that unsubscribes brings
        /// the count back to 0. The button point is read on each request and not fixed when the
        /// hooks are made.
        /// </summary>
        public FireballHooks Hooks => new(a => Launched += a, a => Launched -= a, () => Button);

        public void Launch() => Launched?.Invoke();
    }

    /// <summary>A game at the planning of <paramref name="wave"/> of <paramref name="level"/>, first tutorial passed, the spell tutorial's flag as given.</summary>
    private static TempDir Saved(int wave, bool spellPassed, int level = 1)
    {
        var data = new TempDir();
        var d = new SaveLoadData();
        d.Tutorial.FPPassed.Value = true;
        d.Tutorial.SPPassed.Value = spellPassed;
        d.Progress.Level.Value = level;
        d.Progress.Wave.Value = wave;
        d.Squads.SquadsBought.Value = 1;
        File.WriteAllBytes(data.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(d)));
        return data;
    }

    private static STutorial Start(PlanningWorld w, StandInFireball fireball)
    {
        // The level's own spell tutorial, already started by the scene, listening to a stand-in fireball.
        var t = Assert.IsType<STutorial>(w.Scene.sTutorial);
        t.fireball = fireball.Hooks;
        return t;
    }

    /// <summary>
    /// Subscribes before running the action, so that a landing it causes at once is not missed. The
    /// result is false if no boat lands within 5400 frames, 90 seconds at 60 frames a second. An
    /// empty action simply waits for the next landing.
    /// </summary>
    private static bool Landed(PlanningWorld w, Action during)
    {
        var landed = false;
        Action on = () => landed = true;
        Boat.OnAllUnitsLanded += on;
        try
        {
            during();
            return w.StepUntil(() => landed, 60 * 90);
        }
        finally
        {
            Boat.OnAllUnitsLanded -= on;
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void The_first_landing_of_wave_2_stops_time_until_a_fireball_is_launched_and_then_the_tutorial_is_passed(int percent)
    {
        using var data = Saved(wave: 2, spellPassed: false);
        using var w = new PlanningWorld(data);
        var prefs = UI.MenuUI.Instance!.settingsUI!.prefs!;
        prefs.SetUiScale(percent);
        prefs.Apply();
        w.Host.StepFrames(40);
        var fireball = new StandInFireball();
        var tutorial = Start(w, fireball);
        var needs = 0;
        Action onNeed = () => needs++;
        STutorial.OnNeedSpells += onNeed;
        try
        {
            Assert.Equal(SpellTutorialStep.WaitingForWave2, tutorial.Step);
            Assert.True(Landed(w, () => w.Scene.StartAttack()), "no boat landed its raiders");
            // The handler runs inside the landing; everything is set up in that frame.
            Assert.Equal(SpellTutorialStep.Showing, tutorial.Step);
            Assert.Equal(1, needs);
            Assert.Equal(1, fireball.Listeners);
            var hand = w.Hand();
            Assert.True(hand.Running);
            Assert.True(tutorial.pointer!.Shown);

            // Time ramps down on real time while the hand goes on stroking.
            var strokes = hand.Strokes;
            w.Host.StepSeconds(tutorial.downtimeParams.Duration + 0.1f);
            Assert.Equal(0f, w.Game.Time.TimeScale);
            w.Host.StepSeconds(hand.animationParams.Duration * 2.2f);
            Assert.True(hand.Strokes >= strokes + 2, "the hand stood still with the game's time");
            var raiders = w.Scene.WavesC!.SpawnedEnemies;
            Assert.NotEmpty(raiders);
            var at = raiders.Select(r => r.Transform.Position).ToList();
            w.Host.StepFrames(30);
            Assert.Equal(at, raiders.Select(r => r.Transform.Position).ToList());
            // The marker floats over the average of the raiders that came ashore (not those still at sea), inside
            // the part of the picture the interface leaves free, and the caption says what to do.
            var ashore = raiders.Where(r => r.HasLanded).Select(r => r.Transform.Position).ToList();
            Assert.NotEmpty(ashore);
            var mean = ashore.Aggregate(Vector3.Zero, (s, p) => s + p) / ashore.Count;
            Assert.True(Vector3.Distance(mean + new Vector3(0, tutorial.pointer.offset, 0), tutorial.pointer.Pos) < 0.01f);
            var marker = Tidewatch.Platform.Rendering.Camera.Main(w.Game)!.WorldToScreenPoint(tutorial.pointer.Pos);
            var (safeMin, safeMax) = Cameras.PictureSafeArea.Of(w.Game.Screen.Width, w.Game.Screen.Height);
            Assert.True(marker.X >= safeMin.X && marker.X <= safeMax.X && marker.Y >= safeMin.Y && marker.Y <= safeMax.Y,
                $"the marker shows at ({marker.X:F0}, {marker.Y:F0}), outside the free part of the picture {safeMin}..{safeMax}");
            Assert.True(tutorial.CaptionShown);
            Assert.Equal("Drag the fireball onto the raiders!", tutorial.caption!.Text);
            // The caption's band stands clear of the marker, the board's tiles and bases, the HUD and the spell bar.
            var band = tutorial.caption.Transform.Parent!.SceneObject.GetComponent<BubblePlacer>()!.Placed;
            var keepOff = new List<Tidewatch.Platform.UI.UiRectangle> { new(marker.X - 20f, marker.Y - 20f, 40f, 40f) };
            Builders.HintsBuilder.Board(keepOff);
            var panels = new List<Tidewatch.Platform.UI.UiRect>();
            ScreenRects.FindPanels(w.Game, panels);
            panels.Add(w.Game.Scenes.FindFirstObjectOfType<UI.SpellsUI>()!.bar!);
            ScreenRects.AddWidgets(panels, keepOff);
            Assert.All(keepOff, r => Assert.True(BubblePlacer.Overlap(band, r) <= 0f, $"at {percent} %: the caption {band} covers {r}"));
            Assert.False(w.Saved.Tutorial.SPPassed.Value);

            fireball.Launch();
            Assert.True(w.Saved.Tutorial.SPPassed.Value);
            Assert.Equal(SpellTutorialStep.Passed, tutorial.Step);
            Assert.False(hand.Running);
            Assert.False(tutorial.pointer.Shown);
            Assert.False(tutorial.CaptionShown);
            Assert.Equal(0, fireball.Listeners);
            w.Host.StepSeconds(tutorial.uptimeParams.Duration + 0.1f);
            Assert.Equal(1f, w.Game.Time.TimeScale);

            // Later boats land without a second stop.
            Assert.True(Landed(w, () => { }), "no second boat landed");
            w.Host.StepFrames(10);
            Assert.Equal(1, needs);
            Assert.Equal(1f, w.Game.Time.TimeScale);
        }
        finally
        {
            STutorial.OnNeedSpells -= onNeed;
            w.Game.Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_fireball_launched_while_time_is_still_slowing_down_brings_time_back_to_normal()
    {
        using var data = Saved(wave: 2, spellPassed: false);
        using var w = new PlanningWorld(data);
        var fireball = new StandInFireball();
        var tutorial = Start(w, fireball);
        // The slowdown is stretched to 2 seconds so that the launch after 0.5 seconds falls in the
        // middle of it, with the scale strictly between 0 and 1.
        tutorial.downtimeParams = tutorial.downtimeParams with { Duration = 2f };
        Assert.True(Landed(w, () => w.Scene.StartAttack()));
        w.Host.StepSeconds(0.5f);
        Assert.InRange(w.Game.Time.TimeScale, 0.01f, 0.99f);
        fireball.Launch();
        // Three seconds outlast the 1.5 seconds left of the slowdown. If that ramp went on after
        // the launch it would pull the scale down again, and the check for 1 would notice.
        w.Host.StepSeconds(3f);
        Assert.Equal(1f, w.Game.Time.TimeScale);
        Assert.True(w.Saved.Tutorial.SPPassed.Value);
    }

    [Fact]
    public void Leaving_the_level_while_time_stands_still_gives_the_next_level_running_time_and_a_cover_that_lifts()
    {
        using var data = Saved(wave: 2, spellPassed: false);
        using var w = new PlanningWorld(data);
        // No fireball is launched in this test, so only leaving the level can set time running
        // again.
        var tutorial = Start(w, new StandInFireball());
        Assert.True(Landed(w, () => w.Scene.StartAttack()));
        w.Host.StepSeconds(tutorial.downtimeParams.Duration + 0.1f);
        Assert.Equal(0f, w.Game.Time.TimeScale);
        var old = w.Scene;
        GameC.Instance!.RestartLevel();
        Assert.True(w.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance.IsPlanning && w.Scene.TapManager is { Enabled: true }, 2000), "the level did not come back");
        Assert.Equal(1f, w.Game.Time.TimeScale);
        Assert.True(w.StepUntil(() => w.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: false }, 600), "the cover never lifted");
        // Leaving does not count as passing; the flag changes only on a launch, so the tutorial
        // can appear again.
        Assert.False(w.Saved.Tutorial.SPPassed.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_time_stands_still_the_menus_work_and_a_wave_ended_from_the_console_shows_its_screen_with_time_running(bool won)
    {
        using var data = Saved(wave: 2, spellPassed: false);
        using var w = new PlanningWorld(data);
        var tutorial = Start(w, new StandInFireball());
        Assert.True(Landed(w, () => w.Scene.StartAttack()));
        w.Host.StepSeconds(tutorial.downtimeParams.Duration + 0.1f);
        Assert.Equal(0f, w.Game.Time.TimeScale);

        // The pause menu fades in and out on real time: opened it is seen and takes presses, closed it is gone.
        var menu = UI.MenuUI.Instance!.pauseMenuUI!;
        menu.Open();
        w.Host.StepSeconds(menu.fadeTime + 0.1f);
        Assert.Equal(1f, menu.canvasGroup!.Alpha);
        menu.Close();
        w.Host.StepSeconds(menu.fadeTime + 0.1f);
        Assert.False(menu.canvasGroup!.Alpha > 0f || menu.IsShown, "the closed pause menu is still drawn");

        // The console's win and lose end the wave as the game does: the screen comes after its delay, time runs.
        w.Scene.WaveEnd(won);
        w.Host.StepSeconds(GameC.Instance!.showWinLooseDelay + 0.2f);
        var screen = won ? UI.MenuUI.Instance!.WinUI! : UI.MenuUI.Instance!.LoseUI!;
        Assert.True(screen.IsShown, "the end screen waited on the stopped clock");
        Assert.Equal(1f, w.Game.Time.TimeScale);
        Assert.False(w.Hand().Running);
        if (won) return;
        // The replay of wave 2 shows the tutorial again.
        w.Scene.RestartWave();
        Assert.Equal(SpellTutorialStep.WaitingForWave2, tutorial.Step);
        Assert.True(Landed(w, () => w.Scene.StartAttack()));
        Assert.Equal(SpellTutorialStep.Showing, tutorial.Step);
    }

    /// <summary>
    /// Each row breaks one condition: a wave before the second, a wave after it, and wave 2 with
    /// the flag already set.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 3, false)] // the first level has two waves
    [InlineData(1, 2, true)]
    public void Only_the_attack_of_wave_2_with_the_flag_unset_starts_the_tutorial(int level, int wave, bool passed)
    {
        using var data = Saved(wave, passed, level);
        using var w = new PlanningWorld(data);
        var fireball = new StandInFireball();
        var tutorial = Start(w, fireball);
        var needs = 0;
        Action onNeed = () => needs++;
        STutorial.OnNeedSpells += onNeed;
        try
        {
            Assert.True(Landed(w, () => w.Scene.StartAttack()));
            // One more second after the landing gives a late start of the tutorial time to show
            // itself.
            w.Host.StepSeconds(1f);
            Assert.Equal(0, needs);
            Assert.Equal(1f, w.Game.Time.TimeScale);
            Assert.False(w.Hand().Running);
            // Only Showing is ruled out, because the step a tutorial rests in may differ between
            // the rows.
            Assert.NotEqual(SpellTutorialStep.Showing, tutorial.Step);
            Assert.Equal(passed, w.Saved.Tutorial.SPPassed.Value);
        }
        finally
        {
            STutorial.OnNeedSpells -= onNeed;
        }
    }
}
