using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Physics;

namespace Spells;

/// <summary>Where a board's spells start: the fireball's anchor, the volley's turn and the launchers it offers.</summary>
public sealed class SpellBoardSpec
{
    /// <summary>The point the fireball flies from [x, y, z].</summary>
    public float[] FireballAnchor { get; set; } = [0f, 16f, -24f];

    /// <summary>The arrow volley's turn about the vertical axis, degrees.</summary>
    public float ArrowsYaw { get; set; }

    /// <summary>
    /// The spells the board offers, by name; left out, every spell of the spells file in the bar's order. Every
    /// button of the bar needs its launcher, so a list that is written names them all.
    /// </summary>
    public string[]? Launchers { get; set; }

    /// <summary>How long a freeze holds raiders on this board, seconds (every spell of the freeze kind); unset, the spell's own duration.</summary>
    public float? FreezeDuration { get; set; }

    /// <summary>The longest freeze a board may ask for, seconds: longer would stand a wave still to the end.</summary>
    public const float MaxFreezeDuration = 30f;

    [JsonIgnore]
    public Vector3 FireballAnchorPoint => FireballAnchor is { Length: 3 } a ? new Vector3(a[0], a[1], a[2]) : new Vector3(0f, 16f, -24f);
}

/// <summary>
/// content/spells/spells.json: the spells of the bar, in its order, each of a kind (volley, fireball, freeze) with
/// its values; the bar's aiming zone; and, per board file, the spells' anchors and launchers. A spell may build on
/// another (<c>"base": "fireball"</c>) and write only what differs.
/// </summary>
public sealed class SpellsContent : IValidatedContent
{
    public const string File = "spells/spells.json";

    /// <summary>The spells by name, in the bar's order.</summary>
    public Dictionary<string, SpellConfig> Spells { get; set; } = new();

    /// <summary>The share of the screen's height, from the bottom, above which a drag from the bar aims.</summary>
    public float PreviewZonePercent { get; set; } = 0.25f;

    /// <summary>Per board file (its path under the content folder): where its spells start.</summary>
    public Dictionary<string, SpellBoardSpec> Boards { get; set; } = new();

    private SpellConfig[] all = [];

    /// <summary>The spells in the bar's order; entry i is the spell of type i.</summary>
    [JsonIgnore]
    public IReadOnlyList<SpellConfig> All
    {
        get
        {
            if (all.Length != Spells.Count) Number();
            return all;
        }
    }

    /// <summary>The spells' names in the bar's order.</summary>
    [JsonIgnore]
    public IEnumerable<string> Names => All.Select(s => s.Name);

    /// <summary>Gives every spell its name and its place, in the file's order.</summary>
    private void Number()
    {
        all = new SpellConfig[Spells.Count];
        var i = 0;
        foreach (var (name, config) in Spells)
        {
            if (config == null) continue;
            config.Name = name;
            config.Type = new SpellType(i);
            all[i++] = config;
        }
        if (i < all.Length) Array.Resize(ref all, i);
    }

    /// <summary>The spell of that name (as scripts, boards and tools write it), or null.</summary>
    public SpellType? Parse(string? name)
    {
        if (name == null) return null;
        foreach (var s in All)
        {
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s.Type;
        }
        return null;
    }

    public SpellConfig ConfigOf(SpellType type) => All[type.Value];

