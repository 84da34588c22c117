using Tidewatch.Platform;
using Tidewatch.Platform.Physics;

namespace Levels;

/// <summary>
/// What the pointer ray of a level may hit: the tiles' colliders and the pointer-only volumes, never the
/// soldiers, raiders, props or ground that stand on or around them, so a press on a soldier's body reaches the
/// tile it stands on. Trigger volumes stay out of the ray as before.
/// </summary>
public static class LevelPointer
{
    public const string TilesLayer = "Tiles";
    public const string PointerOnlyLayer = "PointerOnly";

    /// <summary>
    /// Sets the pointer ray's mask of the game's physics world. A layer the layer file lacks is the default
    /// layer 0 (where the level builder then puts the tiles), with a warning.
    /// </summary>
    public static void Apply(Game game)
    {
        var world = PhysicsWorld.Of(game);
        var mask = 0;
        foreach (var name in (ReadOnlySpan<string>)[TilesLayer, PointerOnlyLayer])
        {
            var layer = world.Layers.NameToLayer(name);
            if (layer < 0)
            {
                game.Log.Warning($"the physics layers have no '{name}' layer; the pointer looks for it on the default layer");
                layer = 0;
            }
            mask |= 1 << layer;
        }
        world.PointerLayerMask = mask;
    }
}
