/*
 * Measures the time and the allocated bytes of a frame in three parts, run one after another, each
 * on a headless host of its own so that no part steps another's objects. Each part builds its
 * load, steps some uncounted frames, collects the garbage and then steps Frames frames between two
 * readings of a stopwatch and of the thread's allocation counter. The tween and animator parts
 * take off the cost of an empty game's frame, measured on a further host; the churn part prints
 * its frame whole.
 */
using System.Diagnostics;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Animation;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Tweening;

namespace Tidewatch.Bench;

/// <summary>
/// One frame of 10,000 running move tweens plus 1,000 three-step sequences; a churn of tweens started and finished
/// every frame; and 500 animators cross-fading between procedural clips with events.
/// </summary>
[Scenario("tweens")]
public static class TweensScenario
{
    private const int Moves = 10_000;
    private const int Sequences = 1_000;
    private const int Animators = 500;
    /// <summary>
    /// Both the length of the measured loops and the divisor of the per-frame figures, evaluated
    /// anew at each use, so it has to give the same number throughout a run.
    /// </summary>
    private static int Frames => Budget.Of(1_000, 20);

    public static void Run(TextWriter output)
    {
        RunTweens(output);
        RunChurn(output);
        RunAnimators(output);
    }

    private static void RunTweens(TextWriter output)
    {
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        var game = host.Game;
        var engine = TweenEngine.Of(game);
        // The figures match what the two loops below create: 10,000 moves plus three tweens in
        // each of 1,000 sequences, so 13,000 tweens and 1,000 sequences. Change them together.
        engine.Reserve(Moves + Sequences * 3, Sequences);
        for (var i = 0; i < Moves; i++)
        {
            var t = new SceneObject(game, "mover").Transform;
            // Targets form a 100 by 100 grid and durations run from 1.0 to 1.6 seconds: mover 205
            // goes to x 5, z 2 in 1.2 seconds. The measured frames last longer than that, so
            // without the endless loops the load would run out while it is timed.
            t.MoveTo(new Vector3(i % 100, 1, i / 100), 1f + i % 7 * 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < Sequences; i++)
        {
            var t = new SceneObject(game, "popper").Transform;
            engine.Sequence()
                .Append(t.ScaleTo(1.2f, 0.2f).SetEase(Ease.OutBack))
                .Join(t.LocalMoveYTo(0.5f, 0.2f))
                .Append(t.ScaleTo(1f, 0.3f).SetEase(Ease.InOutSine))
                .SetLoops(-1, LoopType.Yoyo);
        }
        // Taken before the warm-up and the collection, so that the garbage of this second host
        // stays out of the figures.
        var empty = MeasureEmptyFrame();
        host.StepFrames(Budget.Of(200, 10));
        GC.Collect();
        // Counts only what this thread allocates. The stopwatch made on the next line falls inside
        // the window too, a few dozen bytes that the whole-number division by 1,000 frames drops.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.StepFrames(Frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // With 1,000 frames in 500 ms and an empty frame of 2,000 ns this gives 498,000 ns,
        // printed as 498.0 us a frame and 38.3 ns a tween.
        var frameNs = sw.Elapsed.TotalNanoseconds / Frames - empty;
        const int tweens = Moves + Sequences * 3;
        output.WriteLine($"tween_count = {tweens}");
        // Read after the measured frames, to show that the load was still running at their end.
        output.WriteLine($"tween_running_after_frames = {engine.RunningCount}");
        output.WriteLine($"tween_frame_us = {frameNs / 1000:F1}");
        output.WriteLine($"tween_ns_per_tween = {frameNs / tweens:F1}");
        output.WriteLine($"tween_alloc_bytes_per_frame = {allocated / Frames}");
    }

    private static void RunChurn(TextWriter output)
    {
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        var game = host.Game;
        var engine = TweenEngine.Of(game);
        // A batch takes the next 100 targets, so a target returns after ten frames: number 307 is
        // used in frames 3 and 13. By then its tween of about six frames is over. Both warm-up
        // lengths, 200 and 10, are multiples of ten, which keeps that gap when the measured loop
        // starts again at frame 0.
        var targets = new Transform[1000];
        for (var i = 0; i < targets.Length; i++) targets[i] = new SceneObject(game, "coin").Transform;
        var counter = new Counter();
        Action done = counter.Tick; // one delegate made once, as a component caches its callback
        // Called directly and not turned into a delegate, so the locals it captures need no
        // closure object on the heap that would add to the allocation figure.
        void StartBatch(int frame)
        {
            // 100 tweens a frame that each run six frames: about 600 running, 100 finishing every frame.
            for (var i = 0; i < 100; i++)
            {
                var t = targets[(frame * 100 + i) % targets.Length];
                t.KillTweens();
                t.LocalMoveTo(new Vector3(i, 0, 0), 0.1f).SetEase(Ease.OutCubic).OnComplete(done);
                // Every tenth target also gets a sequence, 10 a frame, whose two halves of 0.05
                // seconds last as long as the move.
                if (i % 10 == 0) engine.Sequence().Append(t.ScaleTo(2f, 0.05f)).Append(t.ScaleTo(1f, 0.05f)).OnComplete(done);
            }
        }
        for (var f = 0; f < Budget.Of(200, 10); f++)
        {
            StartBatch(f);
            host.Step();
        }
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++)
        {
            StartBatch(f);
            host.Step();
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Written by hand from StartBatch: 100 moves and 10 sequences, the tweens inside a
        // sequence not counted. It must follow any change there.
        output.WriteLine($"tween_churn_started_per_frame = 110");
        // No empty frame is taken off here, unlike in the other two parts, so the host's own work
        // is included.
        output.WriteLine($"tween_churn_frame_us = {sw.Elapsed.TotalNanoseconds / Frames / 1000:F1}");
        output.WriteLine($"tween_churn_alloc_bytes_per_frame = {allocated / Frames}");
        // The counter is not reset after the warm-up, so this total covers those frames as well
        // and is not a per-frame figure times Frames.
        output.WriteLine($"tween_churn_completions = {counter.Count}");
    }

    private static void RunAnimators(TextWriter output)
    {
        // Parsed once, outside the measured frames, and shared by the 500 animators.
        var controller = AnimatorController.Parse(SoldierController, "bench soldier");
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        var game = host.Game;
        var animators = new Animator[Animators];
        var counter = new Counter();
        Action<AnimationEvent> onEvent = counter.TickEvent;
        for (var i = 0; i < Animators; i++)
        {
            var root = new SceneObject(game, "soldier");
            // The names and the nesting must match the track paths in SoldierController: body,
            // body/head and body/weapon, counted from the object that holds the animator.
            var body = new SceneObject(game, "body", root.Transform);
            _ = new SceneObject(game, "head", body.Transform);
            _ = new SceneObject(game, "weapon", body.Transform);
            var a = root.AddComponent<Animator>();
            a.Controller = controller;
            a.SetEventHandler("punch", onEvent);
            animators[i] = a;
        }
        var run = Animator.StringToHash("run");
        var attack = Animator.StringToHash("attack");
        // Adding the index spreads the changes out: about 5 or 6 of the 500 animators flip run in
        // a frame and about 11 get an attack. Animator 10 attacks at frame 35, and at frame 80 it
        // both flips run and attacks.
        void Drive(int frame)
        {
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                if ((frame + i) % 90 == 0) a.SetBool(run, !a.GetBool(run));
                if ((frame + i) % 45 == 0) a.SetTrigger(attack);
            }
        }
        var empty = MeasureEmptyFrame();
        for (var f = 0; f < Budget.Of(200, 10); f++)
        {
            Drive(f);
            host.Step();
        }
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++)
        {
            Drive(f);
            host.Step();
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var frameNs = sw.Elapsed.TotalNanoseconds / Frames - empty;
        output.WriteLine($"animator_count = {Animators}");
        output.WriteLine($"animator_frame_us = {frameNs / 1000:F1}");
        output.WriteLine($"animator_ns_per_animator = {frameNs / Animators:F1}");
        output.WriteLine($"animator_alloc_bytes_per_frame = {allocated / Frames}");
        output.WriteLine($"animator_events = {counter.Count}");
    }

