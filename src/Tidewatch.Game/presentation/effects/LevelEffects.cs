using System.Numerics;
using Tidewatch.Platform;
using Tiles;
using Units;

namespace Looks;

/// <summary>
/// Hands tiles and soldiers their effect sequences, made from the recipes: on a tile the swirl that pulls a merge
/// in ("merge.pull") and the golden burst with a flaring ring when it completes ("merge.burst"), sized to the
/// tile; on a soldier a puff of dust with a pop from nothing when it appears ("soldier.spawn") and rising
/// sparkles, a ring and a scale punch when it is upgraded ("soldier.upgrade"). The sounds of merges come from
/// the game's sound list, not from here.
/// </summary>
public static class LevelEffects
{
    public const string MergePull = "merge.pull";
    public const string MergeBurst = "merge.burst";
    public const string SoldierSpawn = "soldier.spawn";
    public const string SoldierUpgrade = "soldier.upgrade";

    /// <summary>The recipes these name: the content check wants each of them in the recipes file.</summary>
    public static readonly IReadOnlyList<string> Uses = [MergePull, MergeBurst, SoldierSpawn, SoldierUpgrade];

    /// <summary>The height of a tile's effects over the tile's place (its top).</summary>
    private const float TileTop = 0.12f;

    /// <summary>The shrink and merge effects of every tile of the holder.</summary>
    public static void AttachToTiles(TilesHolder holder, float tileSize)
    {
        foreach (var tile in holder.tiles) AttachToTile(tile, tileSize);
    }

    public static void AttachToTile(Tile tile, float tileSize)
    {
        var game = tile.Game;
        var root = new SceneObject(game, "Effects", tile.Transform);
        root.Transform.LocalPosition = new Vector3(0f, TileTop, 0f);
        // A tile's effects are as large as half the tile.
        var half = tileSize * 0.5f;
        tile.shrinkFeedback = new FeedbackPlayer { effect = EffectBuilder.Build(game, root.Transform, MergePull, half) };
        tile.mergeFeedback = new FeedbackPlayer { effect = EffectBuilder.Build(game, root.Transform, MergeBurst, half) };
    }

    /// <summary>The spawn and upgrade effects of a soldier; its root transform pops and punches.</summary>
    public static void AttachToUnit(Unit unit)
    {
        var game = unit.Game;
        var kick = new ScaleKick { target = unit.Transform };
        // A soldier appears before its squad puts it on its slot: the puff goes with it.
        var spawn = EffectBuilder.Build(game, unit.Transform, SoldierSpawn);
        unit.spawnFeedback = new FeedbackPlayer { effect = spawn, kick = kick, popIn = true, popDuration = 0.3f };
        var upgrade = EffectBuilder.Build(game, unit.Transform, SoldierUpgrade);
        unit.upgradeFeedback = new FeedbackPlayer { effect = upgrade, kick = kick, punch = new Vector3(0.3f), punchDuration = 0.4f };
    }
}
