using Save;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using GameFlow;

namespace Tidewatch.Game.Tests.Ui;

/// <summary>
/// A headless game on the repository's content with a save system (in a temporary data folder) and the game
/// controller, so the game's events can be raised as the flow raises them. Objects are made by the test.
/// </summary>
internal sealed class UiRig : IDisposable
{
    private readonly TempDir data = new();

    public UiRig(Action<SceneBuildContext>? main = null)
    {
        Host = new HeadlessHost([new SceneDefinition("Main", c =>
        {
            new SceneObject(c.Game, "Save").AddComponent<SaveLoadSystem>();
            new SceneObject(c.Game, "Game").AddComponent<GameC>();
            main?.Invoke(c);
        })], TestContent.Directory, data.Path, rethrowHookExceptions: true);
        Host.Start();
        Host.StepFrames(3);
    }

    public HeadlessHost Host { get; }
    public Tidewatch.Platform.Game Game => Host.Game;
    public GameC GameC => GameC.Instance!;
    public StoredValue<int> Coins => SLS.Data.Progress.Coins;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public SceneObject Make(string name, Transform? parent = null) => new(Game, name, parent);

    public void Dispose()
    {
        Host.Dispose();
        data.Dispose();
    }
}
