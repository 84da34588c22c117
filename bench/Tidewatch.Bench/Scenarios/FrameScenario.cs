/*
 * Measures what the headless host spends per frame on many small components. Each Ticker counts in
 * its frame hook and in an endless routine that waits one frame at a time. Run creates them all,
 * steps some unmeasured frames, then times one batch and divides time and allocation by the frame
 * count, which keeps set-up out of the figures.
 */
using System.Collections;
using System.Diagnostics;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;

namespace Tidewatch.Bench;

/// <summary>One frame of 10,000 components that each have a frame hook and one running frame-wait routine.</summary>
[Scenario("frame")]
public static class FrameScenario
{
    private const int Components = 10_000;

    public static void Run(TextWriter output)
    {
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        var game = host.Game;
        for (var i = 0; i < Components; i++)
        {
            var c = new SceneObject(game, "unit").AddComponent<Ticker>();
            c.StartRoutine(Ticker.EveryFrame(c));
        }
        host.StepFrames(Budget.Of(300, 10));

        var frames = Budget.Of(2000, 20);
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        // Long division drops the remainder, so 1,500 bytes over 2,000 frames prints as 0.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var nsPerFrame = sw.Elapsed.TotalNanoseconds / frames;
        output.WriteLine($"frame_ns_per_component = {nsPerFrame / Components:F1}");
        output.WriteLine($"frame_us = {nsPerFrame / 1000:F1}");
        output.WriteLine($"frame_alloc_bytes = {allocated / frames}");
    }

    private sealed class Ticker : Component
    {
        public int Frames;
        public int Waits;

        protected override void Frame() => Frames++;

        public static IEnumerator EveryFrame(Ticker t)
        {
            // Never ends, so every component still has a live routine in the measured frames.
            while (true)
            {
                t.Waits++;
                yield return null;
            }
        }
    }
}
