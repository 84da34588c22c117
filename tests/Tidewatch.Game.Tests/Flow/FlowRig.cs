using Save;
using Tidewatch.Platform;
using GameFlow;

namespace Tidewatch.Game.Tests.Flow;

/// <summary>A level provider that loads nothing until the test says the load has finished.</summary>
internal sealed class ManualLevelProvider : Component, ILevelProvider
{
    public readonly List<int> Requests = new();

    public event Action<int>? OnLevelLoaded;

    public int LevelsCount { get; set; } = 3;

    public void LoadLevel(int number) => Requests.Add(number);

    public void FinishLoad() => OnLevelLoaded?.Invoke(Requests[^1]);
}

/// <summary>The game controller, the save system (in memory) and a level controller on a manual provider, added to a test world.</summary>
internal sealed record FlowRig(GameC Game, LevelsController Levels, ManualLevelProvider Provider)
{
    public static FlowRig Add(World w)
    {
        w.Add<SaveLoadSystem>("Save");
        var game = w.Add<GameC>("Game");
        var levels = w.Make("Levels");
        var provider = levels.AddComponent<ManualLevelProvider>();
        var controller = levels.AddComponent<LevelsController>();
        return new FlowRig(game, controller, provider);
    }
}
