using System.Diagnostics;
using Save;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Game.Tests.Save;

public class KilledWriterTests
{
    /// <summary>Starts the probe that saves in a loop; returns once its first save is on disk.</summary>
    internal static Process StartProbe(string dataDirectory)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Tidewatch.SaveProbe.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dataDirectory);
        var p = Process.Start(start) ?? throw new InvalidOperationException("the save probe did not start");
        // A probe that never saves fails the test instead of hanging the suite.
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(ProbeTimeout))
        {
            Stop(p);
            p.Dispose();
            Assert.Fail($"the save probe did not report its first save within {ProbeTimeout.TotalSeconds} s");
        }
        if (read.Result != "ready")
        {
            Stop(p);
            p.Dispose();
            Assert.Fail($"the save probe said '{read.Result}' instead of 'ready'");
        }
        return p;
    }

    /// <summary>How long a probe may take to start, save once, or die after a kill.</summary>
    internal static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Kills a probe and waits for it to be gone; one that will not die fails the test.</summary>
    internal static void Stop(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
        Assert.True(p.WaitForExit(ProbeTimeout), $"the save probe {p.Id} did not end within {ProbeTimeout.TotalSeconds} s of its kill");
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_file_that_loads()
    {
        using var dir = new TempDir();
        var random = new Random(8);
        for (var round = 0; round < 50; round++)
        {
            using (var p = StartProbe(dir.Path))
            {
                Thread.Sleep(random.Next(0, 25));
                Stop(p);
            }
            using var log = new TestLog();
            var (data, isNew) = new BinaryFileStrategy(dir.SaveFile, log.Log).Load();
            Assert.False(isNew, $"round {round}: {string.Join(" | ", log.Lines.Entries.Select(e => e.Message))}");
            Assert.True(data.Progress.Coins.Value >= 1);
            Assert.Empty(dir.BrokenFiles());
            Assert.Equal(0, log.Lines.Count(LogLevel.Warning));
        }
    }
}
