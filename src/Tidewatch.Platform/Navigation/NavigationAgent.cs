using System.Numerics;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// Walks its scene object over the level's navigation mesh. Owns the object's position and (with
/// <see cref="UpdateRotation"/>) its facing while it is enabled and on the mesh; reads the surface of the
/// game's <see cref="NavigationService"/>, which moves every agent once a frame (see there for when).
///
/// An agent given a destination walks to it and keeps trying to be within <see cref="StoppingDistance"/> of
/// it, also after being stopped: <see cref="SetDestination"/> clears <see cref="IsStopped"/>. A stopped agent
/// stays where it is and the others walk around it. Moving the transform from outside (a jump, a tween)
/// re-seats the agent at the new place on the next step, as <see cref="Warp"/> does at once.
/// </summary>
public sealed class NavigationAgent : Component
{
    private string? agentTypeName;
    private bool isStopped;

    // ---- designer values ----

    /// <summary>Name of the agent type (mesh) it walks on; null for the surface's default type.</summary>
    public string? AgentTypeName
    {
        get => agentTypeName;
        set
        {
            if (agentTypeName == value) return;
            agentTypeName = value;
            if (registered) service!.Seat(this, Transform.Position);
        }
    }

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast it turns to face where it walks, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Change of velocity per second, units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>It counts as arrived when the path's remaining length is at most this.</summary>
    public float StoppingDistance { get; set; } = 0.1f;

    /// <summary>
    /// Who gives way: an agent yields to neighbours with a higher priority and to equal ones halfway,
    /// and walks through lower ones (they step aside). Higher numbers win; 50 by default.
    /// </summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>Area types it may walk on (bit n for area n).</summary>
    public int AreaMask { get; set; } = NavigationQuery.AllAreas;

    /// <summary>Turn the object to face its velocity.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Slow down before the end of the path, so it stops at the stopping distance instead of passing it.</summary>
    public bool AutoBraking { get; set; } = true;

    // ---- state ----

    /// <summary>Halted where it stands (velocity zero) until cleared or given a destination.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value)
            {
                velocity = Vector2.Zero;
                desiredVelocity = Vector2.Zero;
            }
        }
    }

    /// <summary>The destination asked for (as given, not snapped); meaningless without <see cref="HasDestination"/>.</summary>
    public Vector3 Destination { get; private set; }

    public bool HasDestination { get; private set; }

    /// <summary>A path to the destination is being followed.</summary>
    public bool HasPath
    {
        get
        {
            EnsurePath();
            return HasDestination && IsOnMesh && cornerCount > 0;
        }
    }

    public NavigationPathStatus PathStatus
    {
        get
        {
            EnsurePath();
            return pathStatus;
        }
    }

    /// <summary>Seated on the mesh of its agent type; an agent off the mesh does not move.</summary>
    public bool IsOnMesh => triangle >= 0;

    /// <summary>Length of the rest of the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            EnsurePath();
            return remainingDistance;
        }
    }

    /// <summary>The velocity it wants (towards the next corner, slowed to arrive), before avoidance.</summary>
    public Vector3 DesiredVelocity => new(desiredVelocity.X, 0f, desiredVelocity.Y);

    /// <summary>The velocity it moved with in the last step.</summary>
    public Vector3 Velocity => new(actualVelocity.X, 0f, actualVelocity.Y);

    public float Radius => mesh?.AgentType.Radius ?? 0f;

    public float Height => mesh?.AgentType.Height ?? 0f;

    /// <summary>The path's corners from where it stands to the end.</summary>
    public ReadOnlySpan<Vector3> Corners
    {
        get
        {
            EnsurePath();
            return corners.AsSpan(0, HasDestination ? cornerCount : 0);
        }
    }

    /// <summary>The corner it walks towards, or its own position.</summary>
    public Vector3 NextCorner
    {
        get
        {
            EnsurePath();
            return HasDestination && cornerCount > 1 ? corners[1] : Transform.Position;
        }
    }

    // Path answers are brought up to date when asked for, so setting a destination every frame costs one update.
    private void EnsurePath()
    {
        if (pathDirty && registered) NavigationService.UpdatePath(this);
    }

    /// <summary>Walks to a point; false (and nothing changes) while it is off the mesh or disabled.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!registered || !IsOnMesh) return false;
        isStopped = false;
        if (HasDestination && Destination == point) return true;
        var wasSet = HasDestination;
        Destination = point;
        HasDestination = true;
        pathDirty = true;
        // Still over the same triangle: the corridor holds, only its end point moves.
        var flat = NavigationMesh.Flat(point);
        if (wasSet && !destinationChanged && destinationTriangle >= 0 && corridorLength > 0 && pathStatus == NavigationPathStatus.Complete
            && mesh!.Contains(destinationTriangle, flat, 1e-5f)
            && MathF.Abs(mesh.HeightAt(destinationTriangle, flat) - point.Y) <= query!.SnapDistance)
        {
            destinationPoint = new Vector3(flat.X, mesh.HeightAt(destinationTriangle, flat), flat.Y);
            return true;
        }
        destinationChanged = true;
        return true;
    }

    /// <summary>Drops the destination and the path; the agent coasts to a halt and stands.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        corridorLength = 0;
        cornerCount = 0;
        remainingDistance = 0f;
        pathStatus = NavigationPathStatus.Invalid;
        pathDirty = false;
        destinationChanged = false;
        desiredVelocity = Vector2.Zero;
    }

    /// <summary>Moves at once to the mesh point nearest to <paramref name="position"/> and drops the path; false when none is near (the object is still moved there, off the mesh).</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector2.Zero;
        actualVelocity = Vector2.Zero;
        if (!registered)
        {
            Transform.Position = position;
            return false;
        }
        return service!.Seat(this, position);
    }

    // ---- owned by the service ----

    internal NavigationService? service;
    internal bool registered;
    internal int serviceIndex;
    internal NavigationMesh? mesh;
    internal NavigationQuery? query;
    internal int triangle = -1;
    internal Vector2 position;
    internal float height;
    internal Vector3 writtenPosition = new(float.NaN, float.NaN, float.NaN);
    internal Vector2 velocity;
    internal Vector2 desiredVelocity;
    internal Vector2 actualVelocity;
    internal Vector2 chosenVelocity;
    internal int[] corridor = new int[32];
    internal int corridorLength;
    internal Vector3[] corners = new Vector3[32];
    internal int cornerCount;
    internal bool destinationChanged;
    internal int destinationTriangle = -1;
    internal Vector3 destinationPoint;
    internal int stepsSincePlan;
    internal bool arrived;
    internal bool pathDirty;
    internal Vector2 steppedPosition;
    internal float remainingDistance;
    internal NavigationPathStatus pathStatus;

    protected override void OnEnabled() => Game.Service<NavigationService>().Register(this);

    protected override void OnDisabled()
    {
        velocity = Vector2.Zero;
        actualVelocity = Vector2.Zero;
        desiredVelocity = Vector2.Zero;
        service?.Unregister(this);
    }
}
