using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Units;

/// <summary>Settings of the hand-to-hand kinds.</summary>
public sealed class MeleeConfig : UnitConfig
{
    public float DelayBeforeFirstPunch { get; set; }
    public float PunchCooldown { get; set; }

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(DelayBeforeFirstPunch >= 0f, $"{path}.delayBeforeFirstPunch", "must not be negative");
        errors.Check(PunchCooldown > 0f, $"{path}.punchCooldown", "must be above 0");
    }
}

/// <summary>Settings of the archers.</summary>
public sealed class ArcherConfig : UnitConfig
{
    public float DelayBeforeFirstPunch { get; set; }
    public float PunchCooldown { get; set; }
    public DoJumpParams<EaseSpec> ArrowJumpParams { get; set; } = new(1.5f, 1, 0.5f, Ease.Linear);

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(DelayBeforeFirstPunch >= 0f, $"{path}.delayBeforeFirstPunch", "must not be negative");
        errors.Check(PunchCooldown > 0f, $"{path}.punchCooldown", "must be above 0");
        errors.Check(ArrowJumpParams.Duration > 0f, $"{path}.arrowJumpParams.duration", "must be above 0");
    }
}

/// <summary>Settings of the catapults.</summary>
public sealed class CatapultConfig : UnitConfig
{
    public float DelayBeforeFirstPunch { get; set; }
    public float PunchCooldown { get; set; }
    public DoJumpParams<EaseSpec> StoneJumpParams { get; set; } = new(4f, 1, 1.2f, Ease.Linear);
    public float[] StoneRotateAngle { get; set; } = [1f, 0f, 0f];
    public float StoneImpactRadius { get; set; }
    public float StoneCapsuleHeight { get; set; }
    public string[] LayerMask { get; set; } = ["Enemies"];

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(DelayBeforeFirstPunch >= 0f, $"{path}.delayBeforeFirstPunch", "must not be negative");
        errors.Check(PunchCooldown > 0f, $"{path}.punchCooldown", "must be above 0");
        errors.Check(StoneJumpParams.Duration > 0f, $"{path}.stoneJumpParams.duration", "must be above 0");
        errors.Check(StoneRotateAngle.Length == 3, $"{path}.stoneRotateAngle", "must be [x, y, z] in turns");
        errors.Check(StoneImpactRadius > 0f, $"{path}.stoneImpactRadius", "must be above 0");
        errors.Check(StoneCapsuleHeight >= 0f, $"{path}.stoneCapsuleHeight", "must not be negative");
    }
}

/// <summary>
/// A unit that keeps the enemies of its squad's follow zone in order of entry. The kinds below strike, shoot and
/// throw at them once the fighting is built; until then a wave's attack has nobody to fight.
/// </summary>
public abstract class FollowZoneUnit : Unit
{
    protected readonly List<Transform> unitsInFollowTrigger = new();

    public IReadOnlyList<Transform> EnemiesInReach => unitsInFollowTrigger;

    public override void OnFollowTriggerEnter(Collider other)
    {
        if (!unitsInFollowTrigger.Contains(other.Transform)) unitsInFollowTrigger.Add(other.Transform);
    }

    public override void OnFollowTriggerExit(Collider other) => unitsInFollowTrigger.Remove(other.Transform);

    public override void OnWaveEnd()
    {
        unitsInFollowTrigger.Clear();
        movement.ResetTarget();
        movement.GoHome();
    }
}

/// <summary>The bowman.</summary>
public sealed class UnitArcher : FollowZoneUnit
{
    public ArcherConfig config = null!;

    public override UnitConfig Config => config;

    public override void Init(Squads.ISquad squad, UnitConfig config)
    {
        this.config = (ArcherConfig)config;
        base.Init(squad, config);
    }
}

/// <summary>The stone thrower.</summary>
public sealed class UnitCatapult : FollowZoneUnit
{
    public CatapultConfig config = null!;

    public override UnitConfig Config => config;

    public override void Init(Squads.ISquad squad, UnitConfig config)
    {
        this.config = (CatapultConfig)config;
        base.Init(squad, config);
    }
}
