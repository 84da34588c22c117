/*
 * Checks when a routine, an enumerator run by a component, resumes from each kind of wait, and how
 * it ends when it is stopped, fails or loses its host. The tests start routines with StartRoutine,
 * advance the world with Step, and compare the frame or journal entry noted on resuming with the
 * expected one. Most use the Steps helper, which yields the given waits in turn. Expected frames
 * are counted from the frame in which the routine was started, so an extra Step before
 * StartRoutine shifts them.
 */
using System.Collections;
using Tidewatch.Platform.Routines;

namespace Tidewatch.Platform.Tests;

public class RoutineTests
{
    /// <summary>
    /// Calls note after a wait is over, never before it, so the note marks the moment of resuming.
    /// The index tells which wait ended: "after 0" follows the first.
    /// </summary>
    private static IEnumerator Steps(Action<string> note, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            note($"after {i}");
        }
    }

    /// <summary>
    /// Pairs a kind of wait with the frames it takes. At 60 frames a second 0.1 s is 6 frames. A
    /// wait of 0 seconds still takes one frame, like null, so a loop that yields it cannot hold up
    /// the frame.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        { "null", 1 },
        { "next", 1 },
        { "frames3", 3 },
        { "seconds0.1", 6 },
        { "seconds0", 1 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void WaitsResumeOnTheExpectedFrame(string kind, int framesLater)
    {
        using var w = new TestWorld();
        var host = w.Make("host").AddComponent<Plain>();
        // Brings the world to frame 1 before the routine starts, which is the 1 in the expected
        // value below.
        w.Step();
        object? wait = kind switch
        {
            "null" => null,
            "next" => WaitForNextFrame.Instance,
            "frames3" => new WaitForFrames(3),
            "seconds0.1" => new WaitForGameSeconds(0.1f),
            _ => new WaitForGameSeconds(0f),
        };
        // A frame number that cannot occur, so a routine that never resumes fails the comparison.
        var resumedAt = -1;
        host.StartRoutine(Steps(_ => resumedAt = w.Frame, wait));
        w.Step(10);
        Assert.Equal(1 + framesLater, resumedAt);
    }

    [Fact]
    public void GameTimeWaitsStopAtTimeScaleZeroAndRealTimeWaitsGoOn()
    {
        using var w = new TestWorld();
        var host = w.Make("host").AddComponent<Plain>();
        string? game = null, real = null;
        host.StartRoutine(Steps(s => game = s, new WaitForGameSeconds(0.05f)));
        host.StartRoutine(Steps(s => real = s, new WaitForRealSeconds(0.05f)));
        w.Game.Time.TimeScale = 0f;
        // Thirty frames are half a second, ten times the wait: enough to show that the game-time
        // wait is held and not just late.
        w.Step(30);
        Assert.Null(game);
        Assert.Equal("after 0", real);
        // Physics runs on game time as well, so no step is made while the scale is 0.
        Assert.Equal(0, w.Game.Time.PhysicsStepCount);
        w.Game.Time.TimeScale = 1f;
        // 0.05 s is 3 frames; the fourth is to spare.
        w.Step(4);
        Assert.Equal("after 0", game);
    }

    [Fact]
    public void OneWaitObjectCanBeSharedAndReused()
    {
        using var w = new TestWorld();
        var host = w.Make("host").AddComponent<Plain>();
        var shared = new WaitForGameSeconds(0.05f);
        var a = new List<int>();
        var b = new List<int>();
        host.StartRoutine(Steps(_ => a.Add(w.Frame), shared, shared));
        w.Step(2);
        host.StartRoutine(Steps(_ => b.Add(w.Frame), shared));
        w.Step(10);
        // The wait is 3 frames long. The first routine starts at frame 0 and resumes at 3 and 6;
        // the second starts at frame 2, while the first is still waiting on the same object, and
        // resumes at 5. So the end of a wait must be kept for each routine and not in the wait
        // object.
        Assert.Equal(new[] { 3, 6 }, a);
        Assert.Equal(new[] { 5 }, b);
    }

    [Fact]
    public void ConditionsNestedRoutinesAndOperationsAreWaitedFor()
    {
        // Two scenes, so that there is a build index 1 to load.
        using var w = new TestWorld(_ => { }, _ => { });
        var host = w.Make("host").AddComponent<Plain>();
        var flag = false;
        var log = new List<string>();
        var op = w.Game.Scenes.LoadSceneAsync(1);
        host.StartRoutine(Steps(s => log.Add($"{w.Frame} op {s}"), op));
        host.StartRoutine(Steps(s => log.Add($"{w.Frame} cond {s}"), new WaitUntil(() => flag)));
        // The inner enumerator is itself the wait of the outer one. It ends in frame 2 and the
        // outer one goes on in that same frame, without losing one in between.
        host.StartRoutine(Steps(s => log.Add($"{w.Frame} nested {s}"), Steps(s => log.Add($"{w.Frame} inner {s}"), new WaitForFrames(2))));
        w.Step(3);
        flag = true;
        w.Step(2);
        // The flag is set after frame 3, so the condition is first seen to hold in frame 4.
        Assert.Equal(new[] { "1 op after 0", "2 inner after 0", "2 nested after 0", "4 cond after 0" }, log);
    }

    [Fact]
    public void PhysicsStepAndFrameEndWaitsResumeAtTheirPlaceInTheFrame()
    {
        using var w = new TestWorld();
        var rec = w.Make("rec").AddComponent<Recorder>();
        rec.RecordLate = true;
        w.Step();
        w.Journal.Clear();
        rec.StartRoutine(Steps(s => w.Journal.Add($"{w.Frame}:end {s}"), WaitForFrameEnd.Instance));
        // Makes the frame long enough to contain a physics step, which the expected journal needs.
        w.Host.FrameSeconds = 0.02f;
        rec.StartRoutine(Steps(s => w.Journal.Add($"{w.Frame}:physics {s} in step={w.Game.Time.InPhysicsStep}"), WaitForPhysicsStep.Instance));
        w.Step();
        // The routine waiting for the frame end was started first and still comes last: the place
        // in the frame decides, not the order of starting.
        Assert.Equal(new[] { "2:physics after 0 in step=True", "2:rec.frame", "2:rec.late", "2:end after 0" }, w.Journal);
    }

    [Fact]
    public void WaitsBegunWhileAnotherKindIsResumedAreNotSkipped()
    {
        // A waiter earlier in the list is advanced by its child finishing at a frame end and at a physics step,
        // and then waits for the other kind: the scans that skip idle frames must still find it.
        using var w = new TestWorld();
        var host = w.Make("host").AddComponent<Plain>();
        w.Step();
        w.Host.FrameSeconds = 0.02f;
        var log = new List<string>();
        IEnumerator Child(object wait)
        {
            yield return wait;
        }
        IEnumerator Waiter()
        {
            // Waits for the routine that StartRoutine returns, so the waiter moves on inside the
            // phase in which its child ends.
            yield return host.StartRoutine(Child(WaitForFrameEnd.Instance));
            log.Add($"{w.Frame} child ended at the frame end");
            yield return WaitForPhysicsStep.Instance;
            log.Add($"{w.Frame} physics step");
            yield return host.StartRoutine(Child(WaitForPhysicsStep.Instance));
            log.Add($"{w.Frame} child ended at a physics step");
            yield return WaitForFrameEnd.Instance;
            log.Add($"{w.Frame} frame end");
        }
        host.StartRoutine(Waiter());
        w.Step(4);
        // The physics step comes before the frame end within a frame. After the end of frame 2 the
        // next physics step is therefore in frame 3. The child started in that step waits for the
        // one in frame 4, whose frame end is still to come, so the last two entries share a frame.
        Assert.Equal(new[] { "2 child ended at the frame end", "3 physics step", "4 child ended at a physics step", "4 frame end" }, log);
    }

    [Fact]
    public void RoutinesOnADestroyedHostNeverCallBackAndStoppedOnesEnd()
    {
        using var w = new TestWorld();
        var host = w.Make("host").AddComponent<Plain>();
        var calls = 0;
        host.StartRoutine(Steps(_ => calls++, new WaitForFrames(3)));
        // The cast makes null a single wait. A bare null would be taken as the params array
        // itself, and Steps would fail on its length.
        var stopped = host.StartRoutine(Steps(_ => calls++, (object?)null));
        stopped.Stop();
        Assert.Equal(RoutineState.Stopped, stopped.State);
        w.Step();
        SceneObject.Destroy(host.SceneObject); // removed at the end of frame 2, before the wait is over
        w.Step(5);
        Assert.Equal(0, calls);
        // Starting a routine on a destroyed host does not throw: it returns one that is already
        // stopped.
        var late = host.StartRoutine(Steps(_ => calls++, (object?)null));
        Assert.Equal(RoutineState.Stopped, late.State);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        var list = new List<SceneDefinition> { new("Main", _ => { }) };
        using var host = new Hosting.HeadlessHost(list);
        var c = new SceneObject(host.Game, "flaky").AddComponent<Plain>();
        var r = c.StartRoutine(Throwing());
        // The first frame resumes the routine from its null wait, and it throws there. The
        // exception must not leave StepFrames.
        host.StepFrames(2);
        Assert.True(r.IsDone);
        // The log line names the object and the component type, so a failure can be traced to its
        // owner.
        Assert.True(host.LogLines.Contains(Logging.LogLevel.Error, "flaky: a routine of Plain failed"));

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
