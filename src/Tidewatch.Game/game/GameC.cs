using Save;
using Tidewatch.Platform;
using VelmorHelpers;
using Analytics;

namespace GameFlow;

/// <summary>
/// <c>GameC</c> is the game controller.
/// The one controller that lives for the whole run, in the main scene. Owns the phase flags, raises the
/// game-wide events, decides what follows a wave's end (next wave, next level, a replay) and starts level
/// loads through the cover. Reads and changes the saved progress through <see cref="SLS"/>.
///
/// Its events are class-wide and belong to the running game. Handlers run in subscription order; objects of a
/// level scene remove their handlers when destroyed, main-scene objects never do.
/// </summary>
public sealed class GameC : SceneSingleton<GameC>
{
    private static readonly ClassWide<Action?> onInitCompleted = new();
    private static readonly ClassWide<Action?> onShowFadeUI = new();
    private static readonly ClassWide<Action<int>?> onLevelStartLoading = new();
    private static readonly ClassWide<Action<int>?> onLevelLoaded = new();
    private static readonly ClassWide<Action<bool>?> onLevelEnd = new();
    private static readonly ClassWide<Action?> onLevelStarted = new();
    // Every soldier hears the planning and attack starts and a dying one stops: handler lists keep those
    // removals free of garbage in a fight.
    private static readonly ClassWide<HandlerList<int>> onPlanningStart = new(() => new HandlerList<int>());
    private static readonly ClassWide<HandlerList<int>> onAttackStart = new(() => new HandlerList<int>());
    private static readonly ClassWide<Action<bool>?> onWaveEnd = new();
    private static readonly ClassWide<Action<bool>?> onShowWinLooseUI = new();
    private static readonly ClassWide<IHapticPatterns?> haptics = new();
    private static readonly ClassWide<IWaveControl?> waveControl = new();

    /// <summary>
    /// Real seconds between the end of a wave and its end screen. They pass whatever the time scale (the spell
    /// tutorial's stop must not hold the way on) and stand only while the player has paused the world.
    /// </summary>
    public float showWinLooseDelay = 3f;

    /// <summary>Designer references: the arrow pool of the arrow spell and the pool of floating damage figures.</summary>
    public IGamePool? ArrowsPool;

    public IGamePool? DamagePerfectsPool;

    private Action? nextLevelAction;
    private Action? nextWaveAction;
    private Action? restartWaveAction;
    private bool waveEnded;
    private Tidewatch.Platform.Routines.Routine? pendingEndScreen;

    /// <summary>The game has finished its start-up work.</summary>
    public static event Action? OnInitCompleted { add => onInitCompleted.Value += value; remove => onInitCompleted.Value -= value; }

    /// <summary>A level scene is about to be (re)loaded: the cover must be shown.</summary>
    public static event Action? OnShowFadeUI { add => onShowFadeUI.Value += value; remove => onShowFadeUI.Value -= value; }

    /// <summary>Loading of a level starts; the argument is the saved level number.</summary>
    public static event Action<int>? OnLevelStartLoading { add => onLevelStartLoading.Value += value; remove => onLevelStartLoading.Value -= value; }

    /// <summary>A level scene has loaded; the argument is its index (1 to the number of level scenes).</summary>
    public static event Action<int>? OnLevelLoaded { add => onLevelLoaded.Value += value; remove => onLevelLoaded.Value -= value; }

    /// <summary>A whole level ended; true when the player won.</summary>
    public static event Action<bool>? OnLevelEnd { add => onLevelEnd.Value += value; remove => onLevelEnd.Value -= value; }

    public static event Action? OnLevelStarted { add => onLevelStarted.Value += value; remove => onLevelStarted.Value -= value; }

    /// <summary>A planning phase starts; the argument is the wave number.</summary>
    public static event Action<int>? OnPlanningStart { add => onPlanningStart.Value.Add(value); remove => onPlanningStart.Value.Remove(value); }

    /// <summary>An attack phase starts; the argument is the wave number.</summary>
    public static event Action<int>? OnAttackStart { add => onAttackStart.Value.Add(value); remove => onAttackStart.Value.Remove(value); }

