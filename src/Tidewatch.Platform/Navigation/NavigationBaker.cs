using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;
using Polygon = NetTopologySuite.Geometries.Polygon;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// Turns a level's navigation content into one mesh per agent type:
/// walkable = union of the walkable areas shrunk by the agent's radius, minus the obstacles grown by it;
/// split by area type, triangulated (constrained Delaunay), welded, with neighbours and ground heights.
/// </summary>
public static class NavigationBaker
{
    /// <summary>Points of a circle's quarter when obstacles are grown and circles are made.</summary>
    public const int QuadrantSegments = 3;

    /// <summary>How far a sharp corner of a grown obstacle may reach, in radii, before it is cut off.</summary>
    public const double MitreLimit = 2.0;

    private static readonly GeometryFactory factory = new(new PrecisionModel(), 0);

    /// <summary>Bakes every agent type of the content.</summary>
    public static NavigationSurface Bake(NavigationContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.AgentTypes.Count == 0) throw new ArgumentException("the content has no agent types", nameof(content));
        var shared = new SharedInput(content);
        var meshes = new NavigationMesh[content.AgentTypes.Count];
        // Agent types bake independently from the shared input (only read), so they bake side by side.
        if (meshes.Length == 1) meshes[0] = BakeOne(shared, content.AgentTypes[0]);
        else Parallel.For(0, meshes.Length, i => meshes[i] = BakeOne(shared, content.AgentTypes[i]));
        return new NavigationSurface(meshes);
    }

    /// <summary>Bakes one agent type.</summary>
    public static NavigationMesh Bake(NavigationContent content, NavigationAgentType agentType) => BakeOne(new SharedInput(content), agentType);

    /// <summary>What every agent type shares: the walkable union, the owner of each piece of ground, the obstacles.</summary>
    private sealed class SharedInput
    {
        public readonly Geometry WalkableUnion;
        public readonly Geometry Obstacles;
        public readonly List<(int Area, Geometry Region)> AreaRegions = new();
        public readonly HeightField Heights;

        public SharedInput(NavigationContent content)
        {
            var polygons = new List<Polygon>(content.Walkable.Count);
            foreach (var w in content.Walkable) polygons.Add(MakePolygon(w.Outline));
            WalkableUnion = polygons.Count == 0 ? factory.CreatePolygon() : Clean(UnaryUnionOp.Union(polygons.ConvertAll(p => (Geometry)p)));

            var obstacles = new List<Geometry>(content.Obstacles.Count);
            foreach (var o in content.Obstacles)
            {
                // A circle's polygon has its corners on the circle and its sides inside it: widen it so the sides
                // touch the circle and nothing walkable is left inside the footprint.
                obstacles.Add(o.IsCircle
                    ? factory.CreatePoint(new Coordinate(o.Center.X, o.Center.Y)).Buffer(o.Radius / Math.Cos(Math.PI / (4 * QuadrantSegments)), QuadrantSegments)
                    : Clean(MakePolygon(o.Outline!)));
            }
            Obstacles = obstacles.Count == 0 ? factory.CreatePolygon() : UnaryUnionOp.Union(obstacles);

            // Later walkable areas own the ground they cover; ground is split only where area types differ.
            var distinctAreas = content.Walkable.Select(w => w.Area).Distinct().Count();
            if (distinctAreas <= 1)
            {
                AreaRegions.Add((content.Walkable.Count > 0 ? content.Walkable[0].Area : 0, WalkableUnion));
            }
            else
            {
                Geometry covered = factory.CreatePolygon();
                var owned = new List<(int Area, Geometry Region)>();
                for (var i = polygons.Count - 1; i >= 0; i--)
                {
                    var own = polygons[i].Difference(covered);
                    covered = covered.Union(polygons[i]);
                    if (!own.IsEmpty) owned.Add((content.Walkable[i].Area, own));
                }
                foreach (var group in owned.GroupBy(o => o.Area))
                    AreaRegions.Add((group.Key, Clean(UnaryUnionOp.Union(group.Select(g => g.Region).ToList()))));
            }
            Heights = new HeightField(content.Walkable, content.Terrain);
            Terrain = content.Terrain;
        }

        public readonly NavigationTerrain? Terrain;
    }

    private static NavigationMesh BakeOne(SharedInput input, NavigationAgentType agentType)
    {
        var r = agentType.Radius;
        // Square joins: corners stay corners (offset by the radius along both edges), which keeps the mesh
        // small and the path corners few; round obstacles are circles already.
        var parameters = new BufferParameters(QuadrantSegments, EndCapStyle.Flat, JoinStyle.Mitre, MitreLimit);
        var eroded = input.WalkableUnion.Buffer(-r, parameters);
        var grown = input.Obstacles.IsEmpty ? input.Obstacles : input.Obstacles.Buffer(r, parameters);
        var free = grown.IsEmpty ? eroded : eroded.Difference(grown);
        free = Clean(free);

        var welder = new Welder();
        var indices = new List<int>();
        var areas = new List<byte>();
        foreach (var (area, region) in input.AreaRegions)
        {
            var piece = input.AreaRegions.Count == 1 ? free : Clean(free.Intersection(region));
            if (piece.IsEmpty) continue;
            foreach (var triangles in Triangulate(piece, input.Terrain))
            {
                for (var i = 0; i < triangles.NumGeometries; i++)
                {
                    if (triangles.GetGeometryN(i) is not Polygon tri) continue;
                    var ring = tri.ExteriorRing.Coordinates;
                    if (ring.Length < 4) continue;
                    var a = new Vector2((float)ring[0].X, (float)ring[0].Y);
                    var b = new Vector2((float)ring[1].X, (float)ring[1].Y);
                    var c = new Vector2((float)ring[2].X, (float)ring[2].Y);
                    var cross = Geometry2.Cross(a, b, c);
                    if (MathF.Abs(cross) < 1e-7f) continue; // a sliver with no area
                    if (cross < 0) (b, c) = (c, b);
                    var ia = welder.Index(a);
                    var ib = welder.Index(b);
                    var ic = welder.Index(c);
                    if (ia == ib || ib == ic || ia == ic) continue;
                    indices.Add(ia);
                    indices.Add(ib);
                    indices.Add(ic);
                    areas.Add((byte)area);
                }
            }
        }

        if (input.Terrain != null) MendTJunctions(welder.Points, indices, areas);
        var vertices = new Vector3[welder.Points.Count];
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = welder.Points[i];
            vertices[i] = new Vector3(p.X, input.Heights.HeightAt(p), p.Y);
        }
        return new NavigationMesh(agentType, vertices, indices.ToArray(), areas.ToArray());
    }

    /// <summary>
    /// The ground's triangles: the whole piece at once on flat ground; on a relief its flat part at once as well, and
    /// the rest cell by cell of the grid, so that no triangle spans more than a cell of hills. Where the pieces meet,
    /// a point of one on the other's side is mended afterwards (<see cref="MendTJunctions"/>).
    /// </summary>
    private static IEnumerable<Geometry> Triangulate(Geometry piece, NavigationTerrain? terrain)
    {
        if (terrain == null)
        {
            yield return ConstrainedDelaunayTriangulator.Triangulate(piece);
            yield break;
        }
        var box = piece.EnvelopeInternal;
        var c = (double)terrain.Cell;
        var x0 = Math.Floor((box.MinX - terrain.Origin.X) / c);
        var z0 = Math.Floor((box.MinY - terrain.Origin.Y) / c);
        var hilly = new List<Geometry>();
        for (var z = z0; terrain.Origin.Y + z * c < box.MaxY; z++)
        {
            for (var x = x0; terrain.Origin.X + x * c < box.MaxX; x++)
            {
                var minX = terrain.Origin.X + x * c;
                var minZ = terrain.Origin.Y + z * c;
                if (IsFlat(terrain, (int)x, (int)z)) continue;
                var cell = factory.ToGeometry(new Envelope(minX, minX + c, minZ, minZ + c));
                if (!cell.Intersects(piece)) continue;
                hilly.Add(cell);
                var part = Clean(piece.Intersection(cell));
                if (part.IsEmpty || part.Area < 1e-6) continue;
                yield return ConstrainedDelaunayTriangulator.Triangulate(part);
            }
        }
        var flat = hilly.Count == 0 ? piece : Clean(piece.Difference(UnaryUnionOp.Union(hilly)));
        if (!flat.IsEmpty && flat.Area > 1e-6) yield return ConstrainedDelaunayTriangulator.Triangulate(flat);
    }

    /// <summary>Whether the terrain's cell (x, z) of the grid is level ground at height 0 at all its corners.</summary>
    private static bool IsFlat(NavigationTerrain terrain, int x, int z)
    {
        for (var dz = 0; dz <= 1; dz++)
        {
            for (var dx = 0; dx <= 1; dx++)
            {
                var cx = Math.Clamp(x + dx, 0, terrain.Columns - 1);
                var cz = Math.Clamp(z + dz, 0, terrain.Rows - 1);
                if (MathF.Abs(terrain.Heights[cz * terrain.Columns + cx]) > 1e-5f) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Splits every triangle that has another triangle's corner in the middle of one of its sides, so that
    /// neighbouring triangles always share whole sides (the pieces of a relief's bake meet along cell sides that
    /// each piece divides at its own points).
    /// </summary>
    private static void MendTJunctions(List<Vector2> points, List<int> indices, List<byte> areas)
    {
        const float cell = 1f;
        const float onEdge = 2e-4f;
        var grid = new Dictionary<(int, int), List<int>>();
        for (var i = 0; i < points.Count; i++)
        {
            var key = ((int)MathF.Floor(points[i].X / cell), (int)MathF.Floor(points[i].Y / cell));
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(i);
        }
        int FindOn(int a, int b)
        {
            var pa = points[a];
            var pb = points[b];
            var min = Vector2.Min(pa, pb);
            var max = Vector2.Max(pa, pb);
            var ab = pb - pa;
            var len2 = ab.LengthSquared();
            for (var gx = (int)MathF.Floor((min.X - onEdge) / cell); gx <= (int)MathF.Floor((max.X + onEdge) / cell); gx++)
            {
                for (var gz = (int)MathF.Floor((min.Y - onEdge) / cell); gz <= (int)MathF.Floor((max.Y + onEdge) / cell); gz++)
                {
                    if (!grid.TryGetValue((gx, gz), out var list)) continue;
                    foreach (var v in list)
                    {
                        if (v == a || v == b) continue;
                        var t = Vector2.Dot(points[v] - pa, ab) / len2;
                        if (t <= 1e-4f || t >= 1f - 1e-4f) continue;
                        if (Vector2.DistanceSquared(pa + ab * t, points[v]) <= onEdge * onEdge) return v;
                    }
                }
            }
            return -1;
        }
        var work = new Stack<int>();
        for (var t = indices.Count / 3 - 1; t >= 0; t--) work.Push(t);
        while (work.Count > 0)
        {
            var t = work.Pop();
            for (var e = 0; e < 3; e++)
            {
                var a = indices[t * 3 + e];
                var b = indices[t * 3 + (e + 1) % 3];
                var c = indices[t * 3 + (e + 2) % 3];
                var p = FindOn(a, b);
                if (p < 0) continue;
                // (a, b, c) becomes (a, p, c) and (p, b, c): the same winding, each side whole.
                indices[t * 3] = a;
                indices[t * 3 + 1] = p;
                indices[t * 3 + 2] = c;
                indices.Add(p);
                indices.Add(b);
                indices.Add(c);
                areas.Add(areas[t]);
                work.Push(t);
                work.Push(indices.Count / 3 - 1);
                break;
            }
        }
    }

    private static Polygon MakePolygon(IReadOnlyList<Vector3> outline)
    {
        var flat = new Vector2[outline.Count];
        for (var i = 0; i < flat.Length; i++) flat[i] = new Vector2(outline[i].X, outline[i].Z);
        return MakePolygon(flat);
    }

    private static Polygon MakePolygon(IReadOnlyList<Vector2> outline)
    {
        var n = outline.Count;
        if (n > 1 && outline[0] == outline[n - 1]) n--;
        var coords = new Coordinate[n + 1];
        for (var i = 0; i < n; i++) coords[i] = new Coordinate(outline[i].X, outline[i].Y);
        coords[n] = coords[0].Copy();
        return factory.CreatePolygon(coords);
    }

    /// <summary>Keeps only the areal part of an overlay result (the overlay's results are valid polygons already).</summary>
    private static Geometry Clean(Geometry g)
    {
        if (g is Polygon or MultiPolygon) return g;
        var parts = new List<Polygon>();
        for (var i = 0; i < g.NumGeometries; i++)
        {
            var part = g.GetGeometryN(i);
            if (part is Polygon p && !p.IsEmpty) parts.Add(p);
            else if (part is MultiPolygon mp)
            {
                for (var j = 0; j < mp.NumGeometries; j++) parts.Add((Polygon)mp.GetGeometryN(j));
            }
        }
        return factory.CreateMultiPolygon(parts.ToArray());
    }

    /// <summary>Merges points that the overlay produced a hair apart, so neighbouring triangles share vertices.</summary>
    private sealed class Welder
    {
        private const float Cell = 1e-4f;
        private readonly Dictionary<(long, long), int> map = new();
        public readonly List<Vector2> Points = new();

        public int Index(Vector2 p)
        {
            var key = ((long)MathF.Round(p.X / Cell), (long)MathF.Round(p.Y / Cell));
            if (map.TryGetValue(key, out var i)) return i;
            i = Points.Count;
            Points.Add(p);
            map[key] = i;
            return i;
        }
    }

    /// <summary>Ground height of the walkable areas: each outline is triangulated with its heights; later areas win.</summary>
    private sealed class HeightField
    {
        private readonly List<(Vector3[] Triangles, float MinX, float MinZ, float MaxX, float MaxZ, bool OnTerrain)> areas = new();
        private readonly NavigationTerrain? terrain;

        public HeightField(IReadOnlyList<WalkableArea> walkable, NavigationTerrain? terrain)
        {
            this.terrain = terrain;
            foreach (var w in walkable)
            {
                float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
                foreach (var p in w.Outline)
                {
                    minX = MathF.Min(minX, p.X);
                    minZ = MathF.Min(minZ, p.Z);
                    maxX = MathF.Max(maxX, p.X);
                    maxZ = MathF.Max(maxZ, p.Z);
                }
                var heights = new Dictionary<(float, float), float>();
                foreach (var p in w.Outline) heights[(p.X, p.Z)] = p.Y;
                var tris = ConstrainedDelaunayTriangulator.Triangulate(MakePolygon(w.Outline));
                var list = new List<Vector3>();
                for (var i = 0; i < tris.NumGeometries; i++)
                {
                    var ring = ((Polygon)tris.GetGeometryN(i)).ExteriorRing.Coordinates;
                    for (var k = 0; k < 3; k++)
                    {
                        var x = (float)ring[k].X;
                        var z = (float)ring[k].Y;
                        list.Add(new Vector3(x, heights.TryGetValue((x, z), out var h) ? h : w.Outline[0].Y, z));
                    }
                }
                areas.Add((list.ToArray(), minX, minZ, maxX, maxZ, w.OnTerrain && terrain != null));
            }
        }

        public float HeightAt(Vector2 p)
        {
            const float margin = 1e-3f;
            var bestDistance = float.MaxValue;
            var bestHeight = 0f;
            for (var i = areas.Count - 1; i >= 0; i--)
            {
                var a = areas[i];
                if (p.X < a.MinX - margin || p.X > a.MaxX + margin || p.Y < a.MinZ - margin || p.Y > a.MaxZ + margin) continue;
                for (var t = 0; t < a.Triangles.Length; t += 3)
                {
                    var v0 = a.Triangles[t];
                    var v1 = a.Triangles[t + 1];
                    var v2 = a.Triangles[t + 2];
                    var f0 = new Vector2(v0.X, v0.Z);
                    var f1 = new Vector2(v1.X, v1.Z);
                    var f2 = new Vector2(v2.X, v2.Z);
                    var area = Geometry2.Cross(f0, f1, f2);
                    if (MathF.Abs(area) < 1e-12f) continue;
                    var w0 = Geometry2.Cross(f1, f2, p) / area;
                    var w1 = Geometry2.Cross(f2, f0, p) / area;
                    var w2 = 1f - w0 - w1;
                    var outside = MathF.Max(0f, -MathF.Min(w0, MathF.Min(w1, w2)));
                    var h = w0 * v0.Y + w1 * v1.Y + w2 * v2.Y;
                    var relief = a.OnTerrain ? terrain!.HeightAt(p) : 0f;
                    if (outside <= 1e-5f) return h + relief;
                    if (outside < bestDistance)
                    {
                        bestDistance = outside;
                        bestHeight = v0.Y * MathF.Max(w0, 0) + v1.Y * MathF.Max(w1, 0) + v2.Y * MathF.Max(w2, 0);
                        var sum = MathF.Max(w0, 0) + MathF.Max(w1, 0) + MathF.Max(w2, 0);
                        if (sum > 0) bestHeight /= sum;
                        bestHeight += relief;
                    }
                }
            }
            return bestHeight;
        }
    }
}
