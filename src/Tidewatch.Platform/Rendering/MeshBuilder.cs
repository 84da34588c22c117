using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>
/// Collects flat-shaded or smooth triangles and makes a <see cref="Mesh"/>. Triangles are given clockwise as
/// seen from their front. A current transform and colour apply to everything added, so that parts of a model
/// can be merged into one mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private readonly List<SubMesh> subMeshes = new();
    private int subMeshStart;

    /// <summary>Applied to every vertex added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>The vertex colour of everything added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, Transform));
        normals.Add(MathUtil.SafeNormalize(TransformNormal(normal)));
        colors.Add(Color);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle of vertices already added, clockwise from the front.</summary>
    public void AddTriangleIndices(int a, int b, int c)
    {
        if (MirrorsWinding)
        {
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
        }
        else
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
    }

    /// <summary>A flat triangle, clockwise from the front; its normal comes from the winding.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
        var i = AddVertex(a, n, new Vector2(0, 0));
        var j = AddVertex(b, n, new Vector2(0, 1));
        var k = AddVertex(c, n, new Vector2(1, 0));
        AddTriangleIndices(i, j, k);
    }

    /// <summary>A flat quad a-b-c-d, clockwise from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a));
        var i = AddVertex(a, n, new Vector2(0, 0));
        var j = AddVertex(b, n, new Vector2(0, 1));
        var k = AddVertex(c, n, new Vector2(1, 1));
        var l = AddVertex(d, n, new Vector2(1, 0));
        AddTriangleIndices(i, j, k);
        AddTriangleIndices(i, k, l);
    }

    /// <summary>Adds all of another mesh under the current transform and colour (multiplied with its own colours).</summary>
    public void AddMesh(Mesh mesh)
    {
        var baseIndex = positions.Count;
        var tint = Color;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[v], Transform));
            normals.Add(MathUtil.SafeNormalize(TransformNormal(mesh.Normals[v])));
            colors.Add(mesh.Colors == null ? tint : mesh.Colors[v] * tint);
            uvs.Add(mesh.Uvs?[v] ?? Vector2.Zero);
        }
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            AddTriangleIndices(baseIndex + mesh.Indices[t], baseIndex + mesh.Indices[t + 1], baseIndex + mesh.Indices[t + 2]);
        }
    }

    /// <summary>Ends the current sub-mesh; what follows goes to the next one (and the next material).</summary>
    public void EndSubMesh()
    {
        subMeshes.Add(new SubMesh(subMeshStart, indices.Count - subMeshStart));
        subMeshStart = indices.Count;
    }

    public Mesh Build(string name)
    {
        SubMesh[]? subs = null;
        if (subMeshes.Count > 0)
        {
            if (indices.Count > subMeshStart) EndSubMesh();
            subs = subMeshes.ToArray();
        }
        return new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray(), indices.ToArray(), subs);
    }

    /// <summary>A transform with a negative determinant mirrors the geometry, so the winding must be turned too.</summary>
    private bool MirrorsWinding => Transform.GetDeterminant() < 0f;

    private Vector3 TransformNormal(Vector3 n)
    {
        // Normals go through the inverse transpose, so that non-uniform scales keep them perpendicular.
        if (!Matrix4x4.Invert(Transform, out var inv)) return Vector3.TransformNormal(n, Transform);
        return Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
    }
}
