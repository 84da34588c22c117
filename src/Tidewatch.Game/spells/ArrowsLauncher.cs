using System.Numerics;

namespace Spells;

/// <summary>Aims the arrow volley: the marker is the volley's impact box, turned as the volley is.</summary>
public sealed class ArrowsLauncher : BaseLauncher
{
    private SpellArrowsConfig? config;

    public override void ShowPreview(Vector2 mousePos)
    {
        var was = Shown;
        base.ShowPreview(mousePos);
        if (was) return;
        config ??= Config as SpellArrowsConfig;
        if (previewObj == null || config == null) return;
        previewObj.LocalScale = new Vector3(config.Length, config.Height, config.Width);
        if (Holder?.ArrowsRotation is { } r) previewObj.Rotation = r.Rotation;
    }
}
