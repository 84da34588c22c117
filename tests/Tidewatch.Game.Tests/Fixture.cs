/*
 * Gives tests a small headless game without content files. World turns the scene builders it gets
 * into a scene list and starts the host in its constructor, so objects can be made at once and
 * then advanced with Step. Disposing World ends the host.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;

namespace Tidewatch.Game.Tests;

/// <summary>A headless game whose main and level scenes are built by the test.</summary>
internal sealed class World : IDisposable
{
    public World(params Action<SceneBuildContext>[] scenes)
    {
        // Without builders there is one empty "Main". Otherwise the first builder becomes "Main"
        // and the next ones "Level1", "Level2" and so on.
        var list = scenes.Length == 0
            ? new List<SceneDefinition> { new("Main", _ => { }) }
            : scenes.Select((b, i) => new SceneDefinition(i == 0 ? "Main" : $"Level{i}", b)).ToList();
        Host = new HeadlessHost(list, rethrowHookExceptions: true);
        Host.Start();
    }

    public HeadlessHost Host { get; }
    public Tidewatch.Platform.Game Game => Host.Game;
    public int Frame => Game.Time.FrameCount;
    public void Step(int n = 1) => Host.StepFrames(n);
    public SceneObject Make(string name, Transform? parent = null) => new(Game, name, parent);
    public T Add<T>(string name) where T : Component, new() => Make(name).AddComponent<T>();
    public void Dispose() => Host.Dispose();
}

internal sealed class Host : Component;