    /// <summary>The attack phase of a wave ended; true when the wave was won.</summary>
    public static event Action<bool>? OnWaveEnd { add => onWaveEnd.Value += value; remove => onWaveEnd.Value -= value; }

    /// <summary>The end-of-wave screen has been shown; true for the win screen.</summary>
    public static event Action<bool>? OnShowWinLooseUI { add => onShowWinLooseUI.Value += value; remove => onShowWinLooseUI.Value -= value; }

    /// <summary>The haptic patterns of the running game, registered by the haptics; none plays nothing.</summary>
    public static IHapticPatterns? Haptics
    {
        get => haptics.Value;
        set => haptics.Value = value;
    }

    /// <summary>The loaded level's wave control, registered by its scene controller; a destroyed one reads as none.</summary>
    public static IWaveControl? WaveControl
    {
        get => waveControl.Value is Component c && !c.Exists() ? null : waveControl.Value;
        set => waveControl.Value = value;
    }

    /// <summary>True from the start of a planning phase to the start of the next attack.</summary>
    public bool IsPlanning { get; private set; }

    /// <summary>True from the start of an attack phase to the end of that wave.</summary>
    public bool IsAttack { get; private set; }

    /// <summary>Coins earned from killed enemies since the reward screens or the last planning start reset it.</summary>
    public int AccumulatedScore { get; set; }

    /// <summary>The end-of-wave screens; when unset, the first in the loaded scenes.</summary>
    public IWaveEndScreens? EndScreens { get; set; }

    /// <summary>The phase for reports: planning, attack, ended (end screen pending or shown) or none.</summary>
    public WavePhase Phase => IsPlanning ? WavePhase.Planning : IsAttack ? WavePhase.Attack : waveEnded ? WavePhase.Ended : WavePhase.None;

    protected override void FirstFrame()
    {
        var levels = LevelsController.Instance;
        if (levels != null) levels.OnLevelLoaded += InvokeOnLevelLoaded;
        Game.Time.TargetFrameRate = 60;
        AnalyticsHelper.Init();
        ArrowsPool?.Init();
        DamagePerfectsPool?.Init();
        RoutineTemplate.DoAfterNextFrameRoutine(this, StartUp);
    }

    private void StartUp()
    {
        onInitCompleted.Value?.Invoke();
        SLS.Save();
        onShowFadeUI.Value?.Invoke();
    }

    /// <summary>Called by the cover once the screen is covered: raises <see cref="OnLevelStartLoading"/> with the saved level.</summary>
    public void InvokeOnStartLevelLoading()
    {
        CancelPendingEndScreen();
        LeaveAttack();
        waveEnded = false;
        onLevelStartLoading.Value?.Invoke(SLS.Data.Progress.Level.Value);
    }

    private void InvokeOnLevelLoaded(int sceneId)
    {
        onLevelLoaded.Value?.Invoke(sceneId);
        Haptics?.Light();
    }

    public void LevelStart() => onLevelStarted.Value?.Invoke();

    /// <summary>Only the developer console calls this.</summary>
    public void LevelEnd(bool playerWin)
    {
        this.LogError("This code should not have been executed");
        if (playerWin) Haptics?.Success();
        else Haptics?.Failure();
        onLevelEnd.Value?.Invoke(playerWin);
    }

    public void LoadLevel()
    {
        SLS.Save();
        onShowFadeUI.Value?.Invoke();
    }

    /// <summary>Advances the saved progress to wave 1 of the next level, saves and loads it behind the cover.</summary>
    public void NextLevel()
    {
        var p = SLS.Data.Progress;
        // The saved field is 32 bits wide: the level stops at its largest value instead of turning negative.
        p.Level.Value = SavedProgress.Next(p.Level.Value);
        p.Wave.Value = 1;
        CancelPendingEndScreen();
        SLS.Save();
        onShowFadeUI.Value?.Invoke();
    }

    /// <summary>Saves and reloads the level scene at the saved wave; an end screen still waiting for its delay is dropped.</summary>
    public void RestartLevel()
    {
        CancelPendingEndScreen();
        SLS.Save();
        onShowFadeUI.Value?.Invoke();
    }

