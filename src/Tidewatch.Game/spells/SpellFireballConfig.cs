using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Spells;

/// <summary>The fireball: its damage and its flight from the level's anchor to the cast point.</summary>
public sealed class SpellFireballConfig : SphereSpellConfig
{
    public int Damage { get; set; } = 100;

    /// <summary>Seconds of the flight.</summary>
    public float FlightDuration { get; set; } = 0.9f;

    /// <summary>Name of the flight's ease.</summary>
    public string FlightEase { get; set; } = "inQuad";

    public const string FlightEffect = "flight";
    public const string BurstEffect = "burst";

    [JsonIgnore]
    public override IReadOnlyList<string> EffectParts => [FlightEffect, BurstEffect];

    [JsonIgnore]
    protected override string EffectKind => "fireball";

    [JsonIgnore]
    public DoAnimationParams<EaseSpec> FireballFlightParams => new(FlightDuration, EaseSpec.TryParseName(FlightEase, out var e) ? e : Ease.Linear);

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(Damage >= 0, $"{path}.damage", "must be 0 or more");
        errors.Check(float.IsFinite(FlightDuration) && FlightDuration > 0f, $"{path}.flightDuration", "must be above 0 seconds");
        errors.Check(EaseSpec.TryParseName(FlightEase, out _), $"{path}.flightEase", $"'{FlightEase}' is not an ease name");
    }
}
