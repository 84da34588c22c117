namespace Save;

/// <summary>Where and how the saved record is kept.</summary>
public interface ISaveLoadStrategy
{
    /// <summary>Writes the record on the calling thread.</summary>
    void Save(SaveLoadData data);

    /// <summary>Reads the record on the calling thread; IsNew is true when nothing usable was stored and a fresh record was made.</summary>
    (SaveLoadData Data, bool IsNew) Load();

    /// <summary>Writes the record on a worker thread and returns at once.</summary>
    void SaveAsync(SaveLoadData data);

    /// <summary>Reads the record on a worker thread, then calls back on the main thread.</summary>
    void LoadAsync(Action<(SaveLoadData Data, bool IsNew)> callback);
}

/// <summary>A strategy whose background writes can be waited for (at shutdown, in tests).</summary>
public interface IPendingSaves
{
    /// <summary>Waits until every requested write has finished; false when that took longer than the timeout.</summary>
    bool WaitForPendingSaves(TimeSpan timeout);
}
