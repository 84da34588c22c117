/*
 * Times one host step over Count objects that each turn a little per frame. BenchmarkDotNet runs
 * Setup once per Count value, then OneFrame many times on the same host, then Cleanup, so
 * rotations carry on from step to step.
 */
using BenchmarkDotNet.Attributes;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;

namespace Tidewatch.Bench;

/// <summary>Micro benchmarks of the frame loop's parts, for the details behind the frame scenario.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        for (var i = 0; i < Count; i++) new SceneObject(host.Game, "o").AddComponent<Spinner>();
        // Unmeasured, so that work done once in the first frames stays out of the figures.
        host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.Step();

    private sealed class Spinner : Component
    {
        protected override void Frame() => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(Tidewatch.Platform.MathUtil.UpAxis, 0.01f);
    }
}
