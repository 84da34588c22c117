using System.Numerics;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// The walkable ground of one agent type as triangles: vertices at ground height, three vertex indices per triangle
/// wound counter-clockwise seen from above, the neighbour across each edge (edge i runs from corner i to corner
/// i+1; -1 on the boundary), an area type per triangle, and a grid that finds triangles near a point.
/// Immutable once baked; queries go through <see cref="NavigationQuery"/>.
/// </summary>
public sealed class NavigationMesh
{
    internal readonly Vector3[] vertices;
    internal readonly int[] indices;
    internal readonly int[] neighbors;
    internal readonly byte[] areas;
    internal readonly Vector2[] centers;

    // Grid of triangle lists (cell -> the triangles whose bounds touch it), stored as one array with offsets.
    private readonly float gridMinX, gridMinZ, cellSize;
    private readonly int gridWidth, gridHeight;
    private readonly int[] cellStart;
    private readonly int[] cellTriangles;

    internal NavigationMesh(NavigationAgentType agentType, Vector3[] vertices, int[] indices, byte[] areas)
    {
        AgentType = agentType;
        this.vertices = vertices;
        this.indices = indices;
        this.areas = areas;
        var count = indices.Length / 3;
        neighbors = BuildNeighbors(indices, vertices.Length);
        centers = new Vector2[count];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var totalArea = 0f;
        for (var t = 0; t < count; t++)
        {
            var a = Flat(vertices[indices[t * 3]]);
            var b = Flat(vertices[indices[t * 3 + 1]]);
            var c = Flat(vertices[indices[t * 3 + 2]]);
            centers[t] = (a + b + c) / 3f;
            totalArea += MathF.Abs(Geometry2.Cross(a, b, c)) * 0.5f;
            minX = MathF.Min(minX, MathF.Min(a.X, MathF.Min(b.X, c.X)));
            minZ = MathF.Min(minZ, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
            maxX = MathF.Max(maxX, MathF.Max(a.X, MathF.Max(b.X, c.X)));
            maxZ = MathF.Max(maxZ, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        }
        if (count == 0)
        {
            minX = minZ = 0f;
            maxX = maxZ = 1f;
        }
        BoundsMin = new Vector2(minX, minZ);
        BoundsMax = new Vector2(maxX, maxZ);

        // About two triangles a cell, at most 256 cells a side.
        var extent = MathF.Max(maxX - minX, maxZ - minZ);
        cellSize = MathF.Max(MathF.Sqrt(MathF.Max(totalArea, 1e-4f) / Math.Max(count, 1) * 2f), extent / 256f);
        cellSize = MathF.Max(cellSize, 1e-3f);
        gridMinX = minX;
        gridMinZ = minZ;
        gridWidth = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize) + 1);
        gridHeight = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize) + 1);
        cellStart = new int[gridWidth * gridHeight + 1];
        int[]? cellTrianglesTemp = null;
        int[]? cursor = null;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var t = 0; t < count; t++)
            {
                TriangleCells(t, out var x0, out var z0, out var x1, out var z1);
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var cell = z * gridWidth + x;
                        if (pass == 0) cellStart[cell + 1]++;
                        else cellTrianglesTemp![cursor![cell]++] = t;
                    }
                }
            }
            if (pass == 0)
            {
                for (var i = 1; i < cellStart.Length; i++) cellStart[i] += cellStart[i - 1];
                cellTrianglesTemp = new int[cellStart[^1]];
                cursor = (int[])cellStart.Clone();
            }
        }
        cellTriangles = cellTrianglesTemp!;
    }

    public NavigationAgentType AgentType { get; }
    public int TriangleCount => indices.Length / 3;
    public int VertexCount => vertices.Length;

    /// <summary>Corner of the (x, z) bounds with the smallest x and z.</summary>
    public Vector2 BoundsMin { get; }

    public Vector2 BoundsMax { get; }

    public Vector3 GetVertex(int index) => vertices[index];

    /// <summary>The three corners of a triangle, counter-clockwise seen from above.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) GetTriangle(int triangle) =>
        (vertices[indices[triangle * 3]], vertices[indices[triangle * 3 + 1]], vertices[indices[triangle * 3 + 2]]);

    public int GetArea(int triangle) => areas[triangle];

    /// <summary>The triangle across edge <paramref name="edge"/> (0..2), or -1 on the boundary.</summary>
    public int GetNeighbor(int triangle, int edge) => neighbors[triangle * 3 + edge];

    /// <summary>Total walkable area in square units.</summary>
    public float SurfaceArea
    {
        get
        {
            var sum = 0f;
            for (var t = 0; t < TriangleCount; t++)
            {
                var (a, b, c) = GetTriangle(t);
                sum += MathF.Abs(Geometry2.Cross(Flat(a), Flat(b), Flat(c))) * 0.5f;
            }
            return sum;
        }
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    internal Vector2 FlatVertex(int triangle, int corner) => Flat(vertices[indices[triangle * 3 + corner]]);

    internal static bool InMask(int area, int areaMask) => ((areaMask >> area) & 1) != 0;

    /// <summary>The triangle whose (x, z) extent holds the point, or -1.</summary>
    internal int FindTriangle(Vector2 p, int areaMask)
    {
        if (!CellOf(p, out var cx, out var cz)) return -1;
        var cell = cz * gridWidth + cx;
        for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
        {
            var t = cellTriangles[i];
            if (!InMask(areas[t], areaMask)) continue;
            if (Contains(t, p, 1e-5f)) return t;
        }
        return -1;
    }

    internal bool Contains(int t, Vector2 p, float epsilon)
    {
        var a = FlatVertex(t, 0);
        var b = FlatVertex(t, 1);
        var c = FlatVertex(t, 2);
        return Geometry2.Cross(a, b, p) >= -epsilon && Geometry2.Cross(b, c, p) >= -epsilon && Geometry2.Cross(c, a, p) >= -epsilon;
    }

    /// <summary>Ground height at (x, z) on the plane of a triangle.</summary>
    public float HeightAt(int triangle, Vector2 p)
    {
        var (a, b, c) = GetTriangle(triangle);
        var fa = Flat(a);
        var fb = Flat(b);
        var fc = Flat(c);
        var area = Geometry2.Cross(fa, fb, fc);
        if (MathF.Abs(area) < 1e-12f) return (a.Y + b.Y + c.Y) / 3f;
        var wa = Geometry2.Cross(fb, fc, p) / area;
        var wb = Geometry2.Cross(fc, fa, p) / area;
        return wa * a.Y + wb * b.Y + (1f - wa - wb) * c.Y;
    }

    /// <summary>
    /// The mesh point nearest to <paramref name="point"/> in 3D within <paramref name="maxDistance"/> (the closest
    /// point is found across the ground seen from above, its height from the triangle), on a triangle allowed by
    /// the mask; -1 when there is none.
    /// </summary>
    internal int FindNearest(Vector3 point, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        nearest = point;
        distance = float.MaxValue;
        var best = -1;
        if (TriangleCount == 0 || !(maxDistance >= 0f)) return -1;
        var p = Flat(point);
        var bestSq = maxDistance * maxDistance;
        // Rings of cells around the point's cell, until a ring cannot hold anything nearer.
        var cx = (int)MathF.Floor((p.X - gridMinX) / cellSize);
        var cz = (int)MathF.Floor((p.Y - gridMinZ) / cellSize);
        var maxRing = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e6f) / cellSize) + 1;
        var limit = Math.Max(gridWidth, gridHeight) + Math.Max(Math.Abs(cx), Math.Abs(cz)) + 1;
        maxRing = Math.Min(maxRing, limit);
        // Cells of ring r lie at least (r - 1) cells plus the point's distance to its own cell's border away.
        var border = MathF.Min(
            MathF.Min(p.X - (gridMinX + cx * cellSize), gridMinX + (cx + 1) * cellSize - p.X),
            MathF.Min(p.Y - (gridMinZ + cz * cellSize), gridMinZ + (cz + 1) * cellSize - p.Y));
        border = MathF.Max(border, 0f);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            if (ring > 0)
            {
                var gap = border + (ring - 1) * cellSize;
                if (gap * gap > bestSq) break;
            }
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)gridHeight) continue;
                var edgeRow = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if ((uint)x >= (uint)gridWidth) continue;
                    var cell = z * gridWidth + x;
                    for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                    {
                        var t = cellTriangles[i];
                        if (!InMask(areas[t], areaMask)) continue;
                        var q = ClosestPointOnTriangle(t, p);
                        var d2 = Vector2.DistanceSquared(q, p);
                        if (d2 > bestSq) continue;
                        var h = HeightAt(t, q);
                        var dy = point.Y - h;
                        var d3 = d2 + dy * dy;
                        if (d3 > bestSq) continue;
                        bestSq = d3;
                        best = t;
                        nearest = new Vector3(q.X, h, q.Y);
                    }
                }
            }
        }
        if (best >= 0) distance = MathF.Sqrt(bestSq);
        return best;
    }

    internal Vector2 ClosestPointOnTriangle(int t, Vector2 p)
    {
        if (Contains(t, p, 0f)) return p;
        var a = FlatVertex(t, 0);
        var b = FlatVertex(t, 1);
        var c = FlatVertex(t, 2);
        var q1 = Geometry2.ClosestOnSegment(a, b, p);
        var q2 = Geometry2.ClosestOnSegment(b, c, p);
        var q3 = Geometry2.ClosestOnSegment(c, a, p);
        var d1 = Vector2.DistanceSquared(q1, p);
        var d2 = Vector2.DistanceSquared(q2, p);
        var d3 = Vector2.DistanceSquared(q3, p);
        return d1 <= d2 && d1 <= d3 ? q1 : d2 <= d3 ? q2 : q3;
    }

    private bool CellOf(Vector2 p, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((p.X - gridMinX) / cellSize);
        cz = (int)MathF.Floor((p.Y - gridMinZ) / cellSize);
        return (uint)cx < (uint)gridWidth && (uint)cz < (uint)gridHeight;
    }

    private void TriangleCells(int t, out int x0, out int z0, out int x1, out int z1)
    {
        var a = FlatVertex(t, 0);
        var b = FlatVertex(t, 1);
        var c = FlatVertex(t, 2);
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        // A little margin so points on a shared edge find both triangles.
        x0 = Math.Clamp((int)MathF.Floor((min.X - 1e-4f - gridMinX) / cellSize), 0, gridWidth - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - 1e-4f - gridMinZ) / cellSize), 0, gridHeight - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X + 1e-4f - gridMinX) / cellSize), 0, gridWidth - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y + 1e-4f - gridMinZ) / cellSize), 0, gridHeight - 1);
    }

    private static int[] BuildNeighbors(int[] indices, int vertexCount)
    {
        var result = new int[indices.Length];
        Array.Fill(result, -1);
        var open = new Dictionary<long, int>(indices.Length);
        for (var e = 0; e < indices.Length; e++)
        {
            var t = e / 3;
            var a = indices[e];
            var b = indices[t * 3 + (e % 3 + 1) % 3];
            var key = (long)Math.Min(a, b) * vertexCount + Math.Max(a, b);
            if (open.Remove(key, out var other))
            {
                result[e] = other / 3;
                result[other] = t;
            }
            else open[key] = e;
        }
        return result;
    }
}

internal static class Geometry2
{
    /// <summary>Twice the signed area of (o, a, b); positive when b lies left of o→a (counter-clockwise).</summary>
    public static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
