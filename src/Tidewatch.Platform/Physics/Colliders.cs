using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// A shape on a scene object that queries, trigger volumes, pointer rays and rigid bodies see. Its values
/// (centre, size) are in the object's local space and it follows the object's transform. It takes part while
/// it is active and enabled: switching it, its object or a parent off removes it from queries at once, and
/// its trigger and collision pairs end with an exit report at the next physics step. Its layer is its
/// object's layer. Owns its world shape cache; reads its transform.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;
    private int cachedTransformVersion = int.MinValue;
    private int shapeVersion;
    private int cachedShapeVersion = -1;
    private WorldShape shape;

    // Kept by the physics world while registered.
    internal PhysicsWorld? world;
    internal int slot = -1;
    internal int proxy = -1;
    internal int id;
    internal RigidBody? body;

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Changed();
        }
    }

    /// <summary>A trigger volume reports what enters, stays in and leaves it; nothing bounces off it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            shapeVersion++;
            world?.ColliderChanged(this, triggerFlagChanged: true);
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in queries and reports.</summary>
    public bool IsRegistered => world != null;

    /// <summary>The rigid body that moves this collider, if any (one on the same object).</summary>
    public RigidBody? AttachedBody => body;

    /// <summary>Order of registration in the world; queries report in this order where they say so.</summary>
    public int Id => id;

    /// <summary>The world-space shape, refreshed when the transform or a value changed.</summary>
    public ref readonly WorldShape Shape
    {
        get
        {
            RefreshShape();
            return ref shape;
        }
    }

    public Bounds Bounds => Shape.Bounds;

    /// <summary>Recomputes the world shape when the transform's version or the collider's values moved on; true when it did.</summary>
    internal bool RefreshShape()
    {
        var v = Transform.Version;
        if (v == cachedTransformVersion && shapeVersion == cachedShapeVersion) return false;
        cachedTransformVersion = v;
        cachedShapeVersion = shapeVersion;
        shape = ComputeShape(Transform);
        return true;
    }

    protected abstract WorldShape ComputeShape(Transform t);

    /// <summary>Call when a value that shapes the collider changed.</summary>
    protected void Changed()
    {
        shapeVersion++;
        world?.ColliderChanged(this, triggerFlagChanged: false);
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Game).Register(this);

    protected override void OnDisabled() => world?.Unregister(this);

    /// <summary>The nearest point of the collider to p (p itself when inside; for a height field, the surface).</summary>
    public virtual Vector3 ClosestPoint(Vector3 p) => Shape.Kind switch
    {
        ShapeKind.Sphere => Vector3.DistanceSquared(p, Shape.Center) <= Shape.Radius * Shape.Radius
            ? p
            : Shape.Center + Vector3.Normalize(p - Shape.Center) * Shape.Radius,
        ShapeKind.Box => Geometry.ClosestOnBox(Shape, p),
        ShapeKind.Capsule => CapsuleClosest(Shape, p),
        _ => p,
    };

    private static Vector3 CapsuleClosest(in WorldShape s, Vector3 p)
    {
        var c = Geometry.ClosestOnSegment(s.A, s.B, p);
        var d = p - c;
        var len = d.Length();
        return len <= s.Radius ? p : c + d / len * s.Radius;
    }

    /// <summary>True when this collider overlaps or touches a convex world shape.</summary>
    public virtual bool Overlaps(in WorldShape other) => Geometry.Overlap(Shape, other);

    /// <summary>Ray against this collider only.</summary>
    public virtual bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.Ray(Shape, origin, direction, maxDistance, out distance, out normal);

    /// <summary>The largest absolute component of a scale.</summary>
    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; scales by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Changed();
        }
    }

    protected override WorldShape ComputeShape(Transform t) =>
        WorldShape.Sphere(t.TransformPoint(Center), radius * MaxAbs(t.LossyScale));
}

/// <summary>An oriented box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Changed();
        }
    }

    protected override WorldShape ComputeShape(Transform t)
    {
        var s = t.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, half);
    }
}

/// <summary>The axis a capsule's length runs along, in its object's local space.</summary>
public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule: a cylinder with hemispherical ends. <see cref="Height"/> is the full length including both ends
/// (never less than twice the radius), along <see cref="Axis"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Changed();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Changed();
        }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            axis = value;
            Changed();
        }
    }

    protected override WorldShape ComputeShape(Transform t)
    {
        var s = t.LossyScale;
        float along, across;
        Vector3 dir;
        switch (axis)
        {
            case CapsuleAxis.X:
                along = MathF.Abs(s.X);
                across = MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z));
                dir = Vector3.UnitX;
                break;
            case CapsuleAxis.Z:
                along = MathF.Abs(s.Z);
                across = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                dir = Vector3.UnitZ;
                break;
            default:
                along = MathF.Abs(s.Y);
                across = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                dir = WorldAxes.Up;
                break;
        }
        var r = radius * across;
        var half = MathF.Max(height * along * 0.5f - r, 0f);
        var c = t.TransformPoint(Center);
        var worldDir = Vector3.Transform(dir, t.Rotation);
        return WorldShape.Capsule(c - worldDir * half, c + worldDir * half, r);
    }
}
