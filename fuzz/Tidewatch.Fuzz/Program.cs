using SharpFuzz;

namespace Tidewatch.Fuzz;

/// <summary>
/// The fuzzing harness of the game's readers.
///   Tidewatch.Fuzz TARGET CONTENT_DIR WORK_DIR            runs under afl-fuzz (one input when not under it)
///   Tidewatch.Fuzz seeds TARGET CONTENT_DIR OUT_DIR       writes the target's seeds
///   Tidewatch.Fuzz replay TARGET CONTENT_DIR FILE...      runs files once each, printing the outcome; exit 1 on a finding
///   Tidewatch.Fuzz cmin TARGET CONTENT_DIR OUT_DIR FILE...  copies the fewest, smallest files that reach every branch
///                                                         (hit-count class) the files reach; needs the instrumented build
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
                ["cmin", var target, var content, var output, .. var files] when files.Length > 0 => Minimise(target, content, output, files),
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

    /// <summary>
    /// The corpus that keeps the coverage: every file runs once on the scratch map; for each branch and hit-count
    /// class (as the fuzzer counts them) the smallest file that reaches it is kept. Files that are findings are left out.
    /// </summary>
    private static unsafe int Minimise(string name, string content, string output, string[] files)
    {
        var work = Path.Combine(Path.GetTempPath(), $"tidewatch-fuzz-cmin-{Environment.ProcessId}");
        var best = new Dictionary<int, (string File, long Size)>();
        var map = new Span<byte>(SharpFuzz.Common.Trace.SharedMem, CoverageMapBytes);
        try
        {
            using var target = FuzzTarget.Create(name, content, work);
            foreach (var f in files.OrderBy(f => new FileInfo(f).Length).ThenBy(f => f, StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(f);
                map.Clear();
                SharpFuzz.Common.Trace.PrevLocation = 0;
                try
                {
                    target.RunChecked(bytes);
                }
                catch (Exception)
                {
                    continue;
                }
                for (var i = 0; i < map.Length; i++)
                {
                    if (map[i] == 0) continue;
                    var key = i * 8 + HitClass(map[i]);
                    // The files come smallest first: the first to reach a branch class keeps it.
                    best.TryAdd(key, (f, bytes.Length));
                }
            }
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        Directory.CreateDirectory(output);
        var kept = best.Values.Select(v => v.File).Distinct().ToList();
        foreach (var f in kept) File.Copy(f, Path.Combine(output, Path.GetFileName(f)), overwrite: true);
        Console.Error.WriteLine($"# cmin {name}: {kept.Count} of {files.Length} files keep {best.Count} branch classes");
        return 0;
    }

    /// <summary>The fuzzer's classes of hit counts: 1, 2, 3, 4-7, 8-15, 16-31, 32-127, 128 and more.</summary>
    private static int HitClass(byte hits) => hits switch
    {
        1 => 0,
        2 => 1,
        3 => 2,
        < 8 => 3,
        < 16 => 4,
        < 32 => 5,
        < 128 => 6,
        _ => 7,
    };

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
