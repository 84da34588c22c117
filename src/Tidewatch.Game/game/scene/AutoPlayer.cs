using Tidewatch.Platform;
using VelmorHelpers;

namespace GameFlow;

/// <summary>
/// Plays the game on its own in headless runs: starts every attack one frame after its planning begins, counts
/// a wave that is cleared (no boat to come, no enemy alive) two frames after its attack began as won unless the
/// wave already ended on its own, and presses the end screen's button one frame after it is shown. Lives in the
/// main scene.
/// </summary>
public sealed class AutoPlayer : Component, IWaveEndScreens
{
    private Action? startAttack;
    private Action? checkWave;

    protected override void FirstFrame()
    {
        if (GameC.Instance is { } game) game.EndScreens = this;
        GameC.OnPlanningStart += OnPlanningStart;
        GameC.OnAttackStart += OnAttackStart;
    }

    public void ShowWin(Action continueAction) => SimpleRoutines.WaitForFrame(this, continueAction);

    public void ShowLose(Action replayAction) => SimpleRoutines.WaitForFrame(this, replayAction);

    private void OnPlanningStart(int wave) => SimpleRoutines.WaitForFrame(this, startAttack ??= StartAttack);

    private void OnAttackStart(int wave) => SimpleRoutines.WaitForFrames(this, 2, checkWave ??= CheckWave);

    private static void StartAttack()
    {
        if (GameC.Instance is { IsPlanning: true }) SceneC.Instance?.StartAttack();
    }

    private static void CheckWave()
    {
        var scene = SceneC.Instance;
        if (GameC.Instance is { IsAttack: true } && scene?.WavesC is { IsCleared: true }) scene.WaveWin();
    }
}
