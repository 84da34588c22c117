using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Processor time for the drawing benchmarks: the calling thread's own (where the software renderer transforms
/// vertices and sets up triangles) and the whole process's (its rasteriser threads too). Both change far less
/// than wall-clock times when other programs load the machine.
/// </summary>
public static partial class CpuClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Milliseconds of processor time this thread has used, or NaN where the system cannot tell.</summary>
    public static double ThreadMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }

    public static double ProcessMilliseconds()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>
    /// The machine's load average over the last minute (runnable tasks), printed beside the figures so that a
    /// figure taken on a busy machine is read as such; NaN where the system cannot tell.
    /// </summary>
    public static double LoadAverage()
    {
        try
        {
            var text = OperatingSystem.IsLinux() ? File.ReadAllText("/proc/loadavg") : "";
            var first = text.Split(' ', 2)[0];
            return double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
