using Bases;
using Save;
using Spells;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tiles;
using VelmorHelpers;
using Waves;
using Cameras;

namespace GameFlow;

/// <summary>
/// The root controller of a level scene: holds the level's holders, initialises them in a fixed order on its
/// first frame and turns the start button, the loss of every base and the death of every enemy into calls on
/// <see cref="GameC"/>. Other parts reach the level's holders only through its accessors.
/// </summary>
public sealed class SceneC : SceneSingleton<SceneC>, IWaveControl, Waves.IRaidLevel
{
    private static readonly ClassWide<Action?> onAttackStart = new();
    private static readonly ClassWide<Action<int>?> onStartNewWave = new();

    // Designer references, set in the level scene.
    public CameraNavigator? cameraNavigator;
    public TilesHolder? tilesHolder;
    public Squads.SquadsHolder? squadsHolder;
    public BasesHolder? basesHolder;
    public WavesC? wavesC;
    public SpellsHolder? spellsHolder;
    public Component? navMesh;
    public ILevelTutorial? fTutorial;
    public ILevelTutorial? sTutorial;
    public ITutorialPointer? tutorialPointer;
    public Camera? camera;
    public LevelFraming? framing;
    public PlanningMarks? planningMarks;

    private TapManager? tapManager;

    /// <summary>Raised after the game controller started an attack.</summary>
    public static event Action? OnAttackStart { add => onAttackStart.Value += value; remove => onAttackStart.Value -= value; }

    /// <summary>Raised after the game controller started the planning of a next wave (not of a replayed one).</summary>
    public static event Action<int>? OnStartNewWave { add => onStartNewWave.Value += value; remove => onStartNewWave.Value -= value; }

    public TilesHolder? TilesHolder => tilesHolder;
    public Squads.SquadsHolder? SquadsHolder => squadsHolder;
    public BasesHolder? BasesHolder => basesHolder;
    public WavesC? WavesC => wavesC;
    public SpellsHolder? SpellsHolder => spellsHolder;
    public Component? NavMesh => navMesh;
    public ITutorialPointer? TutorialPointer => tutorialPointer;
    public Camera? Camera => camera;
    public TapManager? TapManager => tapManager;

    protected override void Created()
    {
        base.Created();
        if (Instance == this)
        {
            GameC.WaveControl = this;
            Waves.RaidLevel.Current = this;
        }
    }

    protected override void FirstFrame()
    {
        var data = SaveLoadSystem.Data;
        if (!data.Tutorial.FPPassed.Value)
        {
            // Until the first tutorial is passed every level starts with an empty board and the first-purchase rules.
            data.Squads.PlacedSquads.Clear();
            data.Squads.SquadsBought.Value = 0;
        }
        cameraNavigator?.Init();
        var tiles = tilesHolder;
        tapManager = new TapManager(cameraNavigator, () => tiles?.Tiles ?? new List<ITile>());
        tilesHolder?.Init(tapManager);
        if (tilesHolder != null) squadsHolder?.Init(tilesHolder);
        if (basesHolder != null)
        {
            basesHolder.Init();
            basesHolder.OnBasesBroken += OnBasesBroken;
        }
        if (wavesC != null)
        {
            wavesC.Init();
            wavesC.OnWaveEnd += WaveWin;
            MendSavedWave(data, wavesC.WavesCount);
        }
        // After the waves, which find the coming wave's lanes at the planning start before the view frames them.
        framing?.Init(this);
        planningMarks?.Init(this);
        spellsHolder?.Init();
        Stars.IslandOpened(data.Progress.Level.Value, data.Progress.Wave.Value);
        if (fTutorial != null) fTutorial.Init(data);
        if (sTutorial != null) sTutorial.Init(data);
        GameC.Instance?.PlanningStart(data.Progress.Wave.Value);
        tapManager.Enabled = true;
    }

    /// <summary>The camera's turn and zoom and the board's drags; the tap manager itself refuses drags while the world is paused.</summary>
    protected override void Frame() => tapManager?.Tick();

    /// <summary>A saved wave past this level's last (a hand-edited save, or a level made shorter) plays the last wave.</summary>
    private void MendSavedWave(SaveLoadData data, int wavesCount)
    {
        var wave = data.Progress.Wave;
        if (wavesCount < 1 || wave.Value <= wavesCount) return;
        Game.Log.Warning($"{Name}: the saved wave {wave.Value} is past this level's {wavesCount} waves; playing wave {wavesCount}");
        wave.Value = wavesCount;
    }

    /// <summary>The start button: the attack phase of the saved wave.</summary>
    public void StartAttack()
    {
        Stars.AttackStarted(SaveLoadSystem.Data.Progress.Level.Value);
        GameC.Instance?.StartAttack(SaveLoadSystem.Data.Progress.Wave.Value);
        if (tapManager != null) tapManager.Enabled = false;
        onAttackStart.Value?.Invoke();
    }

    /// <summary>The win screen's next-wave action; the saved wave is already <paramref name="wave"/>.</summary>
    public void StartNewWave(int wave)
    {
        GameC.Instance?.PlanningStart(wave);
        if (tapManager != null) tapManager.Enabled = true;
        onStartNewWave.Value?.Invoke(wave);
        // Its handlers change the record (the first tutorial is passed at wave 2): saved again, or a kill before
        // the next save would load an emptied board.
        SLS.Save();
    }

    /// <summary>The lose screen's action: the planning of the saved wave again.</summary>
    public void RestartWave()
    {
        GameC.Instance?.PlanningStart(SaveLoadSystem.Data.Progress.Wave.Value);
        if (tapManager != null) tapManager.Enabled = true;
    }

    public void OnBasesBroken() => WaveEnd(false);

    public void WaveWin() => WaveEnd(true);

    /// <summary>
    /// Notes the wave for the island's stars (did every base stand, was it the last; once per attack), then ends it.
    /// </summary>
    public void WaveEnd(bool win)
    {
        var count = wavesC?.WavesCount ?? 0;
        if (GameC.Instance is { IsAttack: true })
        {
            var p = SaveLoadSystem.Data.Progress;
            var everyBaseStands = basesHolder == null || basesHolder.AliveBases.Count == basesHolder.Bases.Count;
            Stars.WaveEnded(p.Level.Value, win, everyBaseStands, lastWave: p.Wave.Value == count);
        }
        GameC.Instance?.WaveEnd(win, count);
    }

    private IslandStars Stars => Game.Service<IslandStars>();
}
