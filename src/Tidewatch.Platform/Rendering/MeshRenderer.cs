namespace Tidewatch.Platform.Rendering;

/// <summary>
/// Draws a mesh with a list of materials (one per sub-mesh) at its object's transform. It owns the mesh
/// reference and the material list; swapping <see cref="Mesh"/> changes the look at once (tier looks do that).
/// <see cref="SharedMaterial"/> is shared with every renderer that holds it; reading <see cref="Material"/>
/// gives this renderer its own copy first, so a change there affects it alone.
/// Renderers that share a mesh and a material are drawn together in one instanced call; <see cref="Tint"/> and
/// <see cref="Glow"/> travel with each instance, so renderers that differ only by them still draw together
/// (a soldier's tier shade or hit flash needs no material of its own).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] materials = [];
    private bool[] owned = [];
    private RenderWorld? world;

    public Mesh? Mesh { get; set; }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Multiplies the material's colour for this renderer alone (white: the material as it is).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Light added to the material's emission for this renderer alone (black: none).</summary>
    public Color Glow { get; set; } = Color.Black;

    /// <summary>Ties among transparent renderers at the same distance are broken by this, lower first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The first material as shared (null when there is none).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null)
            {
                SharedMaterials = [];
                return;
            }
            if (materials.Length == 0) SharedMaterials = [value];
            else
            {
                materials[0] = value;
                owned[0] = false;
            }
        }
    }

    /// <summary>The material list as shared; setting it replaces every entry.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])materials.Clone();
        set
        {
            materials = (Material[])value.Clone();
            owned = new bool[materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use); setting it makes it the renderer's own.</summary>
    public Material Material
    {
        get
        {
            if (materials.Length == 0) throw new InvalidOperationException($"'{Name}' has no material");
            return OwnMaterial(0);
        }
        set
        {
            if (materials.Length == 0) SharedMaterials = [value];
            else materials[0] = value;
            owned[0] = true;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>The material drawn with a sub-mesh, as it is now (shared or own), without copying.</summary>
    public Material? GetDrawMaterial(int subMesh) => materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>This renderer's own copy of the material at <paramref name="index"/>.</summary>
    public Material OwnMaterial(int index)
    {
        if (!owned[index])
        {
            materials[index] = new Material(materials[index]);
            owned[index] = true;
        }
        return materials[index];
    }

    public bool HasOwnMaterial(int index) => owned[index];

    /// <summary>The mesh's box in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override void OnEnabled()
    {
        world = RenderWorld.Of(Game);
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
