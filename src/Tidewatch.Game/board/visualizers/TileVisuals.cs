/*
 * Builds a tile's visual objects in code and wires them into a SpringRangeColorTileVisualizer.
 * Attach hangs two branches under the tile: the content, which the spring scales and which carries
 * the plate and sparkles, and the range wrapper, which is scaled by the attack radius. Transparent
 * and Sparkles make the materials and particle systems. The result goes into tile.visualizer,
 * where Tile.Init picks it up.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Tiles;

/// <summary>
/// Makes the looks of one tile from the designer's settings: a bouncing content object with the rounded plate,
/// the range circle (a disc with a brighter rim, radius 1 at scale 1, off until shown) and two sparkle
/// effects, and sets the combined visualizer as the tile's. Call before the tiles are initialised.
/// </summary>
public static class TileVisuals
{
    /// <summary>
    /// Tile.Init initialises the visualizer only if one is set, so attaching later would leave the
    /// plate without its phase events and the range circle without its tile.
    /// </summary>
    public static SpringRangeColorTileVisualizer Attach(Tile tile, TileVisualsConfig config, float tileSize)
    {
        var game = tile.Game;
        var shape = config.Shape;
        var content = new SceneObject(game, "Visual", tile.Transform);
        var plateObject = new SceneObject(game, "Plate", content.Transform);
        plateObject.Transform.LocalPosition = new Vector3(0f, shape.PlateHeight * 0.5f, 0f);
        var plate = plateObject.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.SquareTile(tileSize * shape.PlateShare, shape.PlateHeight, shape.PlateBevel);
            r.SharedMaterial = Transparent("tile plate");
            r.CastShadows = false;
        });

        // Sits beside the content, not under it, so the spring's bounce does not alter the
        // circle's radius.
        var wrapper = new SceneObject(game, "Range", tile.Transform);
        wrapper.Transform.LocalPosition = new Vector3(0f, shape.RangeHeight, 0f);
        var rangeMaterial = Transparent("tile range");
        var disc = wrapper.AddComponent<MeshRenderer>(r =>
        {
            // Radius 1 lets the range visualizer use the attack radius as the scale: 3 gives a
            // circle 3 metres in radius.
            r.Mesh = MeshLibrary.Disc(1f, 48);
            r.Material = rangeMaterial;
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
        if (shape.RangeEdgeWidth > 0f)
        {
            var rim = new SceneObject(game, "Rim", wrapper.Transform);
            rim.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);
            // The rim shares the disc's material, so the one fade shows and hides both.
            rim.AddComponent<MeshRenderer>(r =>
            {
                // The rim's width is a share of the radius: a RangeEdgeWidth of 0.05 gives a ring
                // from 0.95 to 1, which is 0.15 metres wide at an attack radius of 3.
                r.Mesh = MeshLibrary.Ring(1f - shape.RangeEdgeWidth, 1f, 48);
                r.SharedMaterial = rangeMaterial;
                r.CastShadows = false;
                r.ReceiveShadows = false;
                r.SortingOrder = 1;
            });
        }
        wrapper.SetActive(false);

        var visualizer = new SpringRangeColorTileVisualizer();
        config.Apply(visualizer);
        visualizer.spring.content = content.Transform;
        visualizer.spring.selectedParticle = Sparkles(game, content.Transform, "Selected Sparkles", tileSize, new Color(1f, 1f, 1f, 0.9f));
        visualizer.spring.matchHintParticle = Sparkles(game, content.Transform, "Match Sparkles", tileSize, new Color(1f, 0.84f, 0.3f, 0.9f));
        visualizer.color.renderer = plate;
        visualizer.range.spriteWrapper = wrapper.Transform;
        visualizer.range.rangeSprite = disc;
        tile.visualizer = visualizer;
        return visualizer;
    }

    /// <summary>
    /// Each call makes a new material, so recolouring or fading one tile's plate or circle leaves
    /// the other tiles alone.
    /// </summary>
    private static Material Transparent(string name) => new(name, ShaderKind.Unlit)
    {
        RenderQueue = RenderQueue.Transparent,
        Color = Color.White,
    };

    private static ParticleSystem Sparkles(Game game, Transform parent, string name, float tileSize, Color color)
    {
        var o = new SceneObject(game, name, parent);
        o.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        return o.AddComponent<ParticleSystem>(p =>
        {
            // Stays off until the spring visualizer calls Play; being looped, it then emits until
            // ForceReset calls Stop.
            p.PlayOnEnable = false;
            p.Looping = true;
            p.Shape = EmitterShape.Circle;
            p.ShapeRadius = tileSize * 0.4f;
            p.RateOverTime = 14f;
            p.StartLifetimeMin = 0.5f;
            p.StartLifetimeMax = 0.9f;
            p.StartSpeedMin = 0.2f;
            p.StartSpeedMax = 0.6f;
            p.StartSizeMin = 0.06f;
            p.StartSizeMax = 0.14f;
            p.GravityModifier = -0.08f;
            p.StartColor = color;
            p.StartColor2 = color with { A = 0.5f };
            p.ColorOverLifetimeStart = Color.White;
            p.ColorOverLifetimeEnd = Color.White with { A = 0f };
            p.Additive = true;
            // At 14 particles a second, each living at most 0.9 seconds, about 13 are alive at
            // once, well under this cap.
            p.MaxParticles = 40;
        });
    }
}
