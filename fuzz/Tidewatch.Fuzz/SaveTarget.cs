/*
 * Runs one fuzz input as a save file: Run writes the bytes to a file in its own folder, loads that
 * file through the strategy and judges the result by the record, the files left on disk and the
 * warnings logged. The outcome is MovedAside, Loaded or Mended, and a broken rule throws a
 * FuzzFinding that ends the run at the first failed check. CheckComplete has to come before the
 * checks that read values, since those dereference the cells it tests for null. Seeds builds its
 * starting files with the same writer that CheckWritesBack uses.
 */
using Save;
using Squads;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Fuzz;

/// <summary>
/// <c>data.sld</c> through the game's own load and mend path (<see cref="BinaryFileStrategy.Load"/>): the record
/// read must be complete, hold a level and wave of at least 1 and write back to the same values; a file that is
/// not a record must be moved aside with one warning.
/// </summary>
public sealed class SaveTarget : FuzzTarget
{
    private readonly string folder;
    private readonly string path;

    public SaveTarget(string contentDirectory, string workDirectory) : base(contentDirectory, workDirectory)
    {
        folder = Path.Combine(workDirectory, "save");
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, BinaryFileStrategy.FileName);
    }

    public override string Name => "save";

    public override FuzzOutcome Run(byte[] input)
    {
        // The folder has to start empty: a ".broken-" file left by an earlier input would satisfy
        // the moved-aside check below even if this load moved nothing.
        Empty(folder);
        File.WriteAllBytes(path, input);
        var (log, lines) = NewLog();
        using (log)
        {
            var (data, isNew) = new BinaryFileStrategy(path, log).Load();
            NoErrors(lines);
            var warnings = lines.Count(LogLevel.Warning);
            CheckComplete(data);
            if (isNew)
            {
                if (File.Exists(path)) throw new FuzzFinding("a fresh record was started but the save file was left in place");
                if (!Directory.EnumerateFiles(folder, BinaryFileStrategy.FileName + ".broken-*").Any()) throw new FuzzFinding("a fresh record was started but the save file was not moved aside");
                if (warnings != 1) throw new FuzzFinding($"a save file moved aside gave {warnings} warnings instead of one");
                return FuzzOutcome.MovedAside;
            }
            if (!File.Exists(path)) throw new FuzzFinding("the save file loaded but is gone");
            CheckWritesBack(data);
            if (data.Progress.Level.Value < 1 || data.Progress.Wave.Value < 1) throw new FuzzFinding($"the record loaded with level {data.Progress.Level.Value} and wave {data.Progress.Wave.Value}");
            // The count alone tells a clean load from a mended one, so a load that logs two
            // warnings is a finding even when its record is good.
            return warnings switch
            {
                0 => FuzzOutcome.Loaded,
                1 => FuzzOutcome.Mended,
                _ => throw new FuzzFinding($"one load gave {warnings} warnings"),
            };
        }
    }

    private static void CheckComplete(SaveLoadData d)
    {
        // The null test on PlacedSquads must stay ahead of the Any call, which would throw on a
        // null list.
        if (d.Progress.Level == null || d.Progress.Wave == null || d.Progress.Coins == null || d.Settings.SoundEnabled == null
            || d.Settings.VibrationEnabled == null || d.Squads.SquadsBought == null || d.Squads.PlacedSquads == null
            || d.Tutorial.FPPassed == null || d.Tutorial.SPPassed == null || d.Squads.PlacedSquads.Any(s => s == null))
        {
            throw new FuzzFinding("the loaded record is missing a cell");
        }
    }

    /// <summary>A loaded record written again reads back the same: what the game saves next is what it loaded.</summary>
    private static void CheckWritesBack(SaveLoadData d)
    {
        // The round trip runs in memory and leaves the file on disk untouched.
        var again = SaveFileFormat.Read(SaveFileFormat.Write(SaveSnapshot.Take(d)));
        if (Describe(again) != Describe(d)) throw new FuzzFinding($"the loaded record writes back as another one: {Describe(d)} became {Describe(again)}");
    }

    /// <summary>
    /// Both records are compared through this text, so a saved value left out of it could change in
    /// the round trip unnoticed. Squads are listed in list order, which makes a reordering count as
    /// a difference.
    /// </summary>
    private static string Describe(SaveLoadData d) =>
        $"level {d.Progress.Level.Value} wave {d.Progress.Wave.Value} coins {d.Progress.Coins.Value} sound {d.Settings.SoundEnabled.Value} " +
        $"vibration {d.Settings.VibrationEnabled.Value} bought {d.Squads.SquadsBought.Value} tutorials {d.Tutorial.FPPassed.Value}/{d.Tutorial.SPPassed.Value} " +
        $"squads [{string.Join(", ", d.Squads.PlacedSquads.Select(s => $"{s.TileIndex}/{(int)s.SquadType}/{s.Tier}/{s.UnitsCount}"))}]";

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("fresh.sld", SaveFileFormat.Write(SaveSnapshot.Take(new SaveLoadData())));
        var played = new SaveLoadData();
        played.Progress.Level.Value = 7;
        played.Progress.Wave.Value = 3;
        played.Progress.Coins.Value = 1234;
        played.Settings.SoundEnabled.Value = false;
        played.Squads.SquadsBought.Value = 9;
        played.Tutorial.FPPassed.Value = true;
        // Gives each squad different numbers, so that swapped or repeated entries show: the
        // constructor arguments are 0, 2, 1, 1, then 2, 3, 2, 2, then 4, 4, 3, 3.
        for (var i = 0; i < 3; i++) played.Squads.PlacedSquads.Add(new SquadData(i * 2, (SquadType)(i + 2), i + 1, i + 1));
        yield return ("played.sld", SaveFileFormat.Write(SaveSnapshot.Take(played)));
        var mended = new SaveLoadData();
        // Level 0 is below the minimum Run accepts, so this seed passes only if Load changes the
        // level or moves the file aside.
        mended.Progress.Level.Value = 0;
        yield return ("level0.sld", SaveFileFormat.Write(SaveSnapshot.Take(mended)));
    }
}
