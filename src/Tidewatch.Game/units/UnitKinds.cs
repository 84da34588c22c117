/*
 * Adds strike timing, projectile and impact settings for three kinds of soldier to the common unit
 * settings. Each Validate runs the base checks first and then its own, all into the same error
 * collection. The catapult settings also turn layer names into a physics bit mask, worked out on
 * the first request and kept afterwards.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Units;

/// <summary>Settings of the hand-to-hand kinds.</summary>
public sealed class MeleeConfig : UnitConfig
{
    /// <summary>
    /// UnitMelee passes this to its strike rhythm on every AttackTarget, so each change of target
    /// waits it out again.
    /// </summary>
    public float DelayBeforeFirstPunch { get; set; }
    /// <summary>
    /// Starts at 0, which Validate refuses, so content has to set it.
    /// </summary>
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
    /// <summary>
    /// In turns, not degrees: the default is one full turn about x and none about y or z.
    /// </summary>
    public float[] StoneRotateAngle { get; set; } = [1f, 0f, 0f];
    public float StoneImpactRadius { get; set; }
    public float StoneCapsuleHeight { get; set; }
    public string[] LayerMask { get; set; } = ["Enemies"];
    /// <summary>
    /// -1 means not worked out yet; 0 cannot serve for that, being the real result when no name is
    /// known.
    /// </summary>
    private int layerMaskBits = -1;

    /// <summary>The physics layers of <see cref="LayerMask"/> as a mask (names the running game does not know are skipped).</summary>
    public int LayerMaskBits(Game game)
    {
        // The kept mask ignores its argument: later changes to LayerMask, or a call with another
        // game, do not alter it.
        if (layerMaskBits >= 0) return layerMaskBits;
        var layers = PhysicsWorld.Of(game).Layers;
        var mask = 0;
        foreach (var name in LayerMask)
        {
            var l = layers.NameToLayer(name);
            // One bit per layer: layers 3 and 5 give 8 | 32 = 40. A name listed twice changes
            // nothing, and an unknown one comes back negative, which must not reach the shift.
            if (l >= 0) mask |= 1 << l;
        }
        layerMaskBits = mask;
        return mask;
    }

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
