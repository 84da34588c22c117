namespace GameFlow;

/// <summary>The end-of-wave screens as the game controller uses them: show the win or the lose screen with the action its button runs.</summary>
public interface IWaveEndScreens
{
    void ShowWin(Action continueAction);
    void ShowLose(Action replayAction);
}

/// <summary>
/// The loaded level's wave control as the game controller uses it: the planning of the next wave, or of the lost
/// wave again. The level's scene controller registers itself (<see cref="GameC.WaveControl"/>).
/// </summary>
public interface IWaveControl
{
    void StartNewWave(int wave);
    void RestartWave();
}

/// <summary>The haptic patterns the game controller plays.</summary>
public interface IHapticPatterns
{
    void Success();
    void Failure();
    void Light();
}

/// <summary>The phase of the current wave as the game controller sees it.</summary>
public enum WavePhase
{
    /// <summary>Before the first planning phase of a level.</summary>
    None,
    Planning,
    Attack,

    /// <summary>The wave ended; its end screen is pending or shown.</summary>
    Ended,
}
