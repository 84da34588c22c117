/*
 * Runs the Animator headless on a small soldier controller and checks its states, transitions,
 * events and the faults reported for broken controller JSON. Each playback test builds a Rig, or a
 * bare object in a TestWorld, sets parameters on the Animator, steps the world by whole frames and
 * then reads the state info, the child transforms or the recorded events. Parameters take effect
 * at the next step, so the frame counts in the tests are part of what they check. The tests of
 * broken JSON need no world: they call AnimatorController.Parse and inspect the ContentException.
 */
using System.Numerics;
using Tidewatch.Platform.Animation;
using Tidewatch.Platform.Content;

namespace Tidewatch.Platform.Tests.Motion;

public class AnimatorTests
{
    // A soldier: idle bobs the body, run swings it, attack punches the arm with an event at 0.5, death ends with an event.
    private const string Soldier = """
    {
      "parameters": {
        "run": "bool", "run_speed": { "type": "float", "default": 1 }, "attack": "trigger", "die": "trigger",
        "dead": "bool", "hp": { "type": "int", "default": 10 }, "lean": "float"
      },
      "clips": {
        "idle": { "length": 1, "loop": true,
          "tracks": [ { "path": "body", "property": "localPosition", "axis": "y",
                        "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 }, { "time": 1, "value": 0 } ] } } ],
          "events": [ { "time": 0.25, "name": "step" } ] },
        "run": { "length": 0.5, "loop": true,
          "tracks": [ { "path": "body", "property": "localRotation", "axis": "z", "curve": { "preset": "linear", "endTime": 0.5, "endValue": 10 } } ] },
        "attack": { "length": 1, "loop": false,
          "tracks": [ { "path": "body/arm", "property": "localScale", "axis": "x", "curve": { "preset": "constant", "value": 2 } } ],
          "events": [ { "time": 0.5, "name": "punch", "int": 3 } ] },
        "death": { "length": 1, "events": [ { "time": 1, "name": "dead_end" } ] }
      },
      "layers": [ { "name": "base", "defaultState": "idle",
        "states": {
          "idle": { "clip": "idle", "transitions": [
              { "to": "run", "conditions": [ { "parameter": "run", "mode": "if" } ], "duration": 0.25 },
              { "to": "attack", "conditions": [ { "parameter": "attack", "mode": "if" } ] },
              { "to": "run", "conditions": [ { "parameter": "lean", "mode": "greater", "threshold": 0.5 } ] } ] },
          "run": { "clip": "run", "speedParameter": "run_speed", "transitions": [
              { "to": "idle", "conditions": [ { "parameter": "run", "mode": "ifNot" }, { "parameter": "lean", "mode": "less", "threshold": 0.5 } ] } ] },
          "attack": { "clip": "attack", "speed": 2, "transitions": [ { "to": "idle", "hasExitTime": true, "exitTime": 1 } ] },
          "death": { "clip": "death" }
        },
        "anyState": [ { "to": "death", "conditions": [ { "parameter": "die", "mode": "if" }, { "parameter": "hp", "mode": "less", "threshold": 1 } ] } ] } ]
    }
    """;

    /// <summary>
    /// Parsed once and shared by the rigs. What a test changes, such as hp or a trigger, it sets on
    /// its own Animator and not on this object.
    /// </summary>
    private static readonly AnimatorController Controller = AnimatorController.Parse(Soldier, "soldier.json");

