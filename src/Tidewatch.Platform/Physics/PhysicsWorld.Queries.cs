using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// Queries. None allocates: results go into the caller's buffer and the count is returned, never more than
/// the buffer holds. Orders: <see cref="Raycast(Ray, float, out RaycastHit, int, TriggerQuery)"/> gives the
/// nearest hit (on a tie, the collider registered first); <see cref="RaycastAll"/> gives hits nearest first
/// (ties by registration) and, when there are more than the buffer holds, the nearest ones; the overlap
/// queries give colliders in registration order and, when there are more, the first registered ones.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Room for a query into a crowd (a stone landing among a dozen raiders) without growing in that frame.
    private readonly List<RaycastHit> hitScratch = new(128);
    private readonly List<Collider> colliderScratch = new(128);
    // Cached delegates: nothing is allocated per sort.
    private static readonly Comparison<RaycastHit> HitOrder = static (a, b) =>
    {
        var c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
    };
    private static readonly Comparison<Collider> IdOrder = static (a, b) => a.Id.CompareTo(b.Id);

    private struct NearestRay : IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Best;
        public int Mask;
        public TriggerQuery Triggers;
        public Collider? Hit;
        public Vector3 Normal;

        public readonly float MaxDistance => Best;

        public void Visit(int item)
        {
            var c = World.slots[item]!;
            if (!Passes(c, Mask, Triggers)) return;
            if (!c.Raycast(Origin, Direction, Best, out var d, out var n)) return;
            if (d < Best || (d == Best && Hit != null && c.Id < Hit.Id) || Hit == null)
            {
                Best = d;
                Hit = c;
                Normal = n;
            }
        }
    }

    /// <summary>The nearest collider the ray meets within maxDistance on the mask's layers.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        SyncTransforms();
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        var v = new NearestRay
        {
            World = this, Origin = ray.Origin, Direction = ray.Direction, Best = maxDistance, Mask = layerMask, Triggers = triggers,
        };
        QueryRay(ray.Origin, ray.Direction, ref v);
        if (v.Hit == null) return false;
        hit = new RaycastHit(ray.GetPoint(v.Best), v.Normal, v.Best, v.Hit);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore) => Raycast(new Ray(origin, direction), maxDistance, out hit, layerMask, triggers);

    private struct AllRay : IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Max;
        public int Mask;
        public TriggerQuery Triggers;

        public readonly float MaxDistance => Max;

        public readonly void Visit(int item)
        {
            var c = World.slots[item]!;
            if (!Passes(c, Mask, Triggers)) return;
            if (!c.Raycast(Origin, Direction, Max, out var d, out var n)) return;
            World.hitScratch.Add(new RaycastHit(Origin + Direction * d, n, d, c));
        }
    }

    /// <summary>Every collider the ray meets (one hit each, its nearest), nearest first, into results; returns the count.</summary>
    public int RaycastAll(Ray ray, float maxDistance, Span<RaycastHit> results, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        SyncTransforms();
        if (!(maxDistance >= 0f) || results.Length == 0) return 0;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        hitScratch.Clear();
        var v = new AllRay { World = this, Origin = ray.Origin, Direction = ray.Direction, Max = maxDistance, Mask = layerMask, Triggers = triggers };
        QueryRay(ray.Origin, ray.Direction, ref v);
        hitScratch.Sort(HitOrder);
        var n = Math.Min(hitScratch.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    private struct OverlapShape : ITreeVisitor
    {
        public PhysicsWorld World;
        public WorldShape Shape;
        public int Mask;
        public TriggerQuery Triggers;

        public readonly void Visit(int item)
        {
            var c = World.slots[item]!;
            if (!Passes(c, Mask, Triggers)) return;
            if (!c.Shape.Bounds.Intersects(Shape.Bounds)) return;
            if (c.Overlaps(Shape)) World.colliderScratch.Add(c);
        }
    }

    private int Overlap(in WorldShape shape, Span<Collider> results, int layerMask, TriggerQuery triggers)
    {
        SyncTransforms();
        if (results.Length == 0) return 0;
        colliderScratch.Clear();
        var v = new OverlapShape { World = this, Shape = shape, Mask = layerMask, Triggers = triggers };
        QueryBounds(shape.Bounds, ref v);
        if (colliderScratch.Count > 1) colliderScratch.Sort(IdOrder);
        var n = Math.Min(colliderScratch.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = colliderScratch[i];
        colliderScratch.Clear();
        return n;
    }

    /// <summary>Colliders overlapping or touching a ball, in registration order; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Overlap(WorldShape.Sphere(center, MathF.Abs(radius)), results, layerMask, triggers);

    /// <summary>Colliders overlapping or touching an oriented box of the given half extents.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Collider> results, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore) =>
        Overlap(WorldShape.Box(center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents)), results, layerMask, triggers);

    /// <summary>Colliders overlapping or touching the capsule around segment point0..point1 of the radius.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.Ignore) =>
        Overlap(WorldShape.Capsule(point0, point1, MathF.Abs(radius)), results, layerMask, triggers);
}
