using System.Runtime.CompilerServices;

namespace Tidewatch.Testing;

/// <summary>
/// The suite runs many games side by side, and the game writes its save and settings on pool threads: with the
/// pool's usual slow growth a write queued behind busy test threads could wait longer than the game's own
/// shutdown wait. Enough threads from the start keep those writes as prompt as they are in a player's game.
/// </summary>
internal static class TestThreads
{
    [ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
