using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tiles;
using Units;

namespace Looks;

/// <summary>
/// The ranged side of a level: the pools of arrows, stones and stone impacts with their looks, filled for the
/// board's largest crowd of archers and catapults, and the bow and bucket points of the ranged soldiers.
/// </summary>
public static class RangedBuilder
{
    /// <summary>Most units a squad can have (the tiles' anchor layouts go up to four).</summary>
    private const int UnitsPerTile = 4;

    public static ProjectilePools Build(Game game, Transform root, LevelBoardContent board)
    {
        var o = new SceneObject(game, "Projectiles", root);
        var pools = o.AddComponent<ProjectilePools>();
        pools.arrows = o.AddComponent<ArrowPool>(p => p.template = game.Templates.Register<Arrow>("projectile.arrow", BuildArrow));
        pools.stones = o.AddComponent<StonePool>(p => p.template = game.Templates.Register<CatapultStone>("projectile.stone", BuildStone));
        pools.impacts = o.AddComponent<ImpactPool>(p => p.template = game.Templates.Register<StoneImpact>("projectile.impact", BuildImpact));
        // Every archer has at most one arrow in the air; a catapult one stone in the bucket and, with a cooldown
        // shorter than a flight, up to two in the air; an impact lasts about as long as a flight.
        var soldiers = board.Tiles.Count * UnitsPerTile;
        pools.Warm(soldiers, soldiers * 3, soldiers * 2);
        return pools;
    }

    /// <summary>A soldier's health bar, and where a ranged soldier's shots leave it: the bow of an archer, the bucket of a catapult.</summary>
    public static void AttachToUnit(Unit unit, Transform? weapon)
    {
        var game = unit.Game;
        unit.uiUnit = UIUnit.Create(game, unit.Transform, unit is UnitCatapult ? 1.55f : 1.85f, 0.75f);
        switch (unit)
        {
            case UnitArcher archer:
            {
                var bow = new SceneObject(game, "Bow Point", weapon ?? unit.Transform).Transform;
                bow.Position = unit.Transform.Position + new Vector3(0.34f, 0.75f, 0.1f);
                archer.arrowThrowPos = bow;
                break;
            }
            case UnitCatapult catapult:
            {
                var bucket = new SceneObject(game, "Bucket", weapon ?? unit.Transform).Transform;
                bucket.Position = unit.Transform.Position + new Vector3(0f, 1.1f, -0.7f);
                catapult.stoneThrowPos = bucket;
                break;
            }
        }
    }

    private static Arrow BuildArrow(Game game)
    {
        var o = new SceneObject(game, "Arrow");
        var look = new SceneObject(game, "Look", o.Transform).Transform;
        // Long along z (its flight direction): a shaft, a dark head and pale fletching.
        Part(game, look, "Shaft", () => MeshLibrary.Box(new Vector3(0.06f, 0.06f, 0.8f)), Vector3.Zero, new Color(0.62f, 0.4f, 0.2f));
        Part(game, look, "Head", () => MeshLibrary.Cone(0.08f, 0.18f, 6), new Vector3(0, 0, 0.44f), new Color(0.25f, 0.25f, 0.28f), MathUtil.Euler(90, 0, 0));
        Part(game, look, "Fletching", () => MeshLibrary.Box(new Vector3(0.2f, 0.03f, 0.18f)), new Vector3(0, 0, -0.34f), new Color(1f, 1f, 0.95f));
        var arrow = o.AddComponent<Arrow>();
        arrow.look = look;
        return arrow;
    }

    private static CatapultStone BuildStone(Game game)
    {
        var o = new SceneObject(game, "Stone");
        var look = new SceneObject(game, "Look", o.Transform).Transform;
        Part(game, look, "Rock", () => MeshLibrary.Sphere(0.2f, 8, 6), Vector3.Zero, new Color(0.55f, 0.55f, 0.6f));
        Part(game, look, "Chip", () => MeshLibrary.Box(new Vector3(0.16f, 0.12f, 0.14f)), new Vector3(0.1f, 0.08f, 0.05f), new Color(0.45f, 0.45f, 0.5f));
        var stone = o.AddComponent<CatapultStone>();
        stone.look = look;
        return stone;
    }

    public const string StoneImpactEffect = "stone.impact";

    private static StoneImpact BuildImpact(Game game)
    {
        var o = new SceneObject(game, "Stone Impact");
        var impact = o.AddComponent<StoneImpact>();
        impact.effect = EffectBuilder.Build(game, o.Transform, StoneImpactEffect);
        return impact;
    }

    /// <summary>A part of a projectile; its shape is made once a game and shared by every projectile of the pool.</summary>
    private static void Part(Game game, Transform parent, string name, Func<Mesh> shape, Vector3 at, Color color, Quaternion? rotation = null)
    {
        var o = new SceneObject(game, name, parent);
        o.Transform.LocalPosition = at;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var m = o.AddComponent<MeshRenderer>();
        m.Mesh = LookMaterials.Shape(game, $"{parent.Parent?.Name} {name}", 0, shape);
        m.SharedMaterial = LookMaterials.Lit(game, color);
    }
}