    /// <summary>The cost of a frame of a game with nothing in it, taken off the figures above.</summary>
    private static double MeasureEmptyFrame()
    {
        // Uses the same empty scene, warm-up length and frame count as the parts that subtract the
        // result, so that the difference is the load alone.
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        host.StepFrames(Budget.Of(200, 10));
        var sw = Stopwatch.StartNew();
        host.StepFrames(Frames);
        sw.Stop();
        return sw.Elapsed.TotalNanoseconds / Frames;
    }

    /// <summary>
    /// Plain increments without a lock, so the count is right only while the callbacks arrive on
    /// one thread.
    /// </summary>
    private sealed class Counter
    {
        public int Count;
        public void Tick() => Count++;
        public void TickEvent(AnimationEvent e) => Count++;
    }

    /// <summary>
    /// The parameter names, the track paths and the event name are tied to the strings in
    /// RunAnimators. Attack has no condition on its way out: it returns to idle by exit time, and
    /// idle moves on to run if that flag is still set.
    /// </summary>
    private const string SoldierController = """
    {
      "parameters": { "run": "bool", "attack": "trigger" },
      "clips": {
        "idle": { "length": 1.2, "loop": true, "tracks": [
          { "path": "body", "property": "localPosition", "axis": "y", "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.6, "value": 0.05 }, { "time": 1.2, "value": 0 } ] } },
          { "path": "body/head", "property": "localRotation", "axis": "x", "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.6, "value": 4 }, { "time": 1.2, "value": 0 } ] } } ] },
        "run": { "length": 0.5, "loop": true, "tracks": [
          { "path": "body", "property": "localPosition", "axis": "y", "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.25, "value": 0.15 }, { "time": 0.5, "value": 0 } ] } },
          { "path": "body", "property": "localRotation", "axis": "x", "curve": { "preset": "constant", "endTime": 0.5, "value": 10 } },
          { "path": "body/weapon", "property": "localRotation", "axis": "z", "curve": { "keys": [ { "time": 0, "value": -20 }, { "time": 0.25, "value": 20 }, { "time": 0.5, "value": -20 } ] } } ] },
        "attack": { "length": 0.6, "tracks": [
          { "path": "body/weapon", "property": "localRotation", "axis": "x", "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.3, "value": -90 }, { "time": 0.6, "value": 0 } ] } },
          { "path": "body/weapon", "property": "localScale", "axis": "x", "curve": { "keys": [ { "time": 0, "value": 1 }, { "time": 0.3, "value": 1.2 }, { "time": 0.6, "value": 1 } ] } } ],
          "events": [ { "time": 0.5, "name": "punch" } ] }
      },
      "layers": [ { "defaultState": "idle", "states": {
        "idle": { "clip": "idle", "transitions": [
          { "to": "run", "conditions": [ { "parameter": "run", "mode": "if" } ], "duration": 0.15 },
          { "to": "attack", "conditions": [ { "parameter": "attack", "mode": "if" } ], "duration": 0.05 } ] },
        "run": { "clip": "run", "transitions": [
          { "to": "idle", "conditions": [ { "parameter": "run", "mode": "ifNot" } ], "duration": 0.15 },
          { "to": "attack", "conditions": [ { "parameter": "attack", "mode": "if" } ], "duration": 0.05 } ] },
        "attack": { "clip": "attack", "transitions": [ { "to": "idle", "hasExitTime": true, "exitTime": 0.9, "duration": 0.1 } ] }
      } } ]
    }
    """;
}
