using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Platform.Storage;

/// <summary>
/// The persistent key-value store: integers and strings, kept in one JSON file written atomically.
/// A damaged file is moved aside with a warning and the store starts empty; nothing is overwritten unseen.
/// <see cref="Save"/> never throws: a write that fails (a full disk, a read-only folder) is logged, the values
/// stay in memory and the next save tries again. <see cref="SaveInBackground"/> does the same write on a pool
/// thread, for values saved from a frame (a write with its flush to disk can take milliseconds).
/// </summary>
public sealed class KeyValueStore : IThreadPoolWorkItem
{
    private readonly string? path;
    // Sorted, so the file lists its keys in order and a save needs no copies.
    private readonly SortedDictionary<string, long> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    private Utf8JsonWriter? writer;
    private readonly object gate = new();
    // Held through a whole save (the buffer is filled and written under it), so saves never interleave.
    private readonly object fileGate = new();
    private int queued;
    private readonly Log? log;
    private readonly SaveNotice? notice;
    private bool dirty;
    private bool failing;
    private bool writesBlocked;

    private KeyValueStore(string? path, Log? log, SaveNotice? notice)
    {
        this.path = path;
        this.log = log;
        this.notice = notice;
    }

    public static KeyValueStore InMemory() => new(null, null, null);

    /// <summary>Opens the store at <paramref name="path"/>; write failures go to <paramref name="log"/> and <paramref name="notice"/>.</summary>
    public static KeyValueStore Open(string path, Log log, SaveNotice? notice = null)
    {
        var store = new KeyValueStore(path, log, notice);
        store.Load(log);
        return store;
    }

    /// <summary>True while the last write failed.</summary>
    public bool Failing
    {
        get
        {
            lock (gate) return failing;
        }
    }

    public string? FilePath => path;

    private void Load(Log log)
    {
        if (path == null) return;
        if (Directory.Exists(path))
        {
            var aside = AtomicFile.MoveAside(path, DateTime.UtcNow);
            log.Warning($"settings store {path} was a folder; moved it to {aside} and started empty");
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var file = JsonSerializer.Deserialize(bytes, KeyValueJson.Default.KeyValueFile)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in file.Ints ?? []) ints[k] = v;
            foreach (var (k, v) in file.Strings ?? []) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            ints.Clear();
            strings.Clear();
            try
            {
                var aside = AtomicFile.MoveAside(path, DateTime.UtcNow);
                log.Warning($"settings store {path} could not be read ({e.Message}); moved it to {aside} and started empty");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                // Never write over a file that could be read by someone else: this run keeps its settings in memory.
                writesBlocked = true;
                log.Warning($"settings store {path} could not be read ({e.Message}) nor moved aside ({m.Message}); the settings start empty and that file is left as it is");
                notice?.Report($"the settings file {path} cannot be read or replaced");
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            strings.Remove(key);
            ints[key] = value;
            dirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            ints.Remove(key);
            strings[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate) dirty |= ints.Remove(key) | strings.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ints.Clear();
            strings.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the file if anything changed since the last save; allocates next to nothing. A failed write
    /// is logged (a warning when the failures start, info while they go on and when a write works again) and leaves
    /// the values to the next save.</summary>
    public void Save()
    {
        if (path == null || writesBlocked) return;
        // A background save under way finishes first; what it wrote is then no longer dirty.
        lock (fileGate) WriteIfDirty();
    }

    /// <summary>
    /// Saves as <see cref="Save"/> does, but on a pool thread, at once, without making the caller wait or
    /// allocate; a save asked for while one is queued is the same save. A later <see cref="Save"/> waits for it.
    /// </summary>
    public void SaveInBackground()
    {
        if (path == null || writesBlocked) return;
        lock (gate)
        {
            if (!dirty) return;
        }
        if (Interlocked.Exchange(ref queued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        Volatile.Write(ref queued, 0);
        try
        {
            lock (fileGate) WriteIfDirty();
        }
        catch (Exception e)
        {
            // Nothing may escape a pool thread (it would end the game); the values stay for the next save.
            lock (gate) dirty = true;
            log?.Error($"the settings could not be written to {path} in the background: {e}");
        }
    }

    private void WriteIfDirty()
    {
        lock (gate)
        {
            if (!dirty) return;
            buffer.ResetWrittenCount();
            if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
            else writer.Reset(buffer);
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var (k, v) in ints) writer.WriteNumber(k, v);
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (k, v) in strings) writer.WriteString(k, v);
            writer.WriteEndObject();
            writer.WriteEndObject();
            writer.Flush();
            // Changes made while the file is written make it dirty again, for the next save.
            dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path!, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = $"the settings could not be written to {path} ({e.Message}); they are kept and written again with the next save";
            bool wasFailing;
            lock (gate)
            {
                dirty = true;
                wasFailing = failing;
                failing = true;
            }
            if (wasFailing) log?.Info(message);
            else log?.Warning(message);
            notice?.Report($"the settings cannot be written to {path} ({e.Message})");
            return;
        }
        bool recovered;
        lock (gate)
        {
            recovered = failing;
            failing = false;
        }
        if (recovered) log?.Info($"the settings are written to {path} again");
    }
}

internal sealed class KeyValueFile
{
    public SortedDictionary<string, long>? Ints { get; set; }
    public SortedDictionary<string, string>? Strings { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(KeyValueFile))]
internal sealed partial class KeyValueJson : JsonSerializerContext;
