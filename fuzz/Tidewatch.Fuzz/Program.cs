using SharpFuzz;

namespace Tidewatch.Fuzz;

/// <summary>
/// The fuzzing harness of the game's readers.
///   Tidewatch.Fuzz TARGET CONTENT_DIR WORK_DIR            runs under afl-fuzz (one input when not under it)
///   Tidewatch.Fuzz seeds TARGET CONTENT_DIR OUT_DIR       writes the target's seeds
///   Tidewatch.Fuzz replay TARGET CONTENT_DIR FILE...      runs files once each, printing the outcome; exit 1 on a finding
/// Targets: save, prefs, content, script, buildlist.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CoverageScratch();
        try
        {
            return args switch
            {
                ["seeds", var target, var content, var output] => WriteSeeds(target, content, output),
                ["replay", var target, var content, .. var files] when files.Length > 0 => Replay(target, content, files),
                [var target, var content, var work] => Fuzz(target, content, work),
                _ => Usage(),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"fuzz: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// The instrumented build writes every branch it takes into the fuzzer's coverage map, which exists only once
    /// the fork server runs: until then (the warm-up, seeds, replays) it writes into a scratch map of its own.
    /// </summary>
    private static unsafe void CoverageScratch()
    {
        if (SharpFuzz.Common.Trace.SharedMem == null) SharpFuzz.Common.Trace.SharedMem = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(CoverageMapBytes);
    }

    private const int CoverageMapBytes = 1 << 16;

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tidewatch.Fuzz TARGET CONTENT_DIR WORK_DIR | seeds TARGET CONTENT_DIR OUT_DIR | replay TARGET CONTENT_DIR FILE...");
        return 2;
    }

    private static int Fuzz(string name, string content, string work)
    {
        using var target = FuzzTarget.Create(name, content, work);
        // Built before the fork server starts, so the first input does not pay for it.
        target.Seeds().Take(1).ToList().ForEach(s => target.RunChecked(s.Bytes));
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target.RunChecked(buffer.ToArray());
        });
        return 0;
    }

    private static int WriteSeeds(string name, string content, string output)
    {
        var work = Path.Combine(Path.GetTempPath(), $"tidewatch-fuzz-seeds-{Environment.ProcessId}");
        try
        {
            using var target = FuzzTarget.Create(name, content, work);
            Directory.CreateDirectory(output);
            foreach (var (file, bytes) in target.Seeds()) File.WriteAllBytes(Path.Combine(output, file), bytes);
            return 0;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static int Replay(string name, string content, string[] files)
    {
        var work = Path.Combine(Path.GetTempPath(), $"tidewatch-fuzz-replay-{Environment.ProcessId}");
        var findings = 0;
        try
        {
            using var target = FuzzTarget.Create(name, content, work);
            foreach (var f in files)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                try
                {
                    var outcome = target.RunChecked(File.ReadAllBytes(f));
                    Console.WriteLine($"{f}: {outcome} ({clock.Elapsed.TotalMilliseconds:F1} ms)");
                }
                catch (Exception e)
                {
                    findings++;
                    Console.WriteLine($"{f}: FINDING {e.GetType().Name}: {e.Message}");
                    Console.WriteLine(e.StackTrace);
                }
            }
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        return findings == 0 ? 0 : 1;
    }
}
