using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Spells;

/// <summary>The arrow volley: its area, its damage (dealt once, when the first arrow lands) and how its arrows fall.</summary>
public sealed class SpellArrowsConfig : SpellConfig
{
    /// <summary>The most arrows one volley may hold (the volley keeps fixed arrays of this size).</summary>
    public const int MostArrows = 256;

    public const string KindName = "volley";

    [System.Text.Json.Serialization.JsonIgnore]
    public override string Kind => KindName;

    public override string Describe(IFormatProvider format) => string.Format(format, "a volley over a strip, {0} damage an arrow", Damage);

    public const string ImpactEffect = "impact";

    [JsonIgnore]
    public override IReadOnlyList<string> EffectParts => [ImpactEffect];

    /// <summary>Size of the area along the volley's forward axis.</summary>
    public float Width { get; set; } = 4f;

    /// <summary>Size of the area along the volley's right axis.</summary>
    public float Length { get; set; } = 6f;

    /// <summary>Height of the damage box.</summary>
    public float Height { get; set; } = 3f;

    public int Damage { get; set; } = 60;

    /// <summary>An arrow's speed in metres a second.</summary>
    public float ArrowSpeed { get; set; } = 22f;

    public string ArrowEase { get; set; } = "linear";

    /// <summary>From an arrow's target point to where it appears [x, y, z].</summary>
    public float[] ArrowSpawnOffset { get; set; } = [-3f, 12f, -4f];

    public int MinArrowsCount { get; set; } = 24;
    public int MaxArrowsCount { get; set; } = 32;

    /// <summary>Upper bound of each arrow's random start delay, seconds.</summary>
    public float ArrowMaxLaunchOffset { get; set; } = 0.5f;

    public int XSections { get; set; } = 3;
    public int YSections { get; set; } = 4;
    public float ArrowRaycastMaxDistance { get; set; } = 40f;
    public string[] ArrowRaycastLayers { get; set; } = ["Ground"];

    [JsonIgnore]
    public int ArrowRaycastLayer { get; set; }

    /// <summary>Seconds an arrow that landed stays in the ground.</summary>
    public float ArrowDissolveDelay { get; set; } = 1.2f;

    /// <summary>The flight: the duration field is the speed, the flight being speed-based.</summary>
    [JsonIgnore]
    public DoAnimationParams<EaseSpec> ArrowFlightParams => new(ArrowSpeed, EaseSpec.TryParseName(ArrowEase, out var e) ? e : Ease.Linear);

    [JsonIgnore]
    public Vector3 ArrowSpawnPosOffset => ArrowSpawnOffset is { Length: 3 } o ? new Vector3(o[0], o[1], o[2]) : new Vector3(0f, 10f, 0f);

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(float.IsFinite(Width) && Width > 0f, $"{path}.width", "must be above 0");
        errors.Check(float.IsFinite(Length) && Length > 0f, $"{path}.length", "must be above 0");
        errors.Check(float.IsFinite(Height) && Height > 0f, $"{path}.height", "must be above 0");
        errors.Check(Damage >= 0, $"{path}.damage", "must be 0 or more");
        errors.Check(float.IsFinite(ArrowSpeed) && ArrowSpeed > 0f, $"{path}.arrowSpeed", "must be above 0 metres a second");
        errors.Check(EaseSpec.TryParseName(ArrowEase, out _), $"{path}.arrowEase", $"'{ArrowEase}' is not an ease name");
        errors.Check(ArrowSpawnOffset is { Length: 3 }, $"{path}.arrowSpawnOffset", "needs three numbers [x, y, z]");
        errors.Check(MinArrowsCount >= 1, $"{path}.minArrowsCount", "a volley needs at least one arrow");
        errors.Check(MaxArrowsCount >= MinArrowsCount, $"{path}.maxArrowsCount", "must not be below minArrowsCount");
        errors.Check(MaxArrowsCount <= MostArrows, $"{path}.maxArrowsCount", $"a volley holds at most {MostArrows} arrows");
        errors.Check(float.IsFinite(ArrowMaxLaunchOffset) && ArrowMaxLaunchOffset >= 0f, $"{path}.arrowMaxLaunchOffset", "must be 0 or more seconds");
        errors.Check(XSections >= 1, $"{path}.xSections", "needs at least one cell");
        errors.Check(YSections >= 1, $"{path}.ySections", "needs at least one cell");
        errors.Check(float.IsFinite(ArrowRaycastMaxDistance) && ArrowRaycastMaxDistance > 0f, $"{path}.arrowRaycastMaxDistance", "must be above 0");
        errors.Check(ArrowRaycastLayers is { Length: > 0 }, $"{path}.arrowRaycastLayers", "needs the ground's layer");
        errors.Check(float.IsFinite(ArrowDissolveDelay) && ArrowDissolveDelay >= 0f, $"{path}.arrowDissolveDelay", "must be 0 or more seconds");
    }
}
