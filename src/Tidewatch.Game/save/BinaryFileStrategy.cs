using Tidewatch.Platform;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Storage;

namespace Save;

/// <summary>
/// Keeps the record in <c>data.sld</c> in the data directory (format: <see cref="SaveFileFormat"/>).
/// Every write goes to a temporary file in the same folder, is flushed to disk and renamed over the save file,
/// so a crash at any moment leaves the old or the new complete file. A file that cannot be read as a record
/// (damaged, cut short, empty, another object graph, a folder in its place) is moved aside as
/// <c>data.sld.broken-&lt;UTC time&gt;</c> with one warning naming both files, and the game starts from a
/// fresh record; nothing is overwritten unseen. A readable file with a level or wave below 1 is kept and mended
/// with one warning.
/// </summary>
public sealed class BinaryFileStrategy : BackgroundSaveStrategy
{
    public const string FileName = "data.sld";

    /// <summary>The save file of the running game: its data directory and "data.sld"; null without a data directory.</summary>
    internal static readonly ClassWide<string?> s_Path = new(() => Game.Current.DataDirectory is { } d ? System.IO.Path.Combine(d, FileName) : null);

    private readonly string? path;
    private readonly object fileGate = new();
    private volatile bool writesBlocked;

    /// <summary>The strategy of the running game, on its save file.</summary>
    public BinaryFileStrategy() : this(s_Path.Value, Game.Current.Log, Game.Current) { }

    public BinaryFileStrategy(string? path, Log log, Game? game = null) : base(log, game, path ?? FileName) => this.path = path;

    public string? Path => path;

    public override (SaveLoadData Data, bool IsNew) Load()
    {
        if (path == null) return (new SaveLoadData(), true);
        if (Directory.Exists(path))
        {
            MoveAside("is a folder");
            return (new SaveLoadData(), true);
        }
        if (!File.Exists(path)) return (new SaveLoadData(), true);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"cannot be read ({e.Message})");
            return (new SaveLoadData(), true);
        }
        SaveLoadData read;
        try
        {
            read = SaveFileFormat.Read(bytes);
        }
        catch (InvalidSaveFileException e)
        {
            MoveAside($"is not a saved game ({e.Message})");
            return (new SaveLoadData(), true);
        }
        if (SavedProgress.Mend(read) is { } mended) Log.Warning($"the save file {path} held {mended}; the rest of it is kept");
        return (read, false);
    }

    protected override void Write(SaveSnapshot snapshot)
    {
        if (path == null) return;
        if (writesBlocked)
        {
            Log.Warning($"not saving: {path} could not be moved aside at start-up, and it is kept as it is");
            Game?.SaveNotice.Report($"{path} cannot be read or replaced");
            return;
        }
        var bytes = SaveFileFormat.Write(snapshot);
        lock (fileGate) AtomicFile.WriteAllBytes(path, bytes);
    }

    private void MoveAside(string reason)
    {
        try
        {
            var aside = AtomicFile.MoveAside(path!, DateTime.UtcNow);
            Log.Warning($"the save file {path} {reason}; moved it to {aside} and started from a new game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writesBlocked = true;
            Log.Error($"the save file {path} {reason} and cannot be moved aside ({e.Message}); the game starts from a new record and will not write over that file");
        }
    }
}
