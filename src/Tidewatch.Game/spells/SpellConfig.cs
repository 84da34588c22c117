using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Spells;

/// <summary>What every spell has: its recharge, the layers it searches for enemies and the level that unlocks its button.</summary>
public class SpellConfig
{
    /// <summary>Seconds of game time the spell needs to recharge after a cast.</summary>
    public float RespawnCooldown { get; set; } = 10f;

    /// <summary>The physics layers whose colliders the spell searches for enemies.</summary>
    public string[] Layers { get; set; } = ["Enemies"];

    /// <summary>The mask of <see cref="Layers"/>, resolved against the game's layers when the level is built.</summary>
    [JsonIgnore]
    public int LayerMask { get; set; }

    /// <summary>The level number from which the spell's button is unlocked.</summary>
    public int WorldRequired { get; set; } = 1;

    /// <summary>
    /// The effects (recipes of content/effects/effects.json) the spell plays, by part (<see cref="EffectParts"/>);
    /// a part left out plays its kind's own ("&lt;kind&gt;.&lt;part&gt;", such as "fireball.burst").
    /// </summary>
    public Dictionary<string, string>? Effects { get; set; }

    /// <summary>The parts of the spell that play an effect.</summary>
    [JsonIgnore]
    public virtual IReadOnlyList<string> EffectParts => [];

    /// <summary>The kind whose recipes a part left out plays.</summary>
    [JsonIgnore]
    protected virtual string EffectKind => "spell";

    /// <summary>The recipe a part plays: the written one, or its kind's own.</summary>
    public string EffectOf(string part) => Effects != null && Effects.TryGetValue(part, out var name) ? name : $"{EffectKind}.{part}";

    public virtual void Validate(ContentErrors errors, string path)
    {
        errors.Check(float.IsFinite(RespawnCooldown) && RespawnCooldown >= 0f, $"{path}.respawnCooldown", "must be 0 or more seconds");
        errors.Check(Layers is { Length: > 0 }, $"{path}.layers", "needs at least one layer to search for enemies");
        errors.Check(WorldRequired >= 1, $"{path}.worldRequired", "levels count from 1");
    }
}
