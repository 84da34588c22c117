using System.Numerics;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// Questions about one mesh: the nearest point, whether a point stands on it, and paths (A* over triangles,
/// then the funnel through the shared edges for the corner list). Holds its own scratch memory, sized to the
/// mesh once, so a query with a caller buffer or a reused <see cref="NavigationPath"/> allocates nothing.
/// One query object serves one thread.
/// </summary>
public sealed class NavigationQuery
{
    public const int AllAreas = -1;

    private readonly NavigationMesh mesh;
    private readonly float[] areaCosts = new float[NavigationContent.AreaCount];
    private float minAreaCost = 1f;

    // A* scratch, valid where stamp == searchStamp.
    private readonly float[] gCost;
    private readonly int[] parent;
    private readonly Vector2[] entry;
    private readonly int[] stamp;
    private readonly int[] closedStamp;
    private int searchStamp;
    private int[] heapNodes;
    private float[] heapKeys;
    private int heapCount;

    // Scratch for the funnel and for path corridors.
    private Vector3[] portalLeft;
    private Vector3[] portalRight;
    private int[] corridorScratch;

    public NavigationQuery(NavigationMesh mesh)
    {
        this.mesh = mesh;
        Array.Fill(areaCosts, 1f);
        var n = Math.Max(mesh.TriangleCount, 1);
        gCost = new float[n];
        parent = new int[n];
        entry = new Vector2[n];
        stamp = new int[n];
        closedStamp = new int[n];
        heapNodes = new int[n * 2 + 16];
        heapKeys = new float[n * 2 + 16];
        portalLeft = new Vector3[64];
        portalRight = new Vector3[64];
        corridorScratch = new int[64];
    }

    public NavigationMesh Mesh => mesh;

    /// <summary>How far from the mesh the start and end of a path may lie; they are moved to the nearest mesh point.</summary>
    public float SnapDistance { get; set; } = 5f;

