using System.Collections;
using Tidewatch.Platform;

namespace GameFlow;

/// <summary>
/// Loads each level as a scene beside the main scene: unloads the level scene that is loaded, loads the new one
/// additively and reports it one frame after it has loaded (by then its components have had their first frame).
/// The build list holds the main scene at index 0 and the level scenes at 1 to N.
/// </summary>
public sealed class SceneLevelsProvider : Component, ILevelProvider
{
    /// <summary>Make the newly loaded level scene the active scene (objects made at run time go into it).</summary>
    public bool activateNewScene;

    /// <summary>The index of the level scene last requested; −1 until the first request.</summary>
    public int currentScene = -1;

    public event Action<int>? OnLevelLoaded;

    public int LevelsCount => Game.Scenes.BuildList.Count - 1;

    public void LoadLevel(int number) => StartRoutine(Load(number));

    private IEnumerator Load(int number)
    {
        // The first load has nothing to unload: it does not wait a frame for that.
        if (Game.Scenes.SceneCount > 1) yield return StartRoutine(UnloadLevelScenes());
        currentScene = number;
        yield return StartRoutine(LoadScene());
        yield return null;
        OnLevelLoaded?.Invoke(currentScene);
    }

    private IEnumerator UnloadLevelScenes()
    {
        // Everything from slot 1 up goes, so that one level scene at most is ever loaded.
        var scenes = Game.Scenes;
        while (scenes.SceneCount > 1)
        {
            var scene = scenes.GetSceneAt(1);
            yield return scenes.UnloadSceneAsync(scene);
            if (scene.IsLoaded) yield break;
        }
    }

    private IEnumerator LoadScene()
    {
        yield return Game.Scenes.LoadSceneAsync(currentScene, SceneLoadMode.Additive);
        if (activateNewScene && Game.Scenes.SceneCount > 1) Game.Scenes.SetActiveScene(Game.Scenes.GetSceneAt(1));
    }
}
