namespace Tidewatch.Platform;

/// <summary>
/// The one table of who runs where inside a frame stage (<see cref="Game.AddStageHandler"/>): lower runs first.
/// Every handler has its own slot, so no two handlers of a stage depend on the order they happened to be added in.
/// </summary>
public static class StageOrder
{
    // FrameStage.Input
    /// <summary>The sound mixer takes the frame's volume before anything can play.</summary>
    public const int Audio = int.MinValue;

    /// <summary>A content reload (the developer's file watcher) first in the frame, before the frame's scene loads are applied.</summary>
    public const int ContentReload = -200;

    /// <summary>Callbacks posted by worker threads (a finished background save).</summary>
    public const int MainThreadCallbacks = -100;

    /// <summary>A developer's script presses its keys and clicks after the real input was read.</summary>
    public const int ScriptPlayer = 100;

    // FrameStage.PointerEvents
    /// <summary>The camera's drag area sees a press before the interface may take it.</summary>
    public const int CameraDragArea = -1100;

    /// <summary>The interface's pointer events, before the colliders' (so a button over the board wins).</summary>
    public const int InterfacePointer = -1000;

    /// <summary>Pointer events on colliders.</summary>
    public const int ColliderPointer = 0;

    // FrameStage.PhysicsSimulation
    /// <summary>Body motion and trigger reports.</summary>
    public const int Physics = 0;

    // FrameStage.Tweens
    /// <summary>Path agents walk before any tween, after the frame hooks and routines set their destinations.</summary>
    public const int Navigation = -1000;

    /// <summary>Tweens.</summary>
    public const int Tweens = 0;

    /// <summary>Animators pose the figures after tweens moved them.</summary>
    public const int Animators = 100;

    // FrameStage.Draw
    /// <summary>The interface lays out and prepares its draw data last, after the scene's.</summary>
    public const int InterfaceDraw = 1000;
}
