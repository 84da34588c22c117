using System.Numerics;
using Looks;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;

namespace Spells;

/// <summary>
/// Builds a level's spells: the aiming surfaces (the island on the ground layer, the sea on the water layer),
/// the holder with its two anchors, one launcher per spell of the board with its good and bad markers, and the
/// templates of the three kinds of spell with their looks: the volley's arrows and the fireball's ball (their
/// fire, bursts, frost and dust are effects of the recipes each spell's values name, made at its cast). Also the
/// game's arrow pool, in the main scene.
/// </summary>
public static class SpellsBuilder
{
    /// <summary>
    /// Both names serve twice: they place the aiming surfaces and form the launchers' ray masks, so
    /// the two uses must stay in step.
    /// </summary>
    public const string GroundLayer = "Ground";
    public const string WaterLayer = "Water";

    /// <summary>The island's aiming surface stands this high; the sea's just below it.</summary>
    public const float IslandTop = 0.08f;
    /// <summary>
    /// Must stay below IslandTop, so that a ray from above meets the island before the sea inside
    /// the outline.
    /// </summary>
    public const float SeaTop = 0.02f;

    private static readonly Color Good = new(0.35f, 1f, 0.45f, 0.45f);
    private static readonly Color GoodEdge = new(0.7f, 1f, 0.7f, 0.95f);
    private static readonly Color Bad = new(1f, 0.25f, 0.2f, 0.45f);
    private static readonly Color BadEdge = new(1f, 0.55f, 0.5f, 0.95f);

    /// <summary>The arrow pool of the whole run, under the main scene's pools object.</summary>
    public static SpellArrowsPool BuildArrowsPool(Game game, SceneObject pools) =>
        pools.AddComponent<SpellArrowsPool>(p => p.template = game.Templates.Contains("spell.arrow")
            ? game.Templates.Get<ArrowSpell>("spell.arrow")
            : game.Templates.Register("spell.arrow", BuildArrow));

    public static SpellsHolder Build(Game game, Transform root, IReadOnlyList<Vector2> island, SpellsContent content, SpellBoardSpec board)
    {
        var layers = PhysicsWorld.Of(game).Layers;
        content.ResolveLayers(layers);
        BuildAimSurfaces(game, root, island, layers);
        // Enough arrows for the largest volley before the first is thrown (and two volleys may overlap).
        if (GameFlow.GameC.Instance?.ArrowsPool is SpellArrowsPool pool && content.OfKind<SpellArrowsConfig>().Any()) pool.Prewarm(2 * content.OfKind<SpellArrowsConfig>().Max(a => a.MaxArrowsCount));
        var o = new SceneObject(game, "Spells", root);
        var holder = o.AddComponent<SpellsHolder>();
        var anchor = new SceneObject(game, "Fireball Anchor", o.Transform).Transform;
        anchor.Position = board.FireballAnchorPoint;
        holder.fireballPos = anchor;
        var turn = new SceneObject(game, "Arrows Rotation", o.Transform).Transform;
        turn.Rotation = MathUtil.Euler(0f, board.ArrowsYaw, 0f);
        holder.arrowsRotation = turn;
        var rayLayers = (1 << Layer(layers, GroundLayer)) | (1 << Layer(layers, WaterLayer));
        var water = 1 << Layer(layers, WaterLayer);
        foreach (var name in content.LaunchersOf(board))
        {
            if (content.Parse(name) is not { } type || holder.launchers.ContainsKey(type)) continue;
            var l = BuildLauncher(game, o.Transform, content.ConfigOn(content.ConfigOf(type), board));
            l.rayLayers = rayLayers;
            l.waterLayer = water;
            holder.launchers[type] = l;
        }
        return holder;
    }

    /// <summary>
    /// Turns a layer name into its number, with 0 for an unknown name instead of a negative one,
    /// which could not be used as a shift. Surfaces and ray masks both go through this method, so
    /// they agree even on the fallback.
    /// </summary>
    private static int Layer(PhysicsLayers layers, string name)
    {
        var l = layers.NameToLayer(name);
        return l < 0 ? 0 : l;
    }

    // ---- the surfaces a spell is aimed at ----

