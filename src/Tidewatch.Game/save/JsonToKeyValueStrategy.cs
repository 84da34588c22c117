/*
 * Stores the game record as one JSON string in a KeyValueStore and reads it back. On saving, Write
 * has SavedRecordJson.From turn the snapshot into a tree of small JSON classes, serialises it
 * through the generated SaveJson context and then saves the store. Load runs the other way: it
 * deserialises the text, ToRecord refuses a tree with missing parts and copies the rest into a
 * SaveLoadData, and SavedProgress.Mend gets the result before it is returned. The members of the
 * JSON classes are nullable so that ToRecord can tell an absent part from a stored one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Storage;

namespace Save;

/// <summary>
/// Keeps the record as JSON text under the key "data" of the persistent key-value store. Not the one the save
/// system uses; it stands beside the file strategy. Text under "data" that is not a record is copied to
/// "data.broken-&lt;UTC time&gt;" with a warning and the game starts from a fresh record.
/// </summary>
public sealed class JsonToKeyValueStrategy : BackgroundSaveStrategy
{
    public const string dataKey = "data";

    private readonly KeyValueStore store;

    public JsonToKeyValueStrategy() : this(Game.Current.Prefs, Game.Current.Log, Game.Current) { }

    public JsonToKeyValueStrategy(KeyValueStore store, Log log, Game? game = null) : base(log, game, $"the record under \"{dataKey}\"") =>
        this.store = store;

    public override (SaveLoadData Data, bool IsNew) Load()
    {
        var text = store.GetString(dataKey, "");
        if (text.Length == 0) return (new SaveLoadData(), true);
        try
        {
            // The JSON text null deserialises to a null object without an error; throwing here
            // sends it through the same catch as malformed text.
            var json = JsonSerializer.Deserialize(text, SaveJson.Default.SavedRecordJson) ?? throw new JsonException("the text holds null");
            var record = json.ToRecord();
            if (SavedProgress.Mend(record) is { } mended) Log.Warning($"the saved record under \"{dataKey}\" held {mended}; the rest of it is kept");
            return (record, false);
        }
        catch (Exception e) when (e is JsonException or InvalidSaveFileException or NotSupportedException)
        {
            var aside = $"{dataKey}.broken-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
            // The copy is saved before Load returns, because the text stays under the main key
            // only until the next Write replaces it.
            store.SetString(aside, text);
            store.Save();
            Log.Warning($"the saved record under \"{dataKey}\" is not a saved game ({e.Message}); kept it under \"{aside}\" and started from a new game");
            return (new SaveLoadData(), true);
        }
    }

    protected override void Write(SaveSnapshot snapshot)
    {
        store.SetString(dataKey, JsonSerializer.Serialize(SavedRecordJson.From(snapshot), SaveJson.Default.SavedRecordJson));
        store.Save();
    }
}

// The JSON form of the record: the same members as the save file.

internal sealed class SavedRecordJson
{
    public ProgressJson? Progress { get; set; }
    public SettingsJson? Settings { get; set; }
    public SquadsJson? Squads { get; set; }
    public TutorialJson? Tutorial { get; set; }

    public static SavedRecordJson From(SaveSnapshot s)
    {
        var squads = new List<SquadJson>(s.SquadCount);
        var b = s.Squads.Span;
        // Four bytes make one squad, and the bound i + 3 skips an incomplete group at the end: 8
        // bytes give squads at offsets 0 and 4, and 10 bytes give the same two.
        for (var i = 0; i + 3 < b.Length; i += 4) squads.Add(new SquadJson { tileIndex = b[i], squadType = b[i + 1], tier = b[i + 2], unitsCount = b[i + 3] });
        return new SavedRecordJson
        {
            Progress = new ProgressJson { Level = new(s.Level), Wave = new(s.Wave), Coins = new(s.Coins) },
            Settings = new SettingsJson { SoundEnabled = new(s.SoundEnabled), VibrationEnabled = new(s.VibrationEnabled) },
            Squads = new SquadsJson { SquadsBought = new(s.SquadsBought), PlacedSquads = squads },
            Tutorial = new TutorialJson { FPPassed = new(s.FPPassed), SPPassed = new(s.SPPassed) },
        };
    }

    public SaveLoadData ToRecord()
    {
        // Checks each cell before any is read, so a partly filled tree ends as one
        // InvalidSaveFileException, which Load catches, and not as a null reference, which it does
        // not.
        if (Progress?.Level == null || Progress.Wave == null || Progress.Coins == null || Settings?.SoundEnabled == null
            || Settings.VibrationEnabled == null || Squads?.SquadsBought == null || Tutorial?.FPPassed == null || Tutorial.SPPassed == null)
        {
            throw new InvalidSaveFileException("a member of the record is missing");
        }
        var d = new SaveLoadData();
        d.Progress.Level = new StoredValue<int>(Progress.Level.value);
        d.Progress.Wave = new StoredValue<int>(Progress.Wave.value);
        d.Progress.Coins = new StoredValue<int>(Progress.Coins.value);
        d.Settings.SoundEnabled = new StoredValue<bool>(Settings.SoundEnabled.value);
        d.Settings.VibrationEnabled = new StoredValue<bool>(Settings.VibrationEnabled.value);
        d.Squads.SquadsBought = new StoredValue<int>(Squads.SquadsBought.value);
        // The squad list is not among the required members: a missing or null list reads as a
        // board without squads.
        foreach (var q in Squads.PlacedSquads ?? [])
        {
            d.Squads.PlacedSquads.Add(new Squads.SquadData { tileIndex = q.tileIndex, squadType = q.squadType, tier = q.tier, unitsCount = q.unitsCount });
        }
        d.Tutorial.FPPassed = new StoredValue<bool>(Tutorial.FPPassed.value);
        d.Tutorial.SPPassed = new StoredValue<bool>(Tutorial.SPPassed.value);
        return d;
    }
}

internal sealed class CellJson<T>
{
    /// <summary>
    /// The serialiser uses this constructor when reading, so a cell object without a value member
    /// holds 0 or false and passes the null checks in ToRecord.
    /// </summary>
    public CellJson() => value = default!;

    public CellJson(T value) => this.value = value;

    /// <summary>
    /// System.Text.Json skips fields by default; without the attribute the cells would be written
    /// empty and read back as defaults.
    /// </summary>
    [JsonInclude]
    public T value;
}

internal sealed class ProgressJson
{
    /// <summary>
    /// Property names are the keys in the stored text, so renaming one makes ToRecord refuse text
    /// saved under the old name.
    /// </summary>
    public CellJson<int>? Level { get; set; }
    public CellJson<int>? Wave { get; set; }
    public CellJson<int>? Coins { get; set; }
}

internal sealed class SettingsJson
{
    public CellJson<bool>? SoundEnabled { get; set; }
    public CellJson<bool>? VibrationEnabled { get; set; }
}

internal sealed class SquadsJson
{
    public CellJson<int>? SquadsBought { get; set; }
    public List<SquadJson>? PlacedSquads { get; set; }
}

internal sealed class SquadJson
{
    /// <summary>
    /// A number outside 0 to 255 does not fit a byte and fails deserialisation with a
    /// JsonException, so Load sets the whole text aside.
    /// </summary>
    [JsonInclude] public byte tileIndex;
    [JsonInclude] public byte squadType;
    [JsonInclude] public byte tier;
    [JsonInclude] public byte unitsCount;
}

internal sealed class TutorialJson
{
    public CellJson<bool>? FPPassed { get; set; }
    public CellJson<bool>? SPPassed { get; set; }
}

[JsonSerializable(typeof(SavedRecordJson))]
internal sealed partial class SaveJson : JsonSerializerContext;
