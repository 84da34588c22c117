using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>
/// The procedural meshes content can name: low-poly, flat-shaded shapes centred on their origin unless said
/// otherwise. Every triangle is wound clockwise as seen from outside, and its normals point outside.
/// </summary>
public static class MeshLibrary
{
    private static readonly Vector3 Upward = new(0f, 1f, 0f);

    /// <summary>The names content uses in a model part's "shape".</summary>
    public static readonly IReadOnlyList<string> ShapeNames =
    [
        "box", "roundedBox", "cylinder", "cone", "sphere", "capsule", "hexTile", "squareTile", "wavePlane", "plane", "quad", "disc", "ring", "rock", "island",
    ];

    public static Mesh Box(Vector3 size) => Build("box", b => AddBox(b, size));

    /// <summary>A box with its edges and corners cut at 45 degrees by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius) => Build("roundedBox", b => AddRoundedBox(b, size, radius));

    public static Mesh Cylinder(float radius, float height, int segments) => Build("cylinder", b => AddFrustum(b, radius, radius, height, segments));

    /// <summary>Base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments) => Build("cone", b => AddFrustum(b, radius, 0f, height, segments));

    /// <summary>A faceted sphere of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments, int rings) => Build("sphere", b => AddCapsule(b, radius, 0f, segments, rings));

    /// <summary>A capsule along y: <paramref name="height"/> is the whole length including both caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments) =>
        Build("capsule", b => AddCapsule(b, radius, MathF.Max(0f, height - 2f * radius), segments, 6));

    /// <summary>A six-sided board tile whose top face lies at y = 0, corners at <paramref name="radius"/>, with a bevelled top edge.</summary>
    public static Mesh HexTile(float radius, float height, float bevel) => Build("hexTile", b => AddPrismTile(b, 6, radius, height, bevel, 0f));

    /// <summary>A square board tile of side <paramref name="size"/> whose top face lies at y = 0, with a bevelled top edge.</summary>
    public static Mesh SquareTile(float size, float height, float bevel) =>
        Build("squareTile", b => AddPrismTile(b, 4, size * 0.5f * MathF.Sqrt(2f), height, bevel, 45f));

    /// <summary>A square grid at y = 0 facing up, with optional still waves of <paramref name="amplitude"/> (the water shader animates it further).</summary>
    public static Mesh WavePlane(float size, int subdivisions, float amplitude = 0f) => Build("wavePlane", b => AddWavePlane(b, size, subdivisions, amplitude));

    /// <summary>A square at y = 0 facing up.</summary>
    public static Mesh Plane(float size) => Build("plane", b => AddWavePlane(b, size, 1, 0f));

    /// <summary>A rectangle in the x-y plane facing -z (toward a camera that looks along +z), texture (0,0) at the top left.</summary>
    public static Mesh Quad(float width, float height) => Build("quad", b => AddQuadXY(b, width, height));

    /// <summary>A flat disc at y = 0 facing up; texture coordinates span the disc's square.</summary>
    public static Mesh Disc(float radius, int segments) => Build("disc", b => AddRing(b, 0f, radius, segments));

    public static Mesh Ring(float innerRadius, float outerRadius, int segments) => Build("ring", b => AddRing(b, innerRadius, outerRadius, segments));

    /// <summary>A lumpy faceted boulder; the same seed gives the same rock.</summary>
    public static Mesh Rock(float radius, int seed) => Build("rock", b => AddRock(b, radius, seed));

    /// <summary>An island: a flat top at y = 0 with an irregular shore that slopes down to -height.</summary>
    public static Mesh Island(float radius, float height, int segments, int seed) => Build("island", b => AddIsland(b, radius, height, segments, seed));

    private static Mesh Build(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.Build(name);
    }

    // ---- adders used by the shapes above and by model composition ----