    private static void BuildAimSurfaces(Game game, Transform root, IReadOnlyList<Vector2> island, PhysicsLayers layers)
    {
        var sea = new SceneObject(game, "Sea Surface", root) { Layer = Layer(layers, WaterLayer) };
        var box = sea.AddComponent<BoxCollider>();
        box.Size = new Vector3(600f, 0.2f, 600f);
        // The box is 0.2 high, so its centre lies 0.1 below the wanted surface: 0.02 - 0.1 =
        // -0.08, and the top comes out at 0.02.
        box.Center = new Vector3(0f, SeaTop - 0.1f, 0f);

        // The island: a height field at the island's top inside its outline, dipping well under the sea outside.
        const float cell = 0.5f;
        // Starts at the opposite extremes, so the first outline point replaces both. In these
        // vectors Y stands for world z.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in island)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // A margin of 2 units, or four cells, puts the rim of the grid outside the outline, where
        // the field is already low.
        min -= new Vector2(2f);
        max += new Vector2(2f);
        // Rounded up so the cells cover the whole span, with at least one cell. An outline 10
        // units wide becomes 14 with its margins, which makes 28 cells.
        var cx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var cz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell));
        // Heights belong to cell corners, so there is one more per axis than there are cells: 28
        // cells need 29 samples. They are stored row by row, with x running fastest.
        var heights = new float[(cx + 1) * (cz + 1)];
        for (var z = 0; z <= cz; z++)
        {
            for (var x = 0; x <= cx; x++)
            {
                var at = new Vector2(min.X + x * cell, min.Y + z * cell);
                // Outside the outline the field lies at -2, far below the sea's top, so a ray from
                // above meets the sea there. The shore follows the outline only as finely as the
                // half-unit grid allows.
                heights[z * (cx + 1) + x] = Inside(island, at) ? IslandTop : -2f;
            }
        }
        var ground = new SceneObject(game, "Island Surface", root) { Layer = Layer(layers, GroundLayer) };
        // The samples count from the grid's low corner, so the object has to stand at that corner
        // for them to line up with the outline.
        ground.Transform.LocalPosition = new Vector3(min.X, 0f, min.Y);
        ground.AddComponent<HeightFieldCollider>().SetHeights(cx, cz, cell, heights);
    }

    /// <summary>Whether the point lies inside the outline (even-odd rule).</summary>
    public static bool Inside(IReadOnlyList<Vector2> outline, Vector2 p)
    {
        // Flips at each edge crossed by a ray running from the point towards positive x, so an odd
        // number of crossings means inside. An empty outline, or one of fewer than three points,
        // gives false.
        var inside = false;
        // j trails i by one and starts at the last point, which closes the outline without
        // repeating its first point.
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            // The first test keeps only edges that span the point's Y, which also rules out
            // horizontal edges and so a division by zero. For a square from (0, 0) to (4, 4) and
            // the point (1, 2), the edge at x = 4 counts and the one at x = 0 does not: one flip,
            // inside. From (-1, 2) both count, and the result is outside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    // ---- launchers and their markers ----

    /// <summary>A spell's launcher, marker and template, by its kind: every spell of a kind shares the kind's template.</summary>
    private static BaseLauncher BuildLauncher(Game game, Transform parent, SpellConfig config)
    {
        var o = new SceneObject(game, $"{config.Name} launcher", parent);
        var volley = config is SpellArrowsConfig;
        BaseLauncher l = volley ? o.AddComponent<ArrowsLauncher>() : o.AddComponent<RadiusLauncher>();
        l.Config = config;
        var marker = new SceneObject(game, "Preview", o.Transform);
        l.previewObj = marker.Transform;
        l.GoodSprite = Marker(game, marker.Transform, "Good", volley, Good, GoodEdge);
        l.BadSprite = Marker(game, marker.Transform, "Bad", volley, Bad, BadEdge);
        l.BadSprite.SetActive(false);
        marker.SetActive(false);
        l.spellTemplate = config switch
        {
            SpellFireballConfig => SpellTemplate(game, "spell.fireball", BuildFireball),
            SpellArrowsConfig => SpellTemplate(game, "spell.arrows", g => new SceneObject(g, "Arrow Volley").AddComponent<SpellArrows>()),
            SpellFreezeConfig => SpellTemplate(game, "spell.freeze", g => new SceneObject(g, "Freeze").AddComponent<SpellFreeze>()),
            _ => throw new ArgumentException($"a spell of kind '{config.Kind}' has no template", nameof(config)),
        };
        return l;
    }

    /// <summary>
    /// Registers the template at the first request and returns the stored one afterwards, so the
    /// build function does not matter once the name is known. A name must therefore stand for one
    /// look during the whole game.
    /// </summary>
    private static Template<Spell> SpellTemplate<T>(Game game, string name, Func<Game, T> build) where T : Spell =>
        game.Templates.Contains(name) ? game.Templates.Get<Spell>(name) : game.Templates.Register<Spell>(name, g => build(g));

    private static SceneObject Marker(Game game, Transform parent, string name, bool box, Color fill, Color edge)
    {
        var o = new SceneObject(game, name, parent);
        if (box)
        {
            // A flat plate over the volley's area with a brighter frame; the marker's scale is the impact box.
            Part(game, o.Transform, "Plate", MeshLibrary.Box(new Vector3(1f, 0.02f, 1f)), fill, Vector3.Zero);
            Part(game, o.Transform, "Edge N", MeshLibrary.Box(new Vector3(1f, 0.03f, 0.04f)), edge, new Vector3(0f, 0.005f, 0.48f));
            Part(game, o.Transform, "Edge S", MeshLibrary.Box(new Vector3(1f, 0.03f, 0.04f)), edge, new Vector3(0f, 0.005f, -0.48f));
            Part(game, o.Transform, "Edge E", MeshLibrary.Box(new Vector3(0.04f, 0.03f, 1f)), edge, new Vector3(0.48f, 0.005f, 0f));
            Part(game, o.Transform, "Edge W", MeshLibrary.Box(new Vector3(0.04f, 0.03f, 1f)), edge, new Vector3(-0.48f, 0.005f, 0f));
        }
        else
        {
            Part(game, o.Transform, "Disc", MeshLibrary.Disc(1f, 48), fill, new Vector3(0f, 0.01f, 0f));
            Part(game, o.Transform, "Ring", MeshLibrary.Ring(0.9f, 1f, 48), edge, new Vector3(0f, 0.02f, 0f));
        }
        return o;
    }

    /// <summary>
    /// Makes a child object with one unlit, shadowless mesh. Each part has a Material of its own,
    /// so a spell that fades its flash leaves its scorch alone. Solid parts must pass transparent:
    /// false.
    /// </summary>
    private static MeshRenderer Part(Game game, Transform parent, string name, Mesh mesh, Color color, Vector3 at, bool transparent = true)
    {
        var o = new SceneObject(game, name, parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(name, ShaderKind.Unlit)
            {
                RenderQueue = transparent ? RenderQueue.Transparent : RenderQueue.Opaque,
                Color = color,
                DoubleSided = true,
            };
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
    }

    // ---- the spells' looks ----

    private static ArrowSpell BuildArrow(Game game)
    {
        var o = new SceneObject(game, "Arrow");
        var wood = new Color(0.55f, 0.36f, 0.2f, 1f);
        // The tip is the arrow's origin; its up axis points back along the flight.
        // Thick enough to read against the ground from the board's camera.
        Part(game, o.Transform, "Shaft", MeshLibrary.Cylinder(0.06f, 1.3f, 6), wood, new Vector3(0f, 0.78f, 0f), transparent: false);
        var head = Part(game, o.Transform, "Head", MeshLibrary.Cone(0.13f, 0.34f, 8), new Color(0.78f, 0.8f, 0.85f, 1f), new Vector3(0f, 0.17f, 0f), transparent: false);
        head.Transform.LocalRotation = MathUtil.Euler(180f, 0f, 0f);
        Part(game, o.Transform, "Fletching", MeshLibrary.Box(new Vector3(0.34f, 0.34f, 0.03f)), new Color(0.95f, 0.95f, 0.9f, 1f), new Vector3(0f, 1.3f, 0f), transparent: false);
        Part(game, o.Transform, "Fletching 2", MeshLibrary.Box(new Vector3(0.03f, 0.34f, 0.34f)), new Color(0.9f, 0.3f, 0.25f, 1f), new Vector3(0f, 1.3f, 0f), transparent: false);
        return o.AddComponent<ArrowSpell>();
    }

    /// <summary>The fireball's ball; its fire, trail and burst are the effects its values name, made at its cast.</summary>
    private static SpellFireball BuildFireball(Game game)
    {
        var o = new SceneObject(game, "Fireball");
        var ball = new SceneObject(game, "Ball", o.Transform);
        var look = new SceneObject(game, "Look", ball.Transform);
        Part(game, look.Transform, "Core", MeshLibrary.Sphere(0.42f, 14, 10), new Color(1f, 0.85f, 0.35f, 1f), Vector3.Zero, transparent: false);
        var f = o.AddComponent<SpellFireball>();
        f.fireball = ball.Transform;
        f.ballLook = look;
        return f;
    }
}
