using Tidewatch.Platform.Rendering;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

/// <summary>
/// What the window draws around a level load: nothing of the world while the black cover is whole, the world again
/// from the frame the cover starts to lift, and the model library read during the cover's show, before the build.
/// </summary>
public class WorldUnderCoverTests
{
    [Fact]
    public void The_world_is_not_drawn_under_the_whole_cover_and_is_drawn_from_its_first_lifting_frame_at_every_load()
    {
        using var w = new FlowWorld();
        var world = RenderWorld.Of(w.Game);
        var preloader = w.Game.Scenes.FindFirstObjectOfType<ModelsPreloader>()!;
        var loads = 0;
        var hiddenAtLoad = new List<bool>();
        var preloadedAtBuild = new List<bool>();
        GameC.OnLevelStartLoading += _ => preloadedAtBuild.Add(preloader.Done);
        GameC.OnLevelLoaded += _ =>
        {
            loads++;
            // The cover is whole when the level is reported loaded; its lift starts from here.
            hiddenAtLoad.Add(world.WorldHidden);
        };
        w.StepUntilLevelReady();
        w.Step();
        Assert.False(world.WorldHidden, "the world stayed hidden after the cover began to lift");

        // The next level: the cover fades in over the world (drawn), is whole during the build (not drawn), lifts.
        w.GameC.NextLevel();
        w.Step();
        Assert.False(world.WorldHidden, "the world was hidden while the cover was still fading in over it");
        w.StepUntilLevelReady();
        w.Step();
        Assert.False(world.WorldHidden);
        Assert.Equal(2, loads);
        Assert.Equal([true, true], hiddenAtLoad);
        Assert.Equal([true, true], preloadedAtBuild);
    }
}
