/*
 * Checks how screens and widgets appear and hide, above all when one call interrupts another, and
 * which end screen the menu picks. FadingScreen builds a screen inside the scene callback of
 * UiRig, so it goes through the game's start-up, and logs its show and hide events in order. The
 * tests clear that log between phases and step time to chosen points of the half-second fade. The
 * widget tests add their component to a game that is already running.
 */
using System.Numerics;
using Quenth.UI;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Ui;

public sealed class ScreenTests
{
    /// <summary>A fading screen built in the main scene, so it initialises with the game's start-up; records its events.</summary>
    private sealed class FadingScreen : IDisposable
    {
        /// <summary>
        /// Runs setUp last in the component's configuration, when content is already assigned, so a
        /// test can hang panels under it.
        /// </summary>
        public FadingScreen(bool hideOnInit = false, Action<AnimatedPanelsScreenUI>? setUp = null)
        {
            // The callback runs while UiRig is being constructed, so Rig is still unset inside it
            // and the scene has to be built from the context c.
            Rig = new UiRig(c =>
            {
                var root = new SceneObject(c.Game, "Screen");
                root.AddComponent<UiRect>();
                var group = root.AddComponent<CanvasGroup>();
                var content = new SceneObject(c.Game, "Content", root.Transform);
                content.AddComponent<UiRect>();
                Screen = root.AddComponent<AnimatedPanelsScreenUI>(s =>
                {
                    s.content = content;
                    s.hideOnInit = hideOnInit;
                    setUp?.Invoke(s);
                });
                Group = group;
                Content = content;
                // Subscribes while the scene is being built, before initialisation, so the hide
                // reported by a screen with hideOnInit is logged too.
                Screen.OnShow += () => Events.Add("show");
                Screen.OnHide += () => Events.Add("hide");
            });
        }

        public UiRig Rig { get; }
        public AnimatedPanelsScreenUI Screen { get; private set; } = null!;
        public CanvasGroup Group { get; private set; } = null!;
        public SceneObject Content { get; private set; } = null!;
        public List<string> Events { get; } = new();

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_screen_kept_on_at_init_is_invisible_until_shown_and_fades_in_over_half_a_second()
    {
        using var s = new FadingScreen(hideOnInit: false);
        // The content object stays on and only the group's alpha of 0 makes the screen invisible,
        // so no hide is reported.
        Assert.True(s.Content.ActiveSelf);
        Assert.Equal(0f, s.Group.Alpha);
        Assert.Empty(s.Events);

        s.Screen.Show();
        Assert.Equal(["show"], s.Events);
        s.Rig.StepSeconds(0.25f);
        Assert.InRange(s.Group.Alpha, 0.1f, 0.99f);
        // Brings the total to 0.51 s, just past the end of the fade.
        s.Rig.StepSeconds(0.26f);
        Assert.Equal(1f, s.Group.Alpha);
    }

    [Fact]
    public void A_screen_hidden_at_init_has_its_content_off_and_reported()
    {
        using var s = new FadingScreen(hideOnInit: true);
        Assert.False(s.Content.ActiveSelf);
        Assert.Equal(["hide"], s.Events);
    }

    [Fact]
    public void Hide_reports_at_the_end_of_the_fade_and_hide_instant_at_once()
    {
        using var s = new FadingScreen();
        s.Screen.Show();
        s.Rig.StepSeconds(0.6f);
        // Drops the earlier show, so the checks below see only what Hide reports.
        s.Events.Clear();

        s.Screen.Hide();
        // 0.4 s is still inside the fade, so the content must stay on and nothing may be reported
        // yet. The next step brings the total to 0.55 s and past its end.
        s.Rig.StepSeconds(0.4f);
        Assert.Empty(s.Events);
        Assert.True(s.Content.ActiveSelf);
        s.Rig.StepSeconds(0.15f);
        Assert.Equal(["hide"], s.Events);
        Assert.False(s.Content.ActiveSelf);

        s.Screen.Show();
        s.Events.Clear();
        s.Screen.HideInstant();
        Assert.Equal(["hide"], s.Events);
        Assert.False(s.Content.ActiveSelf);
    }

    [Fact]
    public void A_show_during_a_fade_out_stays_shown_and_the_old_fade_never_hides_it()
    {
        using var s = new FadingScreen();
        s.Screen.Show();
        s.Rig.StepSeconds(0.6f);
        s.Screen.Hide();
        // Stops 0.2 s before the fade-out would end, so its completion is still pending when Show
        // is called.
        s.Rig.StepSeconds(0.3f);
        s.Events.Clear();

        s.Screen.Show();
        // Runs well past the moment when the old fade would have ended. If it were still alive, it
        // would log a hide and switch the content off.
        s.Rig.StepSeconds(1f);
        Assert.Equal(["show"], s.Events);
        Assert.True(s.Content.ActiveSelf);
        Assert.Equal(1f, s.Group.Alpha);
    }

    [Fact]
    public void A_hide_during_a_fade_in_ends_hidden_with_one_report()
    {
        using var s = new FadingScreen();
        s.Screen.Show();
        // Leaves the fade-in unfinished, so Hide has to take over from a partly visible screen.
        s.Rig.StepSeconds(0.2f);
        s.Events.Clear();

        s.Screen.Hide();
        s.Rig.StepSeconds(1f);
        Assert.Equal(["hide"], s.Events);
        Assert.False(s.Content.ActiveSelf);
        Assert.Equal(0f, s.Group.Alpha);
    }

