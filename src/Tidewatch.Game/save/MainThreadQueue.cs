using System.Collections.Concurrent;
using Tidewatch.Platform;

namespace Save;

/// <summary>Runs callbacks posted from worker threads on the game's main thread, at the start of the next frame.</summary>
public sealed class MainThreadQueue : IGameService, IFrameStageHandler
{
    private readonly ConcurrentQueue<Action> queue = new();
    private Game? game;

    public void Attach(Game game)
    {
        this.game = game;
        game.AddStageHandler(FrameStage.Input, this, StageOrder.MainThreadCallbacks);
    }

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => queue.Enqueue(action);

    public void RunStage(FrameStage stage, float deltaTime)
    {
        while (queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e) when (!(game?.Options.RethrowHookExceptions ?? false))
            {
                game?.Log.Error($"a callback from a worker thread failed: {e}");
            }
        }
    }
}
