/*
 * Checks how the loading covers behave, both on a bare test world and in the running game. Most
 * tests take a world and a cover's controller from Make, drive the cover's fader through its show
 * and hide calls, and step the host until the callback arrives. Coverage turns what is on screen
 * into a number between 0 and 1 by probing a grid of points. The tests run for each cover name
 * draw their cases from CoverNames.Available, so a name added there is tested without a change
 * here.
 */
using System.Numerics;
using Transitions;
namespace Tidewatch.Game.Tests.Flow;

public class CoverLooksTests
{
    public static TheoryData<string> Covers()
    {
        var data = new TheoryData<string>();
        foreach (var name in CoverNames.Available) data.Add(name);
        return data;
    }

    private static (World World, SceneFaderContoller Cover) Make(string name)
    {
        // The caller owns the returned world and has to dispose it; the cover lives inside it.
        var w = new World();
        var cover = CoverBuilder.Build(w.Game, name);
        // The controller's first frame: the cover shows at once.
        w.Step();
        return (w, cover);
    }

    /// <summary>The share of a grid of screen points that some piece of the cover hides.</summary>
    private static float Coverage(World w, SceneFaderContoller cover)
    {
        // Inactive pieces are collected too, so whether a point counts as hidden rests on what
        // each piece's Covers answers and not on which objects are active.
        var pieces = new List<ScreenCover>();
        cover.GetComponentsInChildren(pieces, includeInactive: true);
        int width = w.Game.Screen.Width, height = w.Game.Screen.Height, hit = 0, all = 0;
        for (var y = 0; y <= 10; y++)
        {
            for (var x = 0; x <= 16; x++)
            {
                // The last column and row land on the last pixel and not one past it: x = 16 gives
                // width - 1. With 17 columns and 11 rows, 187 points are probed.
                var p = new Vector2(x / 16f * (width - 1), y / 10f * (height - 1));
                all++;
                if (pieces.Any(c => c.Covers(p, width, height))) hit++;
            }
        }
        // When each point is hit the division is 187 / 187, exactly 1, so the tests can compare
        // without a tolerance.
        return (float)hit / all;
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void Every_cover_hides_the_whole_screen_when_shown_and_nothing_when_hidden(string name)
    {
        var (w, cover) = Make(name);
        // A deconstructed tuple cannot be declared with using, so the world gets a second variable
        // that disposes it when the test ends.
        using var _ = w;
        var fader = cover.fader!;
        fader.ShowImmediately();
        Assert.Equal(1f, Coverage(w, cover));
        fader.HideImmediately();
        Assert.Equal(0f, Coverage(w, cover));

        var shown = 0;
        // Starts at a value Coverage cannot return, so the later check passes only if the callback
        // really measured. Measuring inside the callback shows that the screen is already full at
        // the moment the caller is told so.
        var coverageWhenShown = -1f;
        fader.Show(() =>
        {
            shown++;
            coverageWhenShown = Coverage(w, cover);
        });
        Assert.True(w.Host.StepUntil(() => shown > 0, 300), "the show animation never ended");
        Assert.Equal(1f, coverageWhenShown);
        // Runs on for half a second after the callback, to catch a second call or a cover that
        // slips away again.
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1, shown);
        Assert.Equal(1f, Coverage(w, cover));

        var hidden = 0;
        fader.Hide(() => hidden++);
        Assert.True(w.Host.StepUntil(() => hidden > 0, 300), "the hide animation never ended");
        w.Step(2);
        Assert.Equal(1, hidden);
        Assert.Equal(0f, Coverage(w, cover));
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void Every_cover_loads_and_lifts_in_the_running_game(string name)
    {
        using var w = new FlowWorld(cover: name);
        var group = w.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>()!;
        w.StepUntilLevelReady();
        Assert.Equal(["InitCompleted", "ShowFadeUI", "LevelStartLoading 1", "LevelLoadingStart", "PlanningStart 1", "LevelLoaded 1"], w.Events);
        Assert.True(w.StepUntil(() => !group.BlocksRaycasts, 300), "the cover was never lifted");
    }

    [Fact]
    public void A_circle_ring_that_fades_out_ends_its_show_at_the_alpha_it_started_from()
    {
        var (w, cover) = Make(CoverNames.Circle);
        using var _ = w;
        var circle = (FaderCircleAnimation)cover.fader!;
        // Single throws unless exactly one ring has showFadeOut set, so a change to the ring list
        // shows up here first.
        var middle = circle.animationItems.Single(i => i.showFadeOut).image!;
        circle.HideImmediately();
        var done = false;
        circle.Show(() => done = true);
        Assert.True(w.Host.StepUntil(() => done, 300));
        // The hidden state left this ring at alpha 0, and its show has to bring it back there
        // although the cover as a whole is now up.
        Assert.Equal(0f, middle.Alpha, 3);
        Assert.False(circle.animationSequence);
    }

    [Fact]
    public void Five_logos_cover_the_screen_one_and_a_half_seconds_after_show_and_a_show_during_a_hide_drops_the_hide()
    {
        var (w, cover) = Make(CoverNames.Logos);
        using var _ = w;
        var logos = (FaderLogosScaleAnimation)cover.fader!;
        logos.HideImmediately();
        var shownAt = -1.0;
        var start = w.Game.Time.Time;
        logos.Show(() => shownAt = w.Game.Time.Time - start);
        Assert.True(w.Host.StepUntil(() => shownAt >= 0, 300));
        // Accepts 1.5 s up to about 1.533 s: the callback can only come on a frame, so two frames
        // of a sixtieth of a second are allowed on top.
        Assert.InRange(shownAt, 1.5 - 1e-3, 1.5 + 2.0 / 60);

        var calls = new List<string>();
        logos.Hide(() => calls.Add("hidden"));
        w.Host.StepSeconds(0.3f);
        logos.Show(() => calls.Add("shown"));
        // Three seconds leave ample time for the interrupted hide to report as well; the list
        // would then hold "hidden" beside "shown".
        w.Host.StepSeconds(3f);
        Assert.Equal(["shown"], calls);
        Assert.Equal(1f, Coverage(w, cover));
    }
}
