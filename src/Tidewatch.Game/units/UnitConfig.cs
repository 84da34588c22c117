using System.Text.Json.Serialization;
using Squads;
using Tidewatch.Platform.Content;
using VelmorHelpers;

namespace Units;

/// <summary>Agent settings of one phase and the run animation's speed.</summary>
public sealed record NavMeshParams(float Speed, float AngularSpeed, float Acceleration, float StoppingDistanceError, float RunSpeed)
{
    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Speed > 0f, $"{path}.speed", "must be above 0");
        errors.Check(AngularSpeed > 0f, $"{path}.angularSpeed", "must be above 0");
        errors.Check(Acceleration > 0f, $"{path}.acceleration", "must be above 0");
        errors.Check(StoppingDistanceError >= 0f, $"{path}.stoppingDistanceError", "must not be negative");
        errors.Check(RunSpeed > 0f, $"{path}.runSpeed", "must be above 0");
    }
}

/// <summary>
/// The designer settings of one unit kind: movement per phase, turning, health and damage per tier (plain
/// look-ups, tiers from 0), the follow-zone radius and the highest tier.
/// </summary>
public class UnitConfig : IValidatedContent
{
    public string Name { get; set; } = "";
    /// <summary>
    /// The defaults satisfy NavMeshParams.Validate, so a phase may be left unset; RotationSpeed
    /// below starts at 0, which fails, and has to be given.
    /// </summary>
    public NavMeshParams PlaningMovement { get; set; } = new(3.5f, 720f, 20f, 0.1f, 1f);
    public NavMeshParams AttackMovement { get; set; } = new(3.5f, 720f, 20f, 0.1f, 1f);
    public float RotationSpeed { get; set; }
    public float DelayBeforeGoHome { get; set; }
    public string EnemyUnitTag { get; set; } = "";
    /// <summary>
    /// Unit.Damage adds this to the time of death; even at 0 the body stays until a later frame.
    /// </summary>
    public float DeathDelay { get; set; }
    public float SquadAttackTriggerRadius { get; set; }
    public int MaxTier { get; set; }

    /// <summary>The soldier's and its squad's volumes, in metres.</summary>
    public SoldierVolumes Volumes { get; set; } = new();

    [JsonPropertyName("initialHpByTier")]
    public int[] initialHpByTier { get; set; } = [];

    [JsonPropertyName("damageByTier")]
    public int[] damageByTier { get; set; } = [];

    /// <summary>
    /// The soldier's figure: the family of models "&lt;figure&gt;Figure" of models/. Left out, the kind's own
    /// (<see cref="DefaultFigure"/>).
    /// </summary>
    public string? Figure { get; set; }

    /// <summary>The state machine of animations/ that moves the figure; left out, the kind's own (<see cref="DefaultAnimation"/>).</summary>
    public string? Animation { get; set; }

    /// <summary>How much larger than the kind's usual size the soldier is drawn (its volumes stay as written).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The icon (of ui/icons.json) on the squad's badge; left out, the kind's own (<see cref="DefaultIcon"/>).</summary>
    public string? Icon { get; set; }

    public const string SwingSound = "swing";

    /// <summary>The moments a soldier sounds at: the swing of its blow.</summary>
    public static readonly IReadOnlyList<string> SoundMoments = [SwingSound];

    /// <summary>The sounds (of the game's synthesised sounds) the soldier makes, by moment; a moment left out makes the soldier's own.</summary>
    public Dictionary<string, SoundCue>? Sounds { get; set; }

    /// <summary>A soldier's own sounds: a whoosh as it strikes.</summary>
    public static readonly IReadOnlyDictionary<string, SoundCue> DefaultSounds = new Dictionary<string, SoundCue>(StringComparer.Ordinal)
    {
        [SwingSound] = new() { Name = Tidewatch.Platform.Audio.SoundSynth.Whoosh, Volume = 0.25f, Pitch = 1.6f },
    };

    public SoundCue SoundOf(string moment) => Sounds != null && Sounds.TryGetValue(moment, out var s) && s != null ? s : DefaultSounds[moment];

    public static string DefaultFigure(SquadType kind) => kind.ToString().ToLowerInvariant();

    public static string DefaultAnimation(SquadType kind) => kind switch
    {
        SquadType.Archer => "archer",
        SquadType.Catapult => "catapult",
        _ => "melee",
    };

    public static string DefaultIcon(SquadType kind) => kind switch
    {
        SquadType.Tank => "shield",
        SquadType.Berserk => "sword",
        SquadType.Archer => "bow",
        _ => "catapult",
    };

