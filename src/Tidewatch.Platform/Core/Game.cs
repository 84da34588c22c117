using Tidewatch.Platform.Input;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Routines;
using Tidewatch.Platform.Storage;

namespace Tidewatch.Platform;

/// <summary>How a game is made: its scenes, content, data folder, backend and seed.</summary>
public sealed class GameOptions
{
    public required IReadOnlyList<SceneDefinition> BuildList { get; init; }
    public string ContentDirectory { get; init; } = "content";

    /// <summary>Where the save file, settings and logs live; null for none (tests that never touch disk).</summary>
    public string? DataDirectory { get; init; }

    public IPlatformBackend? Backend { get; init; }
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Tests set this so that a failing hook fails the test instead of being logged.</summary>
    public bool RethrowHookExceptions { get; init; }

    /// <summary>Also write log lines to the console (standard error).</summary>
    public bool LogToConsole { get; init; }

    /// <summary>The lowest level written to the console; info lines go to the log file only unless this is lowered.</summary>
    public LogLevel ConsoleLogLevel { get; init; } = LogLevel.Warning;
    /// <summary>More places for the log's lines, given them from the game's first line on.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}

/// <summary>Where a service plugs into the frame (see <see cref="Game.Step"/>).</summary>
public enum FrameStage
{
    /// <summary>Step 1, after the backend read input and before scene loads are applied.</summary>
    Input,

    /// <summary>Step 3, once per physics step after the physics-step hooks: body motion and trigger reports.</summary>
    PhysicsSimulation,

    /// <summary>Step 4: pointer events on colliders.</summary>
    PointerEvents,

    /// <summary>Step 7: tweens.</summary>
    Tweens,

    /// <summary>Step 9, before the backend draws: layout and draw-data preparation.</summary>
    Draw,
}

/// <summary>A subsystem that runs at a stage of every frame.</summary>
public interface IFrameStageHandler
{
    /// <summary>deltaTime is the scaled frame time, or the fixed step for <see cref="FrameStage.PhysicsSimulation"/>.</summary>
    void RunStage(FrameStage stage, float deltaTime);
}

/// <summary>Sees each displayed frame's input right after the backend read it, before any stage handler changes it.</summary>
public interface IInputTap
{
    void InputRead(Game game, float realDeltaSeconds);
}

/// <summary>A per-game subsystem made on first use by <see cref="Game.Service{T}"/>.</summary>
public interface IGameService
{
    void Attach(Game game);
}

/// <summary>
/// One running game: its scenes, clocks, input, routines, services and class-wide state.
///
/// Frame order of <see cref="Step"/>:
/// 1. input is read; finished scene loads and unloads are applied (new objects are created at once);
/// 2. first frame of every component that became enabled since the last frame;
/// 3. physics steps for the scaled time that has passed (fixed step, a capped number a frame):
///    physics-step hooks, body motion and trigger reports, physics-step waits;
/// 4. pointer events on colliders;
/// 5. frame hooks of every active component, in creation order;
/// 6. timed routines resume;
/// 7. tweens advance;
/// 8. late-frame hooks;
/// 9. drawing, then end-of-frame waits;
/// 10. objects destroyed during the frame are removed.
/// </summary>
public sealed class Game : IDisposable
{
    [ThreadStatic] private static Game? current;

    private readonly Dictionary<Type, IGameService> services = new();
    private readonly List<(FrameStage Stage, int Order, IFrameStageHandler Handler)> stageHandlers = new();
    private IFrameStageHandler[][] stages = new IFrameStageHandler[5][];
    private bool started;
    private bool disposed;

    public Game(GameOptions options)
    {
        Options = options;
        for (var i = 0; i < stages.Length; i++) stages[i] = [];
        Log = new Log();
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink(options.ConsoleLogLevel));
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        DataDirectory = options.DataDirectory;
        if (DataDirectory != null)
        {
            Directory.CreateDirectory(DataDirectory);
            Log.AddSink(new FileLogSink(Path.Combine(DataDirectory, "logs", "tidewatch.log")));
            Prefs = KeyValueStore.Open(Path.Combine(DataDirectory, "prefs.json"), Log, SaveNotice);
        }
        else
        {
            Prefs = KeyValueStore.InMemory();
        }
        ContentDirectory = options.ContentDirectory;
        Backend = options.Backend ?? new NullBackend();
        Random = new GameRandom(options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this, options.BuildList);
        MakeCurrent();
    }

    /// <summary>The game running on this thread.</summary>
    public static Game Current => current ?? throw new InvalidOperationException("no game is running on this thread");

    public static Game? CurrentOrNull => current;