    [Fact]
    public void Panels_pop_a_fifth_of_a_second_apart_on_real_time_even_when_game_time_is_slowed()
    {
        var panels = new List<Transform>();
        using var s = new FadingScreen(setUp: screen =>
        {
            for (var i = 0; i < 3; i++)
            {
                var p = new SceneObject(screen.Game, $"Panel{i}", screen.content!.Transform);
                p.AddComponent<UiRect>();
                panels.Add(p.Transform);
                screen.panels.Add(new UIElementAppearData { elementTransform = p.Transform, appearElementEase = Ease.Linear });
            }
        });
        // At a quarter of normal speed, pops timed by game time would come 0.8 s apart instead of
        // 0.2 s and miss the ranges below.
        s.Rig.Game.Time.TimeScale = 0.25f;
        s.Screen.Show();
        // Started pops have left scale 0 (their first tween frame moved them); later ones wait at 0.
        var startedAt = new float?[3];
        // 60 frames are one real second, enough for three pops expected at about 0.2, 0.4 and 0.6
        // s.
        for (var frame = 1; frame <= 60; frame++)
        {
            s.Rig.Step();
            for (var i = 0; i < 3; i++)
            {
                // Records only the first frame in which a panel has grown. A null entry means that
                // it has not started.
                if (startedAt[i] == null && panels[i].LocalScale.X > 0f) startedAt[i] = frame / 60f;
            }
        }
        Assert.All(startedAt, t => Assert.NotNull(t));
        Assert.InRange(startedAt[0]!.Value, 0.19f, 0.25f);
        Assert.InRange(startedAt[1]!.Value - startedAt[0]!.Value, 0.18f, 0.22f);
        Assert.InRange(startedAt[2]!.Value - startedAt[1]!.Value, 0.18f, 0.22f);

        // An instant hide must put the panels back to zero scale, where the next show starts them.
        s.Screen.HideInstant();
        Assert.All(panels, p => Assert.Equal(Vector3.Zero, p.LocalScale));
    }

    [Fact]
    public void A_widget_shown_during_its_pop_out_stays_on_and_pops_in_again_from_zero()
    {
        using var rig = new UiRig();
        var holder = rig.Make("Widget");
        var content = rig.Make("Content", holder.Transform);
        var widget = holder.AddComponent<UIBaseBehaviour>(w =>
        {
            w.content = content.Transform;
            w.appearDuration = 0.2f;
            w.hideDuration = 0.2f;
        });
        widget.Show();
        rig.StepSeconds(0.3f);
        Assert.Equal(1f, content.Transform.LocalScale.X, 3);

        widget.Hide();
        // Stops halfway through the 0.2 s pop-out, with its end still pending.
        rig.StepSeconds(0.1f);
        Assert.True(content.Transform.LocalScale.X < 1f);
        widget.Show();
        // Read before any frame runs: Show restarts from zero at once and does not continue from
        // the shrunken scale.
        Assert.Equal(0f, content.Transform.LocalScale.X);
        // Passes the time when the interrupted pop-out would have ended and switched the content
        // off.
        rig.StepSeconds(0.5f);
        Assert.True(content.ActiveSelf);
        Assert.Equal(1f, content.Transform.LocalScale.X, 3);

        widget.Hide();
        rig.StepSeconds(0.3f);
        Assert.False(content.ActiveSelf);
    }

    [Fact]
    public void A_widget_set_to_start_off_switches_its_content_off_when_created()
    {
        using var rig = new UiRig();
        var holder = rig.Make("Widget");
        var content = rig.Make("Content", holder.Transform);
        holder.AddComponent<UIBaseBehaviour>(w =>
        {
            w.content = content.Transform;
            w.disableOnStart = true;
        });
        // No frame runs between adding the component and this check, so the switch-off has to
        // happen during creation.
        Assert.False(content.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "lose")]
    public void The_menu_shows_the_win_or_the_lose_screen_when_a_whole_level_ends(bool won, string shown)
    {
        var seen = new List<string>();
        using var rig = new UiRig(c =>
        {
            // Builds a hidden screen that adds its name to seen when shown, so the list tells
            // which screen the menu chose and that it chose just one.
            BaseUIBehaviour Screen(string name)
            {
                var o = new SceneObject(c.Game, name);
                var content = new SceneObject(c.Game, "Content", o.Transform);
                var s = o.AddComponent<BaseUIBehaviour>(b => { b.content = content; b.hideOnInit = true; });
                s.OnShow += () => seen.Add(name);
                return s;
            }
            var win = Screen("win");
            var lose = Screen("lose");
            new SceneObject(c.Game, "Menu").AddComponent<UI.MenuUI>(m => { m.winUI = win; m.loseUI = lose; });
        });
        rig.GameC.LevelEnd(won);
        Assert.Equal([shown], seen);
        // Holds for both rows: the win screen is shown after a win and stays hidden after a loss.
        Assert.True(UI.MenuUI.Instance!.WinUI!.IsShown == won);
    }
}
