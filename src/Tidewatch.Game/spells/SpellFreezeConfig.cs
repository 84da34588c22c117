using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Spells;

/// <summary>The freeze: how long the raiders in its circle stand frozen.</summary>
public sealed class SpellFreezeConfig : SphereSpellConfig
{
    public float FreezeDuration { get; set; } = 4f;

    public const string CastEffect = "cast";

    [JsonIgnore]
    public override IReadOnlyList<string> EffectParts => [CastEffect];

    [JsonIgnore]
    protected override string EffectKind => "freeze";

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(float.IsFinite(FreezeDuration) && FreezeDuration > 0f, $"{path}.freezeDuration", "must be above 0 seconds");
    }
}
