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
/// fresh record; nothing is overwritten unseen.
/// </summary>
public sealed class BinaryFileStrategy : ISaveLoadStrategy, IPendingSaves
{
    public const string FileName = "data.sld";

    /// <summary>The save file of the running game: its data directory and "data.sld"; null without a data directory.</summary>
    internal static readonly ClassWide<string?> s_Path = new(() => Game.Current.DataDirectory is { } d ? System.IO.Path.Combine(d, FileName) : null);

    private readonly string? path;
    private readonly Log log;
    private readonly Game? game;
    private readonly object fileGate = new();
    private SaveWriter? writer;
    private Func<(SaveLoadData, bool)>? loadAction;
    private Action<SaveSnapshot>? saveAction;
    private SaveSnapshot? dataToSave;
    private volatile bool writesBlocked;

    /// <summary>The strategy of the running game, on its save file.</summary>
    public BinaryFileStrategy() : this(s_Path.Value, Game.Current.Log, Game.Current) { }

    public BinaryFileStrategy(string? path, Log log, Game? game = null)
    {
        this.path = path;
        this.log = log;
        this.game = game;
    }

    public string? Path => path;

    /// <summary>The snapshot handed to the latest <see cref="SaveAsync"/>.</summary>
    public SaveSnapshot? DataToSave => dataToSave;

    public SaveWriter Writer => writer ??= new SaveWriter(saveAction ??= WriteSnapshot, log, path ?? FileName);

    public void Save(SaveLoadData data) => WriteSnapshot(SaveSnapshot.Take(data));

    public void SaveAsync(SaveLoadData data)
    {
        var snapshot = SaveSnapshot.Take(data);
        dataToSave = snapshot;
        Writer.Request(snapshot);
    }

    public bool WaitForPendingSaves(TimeSpan timeout) => writer == null || writer.WaitUntilIdle(timeout);

    public (SaveLoadData Data, bool IsNew) Load()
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
        try
        {
            return (SaveFileFormat.Read(bytes), false);
        }
        catch (InvalidSaveFileException e)
        {
            MoveAside($"is not a saved game ({e.Message})");
            return (new SaveLoadData(), true);
        }
    }

    public void LoadAsync(Action<(SaveLoadData Data, bool IsNew)> callback)
    {
        var g = game ?? throw new InvalidOperationException("loading in the background needs a running game to call back on");
        var queue = g.Service<MainThreadQueue>();
        loadAction ??= Load;
        var load = loadAction;
        Task.Run(() =>
        {
            (SaveLoadData, bool) result;
            try
            {
                result = load();
            }
            catch (Exception e)
            {
                log.Error($"loading {path} failed ({e.Message}); starting from a new record");
                result = (new SaveLoadData(), true);
            }
            queue.Post(() => callback(result));
        });
    }

    private void WriteSnapshot(SaveSnapshot snapshot)
    {
        if (path == null) return;
        if (writesBlocked)
        {
            log.Warning($"not saving: {path} could not be moved aside at start-up, and it is kept as it is");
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
            log.Warning($"the save file {path} {reason}; moved it to {aside} and started from a new game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writesBlocked = true;
            log.Error($"the save file {path} {reason} and cannot be moved aside ({e.Message}); the game starts from a new record and will not write over that file");
        }
    }
}
