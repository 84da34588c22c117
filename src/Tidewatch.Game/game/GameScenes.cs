/*
 * Supplies a build list holding the main scene, whose callback, BuildMainScene, creates the camera
 * and the frame-event object in code.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace GameFlow;

/// <summary>The game's build list: the main scene first, then the level scenes in play order.</summary>
public static class GameScenes
{
    public const string MainSceneName = "Main";

    public static IReadOnlyList<SceneDefinition> CreateBuildList() => [new SceneDefinition(MainSceneName, BuildMainScene)];

    private static void BuildMainScene(SceneBuildContext context)
    {
        var game = context.Game;
        var cameraObject = new SceneObject(game, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new System.Numerics.Vector3(0f, 12f, -12f);
        // Aims from the position just set, so it must follow that line: 12 up and 12 along
        // negative Z give a view 45 degrees down onto the origin.
        cameraObject.Transform.LookAt(System.Numerics.Vector3.Zero);
        new SceneObject(game, "Frame Events").AddComponent<GlobalFrameEvents>();
    }
}
