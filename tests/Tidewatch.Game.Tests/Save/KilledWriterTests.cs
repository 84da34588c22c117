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
        var line = p.StandardOutput.ReadLine();
        Assert.Equal("ready", line);
        return p;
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
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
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
