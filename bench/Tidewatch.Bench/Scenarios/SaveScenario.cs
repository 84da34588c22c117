using System.Diagnostics;
using Save;
using Squads;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Bench;

/// <summary>
/// The save path: the main thread's cost of one save request (a snapshot and a hand-over to the writer), the
/// time until a requested save is on disk (temporary file, flush to disk, rename), and a writer process killed
/// at random moments many times, counting the files left behind that do not load.
/// </summary>
[Scenario("save")]
public static class SaveScenario
{
    private static int Requests => Budget.Of(20_000, 200);
    private static int CompleteRounds => Budget.Of(100, 3);
    private static int KillRounds => Budget.Of(300, 3);

    public static void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tidewatch-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var log = new Log();
            var strategy = new BinaryFileStrategy(Path.Combine(dir, BinaryFileStrategy.FileName), log);
            var record = Record();
            output.WriteLine($"save_file_bytes = {SaveFileFormat.Write(SaveSnapshot.Take(record)).Length}");

            // Warm up, then many requests back to back as the main thread would make them.
            for (var i = 0; i < Budget.Of(200, 10); i++) strategy.SaveAsync(record);
            strategy.WaitForPendingSaves(TimeSpan.FromSeconds(10));
            var requestTimes = new double[Requests];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Requests; i++)
            {
                record.Progress.Coins.Value = i;
                var t0 = Stopwatch.GetTimestamp();
                strategy.SaveAsync(record);
                requestTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            strategy.WaitForPendingSaves(TimeSpan.FromSeconds(10));
            Array.Sort(requestTimes);
            output.WriteLine($"save_request_us = {requestTimes.Average():F2}");
            output.WriteLine($"save_request_p99_us = {requestTimes[(int)(Requests * 0.99)]:F2}");
            output.WriteLine($"save_request_alloc_bytes = {allocated / Requests}");

            // One request at a time: how long until the file is on disk.
            var complete = new double[CompleteRounds];
            for (var i = 0; i < CompleteRounds; i++)
            {
                record.Progress.Coins.Value = -i;
                var t0 = Stopwatch.GetTimestamp();
                strategy.SaveAsync(record);
                strategy.WaitForPendingSaves(TimeSpan.FromSeconds(10));
                complete[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(complete);
            output.WriteLine($"save_complete_ms = {complete[CompleteRounds / 2]:F3}");
            output.WriteLine($"save_complete_max_ms = {complete[^1]:F3}");
            output.WriteLine($"save_writes = {strategy.Writer.Writes}");

            KilledWriter(output, dir);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Fills 20 squads by remainders so that they differ: i = 7 gives type 1, tier 2 and 2 units.
    /// </summary>
    private static SaveLoadData Record()
    {
        var d = new SaveLoadData();
        d.Progress.Level.Value = 37;
        d.Progress.Wave.Value = 2;
        d.Squads.SquadsBought.Value = 40;
        for (var i = 0; i < 20; i++) d.Squads.PlacedSquads.Add(new SquadData(i, (SquadType)(i % 6), i % 5, 1 + i % 3));
        return d;
    }

    /// <summary>Runs the save probe (a process that saves in a loop) and kills it at random moments.</summary>
    private static void KilledWriter(TextWriter output, string dir)
    {
        // Without a probe the two killed_writer figures are left out, and the notice goes to the
        // error stream, apart from the figures.
        var probe = FindProbe();
        if (probe == null)
        {
            Console.Error.WriteLine("bench: the save probe (tests/Tidewatch.SaveProbe) could not be built; skipping the killed-writer rounds");
            return;
        }
        // The fixed seed repeats the same delays in each run; where a kill lands within a save
        // still depends on the machine.
        var random = new Random(20);
        var broken = 0;
        var path = Path.Combine(dir, BinaryFileStrategy.FileName);
        for (var round = 0; round < KillRounds; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(probe);
            start.ArgumentList.Add(dir);
            using (var p = Process.Start(start)!)
            {
                // Blocks until the probe prints its first line, so the runtime's start is not part
                // of the random delay of 0 to 39 ms.
                p.StandardOutput.ReadLine();
                Thread.Sleep(random.Next(0, 40));
                p.Kill(entireProcessTree: true);
                // The process must be gone before the file is read, or it could still be writing.
                p.WaitForExit();
            }
            using var log = new Log();
            // Run's saves left a file at this path before the first round, so a record that comes
            // back as new means the file did not load.
            if (new BinaryFileStrategy(path, log).Load().IsNew) broken++;
        }
        output.WriteLine($"killed_writer_rounds = {KillRounds}");
        output.WriteLine($"killed_writer_unloadable_files = {broken}");
    }

    internal static string? FindProbe()
    {
        const string project = "tests/Tidewatch.SaveProbe/Tidewatch.SaveProbe.csproj";
        if (!File.Exists(Path.Combine(GameBuild.Root, project)) || !GameBuild.TryBuild(project, out _)) return null;
        var dll = Path.Combine(GameBuild.Root, "tests", "Tidewatch.SaveProbe", "bin", "Release", "net10.0", "Tidewatch.SaveProbe.dll");
        return File.Exists(dll) ? dll : null;
    }
}
