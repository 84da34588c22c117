using Tidewatch.Platform;
using VelmorHelpers;

namespace GameFlow;

/// <summary>
/// Pause and speed of the game world, in the main scene.
///
/// Pause stops the world, not the interface: it sets <see cref="GameTime.Paused"/>, so scaled time stands still
/// (no physics steps, game-time waits and tweens of the world hold) while the time scale keeps what the other
/// writers set (the spell tutorial's stop, the visibility callback), so resuming restores their value. Screens
/// fade and pop on the interface's clock, which a pause does not stop. The world's own input checks
/// <see cref="IsWorldPaused"/>: no drags, buys, fights or casts while paused.
///
/// Speed ×2 and ×3 (attacks only) run two or three whole logic frames per displayed frame at the usual fixed
/// step (<see cref="GameTime.Speed"/>); it falls back to ×1 when the wave ends, so the end screen's delays run at
/// their own pace. Losing the window's focus pauses (the save system saves on the same notice); regaining it leaves the game paused with the
/// pause menu up (<see cref="OnFocusPause"/>), so nothing resumes under the player's hand.
/// </summary>
public sealed class PlayControl : SceneSingleton<PlayControl>
{
    private static readonly ClassWide<Action<bool>?> onPausedChanged = new();
    private static readonly ClassWide<Action<int>?> onSpeedChanged = new();
    private static readonly ClassWide<Action?> onFocusPause = new();

    private Action<bool>? onWaveEnd;
    private Action<int>? onPlanning;
    private Action<int>? onLoading;
    private Action<bool>? onFocus;

    /// <summary>The pause changed; true when the world stopped.</summary>
    public static event Action<bool>? OnPausedChanged { add => onPausedChanged.Value += value; remove => onPausedChanged.Value -= value; }

    public static event Action<int>? OnSpeedChanged { add => onSpeedChanged.Value += value; remove => onSpeedChanged.Value -= value; }

    /// <summary>The window came back after losing focus: the game stays paused and the pause menu should show.</summary>
    public static event Action? OnFocusPause { add => onFocusPause.Value += value; remove => onFocusPause.Value -= value; }

    /// <summary>True while the running game's world is paused.</summary>
    public static bool IsWorldPaused => Game.CurrentOrNull is { } g && g.Time.Paused;

    public bool IsPaused => Game.Time.Paused;
    public int Speed => Game.Time.Speed;

    protected override void Created()
    {
        base.Created();
        Game.Application.FocusChanged += onFocus ??= OnFocusChanged;
    }

    protected override void FirstFrame()
    {
        GameC.OnWaveEnd += onWaveEnd ??= _ => SetSpeed(1);
        GameC.OnPlanningStart += onPlanning ??= _ => SetSpeed(1);
        GameC.OnLevelStartLoading += onLoading ??= _ => SetSpeed(1);
    }

    protected override void Destroyed()
    {
        if (onFocus != null) Game.Application.FocusChanged -= onFocus;
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
        if (onPlanning != null) GameC.OnPlanningStart -= onPlanning;
        if (onLoading != null) GameC.OnLevelStartLoading -= onLoading;
        // The clock belongs to the game, not to this object: leave it running.
        Game.Time.Paused = false;
        Game.Time.Speed = 1;
    }

    public void Pause() => SetPaused(true);

    public void Resume() => SetPaused(false);

    public void TogglePause() => SetPaused(!IsPaused);

    public void SetPaused(bool paused)
    {
        if (Game.Time.Paused == paused) return;
        Game.Time.Paused = paused;
        onPausedChanged.Value?.Invoke(paused);
    }

    /// <summary>Speed is for attacks: outside one (or paused) only ×1 is accepted.</summary>
    public bool CanSpeedUp => GameC.Instance is { IsAttack: true } && !IsPaused;

    /// <summary>Sets ×1, ×2 or ×3; false (and no change) when the value is out of range or no attack runs.</summary>
    public bool SetSpeed(int speed)
    {
        if (speed < 1 || speed > GameTime.MaxSpeed) return false;
        if (speed > 1 && !CanSpeedUp) return false;
        if (Game.Time.Speed == speed) return true;
        Game.Time.Speed = speed;
        onSpeedChanged.Value?.Invoke(speed);
        return true;
    }

    /// <summary>×1 → ×2 → ×3 → ×1; does nothing outside an attack.</summary>
    public void CycleSpeed()
    {
        if (!CanSpeedUp) return;
        SetSpeed(Speed % GameTime.MaxSpeed + 1);
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            // The save system saves on the same notice.
            Pause();
            return;
        }
        if (IsPaused) onFocusPause.Value?.Invoke();
    }
}
