using System.Numerics;

namespace Spells;

/// <summary>Aims the fireball and the freeze: the marker is a disc of the spell's impact radius.</summary>
public sealed class RadiusLauncher : BaseLauncher
{
    private SphereSpellConfig? config;

    public override void ShowPreview(Vector2 mousePos)
    {
        var was = Shown;
        base.ShowPreview(mousePos);
        if (was) return;
        config ??= Config as SphereSpellConfig;
        if (previewObj == null || config == null) return;
        previewObj.LocalScale = new Vector3(config.ImpactRadius);
    }
}
