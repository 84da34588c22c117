using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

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
    public NavMeshParams PlaningMovement { get; set; } = new(3.5f, 720f, 20f, 0.1f, 1f);
    public NavMeshParams AttackMovement { get; set; } = new(3.5f, 720f, 20f, 0.1f, 1f);
    public float RotationSpeed { get; set; }
    public float DelayBeforeGoHome { get; set; }
    public string EnemyUnitTag { get; set; } = "";
    public float DeathDelay { get; set; }
    public float SquadAttackTriggerRadius { get; set; }
    public int MaxTier { get; set; }

    /// <summary>The soldier's and its squad's volumes, in metres.</summary>
    public SoldierVolumes Volumes { get; set; } = new();

    [JsonPropertyName("initialHpByTier")]
    public int[] initialHpByTier { get; set; } = [];

    [JsonPropertyName("damageByTier")]
    public int[] damageByTier { get; set; } = [];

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