    public void PlanningStart(int wave)
    {
        // A planning phase that begins while an end screen waits (a level reloaded in the delay) makes it stale.
        CancelPendingEndScreen();
        LeaveAttack();
        IsPlanning = true;
        waveEnded = false;
        // Kills of an attack that was left (a restart, a level change) pay no end screen: the next "+N" counts
        // this wave's own.
        AccumulatedScore = 0;
        var p = SLS.Data.Progress;
        AnalyticsHelper.StartPlanningWave(p.Wave.Value, p.Level.Value);
        onPlanningStart.Value.Invoke(wave);
        // Every planning start is saved, so a kill or a crash never costs a won wave.
        SLS.Save();
    }

    public void StartAttack(int wave)
    {
        IsPlanning = false;
        IsAttack = true;
        var p = SLS.Data.Progress;
        AnalyticsHelper.StartAttackWave(p.Wave.Value, p.Level.Value);
        onAttackStart.Value.Invoke(wave);
    }

    /// <summary>
    /// Ends the attack phase at once and reports the wave's end (once per attack, even if the player leaves
    /// before its screen); the end screen follows after <see cref="showWinLooseDelay"/> real seconds.
    /// </summary>
    public void WaveEnd(bool win, int wavesCount)
    {
        var endsAttack = IsAttack;
        IsAttack = false;
        waveEnded = true;
        if (endsAttack)
        {
            var p = SLS.Data.Progress;
            if (win) AnalyticsHelper.CompleteWave(p.Wave.Value, p.Level.Value);
            else AnalyticsHelper.FailWave(p.Wave.Value, p.Level.Value);
        }
        onWaveEnd.Value?.Invoke(win);
        SLS.Save();
        CancelPendingEndScreen();
        pendingEndScreen = StartRoutine(EndScreenAfterDelay(win, wavesCount));
    }

    private System.Collections.IEnumerator EndScreenAfterDelay(bool win, int wavesCount)
    {
        var time = Game.Time;
        var due = time.UnscaledTime + showWinLooseDelay;
        while (true)
        {
            yield return null;
            if (time.Paused) due += time.UnscaledDeltaTime;
            else if (time.UnscaledTime >= due - 1e-9) break;
        }
        ShowWinLooseUI(win, wavesCount);
    }

    /// <summary>
    /// An attack left without a wave end (a restart, a level jump, a content reload) ends here: planning and
    /// the level load find no attack running, so the speed, the spell keys and the spell bar are back to planning.
    /// </summary>
    private void LeaveAttack() => IsAttack = false;

    /// <summary>True while a wave's end screen waits for its delay.</summary>
    public bool IsEndScreenPending => pendingEndScreen is { IsRunning: true };

    /// <summary>
    /// Drops the end screen a wave's end scheduled: a restart or a level change in the delay would otherwise show
    /// it, with the old level's action, over the new planning phase.
    /// </summary>
    private void CancelPendingEndScreen()
    {
        if (pendingEndScreen is { IsRunning: true } r) StopRoutine(r);
        pendingEndScreen = null;
    }

    private void ShowWinLooseUI(bool win, int wavesCount)
    {
        pendingEndScreen = null;
        var p = SLS.Data.Progress;
        var screens = EndScreens ?? Game.Scenes.FindFirstObjectOfType<IWaveEndScreens>();
        if (win)
        {
            var action = wavesCount == p.Wave.Value ? nextLevelAction ??= NextLevel : nextWaveAction ??= NextWave;
            screens?.ShowWin(action);
            Haptics?.Success();
        }
        else
        {
            screens?.ShowLose(restartWaveAction ??= RestartWave);
            Haptics?.Failure();
        }
        onShowWinLooseUI.Value?.Invoke(win);
    }

    private static void NextWave()
    {
        var wave = SLS.Data.Progress.Wave;
        wave.Value += 1;
        WaveControl?.StartNewWave(wave.Value);
    }

    private static void RestartWave() => WaveControl?.RestartWave();
}