    /// <summary>A triangle turned so that its front faces along <paramref name="outward"/>.</summary>
    public static void AddFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0f) b.AddTriangle(p0, p2, p1);
        else b.AddTriangle(p0, p1, p2);
    }

    /// <summary>A planar quad (corners in order around it) turned so that its front faces along <paramref name="outward"/>.</summary>
    public static void AddQuadFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(n, outward) < 0f) b.AddQuad(p0, p3, p2, p1);
        else b.AddQuad(p0, p1, p2, p3);
    }

    public static void AddBox(MeshBuilder b, Vector3 size)
    {
        var h = size * 0.5f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                AddQuadFacing(b, c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }
    }

    public static void AddRoundedBox(MeshBuilder b, Vector3 size, float radius)
    {
        var half = size * 0.5f;
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        if (r <= 1e-4f)
        {
            AddBox(b, size);
            return;
        }
        var h = half - new Vector3(r);
        // Faces.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var c = n * (Component(h, axis) + r);
                var du = Axis((axis + 1) % 3) * Component(h, (axis + 1) % 3);
                var dv = Axis((axis + 2) % 3) * Component(h, (axis + 2) % 3);
                AddQuadFacing(b, c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }
        // Edge bevels: for each pair of axes and signs, a strip along the third axis.
        for (var a = 0; a < 3; a++)
        {
            var a1 = (a + 1) % 3;
            var a2 = (a + 2) % 3;
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var e1 = Axis(a1) * s1;
                    var e2 = Axis(a2) * s2;
                    var along = Axis(a) * Component(h, a);
                    var corner = e1 * Component(h, a1) + e2 * Component(h, a2);
                    var p1 = corner + e1 * r;
                    var p2 = corner + e2 * r;
                    AddQuadFacing(b, p1 - along, p1 + along, p2 + along, p2 - along, e1 + e2);
                }
            }
        }
        // Corner triangles.
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var corner = h * s;
                    AddFacing(b, corner + new Vector3(sx * r, 0, 0), corner + new Vector3(0, sy * r, 0), corner + new Vector3(0, 0, sz * r), s);
                }
            }
        }
    }

    /// <summary>A closed frustum along y from -height/2 (radius <paramref name="bottom"/>) to +height/2 (radius <paramref name="top"/>).</summary>
    public static void AddFrustum(MeshBuilder b, float bottom, float top, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var (c0, s0) = Circle(i, segments);
            var (c1, s1) = Circle(i + 1, segments);
            var mid = Circle(i + 0.5f, segments);
            var outward = new Vector3(mid.Cos, 0.3f * (bottom - top) / MathF.Max(height, 1e-4f), mid.Sin);
            var a = new Vector3(c0 * bottom, y0, s0 * bottom);
            var bb = new Vector3(c1 * bottom, y0, s1 * bottom);
            if (top > 1e-5f)
            {
                var c = new Vector3(c1 * top, y1, s1 * top);
                var d = new Vector3(c0 * top, y1, s0 * top);
                AddQuadFacing(b, a, bb, c, d, outward);
                AddFacing(b, new Vector3(0, y1, 0), d, c, Upward);
            }
            else
            {
                AddFacing(b, a, bb, new Vector3(0, y1, 0), outward);
            }
            if (bottom > 1e-5f) AddFacing(b, new Vector3(0, y0, 0), a, bb, -Upward);
        }
    }

    /// <summary>A faceted sphere (straight = 0) or capsule: two hemispheres joined by a straight part along y.</summary>
    public static void AddCapsule(MeshBuilder b, float radius, float straight, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        if (straight > 0f && rings % 2 == 1) rings++;
        var half = straight * 0.5f;
        Vector3 Point(int ring, int seg)
        {
            var phi = MathF.PI * ring / rings;
            var y = MathF.Cos(phi) * radius;
            var rr = MathF.Sin(phi) * radius;
            var (c, s) = Circle(seg, segments);
            var offset = ring * 2 < rings ? half : ring * 2 > rings ? -half : 0f;
            return new Vector3(c * rr, y + offset, s * rr);
        }
        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var p00 = Point(ring, seg);
                var p01 = Point(ring, seg + 1);
                var p10 = Point(ring + 1, seg);
                var p11 = Point(ring + 1, seg + 1);
                var centre = new Vector3(0, ring * 2 + 1 < rings ? half : ring * 2 + 1 > rings ? -half : 0f, 0);
                var outward = (p00 + p01 + p10 + p11) * 0.25f - centre;
                if (ring == 0) AddFacing(b, p00, p10, p11, outward);
                else if (ring == rings - 1) AddFacing(b, p00, p01, p10, outward);
                else AddQuadFacing(b, p00, p01, p11, p10, outward);
            }
            if (straight > 0f && ring * 2 + 2 == rings)
            {
                // The straight band between the hemispheres.
                for (var seg = 0; seg < segments; seg++)
                {
                    var top0 = Point(ring + 1, seg) + new Vector3(0, half, 0);
                    var top1 = Point(ring + 1, seg + 1) + new Vector3(0, half, 0);
                    var mid = (top0 + top1) * 0.5f;
                    AddQuadFacing(b, top0, top1, top1 - new Vector3(0, straight, 0), top0 - new Vector3(0, straight, 0), new Vector3(mid.X, 0, mid.Z));
                }
            }
        }
    }

    /// <summary>A prism tile: top face at y = 0 (inset by the bevel), a bevel ring, sides down to -height and a bottom.</summary>
    public static void AddPrismTile(MeshBuilder b, int sides, float radius, float height, float bevel, float startDegrees)
    {
        bevel = Math.Clamp(bevel, 0f, MathF.Min(radius * 0.5f, height * 0.5f));
        Vector3 Corner(int i, float r, float y)
        {
            var a = (startDegrees + 360f * i / sides) * MathUtil.Deg2Rad;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        var inner = radius - bevel * 1.15f;
        for (var i = 0; i < sides; i++)
        {
            var t0 = Corner(i, inner, 0f);
            var t1 = Corner(i + 1, inner, 0f);
            AddFacing(b, Vector3.Zero, t0, t1, Upward);
            var m0 = Corner(i, radius, -bevel);
            var m1 = Corner(i + 1, radius, -bevel);
            var side = (m0 + m1) * 0.5f;
            var sideOut = new Vector3(side.X, 0, side.Z);
            if (bevel > 0f) AddQuadFacing(b, t0, t1, m1, m0, sideOut + Upward * radius * 0.5f);
            var b0 = Corner(i, radius, -height);
            var b1 = Corner(i + 1, radius, -height);
            AddQuadFacing(b, m0, m1, b1, b0, sideOut);
            AddFacing(b, new Vector3(0, -height, 0), b0, b1, -Upward);
        }
    }

    public static void AddWavePlane(MeshBuilder b, float size, int subdivisions, float amplitude)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        var n = subdivisions + 1;
        var first = b.VertexCount;
        var step = size / subdivisions;
        var half = size * 0.5f;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var px = -half + x * step;
                var pz = -half + z * step;
                var y = amplitude * (MathF.Sin(px * 0.9f + pz * 0.3f) * 0.6f + MathF.Sin(pz * 1.3f - px * 0.4f) * 0.4f);
                // Slope of the height field above, for the normal.
                var dx = amplitude * (0.9f * MathF.Cos(px * 0.9f + pz * 0.3f) * 0.6f - 0.4f * MathF.Cos(pz * 1.3f - px * 0.4f) * 0.4f);
                var dz = amplitude * (0.3f * MathF.Cos(px * 0.9f + pz * 0.3f) * 0.6f + 1.3f * MathF.Cos(pz * 1.3f - px * 0.4f) * 0.4f);
                b.AddVertex(new Vector3(px, y, pz), Vector3.Normalize(new Vector3(-dx, 1f, -dz)), new Vector2((float)x / subdivisions, 1f - (float)z / subdivisions));
            }
        }
        for (var z = 0; z < subdivisions; z++)
        {
            for (var x = 0; x < subdivisions; x++)
            {
                var i = first + z * n + x;
                // Seen from above (+y) with x right and z forward, i -> i+n -> i+1 runs clockwise.
                b.AddTriangleIndices(i, i + n, i + 1);
                b.AddTriangleIndices(i + 1, i + n, i + n + 1);
            }
        }
    }

    public static void AddQuadXY(MeshBuilder b, float width, float height)
    {
        var w = width * 0.5f;
        var h = height * 0.5f;
        var n = -Vector3.UnitZ;
        var i0 = b.AddVertex(new Vector3(-w, -h, 0), n, new Vector2(0, 1));
        var i1 = b.AddVertex(new Vector3(-w, h, 0), n, new Vector2(0, 0));
        var i2 = b.AddVertex(new Vector3(w, h, 0), n, new Vector2(1, 0));
        var i3 = b.AddVertex(new Vector3(w, -h, 0), n, new Vector2(1, 1));
        b.AddTriangleIndices(i0, i1, i2);
        b.AddTriangleIndices(i0, i2, i3);
    }

    public static void AddRing(MeshBuilder b, float inner, float outer, int segments)
    {
        segments = Math.Max(3, segments);
        Vector2 Uv(Vector3 p) => new(0.5f + p.X / (2f * outer), 0.5f - p.Z / (2f * outer));
        for (var i = 0; i < segments; i++)
        {
            var (c0, s0) = Circle(i, segments);
            var (c1, s1) = Circle(i + 1, segments);
            var o0 = new Vector3(c0 * outer, 0, s0 * outer);
            var o1 = new Vector3(c1 * outer, 0, s1 * outer);
            if (inner <= 1e-5f)
            {
                var a = b.AddVertex(Vector3.Zero, Upward, Uv(Vector3.Zero));
                var bb = b.AddVertex(o0, Upward, Uv(o0));
                var c = b.AddVertex(o1, Upward, Uv(o1));
                OrientUp(b, a, bb, c, Vector3.Zero, o0, o1);
            }
            else
            {
                var i0 = new Vector3(c0 * inner, 0, s0 * inner);
                var i1 = new Vector3(c1 * inner, 0, s1 * inner);
                var va = b.AddVertex(i0, Upward, Uv(i0));
                var vb = b.AddVertex(o0, Upward, Uv(o0));
                var vc = b.AddVertex(o1, Upward, Uv(o1));
                var vd = b.AddVertex(i1, Upward, Uv(i1));
                OrientUp(b, va, vb, vc, i0, o0, o1);
                OrientUp(b, va, vc, vd, i0, o1, i1);
            }
        }
    }

    public static void AddRock(MeshBuilder b, float radius, int seed)
    {
        var random = new Random(seed);
        const int segments = 7;
        const int rings = 5;
        var points = new Vector3[rings + 1, segments];
        for (var ring = 0; ring <= rings; ring++)
        {
            var jitterRing = ring == 0 || ring == rings ? 0.85f : 1f;
            for (var seg = 0; seg < segments; seg++)
            {
                var phi = MathF.PI * ring / rings;
                var (c, s) = Circle(seg + (ring % 2) * 0.5f, segments);
                var r = radius * (0.75f + 0.35f * (float)random.NextDouble()) * jitterRing;
                points[ring, seg] = new Vector3(c * MathF.Sin(phi) * r, MathF.Cos(phi) * r * 0.8f, s * MathF.Sin(phi) * r);
            }
        }
        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var p00 = points[ring, seg];
                var p01 = points[ring, (seg + 1) % segments];
                var p10 = points[ring + 1, seg];
                var p11 = points[ring + 1, (seg + 1) % segments];
                AddFacing(b, p00, p01, p11, (p00 + p01 + p11) / 3f);
                AddFacing(b, p00, p11, p10, (p00 + p11 + p10) / 3f);
            }
        }
        // The flattened bottom sits on the ground.
        for (var seg = 0; seg < segments; seg++)
        {
            AddFacing(b, points[rings, seg], points[rings, (seg + 1) % segments], new Vector3(0, points[rings, 0].Y, 0), -Upward);
        }
    }

    public static void AddIsland(MeshBuilder b, float radius, float height, int segments, int seed)
    {
        segments = Math.Max(8, segments);
        var random = new Random(seed);
        var shore = new float[segments];
        for (var i = 0; i < segments; i++) shore[i] = radius * (0.9f + 0.18f * (float)random.NextDouble());
        Vector3 Ring(int i, float scale, float y)
        {
            var (c, s) = Circle(i, segments);
            var r = shore[((i % segments) + segments) % segments] * scale;
            return new Vector3(c * r, y, s * r);
        }
        for (var i = 0; i < segments; i++)
        {
            var t0 = Ring(i, 0.86f, 0f);
            var t1 = Ring(i + 1, 0.86f, 0f);
            AddFacing(b, Vector3.Zero, t0, t1, Upward);
            var m0 = Ring(i, 0.95f, -height * 0.25f);
            var m1 = Ring(i + 1, 0.95f, -height * 0.25f);
            var out0 = new Vector3((t0.X + t1.X) * 0.5f, 0, (t0.Z + t1.Z) * 0.5f);
            AddQuadFacingSplit(b, t0, t1, m1, m0, out0 + Upward * radius);
            var l0 = Ring(i, 1.12f, -height);
            var l1 = Ring(i + 1, 1.12f, -height);
            AddQuadFacingSplit(b, m0, m1, l1, l0, out0 + Upward * radius * 0.3f);
        }
    }

    // A quad whose corners need not lie in one plane, as two triangles facing outward.
    private static void AddQuadFacingSplit(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        AddFacing(b, p0, p1, p2, outward);
        AddFacing(b, p0, p2, p3, outward);
    }

    private static void OrientUp(MeshBuilder b, int i, int j, int k, Vector3 pi, Vector3 pj, Vector3 pk)
    {
        if (Vector3.Dot(Vector3.Cross(pj - pi, pk - pi), Upward) < 0f) b.AddTriangleIndices(i, k, j);
        else b.AddTriangleIndices(i, j, k);
    }

    private static (float Cos, float Sin) Circle(float i, int segments)
    {
        var a = 2f * MathF.PI * i / segments;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Upward : Vector3.UnitZ;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
