using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>An axis-aligned box by centre and half sizes.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X - 1e-5f && p.Y >= Min.Y - 1e-5f && p.Z >= Min.Z - 1e-5f &&
        p.X <= Max.X + 1e-5f && p.Y <= Max.Y + 1e-5f && p.Z <= Max.Z + 1e-5f;

    /// <summary>The bounds of this box after a transform (the box around its eight moved corners).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles to draw: positions, normals, vertex colours and texture coordinates, with an index list of
/// triangles wound clockwise when seen from the side their normal faces (the front), and optional sub-meshes,
/// one per material of a renderer. Meshes are data: a backend uploads one on first use and again when
/// <see cref="Version"/> rises. At most 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65_535;

    private SubMesh[] subMeshes;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[]? colors, Vector2[]? uvs, int[] indices, SubMesh[]? subMeshes = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        this.subMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        Validate();
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }

    /// <summary>Per-vertex colours multiplied with the material's colour; null for white.</summary>
    public Color[]? Colors { get; private set; }

    public Vector2[]? Uvs { get; private set; }
    public int[] Indices { get; private set; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public int SubMeshCount => subMeshes.Length;
    public SubMesh GetSubMesh(int index) => subMeshes[index];
    public Bounds Bounds { get; private set; }

    /// <summary>Rises with every change, so that a backend uploads the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the vertex data (same rules as the constructor).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Color[]? colors, Vector2[]? uvs, int[] indices, SubMesh[]? subs = null)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        subMeshes = subs ?? [new SubMesh(0, indices.Length)];
        Validate();
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void Validate()
    {
        var n = Positions.Length;
        if (n > MaxVertices) throw new ArgumentException($"mesh '{Name}' has {n} vertices; at most {MaxVertices} are allowed");
        if (Normals.Length != n) throw new ArgumentException($"mesh '{Name}' has {n} positions but {Normals.Length} normals");
        if (Colors != null && Colors.Length != n) throw new ArgumentException($"mesh '{Name}' has {n} positions but {Colors.Length} colours");
        if (Uvs != null && Uvs.Length != n) throw new ArgumentException($"mesh '{Name}' has {n} positions but {Uvs.Length} texture coordinates");
        if (Indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}' has {Indices.Length} indices, not a whole number of triangles");
        foreach (var i in Indices)
        {
            if ((uint)i >= (uint)n) throw new ArgumentException($"mesh '{Name}' refers to vertex {i} of {n}");
        }
        foreach (var s in subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > Indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
            {
                throw new ArgumentException($"mesh '{Name}' has a sub-mesh ({s.IndexStart}, {s.IndexCount}) outside its {Indices.Length} indices");
            }
        }
    }

    public override string ToString() => $"mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
