/*
 * Runs the whole game without a window and clicks the buy and start buttons while the loading
 * cover is up, at start-up, on a level change and on a restart. The covered clicks must change
 * nothing; the same clicks after the cover has gone must work, which shows that they were aimed
 * correctly. Control passes from one waiting condition to the next, because the load, the cover
 * and the panel each take a number of frames.
 */
using System.Numerics;
using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform;
using UI;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>Clicks on the planning panel's buttons while the level-load cover is up reach nothing.</summary>
public class CoverTapTests
{
    [Theory]
    [InlineData("start-up")]
    [InlineData("level change")]
    [InlineData("restart")]
    public void Clicks_on_the_buttons_under_the_cover_neither_buy_nor_start_the_attack(string load)
    {
        using var data = new TempDir();
        // Exceptions thrown in the game's hooks are rethrown, so they fail the test, and the fixed
        // seed keeps runs alike.
        using var host = new HeadlessHost(GameScenes.CreateBuildList(TestContent.Directory), TestContent.Directory, data.Path, seed: 5, rethrowHookExceptions: true);
        host.Start();
        // Both lookups are functions because a load replaces the level's objects; a reference kept
        // from before could point at the old panel.
        var cover = () => host.Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>()!;
        var panel = () => host.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!;
        // The panel grows as it opens, so it counts as up only near full scale. With no panel in
        // the scene the pattern fails and the result is false.
        bool PanelUp() => panel() is { IsShown: true } p && p.content!.LocalScale.X > 0.99f;
        if (load != "start-up")
        {
            Assert.True(host.StepUntil(() => GameC.Instance is { IsPlanning: true } && !cover().BlocksRaycasts && PanelUp(), 2000), "the first level did not come up");
            // Kept to recognise the reload: the wait further down ends only when a different,
            // non-null instance has taken its place.
            var level = SceneC.Instance;
            if (load == "level change") GameC.Instance!.NextLevel();
            else GameC.Instance!.RestartLevel();
            host.Step();
            // The old level's panel is still there while the cover comes in.
            Assert.True(cover().BlocksRaycasts);
            ClickBoth(host, panel());
            // The count is already 1 because the free first squad is recorded as a purchase.
            AssertNothingHappened(host, bought: 1);
            Assert.True(host.StepUntil(() => SceneC.Instance != null && SceneC.Instance != level, 2000), "the level was not loaded again");
        }
        // The new level plans behind the cover, its panel pops up before the cover has gone.
        Assert.True(host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager != null && PanelUp(), 2000), "no planning came");
        // Without the cover still in place, the clicks that follow would prove nothing.
        Assert.True(cover().BlocksRaycasts, "the cover was gone before the panel showed");
        ClickBoth(host, panel());
        AssertNothingHappened(host, bought: 1);

        // The same clicks once the cover is gone buy a squad and start the attack.
        Assert.True(host.StepUntil(() => !cover().BlocksRaycasts, 600));
        host.StepFrames(2);
        Click(host, panel().generateButton.button!.Rect.ScreenPosition);
        Assert.Equal(2, SLS.Data.Squads.SquadsBought.Value);
        // On the first level the second squad opens the tutorial's merge step, which locks the start button
        // until the merge is done; the second level has no tutorial.
        if (load != "level change")
        {
            Click(host, panel().startButton.button!.Rect.ScreenPosition);
            Assert.True(GameC.Instance!.IsPlanning, "the start button worked during the tutorial's merge step");
            MergeTheTwoSquads(host);
        }
        Click(host, panel().startButton.button!.Rect.ScreenPosition);
        Assert.True(GameC.Instance!.IsAttack || !GameC.Instance.IsPlanning, "the start button did not start the attack");
    }

    /// <summary>
    /// Drags the second squad onto the first through the pointer, as a player would, then waits
    /// until one squad is left and the start button is active again.
    /// </summary>
    private static void MergeTheTwoSquads(HeadlessHost host)
    {
        var squads = SceneC.Instance!.SquadsHolder!.squads;
        var camera = Tidewatch.Platform.Rendering.Camera.Main(host.Game)!;
        Vector2 At(Squads.Squad s)
        {
            var p = camera.WorldToScreenPoint(s.Tile!.Positioner.TileCenter.Position);
            return new Vector2(p.X, p.Y);
        }
        var (a, b) = (At(squads[1]), At(squads[0]));
        host.PointerMove(a.X, a.Y);
        host.Step();
        host.PointerDown();
        host.Step();
        // Ten moves with a frame after each, so the game sees a continuous drag and not a jump to
        // the target.
        for (var i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(a, b, i / 10f);
            host.PointerMove(p.X, p.Y);
            host.Step();
        }
        host.PointerUp();
        host.Step();
        Assert.True(host.StepUntil(() => SceneC.Instance.SquadsHolder.squads.Count(s => s.Exists()) == 1 && panelFree(), 900), "the merge did not free the start button");
        host.StepFrames(2);

        static bool panelFree() => SceneC.Instance!.Game.Scenes.FindFirstObjectOfType<PlanningUI>()!.startButton.active;
    }

    private static void ClickBoth(HeadlessHost host, PlanningUI panel)
    {
        Click(host, panel.generateButton.button!.Rect.ScreenPosition);
        Click(host, panel.startButton.button!.Rect.ScreenPosition);
    }

    /// <summary>
    /// One number serves for purchases and placed records, which holds only as long as no squads
    /// have been merged.
    /// </summary>
    private static void AssertNothingHappened(HeadlessHost host, int bought)
    {
        Assert.Equal(bought, SLS.Data.Squads.SquadsBought.Value);
        Assert.Equal(bought, SLS.Data.Squads.PlacedSquads.Count);
        Assert.False(GameC.Instance!.IsAttack);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the game can notice each change
    /// separately.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.PointerMove(at.X, at.Y);
        host.Step();
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();
    }
}