    /// <summary>The spells of one kind's values, in the bar's order.</summary>
    public IEnumerable<T> OfKind<T>() where T : SpellConfig => All.OfType<T>();

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Spells.Count > 0, $"{path}.spells", "names no spell; the bar needs at least one");
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var place = 0;
        foreach (var (name, config) in Spells)
        {
            var at = $"{path}.spells.{name}";
            place++;
            if (!errors.Check(config != null, at, "is null")) continue;
            config!.Validate(errors, at);
            var key = config.Key ?? DefaultKeyName(place);
            if (!errors.Check(key != null, $"{at}.key", $"names no key; only the first nine spells have the digit of their place")) continue;
            if (!errors.Check(KeyNamed(key!) != Tidewatch.Platform.Input.Key.None, $"{at}.key", $"'{key}' is not a key's name (Digit4, Q, F5 ...)")) continue;
            if (keys.TryGetValue(key!, out var other)) errors.Add($"{at}.key", $"{key} is already the key of the {other}");
            else keys[key!] = name;
        }
        // The spell tutorial of the first island hands the player the bar's first button and waits for a fireball.
        if (All.Count > 0 && All[0] is var first)
        {
            errors.Check(first is SpellFireballConfig, $"{path}.spells.{first.Name}.kind", $"the bar's first spell is the one the spell tutorial teaches, which waits for a fireball: it must be of the {SpellFireballConfig.KindName} kind");
            errors.Check(first.WorldRequired <= 1, $"{path}.spells.{first.Name}.worldRequired", "the bar's first spell is the one the spell tutorial teaches on the first island: it must be unlocked from island 1");
        }
        errors.Check(float.IsFinite(PreviewZonePercent) && PreviewZonePercent is >= 0f and < 1f, $"{path}.previewZonePercent", "must lie in [0, 1)");
        foreach (var (board, entry) in Boards)
        {
            var at = $"{path}.boards['{board}']";
            if (!errors.Check(entry != null, at, "is null")) continue;
            errors.Check(entry!.FireballAnchor is { Length: 3 }, $"{at}.fireballAnchor", "needs three numbers [x, y, z]");
            CheckLaunchers(errors, at, entry);
            if (entry.FreezeDuration is { } freeze)
            {
                errors.Check(float.IsFinite(freeze) && freeze > 0f && freeze <= SpellBoardSpec.MaxFreezeDuration, $"{at}.freezeDuration",
                    $"must lie above 0 and at most {SpellBoardSpec.MaxFreezeDuration} seconds, got {freeze}");
            }
        }
    }

    /// <summary>The key of the spell at <paramref name="place"/> (1 for the first) when it names none: its digit, up to 9.</summary>
    public static string? DefaultKeyName(int place) => place is >= 1 and <= 9 ? $"Digit{place}" : null;

    /// <summary>The spell's default key, or None when it has none.</summary>
    public static Tidewatch.Platform.Input.Key DefaultKey(SpellConfig spell) => KeyNamed(spell.Key ?? DefaultKeyName(spell.Type.Value + 1));

    /// <summary>The key of that name as the enum writes it ("Digit4", "Q"), or None; a number is no key's name.</summary>
    public static Tidewatch.Platform.Input.Key KeyNamed(string? name) =>
        name != null && Enum.GetNames<Tidewatch.Platform.Input.Key>().Contains(name, StringComparer.Ordinal)
        && Enum.Parse<Tidewatch.Platform.Input.Key>(name) is var k && k > Tidewatch.Platform.Input.Key.None && k < Tidewatch.Platform.Input.Key.Count
            ? k : Tidewatch.Platform.Input.Key.None;

    /// <summary>The spell as cast on a board: the file's values, or a copy holding the board's own freeze duration.</summary>
    public SpellConfig ConfigOn(SpellConfig spell, SpellBoardSpec board)
    {
        if (spell is not SpellFreezeConfig freeze || board.FreezeDuration is not { } duration || duration == freeze.FreezeDuration) return spell;
        var copy = (SpellFreezeConfig)freeze.Copy();
        copy.FreezeDuration = duration;
        return copy;
    }

    /// <summary>A board must offer every spell the bar shows; a misspelt or repeated name is an error too.</summary>
    public void CheckLaunchers(ContentErrors errors, string at, SpellBoardSpec entry)
    {
        if (entry.Launchers == null) return;
        var seen = new HashSet<SpellType>();
        foreach (var name in entry.Launchers)
        {
            if (Parse(name) is not { } t) errors.Add($"{at}.launchers", $"'{name}' is not a spell ({string.Join(", ", Names)})");
            else if (!seen.Add(t)) errors.Add($"{at}.launchers", $"'{name}' is listed twice");
        }
        foreach (var s in All)
        {
            if (!seen.Contains(s.Type)) errors.Add($"{at}.launchers", $"the {s.Name} launcher is missing; the spell bar shows every spell on every board");
        }
    }

    /// <summary>The board's spells, or a content error naming the board when the file has no entry for it.</summary>
    public SpellBoardSpec BoardOf(string boardFile) =>
        Boards.TryGetValue(boardFile, out var entry) && entry != null
            ? entry
            : throw new ContentException(File, "$.boards", $"'{boardFile}' has no spells: every board needs its fireball anchor and the launchers of the bar's spells");

    /// <summary>The launchers a board builds: the written list, or every spell in the bar's order.</summary>
    public IReadOnlyList<string> LaunchersOf(SpellBoardSpec board) => board.Launchers ?? Names.ToArray();

    /// <summary>Resolves the layer names of the spells against the game's layers.</summary>
    public void ResolveLayers(PhysicsLayers layers)
    {
        foreach (var s in All)
        {
            s.LayerMask = MaskOf(layers, s.Layers, $"spells.{s.Name}.layers");
            if (s is SpellArrowsConfig a) a.ArrowRaycastLayer = MaskOf(layers, a.ArrowRaycastLayers, $"spells.{s.Name}.arrowRaycastLayers");
        }
    }

    private static int MaskOf(PhysicsLayers layers, string[] names, string field)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = layers.NameToLayer(n);
            if (l < 0) throw new ContentException(File, $"$.{field}", $"there is no physics layer named '{n}'");
            mask |= 1 << l;
        }
        return mask;
    }

    public static SpellsContent Load(string contentDirectory) => Parse(File, ContentLoader.ReadBytes(contentDirectory, File));

    /// <summary>Reads the spells file's bytes: bases written out, every spell's kind checked, then the values.</summary>
    public static SpellsContent Parse(string file, byte[] json)
    {
        CheckKinds(file, ContentBases.Resolve(file, json, "spells"));
        var content = ContentLoader.ParseWithBases(file, json, SpellsJson.Default.SpellsContent, "spells");
        content.Number();
        return content;
    }

    /// <summary>Every spell names a kind the game knows; said before the values are read, at the spell's path.</summary>
    private static void CheckKinds(string file, byte[] json)
    {
        System.Text.Json.Nodes.JsonNode? root;
        try
        {
            root = System.Text.Json.Nodes.JsonNode.Parse(json, null, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return; // the loader says what is wrong with the file
        }
        if (root is not System.Text.Json.Nodes.JsonObject top || !top.TryGetPropertyValue("spells", out var map) || map is not System.Text.Json.Nodes.JsonObject spells) return;
        var errors = new ContentErrors(file);
        try
        {
            foreach (var (name, value) in spells)
            {
                if (value is not System.Text.Json.Nodes.JsonObject spell) continue;
                var kind = spell.TryGetPropertyValue(SpellConfig.KindField, out var k) && k is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
                if (kind == null) errors.Add($"$.spells.{name}.kind", $"is missing; a spell is one of the kinds {string.Join(", ", SpellConfig.Kinds)}");
                else if (Array.IndexOf(SpellConfig.Kinds, kind) < 0) errors.Add($"$.spells.{name}.kind", $"'{kind}' is not a kind of spell; there are: {string.Join(", ", SpellConfig.Kinds)}");
            }
        }
        catch (ArgumentException)
        {
            return; // a name written twice: the loader says where
        }
        errors.ThrowIfAny();
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SpellsContent))]
internal sealed partial class SpellsJson : JsonSerializerContext;
