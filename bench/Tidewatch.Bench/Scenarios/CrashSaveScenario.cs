using System.Diagnostics;
using System.Globalization;
using Save;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Bench;

/// <summary>
/// The save's kill trial at scale: the save probe (tests/Tidewatch.SaveProbe) saves a changing record the game's
/// way, one request at a time, and reports each one on disk; it is killed at a random moment, 1,000 times. Each
/// time the file left behind must load as it stands (no warning, nothing moved aside) and hold at least the
/// progress of the last save reported on disk: only the request in flight at the kill may be missing.
/// </summary>
[Scenario("crash-save")]
public static class CrashSaveScenario
{
    public static void Run(TextWriter output)
    {
        var rounds = Budget.Of(1000, 20);
        var probe = SaveScenario.FindProbe() ?? throw new InvalidOperationException("the save probe (tests/Tidewatch.SaveProbe) could not be built");
        var dir = Path.Combine(Path.GetTempPath(), "tidewatch-bench-crash-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, BinaryFileStrategy.FileName);
        var random = new Random(33);
        int loadable = 0, lost = 0, saves = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                // Each round starts from nothing, so a file left by the round before cannot hide a lost one.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                var lastOnDisk = Kill(probe, dir, random.Next(0, 40));
                saves += lastOnDisk;
                using var log = new Log();
                var lines = new MemoryLogSink();
                log.AddSink(lines);
                var (data, isNew) = new BinaryFileStrategy(path, log).Load();
                // A half-written data.sld.tmp may stay behind: the next save replaces it.
                var whole = !isNew && lines.Entries.Count == 0 && Directory.GetFiles(dir, BinaryFileStrategy.FileName + ".broken-*").Length == 0;
                if (whole) loadable++;
                else Console.Error.WriteLine($"# round {round}: the save did not load as it stands: {string.Join(" | ", lines.Entries.Select(e => e.Message))}");
                if (data.Progress.Coins.Value < lastOnDisk)
                {
                    lost++;
                    Console.Error.WriteLine($"# round {round}: the file holds save {data.Progress.Coins.Value}, but save {lastOnDisk} was reported on disk");
                }
            }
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
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"crash_save_rounds = {rounds}");
        output.WriteLine($"crash_save_loadable = {loadable}");
        output.WriteLine($"crash_save_lost_progress = {lost}");
        output.WriteLine(string.Create(inv, $"crash_save_saves_per_round = {saves / (double)rounds:F1}"));
        output.WriteLine(string.Create(inv, $"crash_save_seconds = {clock.Elapsed.TotalSeconds:F1}"));
    }

    /// <summary>Starts the probe, kills it <paramref name="afterMs"/> after its first save and returns the last save it reported on disk.</summary>
    private static int Kill(string probe, string dir, int afterMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add("--report");
        using var p = Process.Start(start)!;
        var last = 0;
        var first = p.StandardOutput.ReadLine();
        if (first != "ready") throw new InvalidOperationException($"the save probe said '{first}' instead of 'ready'");
        last = 1;
        // The reports are read while the probe runs (a full pipe would stop it) and to the end after the kill.
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref last, int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
            }
        });
        Thread.Sleep(afterMs);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        reader.Wait();
        return Volatile.Read(ref last);
    }
}