    public GameOptions Options { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ApplicationEvents Application { get; } = new();
    public Log Log { get; }
    public KeyValueStore Prefs { get; }

    /// <summary>Set when the player's progress cannot be kept (see <see cref="Storage.SaveNotice"/>); the window shows it.</summary>
    public SaveNotice SaveNotice { get; } = new();
    public string? DataDirectory { get; }
    public string ContentDirectory { get; }
    public IPlatformBackend Backend { get; }
    public GameRandom Random { get; }

    /// <summary>Told of every displayed frame's input once the backend has read it (the replay recorder); null for none.</summary>
    public IInputTap? InputTap { get; set; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TemplateLibrary Templates { get; } = new();
    public ClassWideStore Statics { get; } = new();
    internal Lifecycle Lifecycle { get; }

    public bool IsShutDown => disposed;

    /// <summary>Rises whenever a transform that was up to date changes; lets caches skip work when nothing moved.</summary>
    public long TransformChanges { get; private set; }

    internal void NoteTransformChange() => TransformChanges++;

    /// <summary>Makes this the game that class-wide values on this thread belong to.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The game's instance of a service, made and attached on first use.</summary>
    public T Service<T>() where T : class, IGameService, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        made.Attach(this);
        return made;
    }

    public bool TryGetService<T>(out T? service) where T : class, IGameService
    {
        var found = services.TryGetValue(typeof(T), out var s);
        service = found ? (T)s! : null;
        return found;
    }

    /// <summary>Adds a subsystem to a frame stage; lower order runs first, ties in the order added.</summary>
    public void AddStageHandler(FrameStage stage, IFrameStageHandler handler, int order = 0)
    {
        stageHandlers.Add((stage, order, handler));
        stages[(int)stage] = stageHandlers.Where(h => h.Stage == stage).OrderBy(h => h.Order).Select(h => h.Handler).ToArray();
    }

    public void RemoveStageHandler(FrameStage stage, IFrameStageHandler handler)
    {
        stageHandlers.RemoveAll(h => h.Stage == stage && h.Handler == handler);
        stages[(int)stage] = stageHandlers.Where(h => h.Stage == stage).OrderBy(h => h.Order).Select(h => h.Handler).ToArray();
    }

    /// <summary>Loads the main scene (build index 0). Its components are created before this returns.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        MakeCurrent();
        if (Scenes.BuildList.Count > 0) Scenes.LoadSceneNow(0);
    }

    /// <summary>
    /// Runs one displayed frame that lasted <paramref name="realDeltaSeconds"/> of real time: at
    /// <see cref="GameTime.Speed"/> N, N logic frames (steps 1 to 8 and 10), then the drawing (step 9) once.
    /// Input is read once, by the first; the others see the same held keys and buttons but no new presses.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Game));
        if (!started) Start();
        MakeCurrent();
        var n = Time.Speed;
        for (var k = 0; k < n; k++) StepLogic(realDeltaSeconds, k, n);
    }

    private void StepLogic(float realDeltaSeconds, int subFrame, int subFrames)
    {
        var time = Time;
        var last = subFrame == subFrames - 1;
        time.BeginFrame(realDeltaSeconds, subFrame, subFrames);
        var dt = time.DeltaTime;

        // 1
        Input.BeginFrame();
        if (subFrame == 0)
        {
            Backend.ReadInput(this);
            Screen.Set(Backend.ScreenWidth, Backend.ScreenHeight);
            InputTap?.InputRead(this, realDeltaSeconds);
        }
        RunStage(FrameStage.Input, dt);
        Scenes.ApplyPending();

        // 2
        Lifecycle.RunFirstFrames();

        // 3
        var fixedStep = time.FixedDeltaTime;
        var steps = 0;
        if (fixedStep > 0f)
        {
            while (time.PhysicsAccumulator >= fixedStep - 1e-7 && steps < time.MaxPhysicsStepsPerFrame)
            {
                time.PhysicsAccumulator -= fixedStep;
                steps++;
                time.CountPhysicsStep();
                time.InPhysicsStep = true;
                try
                {
                    Lifecycle.RunList(Lifecycle.physicsList, Hook.PhysicsStep);
                    RunStage(FrameStage.PhysicsSimulation, fixedStep);
                    Routines.ResumePhysicsStepWaits();
                }
                finally
                {
                    time.InPhysicsStep = false;
                }
            }
            // A stall drops the steps it could not afford instead of catching up later.
            if (steps == time.MaxPhysicsStepsPerFrame && time.PhysicsAccumulator > fixedStep) time.PhysicsAccumulator = 0;
        }

        // 4
        RunStage(FrameStage.PointerEvents, dt);

        // 5
        Lifecycle.RunList(Lifecycle.frameList, Hook.Frame);

        // 6
        Routines.ResumeFrameWaits();

        // 7
        RunStage(FrameStage.Tweens, dt);

        // 8
        Lifecycle.RunList(Lifecycle.lateList, Hook.LateFrame);

        // 9
        if (last)
        {
            RunStage(FrameStage.Draw, dt);
            Backend.Draw(this);
            Routines.ResumeFrameEndWaits();
        }

        // 10
        Lifecycle.ProcessDestroyQueue();
        Routines.Compact();
    }

    private void RunStage(FrameStage stage, float dt)
    {
        var handlers = stages[(int)stage];
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i].RunStage(stage, dt);
            }
            catch (Exception e) when (!Options.RethrowHookExceptions)
            {
                Log.Error($"{stage} stage of {handlers[i].GetType().Name} failed: {e}");
            }
        }
    }

    /// <summary>Reports a change of the window's focus to the game's listeners.</summary>
    public void SetFocus(bool focused)
    {
        MakeCurrent();
        Application.RaiseFocus(focused, Log);
        // Losing focus may be the last thing the game hears before it is killed.
        if (!focused) SaveSettingsQuietly();
    }

    /// <summary>The store logs its own write failures and never throws.</summary>
    private void SaveSettingsQuietly() => Prefs.Save();

    /// <summary>Ends the game: quit listeners, then every scene is unloaded (destroyed hooks run), settings are written.</summary>
    public void Dispose()
    {
        if (disposed) return;
        MakeCurrent();
        Application.RaiseQuitting(Log);
        Scenes.UnloadAll();
        SaveSettingsQuietly();
        disposed = true;
        Log.Dispose();
        Statics.Clear();
        if (current == this) current = null;
    }
}
