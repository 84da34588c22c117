/*
 * Checks loading and unloading of scenes by build index and which scene an object belongs to.
 * LoadSceneAsync and UnloadSceneAsync only ask for the change; it is carried out in the next Step,
 * so the tests step before they look at the result. Recorder components write "frame:object.event"
 * lines into the world's journal, which show when the objects of a scene are created, run and
 * destroyed.
 */
namespace Tidewatch.Platform.Tests;

public class SceneTests
{
    /// <summary>
    /// Builds a world with three scenes, Main, Level1 and Level2, at build indices 0 to 2. Each
    /// holds one recording object, so a journal line tells which scene it came from.
    /// </summary>
    private static TestWorld WorldWithLevels() => new(
        ctx => new SceneObject(ctx.Game, "main-thing").AddComponent<Recorder>(),
        ctx => new SceneObject(ctx.Game, "level1-thing").AddComponent<Recorder>(),
        ctx => new SceneObject(ctx.Game, "level2-thing").AddComponent<Recorder>());

    [Fact]
    public void AdditiveLoadCompletesAtTheStartOfTheNextFrame()
    {
        using var w = WorldWithLevels();
        w.Step();
        var op = w.Game.Scenes.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        Assert.Equal(1, w.Game.Scenes.SceneCount);
        var completedAtFrame = -1;
        // Subscribed after the load was asked for. That is early enough, since the operation
        // cannot complete before the next step.
        op.Completed += _ => completedAtFrame = w.Frame;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(2, completedAtFrame);
        Assert.Equal(2, w.Game.Scenes.SceneCount);
        var level = w.Game.Scenes.GetSceneAt(1);
        Assert.Equal(("Level1", 1), (level.Name, level.BuildIndex));
        Assert.Contains("2:level1-thing.created", w.Journal);
        Assert.Contains("2:level1-thing.first", w.Journal);
        // Loading a further scene does not make it the active one.
        Assert.Equal("Main", w.Game.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void UnloadDestroysTheScenesObjectsButNotThoseKeptAcrossLoads()
    {
        using var w = WorldWithLevels();
        w.Game.Scenes.LoadSceneAsync(1);
        w.Step();
        var level = w.Game.Scenes.GetSceneByBuildIndex(1)!;
        // This object lives in the level that is about to be unloaded and is not passed to
        // KeepAcrossLoads, so despite the variable's name it is destroyed.
        var kept = level.GetRoot(0);
        var extra = new SceneObject(w.Game, "extra", kept.Transform);
        _ = extra;
        var keeper = new SceneObject(w.Game, "keeper");
        keeper.Transform.SetParent(null);
        SceneObject.KeepAcrossLoads(keeper);
        w.Journal.Clear();
        w.Game.Scenes.UnloadSceneAsync(1);
        w.Game.Scenes.LoadSceneAsync(2);
        w.Step();
        // Both sides are sorted: the test fixes which events happen in frame 2 and how often, but
        // not their order.
        Assert.Equal(new[] { "2:level1-thing.disabled", "2:level1-thing.destroyed", "2:level2-thing.created", "2:level2-thing.enabled", "2:level2-thing.first", "2:level2-thing.frame", "2:main-thing.frame" }.Order(), w.Journal.Order());
        Assert.False(kept.Exists());
        Assert.True(keeper.Exists());
        Assert.Equal(2, w.Game.Scenes.SceneCount);
        Assert.Equal("Level2", w.Game.Scenes.GetSceneAt(1).Name);
        // Level1 is already gone, so there is nothing to unload; the answer is null and not an
        // exception.
        Assert.Null(w.Game.Scenes.UnloadSceneAsync(1));
    }

    [Fact]
    public void ObjectsMadeOutsideABuildGoToTheActiveSceneAndFollowTheirParent()
    {
        using var w = WorldWithLevels();
        w.Game.Scenes.LoadSceneAsync(1);
        w.Step();
        var level = w.Game.Scenes.GetSceneAt(1);
        var loose = new SceneObject(w.Game, "loose");
        Assert.Equal("Main", loose.Scene.Name);
        // A new parent in another scene takes the object into that scene.
        loose.Transform.SetParent(level.GetRoot(0).Transform);
        Assert.Same(level, loose.Scene);
        w.Game.Scenes.SetActiveScene(level);
        Assert.Same(level, new SceneObject(w.Game, "next").Scene);
    }

    [Fact]
    public void LoadingABuildIndexOutsideTheListFailsClearly()
    {
        using var w = WorldWithLevels();
        // Thrown by the call itself, without a step. Valid indices are 0 to 2, and the message
        // gives the number of scenes.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => w.Game.Scenes.LoadSceneAsync(7));
        Assert.Contains("3 scenes", e.Message);
    }
}
