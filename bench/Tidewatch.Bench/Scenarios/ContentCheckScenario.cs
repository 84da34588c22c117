using System.Diagnostics;
using Builders;
namespace Tidewatch.Bench;

/// <summary>
/// The content check the program runs before its first frame, on the shipped content: the first run (cold, as at
/// start) and the median of later runs, with and without the boards' navigation bakes, and the bytes it allocates.
/// </summary>
[Scenario("content-check")]
public static class ContentCheckScenario
{
    private static int Runs => Budget.Of(15, 1);

    public static void Run(TextWriter output)
    {
        var t0 = Stopwatch.GetTimestamp();
        var problems = ContentCheck.Run(BenchContent.Directory, deep: true);
        output.WriteLine($"content_check_first_ms = {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1}");
        if (problems.Count > 0) throw new InvalidOperationException($"the shipped content has problems: {problems[0]}");
        output.WriteLine($"content_check_ms = {Median(true):F1}");
        output.WriteLine($"content_check_without_bakes_ms = {Median(false):F1}");
        var before = GC.GetAllocatedBytesForCurrentThread();
        ContentCheck.Run(BenchContent.Directory, deep: true);
        output.WriteLine($"content_check_alloc_bytes = {GC.GetAllocatedBytesForCurrentThread() - before}");
    }

    private static double Median(bool deep)
    {
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            ContentCheck.Run(BenchContent.Directory, deep);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }
}
