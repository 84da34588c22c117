/*
 * Tests the cover as part of the game flow: when a load may start, when taps get through again,
 * and what a pause or a stopped clock does to it. Most tests build a FlowWorld, fetch the cover's
 * parts with the Cover helper and step frames while watching the recorded events and the alpha of
 * the image. The last two leave the game out and test a single fader on a bare world and the
 * easing curves by themselves.
 */
using System.Numerics;
using GameFlow;
using Transitions;
namespace Tidewatch.Game.Tests.Flow;

public class CoverTests
{
    private static (ScreenCover Image, CoverCaption Caption, CoverCanvasGroup Group) Cover(FlowWorld w)
    {
        // Image and caption are searched below the group with inactive objects included, so the
        // helper also finds them while they are switched off.
        var group = w.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>()!;
        return (group.GetComponentInChildren<ScreenCover>(true)!, group.GetComponentInChildren<CoverCaption>(true)!, group);
    }

    [Fact]
    public void The_game_starts_covered_and_the_first_load_waits_for_the_whole_show_animation()
    {
        using var w = new FlowWorld();
        w.Step();
        var (image, caption, group) = Cover(w);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(1f, caption.Alpha);
        Assert.True(group.BlocksRaycasts);

        Assert.True(w.StepUntil(() => w.Events.Contains("ShowFadeUI"), 5));
        // The clock is read on the frame at whose end ShowFadeUI was seen, and again when the load
        // starts. The difference has to reach the 0.5 s that FlowWorld writes as coverFadeTime,
        // less a hair for rounding.
        var shownAt = w.Game.Time.Time;
        Assert.True(w.StepUntil(() => w.Events.Contains("LevelStartLoading 1"), 120));
        Assert.True(w.Game.Time.Time - shownAt >= 0.5 - 1e-6, $"the load started {w.Game.Time.Time - shownAt:0.000} s after the cover was asked for");
    }

    [Fact]
    public void One_load_runs_show_then_load_then_hide_and_taps_reach_nothing_until_the_cover_is_gone()
    {
        using var w = new FlowWorld();
        // The parts are fetched before the first step, because the handlers below read the image's
        // alpha at the moment each event is raised.
        var (image, _, group) = Cover(w);
        var order = new List<string>();
        GameC.OnShowFadeUI += () => order.Add("show");
        GameC.OnLevelStartLoading += _ => order.Add($"load (cover {image.Alpha:0.0})");
        GameC.OnLevelLoaded += _ => order.Add($"loaded (cover {image.Alpha:0.0})");
        var point = new Vector2(640, 360);

        // Stops on the frame that raises the loaded event, so the waits below are counted from the
        // start of the hide.
        Assert.True(w.StepUntil(() => order.Count == 3, 300));
        Assert.Equal(["show", "load (cover 1.0)", "loaded (cover 1.0)"], order);
        Assert.True(w.Game.Input.IsPointerOverUi(point));
        // A quarter of a second is half of the 0.5 s fade, so the alpha must be strictly between
        // its ends, and taps must still be held back.
        w.StepSeconds(0.25f);
        Assert.InRange(image.Alpha, 0.01f, 0.99f);
        Assert.True(group.BlocksRaycasts);
        // Brings the total to 0.55 s, just past the fade, when the cover has to be clear and the
        // same point free for taps.
        w.StepSeconds(0.3f);
        Assert.Equal(0f, image.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.False(w.Game.Input.IsPointerOverUi(point));
    }

    /// <summary>
    /// Both theories below run once for each available cover, since each look has its own animation
    /// that could stand still in its own way.
    /// </summary>
    public static TheoryData<string> EveryCover => new(CoverNames.Available);

    [Theory]
    [MemberData(nameof(EveryCover))]
    public void A_pause_during_a_level_load_holds_the_world_but_not_the_cover_so_the_level_loads_and_the_menu_can_be_used(string cover)
    {
        using var w = new FlowWorld([2, 1], cover: cover);
        w.StepUntilLevelReady();
        var (_, _, group) = Cover(w);
        w.GameC.NextLevel();
        // One frame lets the load begin, so that the pause falls into the middle of it.
        w.Step();
        // Esc while the cover comes down: the pause menu opens and the world stops.
        var menu = UI.MenuUI.Instance!.pauseMenuUI!;
        menu.Open();
        Assert.True(PlayControl.IsWorldPaused);
        Assert.True(w.StepUntil(() => w.Events.Contains("LevelLoaded 2"), 240), "the level load stood still behind the paused world");
        // The level being loaded is not enough: as long as the group blocks raycasts, the player
        // could not press anything in the open menu.
        Assert.True(w.StepUntil(() => !group.BlocksRaycasts, 240), "the cover stayed over the pause menu");
        Assert.True(menu.IsOpen);
        Assert.True(PlayControl.IsWorldPaused);
        // Invoking the click handler directly must end the pause at once, with no frame stepped in
        // between.
        menu.resumeButton!.OnClick.Invoke();
        Assert.False(PlayControl.IsWorldPaused);
    }

    [Theory]
    [MemberData(nameof(EveryCover))]
    public void A_stopped_time_scale_holds_no_cover_so_a_level_loads_during_the_spell_tutorials_stop(string cover)
    {
        using var w = new FlowWorld([2, 1], cover: cover);
        w.StepUntilLevelReady();
        var (_, _, group) = Cover(w);
        // From here on game time stands still, so the waits below are limited by a number of
        // frames and not by seconds.
        w.Game.Time.TimeScale = 0f;
        w.GameC.NextLevel();
        Assert.True(w.StepUntil(() => w.Events.Contains("LevelLoaded 2"), 400), "the cover's show stood still with time stopped");
        Assert.True(w.StepUntil(() => !group.BlocksRaycasts, 400), "the cover's hide stood still with time stopped");
    }

    [Fact]
    public void A_show_during_a_running_hide_stops_the_hide_and_its_callback_never_runs()
    {
        using var world = new World();
        var look = world.Make("look");
        var image = world.Make("image", look.Transform).AddComponent<ScreenCover>();
        var fader = look.AddComponent<FaderBlackScreenAnimation>(f => f.fadeImage = image);
        var calls = new List<string>();
        fader.ShowImmediately();
        fader.Hide(() => calls.Add("hidden"));
        // Ten frames put the hide under way before the show replaces it; the second that follows
        // would let a hide still running deliver its callback.
        world.Step(10);
        fader.Show(() => calls.Add("shown"));
        world.Host.StepSeconds(1f);
        Assert.Equal(["shown"], calls);
        Assert.Equal(1f, image.Alpha);
    }

    [Theory]
    [InlineData(CoverEase.Linear)]
    [InlineData(CoverEase.OutQuad)]
    [InlineData(CoverEase.InOutCubic)]
    [InlineData(CoverEase.InOutSine)]
    public void Every_ease_starts_at_zero_ends_at_one_and_never_goes_back(CoverEase ease)
    {
        Assert.Equal(0f, CoverTween.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, CoverTween.Evaluate(ease, 1f), 5);
        // Walks the curve in steps of 0.05 and compares each value with the one before, allowing
        // 0.00001 for rounding. The added steps may miss 1 by a rounding error, which is why both
        // ends are checked separately above.
        var last = 0f;
        for (var t = 0f; t <= 1f; t += 0.05f)
        {
            var v = CoverTween.Evaluate(ease, t);
            Assert.True(v >= last - 1e-5f);
            last = v;
        }
    }
}
