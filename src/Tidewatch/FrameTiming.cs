using System.Diagnostics;
using Tidewatch.Platform;
using Tidewatch.Platform.Desktop;

namespace Tidewatch;

/// <summary>
/// Whole window frames of a drawing benchmark, stepped at 1/60 s: the median and 95th percentile of their wall
/// time, and the processor time per frame of the main thread and of the whole process (the software renderer's
/// workers among them), which other programs on the machine disturb far less than the wall-clock times, and the
/// machine's load average as the measuring began.
/// </summary>
internal readonly record struct FrameTiming(double MedianMs, double P95Ms, double MainCpuMs, double ProcessCpuMs, double LoadAverage)
{
    public static FrameTiming Measure(Game game, int frames)
    {
        var load = CpuClock.LoadAverage();
        var times = new double[frames];
        var sw = new Stopwatch();
        var process = CpuClock.ProcessMilliseconds();
        var main = CpuClock.ThreadMilliseconds();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            game.Step(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var mainCpu = (CpuClock.ThreadMilliseconds() - main) / frames;
        var processCpu = (CpuClock.ProcessMilliseconds() - process) / frames;
        Array.Sort(times);
        return new FrameTiming(times[frames / 2], times[frames * 95 / 100], mainCpu, processCpu, load);
    }

    /// <summary>Removes a benchmark's temporary data folder; a leftover one is harmless.</summary>
    public static void DeleteFolder(DirectoryInfo folder)
    {
        try
        {
            folder.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
