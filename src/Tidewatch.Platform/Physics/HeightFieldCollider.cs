using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// Island ground: a grid of heights in its object's local space. Vertex (x, z) sits at
/// Center + (x · CellSize, height[z · (CountX + 1) + x], z · CellSize); each cell is two triangles.
/// It is a surface with solid ground below it: rigid bodies that sink under it are pushed back up.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] heights = [0f, 0f, 0f, 0f];
    private int countX = 1;
    private int countZ = 1;
    private float cellSize = 1f;
    private float minHeight;
    private float maxHeight;
    private Matrix4x4 toWorld = Matrix4x4.Identity;
    private Matrix4x4 toLocal = Matrix4x4.Identity;
    private Vector3[] worldVertices = [];

    public int CountX => countX;
    public int CountZ => countZ;
    public float CellSize => cellSize;

    /// <summary>Height of vertex (x, z), 0 ≤ x ≤ CountX, 0 ≤ z ≤ CountZ.</summary>
    public float HeightAtVertex(int x, int z) => heights[z * (countX + 1) + x];

    /// <summary>Sets the grid: countX × countZ cells of cellSize, heights row by row ((countX + 1) · (countZ + 1) values).</summary>
    public void SetHeights(int cellsX, int cellsZ, float size, ReadOnlySpan<float> values)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a height field has at least one cell each way");
        if (!(size > 0f) || !float.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size), size, "the cell size must be positive");
        var need = (cellsX + 1) * (cellsZ + 1);
        if (values.Length != need) throw new ArgumentException($"a {cellsX} × {cellsZ} height field needs {need} heights, not {values.Length}", nameof(values));
        var copy = values.ToArray();
        foreach (var h in copy)
        {
            if (!float.IsFinite(h)) throw new ArgumentException("heights must be finite numbers", nameof(values));
        }
        heights = copy;
        countX = cellsX;
        countZ = cellsZ;
        cellSize = size;
        minHeight = copy.Min();
        maxHeight = copy.Max();
        Changed();
    }

    /// <summary>A flat field: countX × countZ cells of cellSize, all at height 0.</summary>
    public void SetFlat(int cellsX, int cellsZ, float size) => SetHeights(cellsX, cellsZ, size, new float[(cellsX + 1) * (cellsZ + 1)]);

    protected override WorldShape ComputeShape(Transform t)
    {
        toWorld = Matrix4x4.CreateTranslation(Center) * t.LocalToWorldMatrix;
        toLocal = Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
        var local = new Bounds(new Vector3(0, minHeight, 0), new Vector3(countX * cellSize, maxHeight, countZ * cellSize));
        // The ground rarely moves: its vertices are kept in world space.
        if (worldVertices.Length != heights.Length) worldVertices = new Vector3[heights.Length];
        for (var z = 0; z <= countZ; z++)
        {
            for (var x = 0; x <= countX; x++)
            {
                var i = z * (countX + 1) + x;
                worldVertices[i] = Vector3.Transform(new Vector3(x * cellSize, heights[i], z * cellSize), toWorld);
            }
        }
        return new WorldShape
        {
            Kind = ShapeKind.HeightField,
            Center = Vector3.Transform(local.Center, toWorld),
            Rotation = t.Rotation,
            Bounds = Transformed(local, toWorld),
        };
    }

    private static Bounds Transformed(in Bounds b, in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds(min, max);
    }

    private Vector3 Vertex(int x, int z) => worldVertices[z * (countX + 1) + x];

    /// <summary>Visits the world triangles of every cell under a world box.</summary>
    internal void ForEachTriangle<TVisitor>(in Bounds world, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        _ = Shape;
        var local = Transformed(world, toLocal);
        var x0 = Math.Max(0, (int)MathF.Floor(local.Min.X / cellSize));
        var x1 = Math.Min(countX - 1, (int)MathF.Floor(local.Max.X / cellSize));
        var z0 = Math.Max(0, (int)MathF.Floor(local.Min.Z / cellSize));
        var z1 = Math.Min(countZ - 1, (int)MathF.Floor(local.Max.Z / cellSize));
        if (x0 > x1 || z0 > z1) return;
        // The cell under the middle first: a shape that meets the ground most often meets it there.
        var cx = (x0 + x1) / 2;
        var cz = (z0 + z1) / 2;
        if (!VisitCell(cx, cz, ref visitor)) return;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (x == cx && z == cz) continue;
                if (!VisitCell(x, z, ref visitor)) return;
            }
        }
    }

    private bool VisitCell<TVisitor>(int x, int z, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        var a = Vertex(x, z);
        var b = Vertex(x + 1, z);
        var c = Vertex(x, z + 1);
        var d = Vertex(x + 1, z + 1);
        return visitor.Visit(a, c, b) && visitor.Visit(b, c, d);
    }

    private struct OverlapVisitor(WorldShape shape) : ITriangleVisitor
    {
        public bool Hit;

        public bool Visit(Vector3 a, Vector3 b, Vector3 c)
        {
            Hit = Geometry.ShapeTriangle(shape, a, b, c);
            return !Hit;
        }
    }

    public override bool Overlaps(in WorldShape other)
    {
        var v = new OverlapVisitor(other);
        ForEachTriangle(other.Bounds, ref v);
        return v.Hit;
    }

    /// <summary>
    /// The surface straight above or below a world point (along the field's up axis), with its normal; false
    /// when the point is outside the grid.
    /// </summary>
    public bool TrySurface(Vector3 world, out Vector3 surface, out Vector3 normal)
    {
        _ = Shape;
        var p = Vector3.Transform(world, toLocal);
        var fx = p.X / cellSize;
        var fz = p.Z / cellSize;
        surface = default;
        normal = WorldAxes.Up;
        if (fx < 0f || fz < 0f || fx > countX || fz > countZ) return false;
        var x = Math.Min((int)fx, countX - 1);
        var z = Math.Min((int)fz, countZ - 1);
        var u = fx - x;
        var w = fz - z;
        var h00 = heights[z * (countX + 1) + x];
        var h10 = heights[z * (countX + 1) + x + 1];
        var h01 = heights[(z + 1) * (countX + 1) + x];
        var h11 = heights[(z + 1) * (countX + 1) + x + 1];
        float h;
        Vector3 n;
        if (u + w <= 1f)
        {
            h = h00 + (h10 - h00) * u + (h01 - h00) * w;
            n = new Vector3(-(h10 - h00), cellSize, -(h01 - h00));
        }
        else
        {
            h = h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - w);
            n = new Vector3(-(h11 - h01), cellSize, -(h11 - h10));
        }
        surface = Vector3.Transform(new Vector3(p.X, h, p.Z), toWorld);
        normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(n), Matrix4x4.Transpose(toLocal)));
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 p) => TrySurface(p, out var s, out _) ? s : p;

    /// <summary>Walks the cells under the ray in order and tests their two triangles; the first hit is the nearest.</summary>
    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var bounds = Shape.Bounds;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        if (!bounds.RayEntry(origin, inv, maxDistance, out var enter)) return false;
        var lo = Vector3.Transform(origin, toLocal);
        var ld = Vector3.TransformNormal(direction, toLocal);
        // Local distance per world distance is |ld|; walk in the parameter of the world ray.
        var startT = enter;
        var p = lo + ld * startT;
        var cx = Math.Clamp((int)MathF.Floor(p.X / cellSize), 0, countX - 1);
        var cz = Math.Clamp((int)MathF.Floor(p.Z / cellSize), 0, countZ - 1);
        var stepX = ld.X > 0 ? 1 : -1;
        var stepZ = ld.Z > 0 ? 1 : -1;
        var tDeltaX = MathF.Abs(ld.X) < 1e-12f ? float.MaxValue : cellSize / MathF.Abs(ld.X);
        var tDeltaZ = MathF.Abs(ld.Z) < 1e-12f ? float.MaxValue : cellSize / MathF.Abs(ld.Z);
        var nextX = MathF.Abs(ld.X) < 1e-12f ? float.MaxValue : ((cx + (stepX > 0 ? 1 : 0)) * cellSize - lo.X) / ld.X;
        var nextZ = MathF.Abs(ld.Z) < 1e-12f ? float.MaxValue : ((cz + (stepZ > 0 ? 1 : 0)) * cellSize - lo.Z) / ld.Z;
        for (var guard = 0; guard < countX + countZ + 2; guard++)
        {
            if (TestCell(cx, cz, origin, direction, maxDistance, out distance, out normal)) return true;
            var cellExit = MathF.Min(nextX, nextZ);
            if (cellExit > maxDistance) return false;
            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                nextZ += tDeltaZ;
            }
            if (cx < 0 || cz < 0 || cx >= countX || cz >= countZ) return false;
        }
        return false;
    }

    private bool TestCell(int x, int z, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var a = Vertex(x, z);
        var b = Vertex(x + 1, z);
        var c = Vertex(x, z + 1);
        var d = Vertex(x + 1, z + 1);
        var hit1 = Geometry.RayTriangle(origin, dir, a, c, b, maxDistance, out var t1, out var n1);
        var hit2 = Geometry.RayTriangle(origin, dir, b, c, d, maxDistance, out var t2, out var n2);
        if (hit1 && (!hit2 || t1 <= t2))
        {
            distance = t1;
            normal = n1;
            return true;
        }
        distance = t2;
        normal = n2;
        return hit2;
    }
}

internal interface ITriangleVisitor
{
    /// <summary>Return false to stop.</summary>
    bool Visit(Vector3 a, Vector3 b, Vector3 c);
}
