using Save;
using Tidewatch.Platform.Storage;

namespace Tidewatch;

/// <summary>
/// <c>--level N</c>: opens island N directly, for designers. The game runs on a data folder of its own (the data
/// folder's <c>dev/</c>, or the <c>--data-dir</c> given), so a player's progress is never touched; its save is set
/// to level N, wave 1, both tutorials passed, with the coins, purchases and board the level's start in content
/// gives (what a player who reached it would have); a level without a start keeps the coins and squads the save had.
/// </summary>
public static class DevLevel
{
    public const string Folder = "dev";

    /// <summary>The data folder a --level or --watch-content run uses: <paramref name="dataDirectory"/>, or the player's folder's dev/.</summary>
    public static string FolderFor(string? dataDirectory) => dataDirectory ?? Path.Combine(DataDirectory.Resolve(null), Folder);

    /// <summary>
    /// The data folder the run uses; throws <see cref="IOException"/> when it cannot be written. Without a level
    /// (<c>--watch-content</c> alone) the folder's save keeps the island it is at, or a fresh game starts at the first.
    /// </summary>
    public static string Prepare(int? level, string? dataDirectory, TextWriter errors, string? contentDirectory = null)
    {
        var folder = FolderFor(dataDirectory);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, BinaryFileStrategy.FileName);
        var data = new SaveLoadData();
        if (File.Exists(file))
        {
            try
            {
                data = SaveFileFormat.Read(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The broken save is kept beside the new one, never overwritten.
                var aside = AtomicFile.MoveAside(file, DateTime.UtcNow);
                errors.WriteLine($"tidewatch: {(level == null ? "--watch-content" : "--level")}: the save in {folder} cannot be read ({e.Message}); it is kept as {aside} and island {level ?? 1} starts a fresh game");
                data = new SaveLoadData();
            }
        }
        if (level is { } island)
        {
            data.Progress.Level.Value = island;
            data.Progress.Wave.Value = 1;
            if (contentDirectory != null && Builders.LevelStarts.Of(contentDirectory, island) is { } start) Builders.LevelStarts.Apply(data, start);
            else if (contentDirectory != null && island == 1)
            {
                // The first island starts as a fresh game: its starting coins and squad are granted on load.
                data.Squads.PlacedSquads.Clear();
                data.Squads.SquadsBought.Value = 0;
            }
        }
        data.Tutorial.FPPassed.Value = true;
        data.Tutorial.SPPassed.Value = true;
        AtomicFile.WriteAllBytes(file, SaveFileFormat.Write(SaveSnapshot.Take(data)));
        return folder;
    }
}
