using Tidewatch.Platform.Content;

namespace Spells;

/// <summary>A spell that acts in a vertical capsule around its point: the fireball and the freeze.</summary>
public abstract class SphereSpellConfig : SpellConfig
{
    /// <summary>Radius of the affected area; also the scale of the preview and of the impact effects.</summary>
    public float ImpactRadius { get; set; } = 2.5f;

    /// <summary>Half-height of the capsule searched for enemies.</summary>
    public float CapsuleHeight { get; set; } = 3f;

    public override void Validate(ContentErrors errors, string path)
    {
        base.Validate(errors, path);
        errors.Check(float.IsFinite(ImpactRadius) && ImpactRadius > 0f, $"{path}.impactRadius", "must be above 0");
        errors.Check(float.IsFinite(CapsuleHeight) && CapsuleHeight >= 0f, $"{path}.capsuleHeight", "must be 0 or more");
    }
}