    /// <summary>Cost factor of walking a unit on an area type (1 by default; higher is avoided).</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (!(cost >= 1f) || !float.IsFinite(cost)) throw new ArgumentOutOfRangeException(nameof(cost), "an area cost is a finite number of at least 1");
        areaCosts[area] = cost;
        minAreaCost = areaCosts.Min();
    }

    public float GetAreaCost(int area) => areaCosts[area];

    // ---- points ----

    /// <summary>The mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> on an allowed area.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavigationHit hit)
    {
        var t = mesh.FindNearest(point, maxDistance, areaMask, out var nearest, out var distance);
        if (t < 0)
        {
            hit = new NavigationHit(point, float.PositiveInfinity, -1, -1);
            return false;
        }
        hit = new NavigationHit(nearest, distance, t, mesh.GetArea(t));
        return true;
    }

    /// <summary>True when the point lies over an allowed triangle, at most <paramref name="verticalTolerance"/> above or below the ground.</summary>
    public bool IsOnMesh(Vector3 point, int areaMask = AllAreas, float verticalTolerance = 0.5f)
    {
        // Points on the boundary count (a point given back by SamplePosition is on the mesh), within a hair.
        var t = mesh.FindNearest(point, verticalTolerance + OnMeshTolerance, areaMask, out var nearest, out _);
        return t >= 0 && Vector2.DistanceSquared(NavigationMesh.Flat(nearest), NavigationMesh.Flat(point)) <= OnMeshTolerance * OnMeshTolerance
            && MathF.Abs(nearest.Y - point.Y) <= verticalTolerance;
    }

    /// <summary>How far beside the mesh a point may lie and still count as on it.</summary>
    public const float OnMeshTolerance = 1e-3f;

    // ---- paths ----

    /// <summary>A path into a reusable <see cref="NavigationPath"/>; allocates only when the path outgrows its buffer.</summary>
    public NavigationPathStatus CalculatePath(Vector3 start, Vector3 end, int areaMask, NavigationPath path)
    {
        path.Clear();
        var status = Plan(start, end, areaMask, ref corridorScratch, out var length, out var startPoint, out var endPoint);
        if (status == NavigationPathStatus.Invalid) return status;
        path.EnsureCapacity(length + 2);
        path.CornerCount = StringPull(startPoint, corridorScratch.AsSpan(0, length), endPoint, path.buffer);
        path.Status = status;
        return status;
    }

    /// <summary>
    /// A path into a caller buffer; <paramref name="cornerCount"/> corners are written, at most the buffer's length
    /// (a longer path is cut after the corners that fit).
    /// </summary>
    public NavigationPathStatus FindPath(Vector3 start, Vector3 end, int areaMask, Span<Vector3> corners, out int cornerCount)
    {
        cornerCount = 0;
        var status = Plan(start, end, areaMask, ref corridorScratch, out var length, out var startPoint, out var endPoint);
        if (status == NavigationPathStatus.Invalid) return status;
        cornerCount = StringPull(startPoint, corridorScratch.AsSpan(0, length), endPoint, corners);
        return status;
    }

    /// <summary>Sum of the straight distances between consecutive corners.</summary>
    public static float PathLength(ReadOnlySpan<Vector3> corners)
    {
        var sum = 0f;
        for (var i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    /// <summary>Snaps both ends and finds the triangle corridor between them.</summary>
    internal NavigationPathStatus Plan(Vector3 start, Vector3 end, int areaMask, ref int[] corridor, out int length, out Vector3 startPoint, out Vector3 endPoint)
    {
        length = 0;
        startPoint = start;
        endPoint = end;
        var startTri = mesh.FindNearest(start, SnapDistance, areaMask, out startPoint, out _);
        if (startTri < 0) return NavigationPathStatus.Invalid;
        var endTri = mesh.FindNearest(end, SnapDistance, areaMask, out var snappedEnd, out _);
        var goal = endTri >= 0 ? snappedEnd : end;
        var status = FindCorridor(startTri, NavigationMesh.Flat(startPoint), endTri, NavigationMesh.Flat(goal), areaMask, ref corridor, out length);
        var last = corridor[length - 1];
        if (status == NavigationPathStatus.Complete)
        {
            endPoint = snappedEnd;
        }
        else
        {
            var q = mesh.ClosestPointOnTriangle(last, NavigationMesh.Flat(goal));
            endPoint = new Vector3(q.X, mesh.HeightAt(last, q), q.Y);
        }
        return status;
    }

    /// <summary>
    /// A* from triangle to triangle; a triangle's cost is reached at the midpoint of the edge it was entered by.
    /// Without a reachable <paramref name="endTri"/> the corridor leads to the reached triangle nearest the goal.
    /// </summary>
    internal NavigationPathStatus FindCorridor(int startTri, Vector2 start, int endTri, Vector2 goal, int areaMask, ref int[] corridor, out int length)
    {
        if (startTri == endTri)
        {
            EnsureCapacity(ref corridor, 1);
            corridor[0] = startTri;
            length = 1;
            return NavigationPathStatus.Complete;
        }
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(stamp);
            Array.Clear(closedStamp);
            searchStamp = 1;
        }
        heapCount = 0;
        stamp[startTri] = searchStamp;
        gCost[startTri] = 0f;
        parent[startTri] = -1;
        entry[startTri] = start;
        Push(startTri, Vector2.Distance(start, goal) * minAreaCost);
        var best = startTri;
        var bestDistance = float.MaxValue;
        var found = false;
        while (heapCount > 0)
        {
            PopMin(out var t);
            if (closedStamp[t] == searchStamp) continue;
            closedStamp[t] = searchStamp;
            if (t == endTri)
            {
                best = t;
                found = true;
                break;
            }
            // For a partial path: the triangle entered nearest to the goal.
            var d = Vector2.DistanceSquared(entry[t], goal);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
            var here = entry[t];
            var cost = areaCosts[mesh.areas[t]];
            for (var e = 0; e < 3; e++)
            {
                var n = mesh.neighbors[t * 3 + e];
                if (n < 0 || !NavigationMesh.InMask(mesh.areas[n], areaMask) || closedStamp[n] == searchStamp) continue;
                var mid = CrossingPoint(mesh.FlatVertex(t, e), mesh.FlatVertex(t, (e + 1) % 3), here, goal);
                var g = gCost[t] + Vector2.Distance(here, mid) * cost;
                if (stamp[n] == searchStamp && gCost[n] <= g) continue;
                stamp[n] = searchStamp;
                gCost[n] = g;
                parent[n] = t;
                entry[n] = mid;
                Push(n, g + Vector2.Distance(mid, goal) * minAreaCost);
            }
        }
        var count = 0;
        for (var t = best; t >= 0; t = parent[t]) count++;
        EnsureCapacity(ref corridor, count);
        var i = count;
        for (var t = best; t >= 0; t = parent[t]) corridor[--i] = t;
        length = count;
        return found ? NavigationPathStatus.Complete : NavigationPathStatus.Partial;
    }

    /// <summary>
    /// Where on edge a–b a walk from <paramref name="here"/> to <paramref name="goal"/> would best cross it:
    /// the point of the edge that makes here→point→goal shortest (the goal mirrored across the edge when both lie
    /// on one side). Long thin triangles make edge midpoints a poor guess of the way, these points a good one.
    /// </summary>
    private static Vector2 CrossingPoint(Vector2 a, Vector2 b, Vector2 here, Vector2 goal)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var sideHere = Geometry2.Cross(a, b, here);
        var sideGoal = Geometry2.Cross(a, b, goal);
        if (sideHere * sideGoal > 0f)
        {
            // Mirror the goal across the edge's line.
            var foot = a + ab * (Vector2.Dot(goal - a, ab) / len2);
            goal = 2f * foot - goal;
            sideGoal = -sideGoal;
        }
        var denominator = sideHere - sideGoal;
        float t;
        if (MathF.Abs(denominator) < 1e-12f) t = Vector2.Dot(here - a, ab) / len2;
        else
        {
            var crossing = here + (goal - here) * (sideHere / denominator);
            t = Vector2.Dot(crossing - a, ab) / len2;
        }
        // Not quite at a corner, so that two edges meeting there still give different points.
        return a + ab * Math.Clamp(t, 0.02f, 0.98f);
    }

    internal static void EnsureCapacity(ref int[] buffer, int count)
    {
        if (buffer.Length < count) buffer = new int[Math.Max(count, buffer.Length * 2)];
    }

    private void Push(int node, float key)
    {
        if (heapCount == heapNodes.Length)
        {
            Array.Resize(ref heapNodes, heapNodes.Length * 2);
            Array.Resize(ref heapKeys, heapKeys.Length * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (heapKeys[up] <= key) break;
            heapNodes[i] = heapNodes[up];
            heapKeys[i] = heapKeys[up];
            i = up;
        }
        heapNodes[i] = node;
        heapKeys[i] = key;
    }

    private float PopMin(out int node)
    {
        node = heapNodes[0];
        var result = heapKeys[0];
        var lastNode = heapNodes[--heapCount];
        var lastKey = heapKeys[heapCount];
        var i = 0;
        while (true)
        {
            var child = i * 2 + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKeys[child + 1] < heapKeys[child]) child++;
            if (heapKeys[child] >= lastKey) break;
            heapNodes[i] = heapNodes[child];
            heapKeys[i] = heapKeys[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heapNodes[i] = lastNode;
            heapKeys[i] = lastKey;
        }
        return result;
    }

    /// <summary>
    /// The corners of the shortest way through a corridor (the funnel over the shared edges), the start and the end
    /// included; writes at most <paramref name="corners"/>.Length corners and returns how many.
    /// </summary>
    internal int StringPull(Vector3 start, ReadOnlySpan<int> corridor, Vector3 end, Span<Vector3> corners)
    {
        if (corners.Length == 0) return 0;
        var n = corridor.Length;
        var portals = n + 1;
        if (portalLeft.Length < portals)
        {
            portalLeft = new Vector3[Math.Max(portals, portalLeft.Length * 2)];
            portalRight = new Vector3[portalLeft.Length];
        }
        portalLeft[0] = portalRight[0] = start;
        for (var i = 0; i + 1 < n; i++)
        {
            var t = corridor[i];
            var next = corridor[i + 1];
            var e = 0;
            while (e < 3 && mesh.neighbors[t * 3 + e] != next) e++;
            if (e == 3)
            {
                // Not neighbours (a stale corridor): treat the rest as a straight line to the end.
                portals = i + 2;
                break;
            }
            portalRight[i + 1] = mesh.vertices[mesh.indices[t * 3 + e]];
            portalLeft[i + 1] = mesh.vertices[mesh.indices[t * 3 + (e + 1) % 3]];
        }
        portalLeft[portals - 1] = portalRight[portals - 1] = end;

        var count = 0;
        corners[count++] = start;
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        var guard = portals * 4 + 8;
        for (var i = 1; i < portals && guard-- > 0; i++)
        {
            var l = portalLeft[i];
            var r = portalRight[i];
            var fa = NavigationMesh.Flat(apex);
            // Right side: r moves the funnel's right edge inwards when it lies left of apex→right.
            if (Geometry2.Cross(fa, NavigationMesh.Flat(right), NavigationMesh.Flat(r)) >= 0f)
            {
                if (Same(apex, right) || Geometry2.Cross(fa, NavigationMesh.Flat(left), NavigationMesh.Flat(r)) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right edge crossed the left one: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    if (!Emit(corners, ref count, apex)) return count;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Geometry2.Cross(fa, NavigationMesh.Flat(left), NavigationMesh.Flat(l)) <= 0f)
            {
                if (Same(apex, left) || Geometry2.Cross(fa, NavigationMesh.Flat(right), NavigationMesh.Flat(l)) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    if (!Emit(corners, ref count, apex)) return count;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        Emit(corners, ref count, end);
        return count;
    }

    private static bool Same(Vector3 a, Vector3 b) => a.X == b.X && a.Z == b.Z;

    private static bool Emit(Span<Vector3> corners, ref int count, Vector3 p)
    {
        if (count > 0 && Vector2.DistanceSquared(NavigationMesh.Flat(corners[count - 1]), NavigationMesh.Flat(p)) < 1e-10f)
        {
            corners[count - 1] = p;
            return true;
        }
        if (count >= corners.Length) return false;
        corners[count++] = p;
        return true;
    }

    // ---- moving over the mesh ----

    /// <summary>
    /// Moves from <paramref name="from"/> (inside <paramref name="triangle"/>) towards <paramref name="to"/> across
    /// neighbouring triangles of allowed areas, sliding along the boundary where it would leave the mesh.
    /// Returns the triangle reached; <paramref name="result"/> is where the move ended.
    /// </summary>
    internal int MoveAlongSurface(int triangle, Vector2 from, Vector2 to, int areaMask, out Vector2 result)
    {
        var current = triangle;
        var pos = from;
        var target = to;
        for (var iteration = 0; iteration < 24; iteration++)
        {
            if (mesh.Contains(current, target, 1e-6f))
            {
                result = target;
                return current;
            }
            // The edge through which pos→target leaves the (convex) triangle: the earliest crossing.
            var exitEdge = -1;
            var exitT = float.MaxValue;
            for (var e = 0; e < 3; e++)
            {
                var a = mesh.FlatVertex(current, e);
                var b = mesh.FlatVertex(current, (e + 1) % 3);
                var dt = Geometry2.Cross(a, b, target);
                if (dt >= 0f) continue;
                var dp = Geometry2.Cross(a, b, pos);
                var t = dp <= 0f ? 0f : dp / (dp - dt);
                if (t < exitT)
                {
                    exitT = t;
                    exitEdge = e;
                }
            }
            if (exitEdge < 0)
            {
                result = target;
                return current;
            }
            var hit = pos + (target - pos) * exitT;
            var next = mesh.neighbors[current * 3 + exitEdge];
            if (next >= 0 && NavigationMesh.InMask(mesh.areas[next], areaMask))
            {
                current = next;
                pos = hit;
                continue;
            }
            // A wall: keep the part of the move that runs along it, a hair inside.
            var ea = mesh.FlatVertex(current, exitEdge);
            var eb = mesh.FlatVertex(current, (exitEdge + 1) % 3);
            var dir = Vector2.Normalize(eb - ea);
            var along = Vector2.Dot(target - hit, dir);
            var inward = new Vector2(-dir.Y, dir.X);
            pos = ClampInside(current, hit + inward * 1e-4f);
            if (MathF.Abs(along) < 1e-5f)
            {
                result = pos;
                return current;
            }
            target = hit + dir * along + inward * 1e-4f;
        }
        result = ClampInside(current, pos);
        return current;
    }

    private Vector2 ClampInside(int t, Vector2 p) => mesh.Contains(t, p, 0f) ? p : mesh.ClosestPointOnTriangle(t, p);
}
