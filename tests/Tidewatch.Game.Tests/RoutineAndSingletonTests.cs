/*
 * Exercises frame-based waits and scene singletons by stepping a World by hand, so that time
 * passes only when a test calls Step. The wait tests start a routine on a Host component, record
 * the frame in which its callback runs, and compare that with the frame of the call. The singleton
 * tests create components in a World and read the static Instance, which answers for whichever
 * game is current. Creation order, scene unloading and the current game therefore decide what they
 * see.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;
using VelmorHelpers;

namespace Tidewatch.Game.Tests;

public class SimpleRoutinesTests
{
    /// <summary>
    /// The names are also the keys of the switch in the test below, so a new row needs an arm
    /// there. The second counts follow from the 1/60 s frame set by the test: 0.1 s is 6 frames and
    /// 0.05 s is 3.
    /// </summary>
    public static TheoryData<string, int> Rows => new()
    {
        // row, frames after the call at which the callback runs (0 = inside the call)
        { "WaitForFrame", 1 },
        { "WaitForFrames 3", 3 },
        { "WaitForFrames 0", 0 },
        { "WaitForFrames -2", 0 },
        { "WaitForSeconds 0.1", 6 },
        { "WaitForSeconds prepared 0.05", 3 },
        { "WaitForCondition already true", 0 },
        { "WaitForCondition true after frame 2", 2 },
        { "WaitForPhysicsStep", 1 },
        { "WaitForFrameEnd", 1 },
        { "WaitForWaitObject frames 2", 2 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRowCallsBackWhenItSays(string row, int framesLater)
    {
        // The World is stepped once before the host is added, and start is read after that, so
        // expected frames are relative to start and not absolute.
        using var w = new World();
        w.Step();
        var host = w.Add<Host>("host");
        var start = w.Frame;
        var calledAt = -1;
        void Callback() => calledAt = w.Frame;
        var handle = row switch
        {
            "WaitForFrame" => SimpleRoutines.WaitForFrame(host, Callback),
            "WaitForFrames 3" => SimpleRoutines.WaitForFrames(host, 3, Callback),
            "WaitForFrames 0" => SimpleRoutines.WaitForFrames(host, 0, Callback),
            "WaitForFrames -2" => SimpleRoutines.WaitForFrames(host, -2, Callback),
            "WaitForSeconds 0.1" => SimpleRoutines.WaitForSeconds(host, 0.1f, Callback),
            "WaitForSeconds prepared 0.05" => SimpleRoutines.WaitForSeconds(host, new WaitForGameSeconds(0.05f), Callback),
            "WaitForCondition already true" => SimpleRoutines.WaitForCondition(host, () => true, Callback),
            "WaitForCondition true after frame 2" => SimpleRoutines.WaitForCondition(host, () => w.Frame >= start + 2, Callback),
            "WaitForPhysicsStep" => SimpleRoutines.WaitForPhysicsStep(host, Callback),
            "WaitForFrameEnd" => SimpleRoutines.WaitForFrameEnd(host, Callback),
            _ => SimpleRoutines.WaitForWaitObject(host, new WaitForFrames(2), Callback),
        };
        Assert.NotNull(handle);
        // A row of 0 must have called back before any further step. For the other rows a callback
        // inside the call would leave calledAt at start, and the last assertion would catch it.
        if (framesLater == 0) Assert.Equal(start, calledAt);
        w.Host.FrameSeconds = 1f / 60f;
        w.Step(10);
        Assert.Equal(start + framesLater, calledAt);
    }

    [Fact]
    public void AnAbsentHostStartsNothingAndAnAbsentCallbackIsSkipped()
    {
        using var w = new World();
        Assert.Null(SimpleRoutines.WaitForFrame(null, () => throw new InvalidOperationException()));
        var host = w.Add<Host>("host");
        // A null callback is accepted here: the routine still waits its frame and ends as
        // Finished.
        var handle = SimpleRoutines.WaitForFrames(host, 1, null);
        w.Step(2);
        Assert.Equal(RoutineState.Finished, handle!.State);
    }

    /// <summary>
    /// Both waits would come due within the 20 frames stepped below. Destroying a and deactivating
    /// b before then must end both, so a count of 0 covers the two ways a host can go away.
    /// </summary>
    [Fact]
    public void ACallbackNeverRunsAfterItsHostWasDestroyedOrSwitchedOff()
    {
        using var w = new World();
        var calls = 0;
        var a = w.Add<Host>("a");
        var b = w.Add<Host>("b");
        SimpleRoutines.WaitForSeconds(a, 0.1f, () => calls++);
        SimpleRoutines.WaitForCondition(b, () => w.Frame > 3, () => calls++);
        w.Step();
        SceneObject.Destroy(a.SceneObject);
        b.SceneObject.SetActive(false);
        w.Step(20);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void HandlesStartStopAndCopy()
    {
        using var w = new World();
        var host = w.Add<Host>("host");
        // The two callbacks add different amounts, so the total tells which ran: 10 means only the
        // second, 1 only the stopped one, and 11 both.
        var calls = 0;
        var later = RoutineTemplate.WaitAndDoRoutine(host, 0.05f, () => calls++);
        later.Stop();
        var next = RoutineTemplate.DoAfterNextFrameRoutine(host, () => calls += 10);
        // Copying a handle that was stopped gives an empty one, while the stopped handle itself
        // still reports its state further down.
        var copy = new RoutineHandle(later);
        Assert.Null(copy.Handle);
        w.Step(10);
        Assert.Equal(10, calls);
        Assert.Equal(RoutineState.Stopped, later.Handle!.State);
        // Unlike SimpleRoutines, which skips a null callback, this call refuses it at once.
        Assert.Throws<ArgumentNullException>(() => RoutineTemplate.DoAfterNextFrameRoutine(host, null!));
        _ = next;
    }

    [Fact]
    public void WaitAllCompletesWhenEveryRoutineHasFinished()
    {
        using var w = new World();
        var host = w.Add<Host>("host");
        var doneAt = -1;
        host.StartRoutine(Outer());
        w.Step(10);
        // The three waits run side by side, so the longest decides: 4 frames, where one after
        // another would take 2 + 4 + 1 = 7. No Step comes before StartRoutine, so the frame number
        // can be compared directly.
        Assert.Equal(4, doneAt);

        System.Collections.IEnumerator Outer()
        {
            yield return host.WaitAll(Frames(2), Frames(4), Frames(1));
            doneAt = w.Frame;
        }

        static System.Collections.IEnumerator Frames(int n)
        {
            yield return new WaitForFrames(n);
        }
    }
}

public class SingletonTests
{
    private sealed class Boss : SceneSingleton<Boss>
    {
        public string Id = "";
    }

    private sealed class Quiet : ProtectedSceneSingleton<Quiet>
    {
        /// <summary>
        /// Instance cannot be read from outside the class, so the tests go through this.
        /// </summary>
        public static Quiet? Peek => Instance;
    }

    [Fact]
    public void TheFirstCreatedIsTheInstanceAndASecondStaysAliveUnregistered()
    {
        using var w = new World();
        var first = w.Make("first").AddComponent<Boss>(b => b.Id = "1");
        var second = w.Make("second").AddComponent<Boss>(b => b.Id = "2");
        w.Step();
        Assert.Same(first, Boss.Instance);
        Assert.True(second.Exists());
    }

    [Fact]
    public void AfterItsSceneIsUnloadedTheInstanceIsAbsentUntilTheNextIsCreated()
    {
        var round = 0;
        // The second builder belongs to scene index 1 and runs again at each load. The counter it
        // raises proves that the second Instance is a new Boss and not the first one kept.
        using var w = new World(_ => { }, ctx => new SceneObject(ctx.Game, "boss").AddComponent<Boss>(b => b.Id = $"round {++round}"));
        w.Game.Scenes.LoadSceneAsync(1);
        w.Step();
        Assert.Equal("round 1", Boss.Instance!.Id);
        w.Game.Scenes.UnloadSceneAsync(1);
        w.Step();
        Assert.Null(Boss.Instance);
        w.Game.Scenes.LoadSceneAsync(1);
        w.Step();
        Assert.Equal("round 2", Boss.Instance!.Id);
    }

    private sealed class EarlyReader : Component
    {
        public Quiet? Seen;
        protected override void Created() => Seen = Quiet.Peek;
    }

    [Fact]
    public void TheProtectedKindFindsItselfBeforeItsCreationHook()
    {
        using var w = new World();
        var o = w.Make("quiet");
        Quiet? q = null;
        // The lambda runs before the reader's own Created, so Quiet is added in the middle of the
        // reader's setup. Seen can equal q only if Quiet had registered by the time Created read
        // Peek.
        var reader = o.AddComponent<EarlyReader>(_ => q = o.AddComponent<Quiet>());
        Assert.NotNull(q);
        Assert.Same(q, reader.Seen);
        SceneObject.Destroy(o);
        w.Step();
        Assert.Null(Quiet.Peek);
    }

    [Fact]
    public void TwoGamesInOneProcessHaveTheirOwnInstances()
    {
        using var a = new World();
        var bossA = a.Make("a").AddComponent<Boss>();
        // Creating the second World makes its game the current one, so Instance moves to bossB
        // although bossA is still alive. MakeCurrent then brings bossA back.
        using var b = new World();
        var bossB = b.Make("b").AddComponent<Boss>();
        Assert.Same(bossB, Boss.Instance);
        a.Game.MakeCurrent();
        Assert.Same(bossA, Boss.Instance);
    }
}
