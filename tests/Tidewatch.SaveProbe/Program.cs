using Save;
using Squads;
using Tidewatch.Platform.Logging;

namespace Tidewatch.SaveProbe;

/// <summary>
/// Saves a changing record to a save file in a loop until it is killed, so that a test can kill it at any
/// moment and check that the file it leaves loads. Prints "ready" once the first save is on disk.
/// Usage: Tidewatch.SaveProbe DATA_DIR
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tidewatch.SaveProbe DATA_DIR");
            return 2;
        }
        using var log = new Log();
        var strategy = new BinaryFileStrategy(Path.Combine(args[0], BinaryFileStrategy.FileName), log);
        var data = new SaveLoadData();
        for (var i = 1; ; i++)
        {
            data.Progress.Coins.Value = i;
            data.Progress.Level.Value = 1 + i % 50;
            if (data.Squads.PlacedSquads.Count < 30) data.Squads.PlacedSquads.Add(new SquadData(i % 40, SquadType.Tank, i % 4, 1));
            else data.Squads.PlacedSquads.RemoveAt(0);
            strategy.Save(data);
            if (i == 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
