using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Platform.Storage;

/// <summary>
/// The persistent key-value store: integers and strings, kept in one JSON file written atomically.
/// A damaged file is moved aside with a warning and the store starts empty; nothing is overwritten unseen.
/// </summary>
public sealed class KeyValueStore
{
    private readonly string? path;
    // Sorted, so the file lists its keys in order and a save needs no copies.
    private readonly SortedDictionary<string, long> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    private Utf8JsonWriter? writer;
    private readonly object gate = new();
    private bool dirty;

    private KeyValueStore(string? path) => this.path = path;

    public static KeyValueStore InMemory() => new(null);

    public static KeyValueStore Open(string path, Log log)
    {
        var store = new KeyValueStore(path);
        store.Load(log);
        return store;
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
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            ints.Clear();
            strings.Clear();
            var aside = AtomicFile.MoveAside(path, DateTime.UtcNow);
            log.Warning($"settings store {path} could not be read ({e.Message}); moved it to {aside} and started empty");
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

    /// <summary>Writes the file if anything changed since the last save. A save allocates next to nothing, as the
    /// play-time counter is written once a second.</summary>
    public void Save()
    {
        if (path == null) return;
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
            dirty = false;
            AtomicFile.WriteAllBytes(path, buffer.WrittenSpan);
        }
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
