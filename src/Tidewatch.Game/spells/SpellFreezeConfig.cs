/*
 * Carries the values of a spell read as kind "freeze", which SpellFreeze takes at launch and
 * Validate checks after the inherited ones.
 */
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Spells;

/// <summary>The freeze: how long the raiders in its circle stand frozen.</summary>
public sealed class SpellFreezeConfig : SphereSpellConfig
{
    public const string KindName = "freeze";

    [System.Text.Json.Serialization.JsonIgnore]
    public override string Kind => KindName;

    public override string Describe(IFormatProvider format) => string.Format(format, "raiders stand still for {0:0.#} s", FreezeDuration);

    /// <summary>
    /// Sets the enemies' freeze, the cast effect's length and the spell's own life alike.
    /// </summary>
    public float FreezeDuration { get; set; } = 4f;

    public const string CastEffect = "cast";

    [JsonIgnore]
    public override IReadOnlyList<string> EffectParts => [CastEffect];

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        // Infinity is refused because the spell's countdown would never reach 0.
        errors.Check(float.IsFinite(FreezeDuration) && FreezeDuration > 0f, $"{path}.freezeDuration", "must be above 0 seconds");
    }
}