    public string FigureOf(SquadType kind) => Figure ?? DefaultFigure(kind);
    public string AnimationOf(SquadType kind) => Animation ?? DefaultAnimation(kind);
    public string IconOf(SquadType kind) => Icon ?? DefaultIcon(kind);

    /// <summary>
    /// A tier outside the array throws IndexOutOfRangeException; it is not clamped to the highest
    /// tier.
    /// </summary>
    public int HpByTier(int tier) => initialHpByTier[tier];
    public int DamageByTier(int tier) => damageByTier[tier];

    public virtual void Validate(ContentErrors errors, string path)
    {
        errors.Check(Name.Length > 0, $"{path}.name", "is missing");
        PlaningMovement.Validate(errors, $"{path}.planingMovement");
        AttackMovement.Validate(errors, $"{path}.attackMovement");
        errors.Check(RotationSpeed > 0f, $"{path}.rotationSpeed", "must be above 0 (degrees per second)");
        errors.Check(DelayBeforeGoHome >= 0f, $"{path}.delayBeforeGoHome", "must not be negative");
        errors.Check(EnemyUnitTag.Length > 0, $"{path}.enemyUnitTag", "is missing");
        errors.Check(DeathDelay >= 0f, $"{path}.deathDelay", "must not be negative");
        errors.Check(SquadAttackTriggerRadius > 0f, $"{path}.squadAttackTriggerRadius", "must be above 0");
        Volumes?.Validate(errors, $"{path}.volumes");
        errors.Check(Figure is null or { Length: > 0 }, $"{path}.figure", "is empty: name a figure of models/ or leave the field out for the kind's own");
        errors.Check(Animation is null or { Length: > 0 }, $"{path}.animation", "is empty: name a state machine of animations/ or leave the field out for the kind's own");
        errors.Check(Icon is null or { Length: > 0 }, $"{path}.icon", "is empty: name an icon of ui/icons.json or leave the field out for the kind's own");
        errors.Check(float.IsFinite(Scale) && Scale > 0f, $"{path}.scale", "must be above 0");
        VelmorHelpers.SoundCue.ValidateByMoment(Sounds, SoundMoments, "a soldier", errors, path);
        // Tiers are stored in one byte of the save file.
        if (!errors.Check(MaxTier is >= 0 and <= 250, $"{path}.maxTier", "must be 0 to 250")) return;
        errors.Check(initialHpByTier.Length == MaxTier + 1, $"{path}.initialHpByTier", $"needs one entry for every tier 0..{MaxTier} ({MaxTier + 1}), has {initialHpByTier.Length}");
        errors.Check(damageByTier.Length == MaxTier + 1, $"{path}.damageByTier", $"needs one entry for every tier 0..{MaxTier} ({MaxTier + 1}), has {damageByTier.Length}");
        for (var i = 0; i < initialHpByTier.Length; i++) errors.Check(initialHpByTier[i] > 0, $"{path}.initialHpByTier[{i}]", "must be above 0");
        for (var i = 0; i < damageByTier.Length; i++) errors.Check(damageByTier[i] >= 0, $"{path}.damageByTier[{i}]", "must not be negative");
    }

    /// <summary>Units a squad of this tier has: one, and one more for every odd tier reached.</summary>
    public static int UnitsForTier(int tier) => 1 + (tier + 1) / 2;
}

/// <summary>
/// A soldier's volumes, in metres: the standing capsule it is hit by, the sphere a melee soldier strikes in (ranged
/// kinds have none), and the height and centre of its squad's follow capsule, whose radius is
/// <see cref="UnitConfig.SquadAttackTriggerRadius"/>.
/// </summary>
public sealed class SoldierVolumes
{
    public float BodyRadius { get; set; } = 0.28f;
    public float BodyHeight { get; set; } = 1.2f;
    public float BodyCenter { get; set; } = 0.6f;
    public float StrikeRadius { get; set; } = 0.9f;
    public float StrikeCenter { get; set; } = 0.6f;
    public float FollowHeight { get; set; } = 3f;
    public float FollowCenter { get; set; } = 1f;

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(BodyRadius > 0f, $"{path}.bodyRadius", "must be above 0");
        errors.Check(BodyHeight >= 2f * BodyRadius, $"{path}.bodyHeight", "must be at least twice bodyRadius (a capsule)");
        errors.Check(StrikeRadius > 0f, $"{path}.strikeRadius", "must be above 0");
        errors.Check(FollowHeight > 0f, $"{path}.followHeight", "must be above 0");
    }
}
