using System.Numerics;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Units;

namespace Looks;

/// <summary>
/// A soldier's look by tier: the kind's model, grown a little with every tier, with a helmet crest from tier 1,
/// a banner from tier 3 and gold trim with a crown at the top tier. Owns the decoration objects under its model.
/// </summary>
public sealed class TierLook : Component, IUnitReskiner
{
    public SquadType kind;
    public Transform? model;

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
        var scale = (1.2f + 0.06f * tier) * FighterLook.Scale;
        model.LocalScale = new Vector3(scale);
        var color = ColorOfTier(tier);
        var headY = kind == SquadType.Catapult ? 0.9f : 1.18f;
        if (tier >= 1)
        {
            Part("Crest", MeshLibrary.Cone(0.09f, 0.22f + 0.03f * tier, 8), new Vector3(0, headY, 0), color);
        }
        if (tier >= 3)
        {
            Part("Banner Pole", MeshLibrary.Cylinder(0.02f, 1.3f, 6), new Vector3(-0.22f, 0.35f, -0.16f), new Color(0.35f, 0.25f, 0.15f));
            Part("Banner", MeshLibrary.Box(new Vector3(0.02f, 0.28f, 0.36f)), new Vector3(-0.22f, 1.45f, -0.0f), color);
        }
        if (tier >= 2)
        {
            Part("Shoulder Left", MeshLibrary.Sphere(0.085f, 8, 6), new Vector3(-0.2f, 0.82f, 0), color);
            Part("Shoulder Right", MeshLibrary.Sphere(0.085f, 8, 6), new Vector3(0.2f, 0.82f, 0), color);
        }
        if (tier >= 5)
        {
            var crown = Part("Crown", MeshLibrary.Cylinder(0.13f, 0.09f, 10), new Vector3(0, headY + 0.2f, 0), new Color(1f, 0.82f, 0.2f));
            crown.OwnMaterial(0).SetColor(Material.EmissionColorProperty, new Color(0.5f, 0.38f, 0.05f));
        }
    }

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
        r.SharedMaterial = LookMaterials.Lit(Game, color);
        return r;
    }
}

/// <summary>Shared plain materials by colour, so repeated parts draw together.</summary>
public static class LookMaterials
{
    private static readonly ClassWide<Dictionary<Color, Material>> lit = new(() => new Dictionary<Color, Material>());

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
