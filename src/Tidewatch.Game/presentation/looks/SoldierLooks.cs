using System.Numerics;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Units;

namespace Looks;

/// <summary>
/// A soldier's look by tier, each step told at a glance from the level's camera: the kind's model, grown a little
/// with every tier, with a tall helmet crest in the tier's colour from tier 1, shoulder guards and steel from
/// tier 2, a banner from tier 3, gold from tier 4 and a crown at the top tier. Owns the decoration objects under its model.
/// </summary>
public sealed class TierLook : Component, IUnitReskiner
{
    public SquadType kind;
    public Transform? model;

    /// <summary>The kind's own size against the usual (its settings' scale).</summary>
    public float scale = 1f;

    /// <summary>The figure's head and body: the decorations ride on them as the figure moves.</summary>
    public Transform? head;
    public Transform? body;

    /// <summary>The body and weapon meshes of the tier's pair, swapped first.</summary>
    public MeshReskiner? meshes;
    private SceneObject? decorations;
    private readonly List<SceneObject> decorationParts = new();
    private int shownTier = -1;

    private static readonly Color[] TierColors =
    [
        new(0.75f, 0.75f, 0.78f), new(0.35f, 0.65f, 0.95f), new(0.35f, 0.8f, 0.4f),
        new(0.85f, 0.35f, 0.85f), new(0.95f, 0.55f, 0.15f), new(1f, 0.85f, 0.25f),
    ];

    public static Color ColorOfTier(int tier) => TierColors[Math.Clamp(tier, 0, TierColors.Length - 1)];

    public void ReskinByTier(int tier)
    {
        meshes?.ReskinByTier(tier);
        if (tier == shownTier || model == null) return;
        shownTier = tier;
        if (decorations != null) SceneObject.Destroy(decorations);
        foreach (var part in decorationParts) SceneObject.Destroy(part);
        decorationParts.Clear();
        decorations = new SceneObject(Game, "Tier Look", model);
        model.LocalScale = new Vector3((1.2f + 0.06f * tier) * FighterLook.Scale * scale);
        var color = ColorOfTier(tier);
        var headY = kind == SquadType.Catapult ? 0.9f : 1.18f;
        if (tier >= 1)
        {
            Part("Crest", Shape(Game, "crest", tier, () => MeshLibrary.Cone(0.12f, 0.3f + 0.04f * tier, 8)), new Vector3(0, headY + 0.04f, 0), color);
        }
        if (tier >= 3)
        {
            Part("Banner Pole", Shape(Game, "banner pole", 0, () => MeshLibrary.Cylinder(0.02f, 1.3f, 6)), new Vector3(-0.22f, 0.35f, -0.16f), new Color(0.35f, 0.25f, 0.15f));
            Part("Banner", Shape(Game, "banner", 0, () => MeshLibrary.Box(new Vector3(0.03f, 0.34f, 0.46f))), new Vector3(-0.22f, 1.42f, -0.05f), color);
        }
        if (tier >= 2)
        {
            var shoulder = Shape(Game, "shoulder", 0, () => MeshLibrary.Sphere(0.11f, 8, 6));
            Part("Shoulder Left", shoulder, new Vector3(-0.22f, 0.84f, 0), color);
            Part("Shoulder Right", shoulder, new Vector3(0.22f, 0.84f, 0), color);
        }
        if (tier >= 5)
        {
            var crown = Part("Crown", Shape(Game, "crown", 0, () => MeshLibrary.Cylinder(0.14f, 0.11f, 10)), new Vector3(0, headY + 0.24f, 0), new Color(1f, 0.82f, 0.2f));
            crown.SharedMaterial = LookMaterials.Glowing(Game, new Color(0.5f, 0.38f, 0.05f));
        }
    }

    private static Mesh Shape(Game game, string name, int tier, Func<Mesh> make) => LookMaterials.Shape(game, "tier " + name, tier, make);

    private MeshRenderer Part(string name, Mesh mesh, Vector3 localPosition, Color color)
    {
        // On a figure of parts, what sits on the head moves with the head and the rest with the body.
        var onHead = name is "Crest" or "Crown";
        var carrier = onHead ? head : body;
        var o = new SceneObject(Game, name, carrier ?? decorations!.Transform);
        if (carrier != null) o.Transform.SetParent(decorations!.Transform, keepWorldValues: false);
        o.Transform.LocalPosition = localPosition;
        if (carrier != null)
        {
            o.Transform.SetParent(carrier, keepWorldValues: true);
            decorationParts.Add(o);
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // One plain material for every decoration of every soldier; the colour is the part's tint.
        r.SharedMaterial = LookMaterials.Lit(Game, Color.White);
        r.Tint = color;
        return r;
    }
}

/// <summary>
/// Plain materials by colour and made shapes by name, shared by the whole game, so that repeated parts draw
/// together and a part made again (a soldier's decoration, a pooled arrow) costs no material or mesh of its own.
/// </summary>
public static class LookMaterials
{
    private static readonly ClassWide<Dictionary<Color, Material>> lit = new(() => new Dictionary<Color, Material>());
    private static readonly ClassWide<Dictionary<Color, Material>> glowing = new(() => new Dictionary<Color, Material>());
    private static readonly ClassWide<Dictionary<(string, int), Mesh>> shapes = new(() => new Dictionary<(string, int), Mesh>());

    /// <summary>The shape <paramref name="name"/> (of a variant, such as a tier), made once a game by <paramref name="make"/>.</summary>
    public static Mesh Shape(Game game, string name, int variant, Func<Mesh> make)
    {
        var cache = shapes.Get(game);
        if (!cache.TryGetValue((name, variant), out var mesh))
        {
            mesh = make();
            cache[(name, variant)] = mesh;
        }
        return mesh;
    }

    /// <summary>How many materials and shapes the game shares so far (for the long-session benchmark and its tests).</summary>
    public static int SharedCount(Game game) => lit.Get(game).Count + glowing.Get(game).Count + shapes.Get(game).Count;

    /// <summary>A white lit material that glows with <paramref name="emission"/>, shared; the part's tint gives its colour.</summary>
    public static Material Glowing(Game game, Color emission)
    {
        var cache = glowing.Get(game);
        if (!cache.TryGetValue(emission, out var m))
        {
            m = new Material($"glowing {emission}");
            m.SetColor(Material.EmissionColorProperty, emission);
            cache[emission] = m;
        }
        return m;
    }

    public static Material Lit(Game game, Color color)
    {
        var cache = lit.Get(game);
        if (!cache.TryGetValue(color, out var m))
        {
            m = new Material($"lit {color}") { Color = color };
            cache[color] = m;
        }
        return m;
    }
}
