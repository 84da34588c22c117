using Save;
using Squads;
using Tidewatch.Platform.Logging;

namespace Tidewatch.SaveProbe;

/// <summary>
/// Saves a changing record to a save file in a loop until it is killed, so that a test can kill it at any
/// moment and check that the file it leaves loads. Prints "ready" once the first save is on disk.
/// With --report every save goes the game's way (a request to the background writer) and, once it is on disk,
/// the probe prints "saved N", N being the coins of that record (the number of the request), so that whoever kills
/// it knows which progress the file must at least hold.
/// Usage: Tidewatch.SaveProbe DATA_DIR [--report]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "--report"))
        {
            Console.Error.WriteLine("usage: Tidewatch.SaveProbe DATA_DIR [--report]");
            return 2;
        }
        var report = args.Length == 2;
        using var log = new Log();
        var strategy = new BinaryFileStrategy(Path.Combine(args[0], BinaryFileStrategy.FileName), log);
        var data = new SaveLoadData();
        var output = Console.Out;
        for (var i = 1; ; i++)
        {
            data.Progress.Coins.Value = i;
            data.Progress.Level.Value = 1 + i % 50;
            if (data.Squads.PlacedSquads.Count < 30) data.Squads.PlacedSquads.Add(new SquadData(i % 40, SquadType.Tank, i % 4, 1));
            else data.Squads.PlacedSquads.RemoveAt(0);
            if (report)
            {
                strategy.SaveAsync(data);
                if (!strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30))) return 1;
                if (strategy.Writer.Failures > 0) return 1;
                output.WriteLine(i == 1 ? "ready" : $"saved {i}");
                output.Flush();
            }
            else
            {
                strategy.Save(data);
                if (i == 1)
                {
                    output.WriteLine("ready");
                    output.Flush();
                }
            }
        }
    }
}
