using Tidewatch.Platform;
using Tidewatch.Platform.Logging;

namespace Save;

/// <summary>
/// What both strategies share: a save request snapshots the record on the calling (main) thread and hands it to
/// one background writer; a background load calls back on the main thread.
/// </summary>
public abstract class BackgroundSaveStrategy : ISaveLoadStrategy, IPendingSaves
{
    private readonly string what;
    private SaveWriter? writer;
    private Func<(SaveLoadData, bool)>? loadAction;
    private Action<SaveSnapshot>? saveAction;
    private SaveSnapshot? dataToSave;

    protected BackgroundSaveStrategy(Log log, Game? game, string what)
    {
        Log = log;
        Game = game;
        this.what = what;
    }

    protected Log Log { get; }

    protected Game? Game { get; }

    /// <summary>The snapshot handed to the latest <see cref="SaveAsync"/>.</summary>
    public SaveSnapshot? DataToSave => dataToSave;

    public SaveWriter Writer => writer ??= new SaveWriter(saveAction ??= Write, Log, what, Game?.SaveNotice);

    public void Save(SaveLoadData data) => Write(SaveSnapshot.Take(data));

    public abstract (SaveLoadData Data, bool IsNew) Load();

    public void SaveAsync(SaveLoadData data)
    {
        var snapshot = SaveSnapshot.Take(data);
        dataToSave = snapshot;
        Writer.Request(snapshot);
    }

    public void LoadAsync(Action<(SaveLoadData Data, bool IsNew)> callback)
    {
        var game = Game ?? throw new InvalidOperationException("loading in the background needs a running game to call back on");
        var queue = game.Service<MainThreadQueue>();
        var load = loadAction ??= Load;
        Task.Run(() =>
        {
            (SaveLoadData, bool) result;
            try
            {
                result = load();
            }
            catch (Exception e)
            {
                Log.Error($"loading {what} failed ({e.Message}); starting from a new record");
                result = (new SaveLoadData(), true);
            }
            queue.Post(() => callback(result));
        });
    }

    public bool WaitForPendingSaves(TimeSpan timeout) => writer == null || writer.WaitUntilIdle(timeout);

    /// <summary>Writes one snapshot, on whichever thread calls it; the writer never calls it twice at once.</summary>
    protected abstract void Write(SaveSnapshot snapshot);
}
