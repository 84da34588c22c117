using Tidewatch.Platform;
using VelmorHelpers;
using GameFlow;

namespace Waves;

/// <summary>
/// The level's waves: shows the coming wave's routes while it is planned, starts its launch schedule at the
/// attack, keeps the wave's living enemies and raises <see cref="OnWaveEnd"/> one frame after the last of them
/// died once every boat was launched. A wave that ends stops its schedule.
/// </summary>
public class WavesC : Component
{
    /// <summary>The level's waves in order; wave N is waves[N - 1].</summary>
    public List<Wave> waves = new();
    private readonly List<EnemyUnit> registeredUnits = new();
    private bool allBoatsSpawned;
    private Wave? currentWave;
    private Action<int>? onPlanningStart;
    private Action<int>? onAttackStart;
    private Action<bool>? onGameWaveEnd;
    private Action? onAllBoatsSpawned;
    private Action? raiseWaveEnd;
    private bool subscribed;

    public event Action? OnWaveEnd;

    /// <summary>The middle of the board, that the lanes' compass sides are told from (set when the level is built).</summary>
    public System.Numerics.Vector3 boardCentre;

    /// <summary>The lanes of the wave being planned or fought, found at every planning start.</summary>
    public WaveLanes Lanes { get; } = new();

    /// <summary>What happened in the current attack, lane by lane (see <see cref="FightRecord"/>).</summary>
    public FightRecord Record { get; } = new();

    public int WavesCount => waves.Count;

    /// <summary>Raiders of the level's largest wave (set when the level is built); what a follow zone may hold at once.</summary>
    public int LargestWave { get; set; }

    /// <summary>The live list of the attack's enemies that are still alive (enemies on a boat or in mid-jump count).</summary>
    public List<EnemyUnit> SpawnedEnemies => registeredUnits;

    public bool AllBoatsSpawned => allBoatsSpawned;

    /// <summary>Enemies killed since the game started, for the status line.</summary>
    public static int KilledThisRun => killed.Value;

    private static readonly ClassWide<int> killed = new();

    /// <summary>True when the current wave has launched all its boats and none of its enemies is alive.</summary>
    public bool IsCleared => allBoatsSpawned && registeredUnits.Count == 0;

    public virtual void Init()
    {
        onPlanningStart ??= OnPlanningStart;
        onAttackStart ??= OnAttackStart;
        onGameWaveEnd ??= OnGameWaveEnd;
        GameC.OnPlanningStart += onPlanningStart;
        GameC.OnAttackStart += onAttackStart;
        GameC.OnWaveEnd += onGameWaveEnd;
        subscribed = true;
    }

    private Wave? WaveOf(int wave)
    {
        if (wave >= 1 && wave <= waves.Count) return waves[wave - 1];
        Game.Log.Error($"{Name}: wave {wave} is not a wave of this level (1 to {waves.Count})");
        return null;
    }

    private void OnPlanningStart(int wave)
    {
        // The raiders a lost wave left standing dissolve in this planning; they are no longer the attack's.
        registeredUnits.Clear();
        var w = WaveOf(wave);
        if (w == null) return;
        FindLanes(w, wave);
        w.ShowAttackPreview();
    }

    /// <summary>The coming wave's lanes, on the raiders' ground, to the bases as they stand at a planning start (all of them).</summary>
    public void FindLanes(Wave w, int wave)
    {
        var bases = RaidLevel.Current?.BasesHolder;
        var surface = Game.Service<Tidewatch.Platform.Navigation.NavigationService>().Surface;
        var query = surface?.FindQuery(bases?.agentType) ?? surface?.Query;
        Lanes.Find(w, wave, bases?.Bases, query, boardCentre);
    }

    private void OnAttackStart(int wave)
    {
        registeredUnits.Clear();
        allBoatsSpawned = false;
        var w = WaveOf(wave);
        if (w == null) return;
        if (Lanes.Wave != wave) FindLanes(w, wave);
        Record.Begin(wave, Lanes.Count, RaidLevel.Current?.BasesHolder?.Bases.Count ?? 0);
        currentWave = w;
        onAllBoatsSpawned ??= OnAllBoatsSpawned;
        w.OnAllBoatsSpawned -= onAllBoatsSpawned;
        w.OnAllBoatsSpawned += onAllBoatsSpawned;
        w.StartAttack();
    }

    /// <summary>Whichever way the wave ended, its schedule launches no more boats.</summary>
    private void OnGameWaveEnd(bool won)
    {
        currentWave?.StopAttack();
        currentWave?.HideAttackPreview();
        for (var i = 0; i < registeredUnits.Count; i++)
        {
            if (registeredUnits[i].Exists()) registeredUnits[i].OnWaveEnd(won);
        }
    }

    private void OnAllBoatsSpawned()
    {
        allBoatsSpawned = true;
        // A schedule whose boats are all gone when its last launch fires (an empty schedule) is won too.
        if (registeredUnits.Count == 0) ScheduleWaveEnd();
    }

    public void RegisterUnit(EnemyUnit enemyUnit) => registeredUnits.Add(enemyUnit);

    public void UnregisterUnit(EnemyUnit enemyUnit)
    {
        if (registeredUnits.Remove(enemyUnit)) killed.Value++;
        if (registeredUnits.Count == 0 && allBoatsSpawned) ScheduleWaveEnd();
    }

    private void ScheduleWaveEnd() => SimpleRoutines.WaitForFrame(this, raiseWaveEnd ??= RaiseWaveEndIfAttack);

    private void RaiseWaveEndIfAttack()
    {
        // A wave lost on the frame between its last death and this report stays lost.
        if (GameC.Instance is { IsAttack: true } && IsCleared) RaiseWaveEnd();
    }

    protected void RaiseWaveEnd() => OnWaveEnd?.Invoke();

    protected override void Destroyed()
    {
        if (!subscribed || GameC.Instance == null) return;
        subscribed = false;
        if (onPlanningStart != null) GameC.OnPlanningStart -= onPlanningStart;
        if (onAttackStart != null) GameC.OnAttackStart -= onAttackStart;
        if (onGameWaveEnd != null) GameC.OnWaveEnd -= onGameWaveEnd;
    }
}
