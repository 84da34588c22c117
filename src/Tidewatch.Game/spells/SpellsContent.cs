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
    /// The spells the board offers, by name; left out, every spell in the bar's order. Every button of the bar
    /// needs its launcher, so a list that is written names them all.
    /// </summary>
    public string[]? Launchers { get; set; }

    /// <summary>The launchers to build: the written list, or every spell.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> LauncherNames => Launchers ?? DefaultLaunchers;

    /// <summary>Every spell, in the order of the enum (the bar's buttons are laid out by the screen).</summary>
    public static readonly string[] DefaultLaunchers = Enum.GetValues<SpellType>().Select(SpellsContent.NameOf).ToArray();

    /// <summary>How long the freeze holds raiders on this board, seconds; unset, the freeze's own duration.</summary>
    public float? FreezeDuration { get; set; }

    /// <summary>The longest freeze a board may ask for, seconds: longer would stand a wave still to the end.</summary>
    public const float MaxFreezeDuration = 30f;

    [JsonIgnore]
    public Vector3 FireballAnchorPoint => FireballAnchor is { Length: 3 } a ? new Vector3(a[0], a[1], a[2]) : new Vector3(0f, 16f, -24f);
}

/// <summary>
/// content/spells/spells.json: the three spells' values, the bar's aiming zone and, per board file, the
/// spells' anchors and launchers.
/// </summary>
public sealed class SpellsContent : IValidatedContent
{
    public const string File = "spells/spells.json";

    public SpellFireballConfig Fireball { get; set; } = new();
    public SpellArrowsConfig Arrows { get; set; } = new();
    public SpellFreezeConfig Freeze { get; set; } = new();

    /// <summary>The share of the screen's height, from the bottom, above which a drag from the bar aims.</summary>
    public float PreviewZonePercent { get; set; } = 0.25f;

    /// <summary>Per board file (its path under the content folder): where its spells start.</summary>
    public Dictionary<string, SpellBoardSpec> Boards { get; set; } = new();

    public static string NameOf(SpellType type) => type switch
    {
        SpellType.Fireball => "fireball",
        SpellType.Arrows => "arrows",
        _ => "freeze",
    };

    public static SpellType? Parse(string? name) => name?.ToLowerInvariant() switch
    {
        "fireball" => SpellType.Fireball,
        "arrows" => SpellType.Arrows,
        "freeze" => SpellType.Freeze,
        _ => null,
    };

    public SpellConfig ConfigOf(SpellType type) => type switch
    {
        SpellType.Fireball => Fireball,
        SpellType.Arrows => Arrows,
        _ => Freeze,
    };

    public void Validate(ContentErrors errors, string path)
    {
        if (errors.Check(Fireball != null, $"{path}.fireball", "is missing")) Fireball!.Validate(errors, $"{path}.fireball");
        if (errors.Check(Arrows != null, $"{path}.arrows", "is missing")) Arrows!.Validate(errors, $"{path}.arrows");
        if (errors.Check(Freeze != null, $"{path}.freeze", "is missing")) Freeze!.Validate(errors, $"{path}.freeze");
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

    /// <summary>The freeze as cast on a board: the game-wide one, or a copy holding the board's own duration.</summary>
    public SpellFreezeConfig FreezeOf(SpellBoardSpec board)
    {
        if (board.FreezeDuration is not { } duration || duration == Freeze.FreezeDuration) return Freeze;
        return new SpellFreezeConfig
        {
            FreezeDuration = duration,
            ImpactRadius = Freeze.ImpactRadius,
            CapsuleHeight = Freeze.CapsuleHeight,
            RespawnCooldown = Freeze.RespawnCooldown,
            Layers = Freeze.Layers,
            LayerMask = Freeze.LayerMask,
            WorldRequired = Freeze.WorldRequired,
            Effects = Freeze.Effects,
        };
    }

    /// <summary>A board must offer every spell the bar shows; a misspelt or repeated name is an error too.</summary>
    public static void CheckLaunchers(ContentErrors errors, string at, SpellBoardSpec entry)
    {
        if (entry.Launchers == null) return;
        var seen = new HashSet<SpellType>();
        foreach (var name in entry.Launchers)
        {
            if (Parse(name) is not { } t) errors.Add($"{at}.launchers", $"'{name}' is not a spell (fireball, arrows, freeze)");
            else if (!seen.Add(t)) errors.Add($"{at}.launchers", $"'{name}' is listed twice");
        }
        foreach (var t in Enum.GetValues<SpellType>())
        {
            if (!seen.Contains(t)) errors.Add($"{at}.launchers", $"the {NameOf(t)} launcher is missing; the spell bar shows all three spells on every board");
        }
    }

    /// <summary>The board's spells, or a content error naming the board when the file has no entry for it.</summary>
    public SpellBoardSpec BoardOf(string boardFile) =>
        Boards.TryGetValue(boardFile, out var entry) && entry != null
            ? entry
            : throw new ContentException(File, "$.boards", $"'{boardFile}' has no spells: every board needs its fireball anchor and all three launchers");

    /// <summary>Resolves the layer names of the spells against the game's layers.</summary>
    public void ResolveLayers(PhysicsLayers layers)
    {
        Fireball.LayerMask = MaskOf(layers, Fireball.Layers, "fireball.layers");
        Arrows.LayerMask = MaskOf(layers, Arrows.Layers, "arrows.layers");
        Freeze.LayerMask = MaskOf(layers, Freeze.Layers, "freeze.layers");
        Arrows.ArrowRaycastLayer = MaskOf(layers, Arrows.ArrowRaycastLayers, "arrows.arrowRaycastLayers");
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

    public static SpellsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, SpellsJson.Default.SpellsContent);
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SpellsContent))]
internal sealed partial class SpellsJson : JsonSerializerContext;
