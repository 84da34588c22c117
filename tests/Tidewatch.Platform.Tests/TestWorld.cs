/*
 * Sets up a running headless game for tests and gives them a text log of component hooks to assert
 * on. TestWorld turns the builders it receives into scenes, starts the host in its constructor and
 * ends it in Dispose, so a test holds it in a using declaration. Recorder sends its hooks to the
 * JournalService of its own game, and TestWorld.Journal reads that same list back.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;

namespace Tidewatch.Platform.Tests;

/// <summary>A headless game with scenes built by the test, and a shared journal of what happened.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(params Action<SceneBuildContext>[] scenes)
    {
        var list = new List<SceneDefinition>();
        // At least one scene is made, so a call without builders gets an empty Main; two builders
        // give Main and Level1.
        for (var i = 0; i < Math.Max(1, scenes.Length); i++)
        {
            var build = i < scenes.Length ? scenes[i] : (_ => { });
            list.Add(new SceneDefinition(i == 0 ? "Main" : $"Level{i}", build));
        }
        Host = new HeadlessHost(list, rethrowHookExceptions: true);
        // The result is dropped: the call is there to bring the journal into the game before the
        // host starts.
        Host.Game.Service<JournalService>();
        Host.Start();
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public List<string> Journal => Game.Service<JournalService>().Entries;
    public int Frame => Game.Time.FrameCount;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public SceneObject Make(string name, Transform? parent = null) => new(Game, name, parent);

    public void Dispose() => Host.Dispose();
}

internal sealed class JournalService : IGameService
{
    public List<string> Entries { get; } = new();
    private Game? game;

    public void Attach(Game g) => game = g;

    /// <summary>
    /// Attach must have run first, since the frame number is read from game. A frame hook in frame
    /// 3 on an object named r gives 3:r.frame.
    /// </summary>
    public void Add(string what) => Entries.Add($"{game!.Time.FrameCount}:{what}");
}

/// <summary>Writes every hook it receives into the journal as "frame:name.hook".</summary>
internal class Recorder : Component
{
    public string Label = "";
    public Action<Recorder>? OnFrameDo;
    public Action<Recorder>? OnDestroyedDo;
    public Action<Recorder>? OnCreatedDo;

    private string Who => Label.Length > 0 ? Label : Name;
    private void Note(string hook) => Game.Service<JournalService>().Add($"{Who}.{hook}");

    protected override void Created()
    {
        Note("created");
        OnCreatedDo?.Invoke(this);
    }

    protected override void OnEnabled() => Note("enabled");
    protected override void FirstFrame() => Note("first");

    protected override void Frame()
    {
        Note("frame");
        OnFrameDo?.Invoke(this);
    }

    /// <summary>
    /// Both flags start false, so late and physics hooks leave no entry until a test sets them.
    /// </summary>
    public bool RecordLate;
    public bool RecordPhysics;

    protected override void LateFrame()
    {
        if (RecordLate) Note("late");
    }

    protected override void PhysicsStep()
    {
        if (RecordPhysics) Note("physics");
    }
    protected override void OnDisabled() => Note("disabled");

    protected override void Destroyed()
    {
        Note("destroyed");
        OnDestroyedDo?.Invoke(this);
    }
}

/// <summary>A component with no frame hooks at all.</summary>
internal sealed class Plain : Component
{
    public int Value;
}
