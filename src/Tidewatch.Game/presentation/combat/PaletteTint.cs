using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace Looks;

/// <summary>
/// Keeps a raider kind's colour (its sash, its route line) in the player's colour-vision palette, and follows a
/// change of it at once: a late frame that finds the palette unchanged does nothing.
/// </summary>
public sealed class PaletteTint : Component
{
    public MeshRenderer? renderer;
    public LineRenderer? line;
    public Color designed = Color.White;
    public int kind;
    private int shown = -1;

    protected override void LateFrame()
    {
        var vision = ComfortOptions.Of(Game).ColourVision;
        if ((int)vision == shown) return;
        shown = (int)vision;
        var c = StatePalette.Kind(vision, kind, designed);
        if (renderer.Exists()) renderer!.SharedMaterial = LookMaterials.Lit(Game, c);
        if (line != null)
        {
            line.StartColor = c.WithAlpha(0.15f);
            line.EndColor = c.WithAlpha(0.9f);
        }
    }
}