    /// <summary>
    /// A world with a soldier whose children match the track paths "body" and "body/arm", and an
    /// Animator that plays the shared controller. Dispose it after each test, as it owns the world.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            World = new TestWorld();
            var root = World.Make("soldier");
            // The children must exist before the controller is set: the test with the bare object
            // finds the log about the missing 'body' right after that assignment, before any frame
            // has run.
            Body = World.Make("body", root.Transform).Transform;
            Arm = World.Make("arm", Body).Transform;
            Animator = root.AddComponent<Animator>();
            Animator.Controller = Controller;
            Animator.SetEventHandler("step", e => Events.Add($"step@{World.Frame}"));
            // The entry holds the event's int and the frame it fired in, so "punch3@17" proves
            // both the payload and the timing.
            Animator.SetEventHandler("punch", e => Events.Add($"punch{e.IntValue}@{World.Frame}"));
            Animator.SetEventHandler("dead_end", () => Events.Add("dead_end"));
        }

        public TestWorld World { get; }
        public Transform Body { get; }
        public Transform Arm { get; }
        public Animator Animator { get; }
        /// <summary>
        /// Filled by the handlers above in the order the events fire.
        /// </summary>
        public List<string> Events { get; } = new();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ClipsWriteTheirCurvesToTheNamedChildren()
    {
        using var r = new Rig();
        // 30 frames of 1/60 s reach the curve's middle key, where body's y is 1; as the clip is 1
        // s long, the normalised time is 0.5.
        r.World.Step(30); // half a second of idle
        Assert.Equal(1f, r.Body.LocalPosition.Y, 2);
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("idle"));
        Assert.Equal(0.5f, r.Animator.GetCurrentStateInfo().NormalizedTime, 2);
    }

    /// <summary>
    /// The expected count is the number of event times passed in frame × speed × frames seconds of
    /// a one-second clip. 10 frames of 0.3 s make 3 s and 9 frames of 0.33 s make 2.97 s, so both
    /// pass 0.25, 1.25 and 2.25. In the last row a single frame covers more than a whole loop, and
    /// the events of every loop it crosses must still fire.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 192, 3)] // 3.2 s of idle: events at 0.25, 1.25, 2.25
    [InlineData(0.3f, 1f, 10, 3)]      // frames that jump over the event's time
    [InlineData(0.33f, 1f, 9, 3)]
    [InlineData(0.3f, 4f, 8, 10)]      // 1.2 loops a frame: 9.6 loops, events at 0.25 … 9.25
    public void AnEventFiresExactlyOncePerLoop(float frame, float speed, int frames, int expected)
    {
        using var r = new Rig();
        r.World.Host.FrameSeconds = frame;
        r.Animator.Speed = speed;
        r.World.Step(frames);
        Assert.Equal(expected, r.Events.Count(e => e.StartsWith("step", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatUsesIt()
    {
        using var r = new Rig();
        r.World.Step();
        r.Animator.SetTrigger("attack");
        r.World.Step();
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("attack"));
        // Taking the transition clears the trigger; if it stayed set, idle would go straight back
        // to attack once the clip ended.
        Assert.False(r.Animator.IsTriggerSet(Animator.StringToHash("attack")));
        // At speed 2 the one-second clip needs 30 frames, so 40 leave some room for the return to
        // idle. The punch must have fired once on the way.
        r.World.Step(40); // attack runs at speed 2: half a second, then back to idle by exit time
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("idle"));
        Assert.Single(r.Events, e => e.StartsWith("punch3", StringComparison.Ordinal));
        r.World.Step(60);
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("idle")); // no second attack without a second trigger
    }

    [Fact]
    public void TheAttackPunchLandsAtItsNormalisedTime()
    {
        using var r = new Rig();
        r.World.Step();
        r.Animator.SetTrigger("attack");
        r.World.Step(); // frame 2: enters attack
        // 14 frames × 2 / 60 is about 0.467 of the clip, just short of the event at 0.5.
        r.World.Step(14);
        Assert.DoesNotContain(r.Events, e => e.StartsWith("punch", StringComparison.Ordinal));
        r.World.Step(); // 15 frames × 2 speed / 60 = 0.5 of the clip
        // One frame in idle, one that enters attack without advancing it, then 15 in the clip: 1 +
        // 1 + 15 = 17.
        Assert.Equal("punch3@17", r.Events.Last());
        // The attack's track holds a constant 2, so the arm's x scale is exactly 2 and needs no
        // tolerance.
        Assert.Equal(2f, r.Arm.LocalScale.X);
    }

    [Fact]
    public void BoolsCrossFadeAndSpeedMultipliersScalePlayback()
    {
        using var r = new Rig();
        r.World.Step();
        r.Animator.SetBool("run", true);
        r.Animator.SetFloat("run_speed", 2f);
        r.World.Step();
        // The transition to run lasts 0.25 s, so after one frame the fade is still going and run
        // counts as the next state, not the current one.
        Assert.True(r.Animator.IsInTransition());
        Assert.True(r.Animator.GetNextStateInfo().IsName("run"));
        // 15 frames of 1/60 s are the whole 0.25 s fade, after which run becomes the current
        // state.
        r.World.Step(15);
        Assert.False(r.Animator.IsInTransition());
        var info = r.Animator.GetCurrentStateInfo();
        Assert.True(info.IsName("run"));
        // The clip's pace is the state's own speed, which is not set for run, times the run_speed
        // parameter.
        Assert.Equal(2f, info.Speed);
        // Run's time moves on during the fade: 0.25 s at speed 2 is 0.5 s, one full length of the
        // clip. The looping clip reports this as 1 and does not wrap back to 0.
        Assert.Equal(15 / 60f * 2f / 0.5f, info.NormalizedTime, 3);
        // The way back to idle also needs lean below 0.5, which holds because no test sets lean
        // here. It has no duration, so one step is enough.
        r.Animator.SetBool("run", false);
        r.World.Step();
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("idle"));
    }

    [Fact]
    public void FloatAndIntConditionsAndTheFreeze()
    {
        using var r = new Rig();
        r.World.Step();
        r.Animator.SetTrigger("die");
        // The transition to death needs both the trigger and hp below 1, so the trigger alone
        // changes nothing.
        r.World.Step(5);
        Assert.False(r.Animator.GetCurrentStateInfo().IsName("death")); // hp 10 is not below 1
        // The unused trigger is still set after five frames, so lowering hp is enough and die is
        // not triggered again.
        r.Animator.SetInteger("hp", 0);
        r.World.Step();
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("death"));
        r.Animator.Speed = 0f;
        // Two seconds of frames, twice the length of the death clip, so its end event would have
        // fired if speed 0 did not stop the clip.
        r.World.Step(120);
        Assert.DoesNotContain("dead_end", r.Events);
        r.Animator.Speed = 1f;
        // 60 frames cover the one-second clip; the extra one makes room for rounding in the summed
        // frame times.
        r.World.Step(61);
        Assert.Single(r.Events, e => e == "dead_end");
        r.World.Step(120);
        Assert.Single(r.Events, e => e == "dead_end"); // a finished clip does not repeat its end
    }

    [Fact]
    public void UnknownNamesAreLoggedOnceAndIgnored()
    {
        using var r = new Rig();
        r.Animator.SetBool("flying", true);
        r.Animator.SetBool("flying", true);
        r.Animator.SetFloat("run", 1f); // wrong kind
        r.Animator.Play("nowhere");
        r.World.Step();
        // Four bad calls but three messages: the second "flying" is not logged again, while the
        // wrong kind for "run" and the unknown state "nowhere" get one each.
        Assert.Equal(3, r.World.Host.LogLines.Entries.Select(e => e.Message).Count(l => l.Contains("animator", StringComparison.OrdinalIgnoreCase)));
        // Setting an unknown name does not create it, so reading it gives false.
        Assert.False(r.Animator.GetBool("flying"));
    }

    [Fact]
    public void HashesAreStableAndDistinct()
    {
        Assert.Equal(Animator.StringToHash("attack"), Animator.StringToHash("attack"));
        // Names that differ only in case are different parameters.
        Assert.NotEqual(Animator.StringToHash("attack"), Animator.StringToHash("Attack"));
        // The constant is larger than int.MaxValue, so unchecked is needed to wrap it to the
        // negative int with the same bits.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }

    /// <summary>
    /// Each row gives the JSON, the start of the expected path and a part of the message. An empty
    /// message accepts any wording, for rows that check only where the fault is placed.
    /// </summary>
    [Theory]
    [InlineData("{", "$", "")]
    [InlineData("""{ "layers": [] }""", "$.layers", "at least one layer")]
    [InlineData("""{ "layers": [ { "states": { "a": { "clip": "missing" } } } ] }""", "$.layers[0].states.a.clip", "no clip 'missing'")]
    [InlineData("""{ "parameters": { "x": "vector" }, "layers": [ { "states": { "a": {} } } ] }""", "$.parameters.x", "unknown parameter type")]
    [InlineData("""{ "parameters": { "x": { "type": "int", "default": 1.5 } }, "layers": [ { "states": { "a": {} } } ] }""", "$.parameters.x.default", "whole number")]
    [InlineData("""{ "parameters": { "x": { "type": "int", "value": 1 } }, "layers": [ { "states": { "a": {} } } ] }""", "$.parameters.x", "unknown field 'value'")]
    [InlineData("""{ "parameters": { "x": "float" }, "layers": [ { "states": { "a": { "transitions": [ { "to": "a", "conditions": [ { "parameter": "x", "mode": "if" } ] } ] } } } ] }""", "$.layers[0].states.a.transitions[0].conditions[0].mode", "'if' does not apply to the float parameter 'x'")]
    [InlineData("""{ "layers": [ { "states": { "a": { "transitions": [ { "to": "b", "hasExitTime": true } ] } } } ] }""", "$.layers[0].states.a.transitions[0].to", "no state 'b'")]
    [InlineData("""{ "layers": [ { "states": { "a": { "transitions": [ { "to": "a" } ] } } } ] }""", "$.layers[0].states.a.transitions[0]", "needs a condition or an exit time")]
    [InlineData("""{ "layers": [ { "states": { "a": {} }, "anyState": [ { "to": "a", "duration": -1, "hasExitTime": true } ] } ] }""", "$.layers[0].anyState[0].duration", "must not be negative")]
    [InlineData("""{ "clips": { "c": { "length": 1, "events": [ { "time": 2, "name": "e" } ] } }, "layers": [ { "states": { "a": {} } } ] }""", "$.clips.c.events[0].time", "between 0 and 1")]
    [InlineData("""{ "clips": { "c": { "length": 0 } }, "layers": [ { "states": { "a": {} } } ] }""", "$.clips.c.length", "above 0")]
    [InlineData("""{ "clips": { "c": { "length": "long" } }, "layers": [ { "states": { "a": {} } } ] }""", "$.clips.c.length", "a number")]
    [InlineData("""{ "clips": { "c": { "length": 1, "tracks": [ { "path": "a", "property": "color", "axis": "x", "curve": {} } ] } }, "layers": [ { "states": { "a": {} } } ] }""", "$.clips.c.tracks[0].property", "unknown property 'color'")]
    [InlineData("""{ "clips": { "c": { "length": 1, "tracks": [ { "path": "a", "property": "localScale", "axis": "x", "curve": { "keys": [] } } ] } }, "layers": [ { "states": { "a": {} } } ] }""", "$.clips.c.tracks[0].curve", "")]
    [InlineData("""{ "layers": [ { "states": { "a": {} }, "script": "x" } ] }""", "$.layers[0].script", "unknown field")]
    [InlineData("""{ "layers": [ { "states": { "a": {}, "a": {} } } ] }""", "$.layers[0].states", "")]
    public void BrokenControllersNameTheFileThePathAndTheFault(string json, string path, string message)
    {
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json: ", e.Message, StringComparison.Ordinal);
        Assert.Equal("bad.json", e.File);
        // Only the start is compared, so a fault reported deeper inside the named element passes
        // too.
        Assert.StartsWith(path, e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryFaultOfAControllerIsReportedAtOnceAndABrokenClipIsNotReportedAgainWhereItIsUsed()
    {
        // Two separate faults: a negative clip length and an unknown speed parameter. State a also
        // uses the broken clip, but "c" is still a known name, so no third problem may appear at
        // the state's clip path.
        const string json = """{ "clips": { "c": { "length": -1 } }, "layers": [ { "states": { "a": { "clip": "c", "speedParameter": "nope" } } } ] }""";
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(json, "bad.json"));
        // The list is compared whole, so an extra problem or another order fails the test.
        Assert.Equal(["$.clips.c.length", "$.layers[0].states.a.speedParameter"], e.Problems.Select(p => p.JsonPath));
    }

    [Fact]
    public void AMissingChildSkipsItsTrackAndDisabledAnimatorsStandStill()
    {
        using var w = new TestWorld();
        var root = w.Make("bare");
        var a = root.AddComponent<Animator>();
        a.Controller = Controller;
        // Checked before the first step, so the message must come from setting the controller. It
        // names the child that was not found.
        Assert.Contains(w.Host.LogLines.Entries.Select(e => e.Message), l => l.Contains("'body'", StringComparison.Ordinal));
        w.Step(10);
        a.Enabled = false;
        // Taken after ten running frames and compared exactly below: a disabled animator must not
        // advance at all, not even by a rounding error.
        var before = a.GetCurrentStateInfo().NormalizedTime;
        w.Step(10);
        Assert.Equal(before, a.GetCurrentStateInfo().NormalizedTime);
        // The track meant for the missing body must not fall back to moving the root.
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
    }
}
