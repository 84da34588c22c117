/*
 * Holds the values of a spell read as kind "fireball": SpellFireball takes the flight at launch,
 * the damage at the burst and the effect recipes by part name, while Validate reports bad values
 * under their path.
 */
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Spells;

/// <summary>The fireball: its damage and its flight from the level's anchor to the cast point.</summary>
public sealed class SpellFireballConfig : SphereSpellConfig
{
    public const string KindName = "fireball";

    [System.Text.Json.Serialization.JsonIgnore]
    public override string Kind => KindName;

    public override string Describe(IFormatProvider format) => string.Format(format, "{0} damage where it bursts", Damage);

    public int Damage { get; set; } = 100;

    /// <summary>Seconds of the flight.</summary>
    public float FlightDuration { get; set; } = 0.9f;

    /// <summary>Name of the flight's ease.</summary>
    public string FlightEase { get; set; } = "inQuad";

    public const string FlightEffect = "flight";
    public const string BurstEffect = "burst";

    [JsonIgnore]
    public override IReadOnlyList<string> EffectParts => [FlightEffect, BurstEffect];

    /// <summary>
    /// Parsed anew at each read; an ease name that does not parse gives a linear flight here, and
    /// Validate is what reports it.
    /// </summary>
    [JsonIgnore]
    public DoAnimationParams<EaseSpec> FireballFlightParams => new(FlightDuration, EaseSpec.TryParseName(FlightEase, out var e) ? e : Ease.Linear);

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(Damage >= 0, $"{path}.damage", "must be 0 or more");
        // An infinite duration would pass the above-0 test alone, yet hold the flight's progress
        // at 0, so the ball would never burst.
        errors.Check(float.IsFinite(FlightDuration) && FlightDuration > 0f, $"{path}.flightDuration", "must be above 0 seconds");
        errors.Check(EaseSpec.TryParseName(FlightEase, out _), $"{path}.flightEase", $"'{FlightEase}' is not an ease name");
    }
}
