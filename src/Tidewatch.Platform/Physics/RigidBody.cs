using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their vector.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons, applied over the next physics step (mass counts).</summary>
    Force,

    /// <summary>An acceleration over the next physics step (mass does not count).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass counts).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass does not count).</summary>
    VelocityChange,
}

/// <summary>
/// Moves its object by velocity, gravity and forces at every physics step and keeps its colliders (on its
/// object and below it) out of solid colliders that have no moving body: the ground, boxes, spheres,
/// capsules and kinematic bodies. Bodies do not push each other (no stacking). A kinematic body is not moved
/// by the world; others bounce off it. A body that stays slow for half a second falls asleep until a force,
/// a new velocity or the loss of its support wakes it. Owns its velocities; writes its transform.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    internal Vector3 force;
    internal Vector3 torque;
    internal int slowSteps;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public float Mass
    {
        get => mass;
        set => mass = value > 1e-6f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a mass is a positive number");
    }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag · dt) every step.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness { get; set; }

    /// <summary>Coulomb friction against what it touches.</summary>
    public float Friction { get; set; } = 0.6f;

    public bool IsSleeping { get; internal set; }

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            WakeUp();
        }
    }

    internal ref Vector3 VelocityRef => ref velocity;
    internal ref Vector3 AngularVelocityRef => ref angularVelocity;

    public Vector3 Position => Transform.Position;

    public void WakeUp()
    {
        IsSleeping = false;
        slowSteps = 0;
    }

    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    public void AddForce(Vector3 value, ForceKind kind = ForceKind.Force)
    {
        switch (kind)
        {
            case ForceKind.Force: force += value; break;
            case ForceKind.Acceleration: force += value * mass; break;
            case ForceKind.Impulse: velocity += value / mass; break;
            case ForceKind.VelocityChange: velocity += value; break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: also turns the body.</summary>
    public void AddForceAtPosition(Vector3 value, Vector3 worldPoint, ForceKind kind = ForceKind.Force)
    {
        AddForce(value, kind);
        AddTorque(Vector3.Cross(worldPoint - Position, value), kind);
    }

    public void AddTorque(Vector3 value, ForceKind kind = ForceKind.Force)
    {
        switch (kind)
        {
            case ForceKind.Force: torque += value; break;
            case ForceKind.Acceleration: torque += MultiplyInertia(value); break;
            case ForceKind.Impulse: angularVelocity += InverseInertiaTimes(value); break;
            case ForceKind.VelocityChange: angularVelocity += value; break;
        }
        WakeUp();
    }

    /// <summary>The world inverse inertia applied to a vector, from the body's first solid collider (a unit ball without one).</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        var local = Principal();
        var q = Transform.Rotation;
        var l = Vector3.Transform(v, Quaternion.Conjugate(q));
        l = new Vector3(l.X / local.X, l.Y / local.Y, l.Z / local.Z);
        return Vector3.Transform(l, q);
    }

    private Vector3 MultiplyInertia(Vector3 v)
    {
        var local = Principal();
        var q = Transform.Rotation;
        var l = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(l * local, q);
    }

    // Principal moments in the body's own axes.
    private Vector3 Principal()
    {
        var c = PrimaryCollider;
        if (c == null) return new Vector3(0.4f * mass * 0.25f);
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var d = s.HalfExtents * 2f;
                return new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y) * (mass / 12f) + new Vector3(1e-6f);
            }
            case ShapeKind.Capsule:
            {
                var r = s.Radius;
                var len = Vector3.Distance(s.A, s.B) + 2f * r;
                var across = mass * (3f * r * r + len * len) / 12f;
                var along = 0.5f * mass * r * r;
                var axis = c is CapsuleCollider cc ? cc.Axis : CapsuleAxis.Y;
                return axis switch
                {
                    CapsuleAxis.X => new Vector3(along, across, across),
                    CapsuleAxis.Z => new Vector3(across, across, along),
                    _ => new Vector3(across, along, across),
                } + new Vector3(1e-6f);
            }
            default:
                return new Vector3(0.4f * mass * MathF.Max(s.Radius * s.Radius, 1e-6f));
        }
    }

    /// <summary>The first solid collider on the body's own object, else below it.</summary>
    internal Collider? PrimaryCollider { get; set; }

    internal readonly List<Collider> colliders = new(2);

    protected override void OnEnabled() => PhysicsWorld.Of(Game).Register(this);

    protected override void OnDisabled()
    {
        if (Game.TryGetService<PhysicsWorld>(out var w)) w!.Unregister(this);
    }
}
