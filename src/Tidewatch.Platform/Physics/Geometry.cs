/*
 * Finds closest points, overlaps and ray hits for spheres, capsules, oriented boxes and triangles
 * in world space. Colliders build a WorldShape through its factory methods, which also fill in the
 * axis-aligned Bounds, and Overlap, Ray and ShapeTriangle then branch on Kind to reach the test
 * for that pair. Round shapes come down to a closest point compared with a radius, box against box
 * or triangle to a search for a separating axis, and a capsule against a box or triangle to a
 * numeric search over an IConvexSet. Nothing is kept between calls. Rotations are taken to be unit
 * quaternions, and the sphere and capsule rays need a direction of length 1.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewatch.Platform.Physics;

/// <summary>World directions used across the physics.</summary>
internal static class WorldAxes
{
    /// <summary>World up (y).</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// The comparisons include equality, so boxes that share just a face, edge or corner intersect:
    /// 0..1 and 1..2 on x meet at 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Shared faces are allowed, so a box contains itself.
    /// </summary>
    public bool Contains(in Bounds o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;

    /// <summary>
    /// The smallest axis-aligned box that covers both, taken corner by corner.
    /// </summary>
    public Bounds Union(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>
    /// The margin goes on both sides of each axis, so a box 2 wide expanded by 0.1 becomes 2.2
    /// wide.
    /// </summary>
    public Bounds Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>Half the surface area; the tree's cost measure.</summary>
    public float Perimeter
    {
        get
        {
            var d = Max - Min;
            // One face of each opposite pair: a 1 x 2 x 3 box gives 2 + 6 + 3 = 11, against a full
            // surface of 22.
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    /// <summary>Entry distance of a ray into the box (slab test), or false when it misses within maxDistance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool RayEntry(Vector3 origin, Vector3 inverseDirection, float maxDistance, out float entry)
    {
        // inverseDirection holds 1 / direction per component, so the caller divides once and can
        // test many boxes. From x = -2 along +x, a box spanning 0..1 on x gives t1 = 2 and t2 = 3.
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        // A negative direction component swaps the near and far plane, so min and max put them
        // back in order.
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // The ray is inside the box from the last slab it enters to the first it leaves. The 0
        // keeps hits behind the origin out and makes an origin inside the box report an entry of
        // 0.
        var tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        // Written on a miss too, so the value means something just when the method returns true.
        entry = tmin;
        return tmin <= tmax;
    }
}

/// <summary>The kinds of shape a collider can have.</summary>
public enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
    /// <summary>
    /// Overlap, Ray and ShapeTriangle have no case for this kind and return false for it.
    /// </summary>
    HeightField,
}

/// <summary>
/// A collider's shape in world space, recomputed when its transform or its values change.
/// Sphere: Center, Radius. Capsule: the segment A..B and Radius. Box: Center, Rotation, HalfExtents.
/// Height field: see <see cref="HeightFieldCollider"/>; the query code asks the collider for its cells.
/// </summary>
public struct WorldShape
{
    /// <summary>
    /// Decides which of the other fields carry meaning; the factories leave the rest at their
    /// defaults. A default WorldShape reads as a sphere of radius 0 at the origin.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Identity for spheres and capsules. For a box it must have unit length, because the box code
    /// uses its conjugate as the inverse.
    /// </summary>
    public Quaternion Rotation;
    /// <summary>
    /// Half the edge lengths along the box's own axes. They must not be negative, since they serve
    /// as the upper limits of a clamp and their negatives as the lower ones.
    /// </summary>
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>
    /// Ends of the core segment, not the tips: the surface reaches Radius beyond them. A and B may
    /// coincide, which makes the capsule a ball.
    /// </summary>
    public Vector3 A;
    public Vector3 B;
    public Bounds Bounds;

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity,
        Bounds = new Bounds(center - new Vector3(radius), center + new Vector3(radius)),
    };

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f, Rotation = Quaternion.Identity,
        Bounds = new Bounds(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius)),
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The rows of m are the box's axes in world space, so each sum adds how far the three half
        // edges reach along one world axis. A cube with half extents of 1 turned 45 degrees about
        // y reaches 0.707 + 0.707 = 1.414 on x and z and stays at 1 on y.
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents,
            Bounds = new Bounds(center - ext, center + ext),
        };
    }
}

/// <summary>Closest points, overlap tests and ray tests of the convex shapes and triangles.</summary>
public static class Geometry
{
    /// <summary>Distances below this count as touching.</summary>
    public const float Epsilon = 1e-5f;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Projects p onto the line and clamps to the segment. With a at the origin, b at (4,0,0)
        // and p at (6,1,0), 24 / 16 = 1.5 becomes 1 and the answer is b. A segment shorter than
        // about 1e-6 counts as the point a, which avoids dividing by zero.
        t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p) => ClosestOnSegment(a, b, p, out _);

    /// <summary>Closest point of an oriented box to p (p itself when inside).</summary>
    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        // In the box's own frame its faces line up with the axes, so clamping each coordinate
        // gives the nearest point. A point inside passes through the clamp unchanged.
        var local = Vector3.Transform(p - box.Center, inv);
        local = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        // s runs from p1 to q1 and t from p2 to q2, both within 0..1.
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        // The first segment is a point, so just the second needs a projection.
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // denom approaches 0 as the segments become parallel. Many pairs are then equally
                // near, so s = 0 is as good a start as any, and the steps below still fit t to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // t was solved for the chosen s, so clamping t means s has to be solved again for
                // that end. For (0,0,0)-(4,0,0) and (1,1,0)-(2,2,0), s = 0 gives t = -1; t becomes
                // 0 and s moves to 4 / 16 = 0.25, pairing (1,0,0) with (1,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of triangle abc to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The tests sort p by the feature nearest to it: corners and edges leave early, and what
        // remains lies over the face. Here p is behind a along both edges.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // vc is c's barycentric weight before scaling; at 0 or below, p lies on or beyond edge ab.
        // For a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-2,0), d1 = 4 and d3 = -12, so the
        // result is a quarter of the way along ab, (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // p projects inside the triangle, so the three weights, scaled to add up to 1, give its
        // projection onto the plane.
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The point of segment a..b nearest to a convex set, by golden-section search over the segment parameter
    /// (the distance to a convex set is convex along a segment). Returns the segment point and the set's point.
    /// </summary>
    public static float SegmentToConvex<TSet>(Vector3 a, Vector3 b, in TSet set, out Vector3 onSegment, out Vector3 onSet)
        where TSet : struct, IConvexSet
    {
        // One minus the golden ratio's 0.618034. With this spacing one of the two inner probes
        // lands where the next, smaller bracket needs it, so a step costs one new Closest call
        // instead of two.
        const float ratio = 0.381966f;
        float lo = 0f, hi = 1f;
        var ab = b - a;
        var x1 = lo + ratio * (hi - lo);
        var x2 = hi - ratio * (hi - lo);
        var f1 = Vector3.DistanceSquared(a + ab * x1, set.Closest(a + ab * x1));
        var f2 = Vector3.DistanceSquared(a + ab * x2, set.Closest(a + ab * x2));
        // Each step keeps 0.618 of the bracket, so 28 steps narrow it to about 1.4e-6 of the
        // segment's length.
        for (var i = 0; i < 28; i++)
        {
            // The squared distance is convex along the segment, so the minimum can't lie beyond
            // the worse probe and that end is cut off. This fails for a set that is not convex.
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = lo + ratio * (hi - lo);
                f1 = Vector3.DistanceSquared(a + ab * x1, set.Closest(a + ab * x1));
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = hi - ratio * (hi - lo);
                f2 = Vector3.DistanceSquared(a + ab * x2, set.Closest(a + ab * x2));
            }
        }
        // The ends are the likeliest answers; check them exactly.
        var best = (lo + hi) * 0.5f;
        var bestPoint = a + ab * best;
        var bestSet = set.Closest(bestPoint);
        var bestD = Vector3.DistanceSquared(bestPoint, bestSet);
        // The bracket closes in on an end without reaching it, so both ends are tried as they
        // stand.
        TryEnd(a, set, ref bestPoint, ref bestSet, ref bestD);
        TryEnd(b, set, ref bestPoint, ref bestSet, ref bestD);
        onSegment = bestPoint;
        onSet = bestSet;
        // The search compares squared distances; the root turns the result into the distance
        // callers compare with a radius.
        return MathF.Sqrt(bestD);
    }

    /// <summary>
    /// Replaces the best pair when p is strictly nearer; on a tie the earlier pair stays. bestD is
    /// a squared distance.
    /// </summary>
    private static void TryEnd<TSet>(Vector3 p, in TSet set, ref Vector3 bestPoint, ref Vector3 bestSet, ref float bestD) where TSet : struct, IConvexSet
    {
        var q = set.Closest(p);
        var d = Vector3.DistanceSquared(p, q);
        if (d < bestD)
        {
            bestD = d;
            bestPoint = p;
            bestSet = q;
        }
    }

    /// <summary>A convex set that can name its point nearest to any point.</summary>
    public interface IConvexSet
    {
        /// <summary>
        /// Must return p itself when p is in the set, so that a segment passing through it gets
        /// distance 0. SegmentToConvex calls this about 30 times per query, so its cost counts.
        /// </summary>
        Vector3 Closest(Vector3 p);
    }

    /// <summary>An axis-aligned box around the origin: what an oriented box is in its own frame.</summary>
    public readonly struct LocalBoxSet(Vector3 halfExtents) : IConvexSet
    {
        public Vector3 Closest(Vector3 p) => Vector3.Clamp(p, -halfExtents, halfExtents);
    }

    /// <summary>Distance of segment a..b to an oriented box, worked out in the box's own frame.</summary>
    public static float SegmentToBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        // Moving the segment into the box's frame once lets each search step be a plain clamp
        // instead of two rotations.
        var la = Vector3.Transform(a - box.Center, inv);
        var lb = Vector3.Transform(b - box.Center, inv);
        var d = SegmentToConvex(la, lb, new LocalBoxSet(box.HalfExtents), out var ls, out var lq);
        onSegment = box.Center + Vector3.Transform(ls, box.Rotation);
        onBox = box.Center + Vector3.Transform(lq, box.Rotation);
        // Rotation and translation keep lengths, so the distance found in the box's frame holds in
        // world space; just the two points had to be turned back.
        return d;
    }

    /// <summary>
    /// Lets SegmentToConvex measure a capsule's core segment against a triangle. The set is flat,
    /// so the distance is 0 just where the segment meets the triangle itself.
    /// </summary>
    public readonly struct TriangleSet(Vector3 a, Vector3 b, Vector3 c) : IConvexSet
    {
        public Vector3 Closest(Vector3 p) => ClosestOnTriangle(p, a, b, c);
    }

    // ---- overlap of two convex shapes ----

    /// <summary>True when two convex world shapes (sphere, box, capsule) overlap or touch.</summary>
    public static bool Overlap(in WorldShape s, in WorldShape o)
    {
        // Each unordered pair is worked out in one place, and the mirrored order calls back with
        // the arguments swapped. That call lands on a direct case, so it goes one level deep; a
        // new kind needs its direct case before its mirror.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                switch (o.Kind)
                {
                    case ShapeKind.Sphere: return Within(s.Center, o.Center, s.Radius + o.Radius);
                    case ShapeKind.Capsule: return Within(s.Center, ClosestOnSegment(o.A, o.B, s.Center), s.Radius + o.Radius);
                    // The box's nearest point is already on or in the box, so the sphere's radius
                    // alone is the limit. A centre inside the box gives distance 0.
                    case ShapeKind.Box: return Within(s.Center, ClosestOnBox(o, s.Center), s.Radius);
                }
                break;
            case ShapeKind.Capsule:
                switch (o.Kind)
                {
                    case ShapeKind.Sphere: return Overlap(o, s);
                    case ShapeKind.Capsule:
                        ClosestSegmentSegment(s.A, s.B, o.A, o.B, out var c1, out var c2);
                        return Within(c1, c2, s.Radius + o.Radius);
                    // The capsule is its core segment grown by Radius, so the segment's distance
                    // to the box settles it.
                    case ShapeKind.Box: return SegmentToBox(s.A, s.B, o, out _, out _) <= s.Radius + Epsilon;
                }
                break;
            case ShapeKind.Box:
                switch (o.Kind)
                {
                    case ShapeKind.Sphere:
                    case ShapeKind.Capsule: return Overlap(o, s);
                    case ShapeKind.Box: return BoxBox(s, o);
                }
                break;
        }
        return false;
    }

    /// <summary>
    /// Compares squares to save a root, adding Epsilon to the distance before squaring. Two balls
    /// of radius 0.5 with centres 1 apart thus count as touching.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Within(Vector3 a, Vector3 b, float distance)
    {
        var d = distance + Epsilon;
        return Vector3.DistanceSquared(a, b) <= d * d;
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b) => BoxBoxPenetration(a, b, out _, out _);

    /// <summary>Separating-axis test; on overlap gives the axis of least penetration (pointing from b to a) and its depth.</summary>
    public static bool BoxBoxPenetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        Axes(a.Rotation, ax);
        Axes(b.Rotation, bx);
        var d = a.Center - b.Center;
        // Larger than any real overlap, so the first axis tested replaces it. When the method
        // returns false, normal and depth hold leftovers from the axes tried so far and must not
        // be used.
        depth = float.MaxValue;
        normal = WorldAxes.Up;
        // The six face directions come first: they are cheap and often settle the test before the
        // nine edge pairs.
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(ax[i], a, ax, b, bx, d, ref normal, ref depth)) return false;
            if (!TestAxis(bx[i], a, ax, b, bx, d, ref normal, ref depth)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Two boxes can be apart while their face axes all overlap, when an edge of one
                // passes an edge of the other. The cross product of the two edges is the axis that
                // shows the gap.
                var axis = Vector3.Cross(ax[i], bx[j]);
                var len2 = axis.LengthSquared();
                if (len2 < 1e-8f) continue; // parallel edges: covered by the face axes
                // Scaled to unit length so that its overlap is a real distance and can be compared
                // with the depths of the other axes.
                if (!TestAxis(axis / MathF.Sqrt(len2), a, ax, b, bx, d, ref normal, ref depth)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills the first three entries with the box's x, y and z axes in world space, the order in
    /// which the axis tests pair them with HalfExtents. The span needs room for three.
    /// </summary>
    public static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(WorldAxes.Up, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }

    private static bool TestAxis(Vector3 axis, in WorldShape a, ReadOnlySpan<Vector3> ax, in WorldShape b, ReadOnlySpan<Vector3> bx, Vector3 d,
        ref Vector3 normal, ref float depth)
    {
        // ra and rb are half the lengths of the boxes' shadows on the axis; the boxes overlap
        // there while the centres are closer than their sum. With half extents of 1 and a 1.5
        // along x from b, the overlap is 1 + 1 - 1.5 = 0.5 on x and 2 on y and z, so the result is
        // normal +x and depth 0.5.
        var ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        var rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        var dist = Vector3.Dot(d, axis);
        var overlap = ra + rb - MathF.Abs(dist);
        if (overlap < -Epsilon) return false;
        // Strictly smaller, so on a tie the axis tested first stays. Boxes that barely touch can
        // give a depth slightly below 0, down to -Epsilon.
        if (overlap < depth)
        {
            depth = overlap;
            // dist is positive when a lies on the axis's positive side, so the flip keeps the
            // normal pointing from b to a.
            normal = dist >= 0f ? axis : -axis;
        }
        return true;
    }

    /// <summary>Separating-axis test of an oriented box and a triangle (13 axes).</summary>
    public static bool BoxTriangle(in WorldShape box, Vector3 t0, Vector3 t1, Vector3 t2)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Axes(box.Rotation, ax);
        // With the box's centre as origin, its shadow on any axis is the symmetric range -r..r
        // that Separated relies on.
        var v0 = t0 - box.Center;
        var v1 = t1 - box.Center;
        var v2 = t2 - box.Center;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(ax[i], box.HalfExtents, ax, v0, v1, v2)) return false;
        }
        var n = Vector3.Cross(e0, e1);
        // A triangle squeezed to a line or point has no usable normal, so its plane is skipped and
        // the other axes decide.
        if (n.LengthSquared() > 1e-12f && Separated(Vector3.Normalize(n), box.HalfExtents, ax, v0, v1, v2)) return false;
        for (var i = 0; i < 3; i++)
        {
            if (SeparatedCross(ax[i], e0, box.HalfExtents, ax, v0, v1, v2)) return false;
            if (SeparatedCross(ax[i], e1, box.HalfExtents, ax, v0, v1, v2)) return false;
            if (SeparatedCross(ax[i], e2, box.HalfExtents, ax, v0, v1, v2)) return false;
        }
        return true;
    }

    private static bool SeparatedCross(Vector3 a, Vector3 e, Vector3 h, ReadOnlySpan<Vector3> ax, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var axis = Vector3.Cross(a, e);
        var len2 = axis.LengthSquared();
        // A box axis nearly parallel to the edge gives no usable direction. It then reports not
        // separated, which leaves the decision to the remaining axes.
        return len2 > 1e-10f && Separated(axis / MathF.Sqrt(len2), h, ax, v0, v1, v2);
    }

    private static bool Separated(Vector3 axis, Vector3 h, ReadOnlySpan<Vector3> ax, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var r = h.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + h.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + h.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        var p0 = Vector3.Dot(v0, axis);
        var p1 = Vector3.Dot(v1, axis);
        var p2 = Vector3.Dot(v2, axis);
        var min = MathF.Min(p0, MathF.Min(p1, p2));
        var max = MathF.Max(p0, MathF.Max(p1, p2));
        // Apart when the triangle's range lies wholly beyond one end of the box's range by more
        // than Epsilon: with r = 1, corners at 1.2, 1.5 and 2 are separated, while a nearest
        // corner at 1 still touches.
        return min > r + Epsilon || max < -r - Epsilon;
    }

    /// <summary>True when a convex shape overlaps or touches triangle abc.</summary>
    public static bool ShapeTriangle(in WorldShape s, Vector3 a, Vector3 b, Vector3 c) => s.Kind switch
    {
        ShapeKind.Sphere => Within(s.Center, ClosestOnTriangle(s.Center, a, b, c), s.Radius),
        ShapeKind.Capsule => SegmentToConvex(s.A, s.B, new TriangleSet(a, b, c), out _, out _) <= s.Radius + Epsilon,
        ShapeKind.Box => BoxTriangle(s, a, b, c),
        _ => false,
    };

    // ---- rays ----

    /// <summary>
    /// Ray against a convex shape. A ray that starts inside reports distance 0 at its origin with the normal
    /// against the ray. The normal points out of the shape.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Capsule:
                return RayCapsule(s.A, s.B, s.Radius, origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(s, origin, dir, maxDistance, out distance, out normal);
        }
        // Reached for kinds without a ray test here; the outputs are set because out parameters
        // must be.
        distance = 0;
        normal = default;
        return false;
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var m = origin - c;
        // Squared distance to the centre less r squared: 0 or below means the origin is on or in
        // the ball.
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0f)
        {
            distance = 0f;
            normal = -dir;
            return true;
        }
        var b = Vector3.Dot(m, dir);
        distance = 0;
        normal = default;
        // The origin is outside here, so a ray heading away from the centre can't hit.
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // With dir of length 1 the hit solves t² + 2bt + cc = 0, and the smaller root is where the
        // ray enters. From (-3,0,0) along +x at a unit ball at the origin, cc = 8, b = -3 and disc
        // = 1, so t = 3 - 1 = 2. A dir of another length would give wrong distances.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // Covers the side and both round ends at once, so the tests below can take the origin to
        // be outside.
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(a, b, origin)) <= r * r)
        {
            distance = 0f;
            normal = -dir;
            return true;
        }
        var best = float.MaxValue;
        var bestNormal = Vector3.Zero;
        // The side: a cylinder of axis a..b, hit only between the end planes.
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            var ao = origin - a;
            var abDotD = Vector3.Dot(ab, dir);
            var abDotAo = Vector3.Dot(ab, ao);
            // The cylinder's quadratic multiplied through by len2, which avoids normalising the
            // axis. For a from (0,0,0) to b (0,2,0), r = 0.5 and a ray from (-3,1,0) along +x, qa
            // = 4, qb = -12 and qc = 35, so t = (12 - 2) / 4 = 2.5.
            var qa = len2 - abDotD * abDotD;
            var qb = len2 * Vector3.Dot(ao, dir) - abDotAo * abDotD;
            var qc = len2 * ao.LengthSquared() - abDotAo * abDotAo - r * r * len2;
            // Near 0 the ray runs along the axis and can enter just through an end, which the two
            // ball tests handle.
            if (qa > 1e-12f)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    var y = abDotAo + t * abDotD;
                    // y is the hit's position along the axis scaled by len2: 0 at a, len2 at b.
                    // Hits outside that range belong to the round ends.
                    if (t >= 0f && y > 0f && y < len2)
                    {
                        best = t;
                        var p = origin + dir * t;
                        bestNormal = Vector3.Normalize(p - (a + ab * (y / len2)));
                    }
                }
            }
        }
        // The balls lie within the capsule, so a ray can't enter one before it enters the capsule,
        // and the nearest of the three hits is the true entry.
        if (RaySphere(a, r, origin, dir, maxDistance, out var ta, out var na) && ta < best)
        {
            best = ta;
            bestNormal = na;
        }
        if (RaySphere(b, r, origin, dir, maxDistance, out var tb, out var nb) && tb < best)
        {
            best = tb;
            bestNormal = nb;
        }
        distance = best;
        normal = bestNormal;
        // The side hit was not checked against maxDistance earlier, so it is checked here. On a
        // miss, distance and normal must be ignored; distance may be float.MaxValue.
        return best <= maxDistance;
    }

    public static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var o = Vector3.Transform(origin - box.Center, inv);
        var d = Vector3.Transform(dir, inv);
        var h = box.HalfExtents;
        distance = 0f;
        normal = default;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
        {
            normal = -dir;
            return true;
        }
        var tmin = 0f;
        var tmax = maxDistance;
        // Remembers which slab was entered last, and from which side, since that face gives the
        // normal.
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // The ray runs parallel to this pair of faces: it either stays between them, and the
            // slab sets no limit, or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var invD = 1f / di;
            var t1 = (-hi - oi) * invD;
            var t2 = (hi - oi) * invD;
            // Moving in the positive direction, the ray enters through the negative face, so the
            // normal's sign is -1; the swap below marks the opposite case. With half extents of 1
            // and a ray from (-3,0,0) along +x, t1 = 2 and t2 = 4, giving distance 2 and normal
            // (-1,0,0).
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tmax) tmax = t2;
            // The ray has left one slab, or run out of length, before entering another.
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        distance = tmin;
        normal = Vector3.Transform(localNormal, box.Rotation);
        return true;
    }

    /// <summary>Ray against triangle abc from either side (Möller–Trumbore); the normal faces the ray's origin.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // det nears 0 when the ray runs parallel to the triangle's plane or the triangle has no
        // area. Its sign is ignored, which is what lets both sides be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        var invDet = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * invDet;
        // u and v are the hit's weights for b and c. The small slack keeps a ray aimed at an edge
        // shared by two triangles from slipping between them through rounding.
        if (u < -1e-6f || u > 1f + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) * invDet;
        if (v < -1e-6f || u + v > 1f + 1e-6f) return false;
        var t = Vector3.Dot(e2, q) * invDet;
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        // The winding of a, b, c sets which way n points, so it is flipped when it runs along the
        // ray. For (0,0,0), (1,0,0), (0,0,1) and a ray from (0.25,2,0.25) straight down, t = 2 and
        // n = (0,-1,0) is turned to (0,1,0).
        normal = Vector3.Dot(n, dir) > 0f ? -n : n;
        return true;
    }
}
