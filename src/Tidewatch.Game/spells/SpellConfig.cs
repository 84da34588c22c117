using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Spells;

/// <summary>
/// What every spell has: its kind (how it is cast and what it does), its button's name, icon and default key, its
/// recharge, the layers it searches for enemies and the level that unlocks its button. A spell of the spells file
/// is one of these by its <c>kind</c>: a volley of arrows, a fireball or a freeze.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = KindField)]
[JsonDerivedType(typeof(SpellArrowsConfig), SpellArrowsConfig.KindName)]
[JsonDerivedType(typeof(SpellFireballConfig), SpellFireballConfig.KindName)]
[JsonDerivedType(typeof(SpellFreezeConfig), SpellFreezeConfig.KindName)]
public abstract class SpellConfig
{
    public const string KindField = "kind";

    /// <summary>The kinds a spell can be, as the file names them.</summary>
    public static readonly string[] Kinds = [SpellArrowsConfig.KindName, SpellFireballConfig.KindName, SpellFreezeConfig.KindName];

    /// <summary>The spell's kind as the file names it.</summary>
    [JsonIgnore]
    public abstract string Kind { get; }

    /// <summary>The spell's name in the file (its key in the map); set when the file is read.</summary>
    [JsonIgnore]
    public string Name { get; internal set; } = "";

    /// <summary>The spell's place in the file, which is its place in the bar; set when the file is read.</summary>
    [JsonIgnore]
    public SpellType Type { get; internal set; }

    /// <summary>The name the player reads (help, keys); left out, the file's name with a capital.</summary>
    public string? Title { get; set; }

    [JsonIgnore]
    public string ShownTitle => string.IsNullOrWhiteSpace(Title) ? (Name.Length == 0 ? "" : char.ToUpperInvariant(Name[0]) + Name[1..]) : Title!;

    /// <summary>The button's icon, a name of content/ui/icons.json.</summary>
    public string Icon { get; set; } = "";

    /// <summary>The key that picks the spell until the player gives it another (a key's name: "Digit4", "Q"); left out, the digit of its place.</summary>
    public string? Key { get; set; }

    /// <summary>Seconds of game time the spell needs to recharge after a cast.</summary>
    public float RespawnCooldown { get; set; } = 10f;

    /// <summary>The physics layers whose colliders the spell searches for enemies.</summary>
    public string[] Layers { get; set; } = ["Enemies"];

    /// <summary>The mask of <see cref="Layers"/>, resolved against the game's layers when the level is built.</summary>
    [JsonIgnore]
    public int LayerMask { get; set; }

    /// <summary>The level number from which the spell's button is unlocked.</summary>
    public int WorldRequired { get; set; } = 1;

    /// <summary>What the help says the spell does, with its values.</summary>
    public abstract string Describe(IFormatProvider format);

    /// <summary>
    /// The effects (recipes of content/effects/effects.json) the spell plays, by part (<see cref="EffectParts"/>);
    /// a part left out plays its kind's own ("&lt;kind&gt;.&lt;part&gt;", such as "fireball.burst").
    /// </summary>
    public Dictionary<string, string>? Effects { get; set; }

    /// <summary>The parts of the spell that play an effect.</summary>
    [JsonIgnore]
    public virtual IReadOnlyList<string> EffectParts => [];

    /// <summary>The recipe a part plays: the written one, or its kind's own.</summary>
    public string EffectOf(string part) => Effects != null && Effects.TryGetValue(part, out var name) ? name : $"{Kind}.{part}";

    public virtual void Validate(ContentErrors errors, string path)
    {
        errors.Check(Icon.Length > 0, $"{path}.icon", "names no icon (an icon of ui/icons.json)");
        errors.Check(float.IsFinite(RespawnCooldown) && RespawnCooldown >= 0f, $"{path}.respawnCooldown", "must be 0 or more seconds");
        errors.Check(Layers is { Length: > 0 }, $"{path}.layers", "needs at least one layer to search for enemies");
        errors.Check(WorldRequired >= 1, $"{path}.worldRequired", "levels count from 1");
    }

    /// <summary>A copy of the spell's values (a board's own freeze, say).</summary>
    public SpellConfig Copy() => (SpellConfig)MemberwiseClone();
}
