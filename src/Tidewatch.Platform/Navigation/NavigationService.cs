using System.Numerics;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// The game's navigation: the current level's <see cref="NavigationSurface"/> and the enabled agents, which it
/// moves once a frame in step 7, before tweens (<see cref="FrameStage.Tweens"/> at <see cref="StageOrder.Navigation"/>):
/// after the frame hooks (5) and the timed routines (6) have set destinations, before the late-frame hooks (8),
/// which see where the agents went. So a destination set in frame F is walked towards in frame F.
///
/// One step: every agent follows its corridor of triangles (re-planned cheaply when the destination moves),
/// wants a velocity towards its next corner (slowing to arrive), picks the sampled velocity that avoids its
/// neighbours best, accelerates towards it, moves along the mesh (sliding along edges, never off it), and then
/// overlaps left between agents are pushed apart. Priorities: an agent yields to higher-priority and stopped
/// agents, shares with equal ones, ignores lower ones (they yield to it); stopped agents are never pushed.
/// Nothing is allocated per step once the buffers have grown to the crowd.
/// </summary>
public sealed class NavigationService : IGameService, IFrameStageHandler
{
    /// <summary>How far from the mesh an agent being seated (enabled, warped, moved) may stand.</summary>
    public const float SeatDistance = 1f;

    /// <summary>Seconds ahead that avoidance looks for collisions.</summary>
    public const float AvoidanceHorizon = 1f;

    /// <summary>Most neighbours one agent weighs in avoidance (the nearest ones).</summary>
    public const int MaxNeighbors = 6;

    /// <summary>Steps of following a moving destination by patching the corridor before a full re-plan.</summary>
    public const int PatchSteps = 30;

    private readonly List<NavigationAgent> agents = new();
    private Game? game;

    // Spatial hash of the agents, rebuilt each step.
    private const float HashCell = 2f;
    private const int HashSize = 1024;
    private readonly int[] hashHead = new int[HashSize];
    private int[] hashNext = new int[64];
    // Each agent's cell when the hash was built, so a search tells the agents of a cell from others in its bucket
    // without working their cells out again.
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    // And what the neighbour search reads of it, side by side rather than behind each agent's references.
    private Vector2[] hashedPlace = new Vector2[64];
    private float[] hashedRadius = new float[64];
    private int[] hashedPriority = new int[64];
    private bool[] hashedStopped = new bool[64];
    private float maxRadius;

    // Scratch for the neighbour pick.
    private readonly int[] neighborIndex = new int[MaxNeighbors];
    private readonly float[] neighborDistance = new float[MaxNeighbors];

    // The gathered neighbours as seen from the agent: relative place, squared gap, and the velocity that a
    // candidate is measured against (scale × candidate − offset is the closing velocity).
    private readonly Vector2[] neighborPlace = new Vector2[MaxNeighbors];
    private readonly float[] neighborGap = new float[MaxNeighbors];
    private readonly Vector2[] neighborOffset = new Vector2[MaxNeighbors];
    private readonly float[] neighborScale = new float[MaxNeighbors];

    private static readonly float[] candidateAngles = [0f, -30f, 30f, -60f, 60f, -90f, 90f, -135f, 135f, 180f];
    private static readonly float[] candidateSpeeds = [1f, 0.5f];
    private static readonly Vector2[] candidateDirections = MakeDirections();

    public NavigationSurface? Surface { get; private set; }

    public int AgentCount => agents.Count;

    public NavigationAgent GetAgent(int index) => agents[index];

    public void Attach(Game g)
    {
        game = g;
        g.AddStageHandler(FrameStage.Tweens, this, StageOrder.Navigation);
    }

    /// <summary>Puts a level's surface in place (null when the level goes); every agent is seated again and loses its path.</summary>
    public void SetSurface(NavigationSurface? surface)
    {
        Surface = surface;
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.ResetPath();
            Seat(a, a.Transform.Position);
        }
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        if (stage == FrameStage.Tweens) Step(deltaTime);
    }

    internal void Register(NavigationAgent agent)
    {
        if (agent.registered) return;
        agent.service = this;
        agent.registered = true;
        agent.serviceIndex = agents.Count;
        agent.stepsSincePlan = agents.Count % PatchSteps; // spreads full re-plans over frames
        agents.Add(agent);
        Seat(agent, agent.Transform.Position);
    }

    internal void Unregister(NavigationAgent agent)
    {
        if (!agent.registered) return;
        var i = agent.serviceIndex;
        var last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].serviceIndex = i;
        agents.RemoveAt(last);
        agent.registered = false;
        agent.ResetPath();
        agent.triangle = -1;
    }

    /// <summary>Places the agent on the mesh point nearest to <paramref name="at"/>; off the mesh when none is near.</summary>
    internal bool Seat(NavigationAgent agent, Vector3 at)
    {
        agent.query = Surface?.FindQuery(agent.AgentTypeName);
        agent.mesh = agent.query?.Mesh;
        agent.corridorLength = 0;
        agent.cornerCount = 0;
        agent.destinationChanged = agent.HasDestination;
        agent.pathDirty = agent.HasDestination;
        agent.triangle = -1;
        var nearest = at;
        var t = agent.mesh == null ? -1 : agent.mesh.FindNearest(at, SeatDistance, agent.AreaMask, out nearest, out _);
        if (t < 0)
        {
            if (agent.Transform.Position != at) agent.Transform.Position = at;
            agent.writtenPosition = agent.Transform.Position;
            return false;
        }
        agent.triangle = t;
        agent.position = NavigationMesh.Flat(nearest);
        agent.steppedPosition = agent.position;
        agent.height = nearest.Y;
        WriteTransform(agent);
        return true;
    }

    private static void WriteTransform(NavigationAgent a)
    {
        var t = a.Transform;
        var p = new Vector3(a.position.X, a.height, a.position.Y);
        if (t.Position != p) t.Position = p;
        a.writtenPosition = t.Position;
    }

    /// <summary>One step of every agent (the service runs it each frame; tests and tools may call it directly).</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime <= 0f || agents.Count == 0) return;
        maxRadius = 0f;
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            // Moved by someone else since the last step (a jump, a tween, the game placing it): seat it there.
            if (a.writtenPosition != a.Transform.Position) Seat(a, a.Transform.Position);
            if (a.triangle < 0) continue;
            maxRadius = MathF.Max(maxRadius, a.Radius);
            FollowPath(a, deltaTime);
        }
        BuildHash();
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.triangle < 0) continue;
            a.chosenVelocity = a.IsStopped ? Vector2.Zero : Avoid(a, i);
        }
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.triangle < 0) continue;
            var before = a.position;
            a.velocity = a.IsStopped ? Vector2.Zero : MoveTowards(a.velocity, a.chosenVelocity, a.Acceleration * deltaTime);
            if (a.velocity != Vector2.Zero)
            {
                a.triangle = a.query!.MoveAlongSurface(a.triangle, a.position, a.position + a.velocity * deltaTime, a.AreaMask, out a.position);
            }
            a.actualVelocity = (a.position - before) / deltaTime;
        }
        SeparateOverlaps();
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.triangle < 0) continue;
            a.height = a.mesh!.HeightAt(a.triangle, a.position);
            if (a.position != a.steppedPosition)
            {
                a.steppedPosition = a.position;
                a.pathDirty = true;
            }
            WriteTransform(a);
            Turn(a, deltaTime);
        }
    }

    // ---- path following ----

    /// <summary>Brings the corridor and the corners up to date with the agent's place and destination.</summary>
    internal static void UpdatePath(NavigationAgent a)
    {
        a.pathDirty = false;
        if (!a.HasDestination || a.triangle < 0)
        {
            a.remainingDistance = 0f;
            a.cornerCount = 0;
            return;
        }
        var q = a.query!;
        if (a.destinationChanged)
        {
            a.destinationChanged = false;
            UpdateDestination(a);
        }
        else if (a.corridorLength == 0)
        {
            Plan(a);
        }
        if (!KeepCorridorStart(a)) Plan(a);

        var here = new Vector3(a.position.X, a.height, a.position.Y);
        if (a.corners.Length < a.corridorLength + 2) a.corners = new Vector3[Math.Max(a.corridorLength + 2, a.corners.Length * 2)];
        a.cornerCount = q.StringPull(here, a.corridor.AsSpan(0, a.corridorLength), a.destinationPoint, a.corners);
        var remaining = 0f;
        for (var i = 1; i < a.cornerCount; i++)
        {
            remaining += Vector2.Distance(NavigationMesh.Flat(a.corners[i - 1]), NavigationMesh.Flat(a.corners[i]));
        }
        a.remainingDistance = remaining;
        a.arrived = remaining <= a.StoppingDistance;
    }

    private static void FollowPath(NavigationAgent a, float dt)
    {
        a.desiredVelocity = Vector2.Zero;
        if (!a.HasDestination)
        {
            a.remainingDistance = 0f;
            return;
        }
        a.stepsSincePlan++;
        if (a.pathDirty || a.corridorLength == 0) UpdatePath(a);
        var remaining = a.remainingDistance;
        if (a.arrived || a.IsStopped || a.cornerCount < 2) return;

        var toCorner = NavigationMesh.Flat(a.corners[1]) - a.position;
        var distance = toCorner.Length();
        if (distance < 1e-5f) return;
        var speed = a.Speed;
        var toStop = remaining - a.StoppingDistance;
        if (a.AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 1e-3f) * toStop));
        speed = MathF.Min(speed, toStop / dt);
        a.desiredVelocity = toCorner / distance * MathF.Max(speed, 0f);
    }

    private static void UpdateDestination(NavigationAgent a)
    {
        var q = a.query!;
        var previousTriangle = a.destinationTriangle;
        if (a.pathStatus == NavigationPathStatus.Partial && a.corridorLength > 0 && a.stepsSincePlan < PatchSteps)
        {
            // Chasing something out of reach: keep walking to the nearest reachable point, and look for a
            // way to it again only now and then rather than with a search of the whole mesh every frame.
            var last = a.corridor[a.corridorLength - 1];
            var p = a.mesh!.ClosestPointOnTriangle(last, NavigationMesh.Flat(a.Destination));
            a.destinationPoint = new Vector3(p.X, a.mesh.HeightAt(last, p), p.Y);
            return;
        }
        a.destinationTriangle = a.mesh!.FindNearest(a.Destination, q.SnapDistance, a.AreaMask, out var snapped, out _);
        if (a.destinationTriangle < 0 || a.corridorLength == 0 || a.pathStatus != NavigationPathStatus.Complete
            || a.stepsSincePlan >= PatchSteps || previousTriangle < 0)
        {
            Plan(a);
            return;
        }
        a.destinationPoint = snapped;
        var target = a.destinationTriangle;
        var c = a.corridor;
        var n = a.corridorLength;
        if (c[n - 1] == target) return;
        for (var i = n - 2; i >= 0; i--)
        {
            if (c[i] == target)
            {
                a.corridorLength = i + 1;
                return;
            }
        }
        if (AreNeighbors(a.mesh, c[n - 1], target))
        {
            NavigationQuery.EnsureCapacity(ref a.corridor, n + 1);
            a.corridor[n] = target;
            a.corridorLength = n + 1;
            return;
        }
        Plan(a);
    }

    private static void Plan(NavigationAgent a)
    {
        var q = a.query!;
        a.stepsSincePlan = 0;
        a.destinationTriangle = a.mesh!.FindNearest(a.Destination, q.SnapDistance, a.AreaMask, out var snapped, out _);
        var goal = a.destinationTriangle >= 0 ? snapped : a.Destination;
        var status = q.FindCorridor(a.triangle, a.position, a.destinationTriangle, NavigationMesh.Flat(goal), a.AreaMask, ref a.corridor, out a.corridorLength);
        a.pathStatus = status;
        if (status == NavigationPathStatus.Complete)
        {
            a.destinationPoint = snapped;
        }
        else
        {
            var last = a.corridor[a.corridorLength - 1];
            var p = a.mesh.ClosestPointOnTriangle(last, NavigationMesh.Flat(goal));
            a.destinationPoint = new Vector3(p.X, a.mesh.HeightAt(last, p), p.Y);
        }
    }

    /// <summary>Makes the corridor start at the agent's triangle; false when it wandered off it.</summary>
    private static bool KeepCorridorStart(NavigationAgent a)
    {
        var c = a.corridor;
        var n = a.corridorLength;
        if (n == 0) return false;
        if (c[0] == a.triangle) return true;
        for (var i = 1; i < n; i++)
        {
            if (c[i] != a.triangle) continue;
            Array.Copy(c, i, c, 0, n - i);
            a.corridorLength = n - i;
            return true;
        }
        if (AreNeighbors(a.mesh!, a.triangle, c[0]))
        {
            NavigationQuery.EnsureCapacity(ref a.corridor, n + 1);
            Array.Copy(a.corridor, 0, a.corridor, 1, n);
            a.corridor[0] = a.triangle;
            a.corridorLength = n + 1;
            return true;
        }
        return false;
    }

    private static bool AreNeighbors(NavigationMesh mesh, int a, int b) =>
        mesh.neighbors[a * 3] == b || mesh.neighbors[a * 3 + 1] == b || mesh.neighbors[a * 3 + 2] == b;

    private static void Turn(NavigationAgent a, float dt)
    {
        if (!a.UpdateRotation) return;
        // The velocity it chose, not the one pushes gave it, so a jostled agent does not twitch.
        var v = a.velocity;
        if (v.LengthSquared() < 0.01f) return;
        var t = a.Transform;
        var target = MathUtil.LookRotation(new Vector3(v.X, 0f, v.Y));
        var current = t.Rotation;
        if (MathUtil.Angle(current, target) < 0.01f) return;
        t.Rotation = MathUtil.RotateTowards(current, target, a.AngularSpeed * dt);
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d / len * maxDelta;
    }

    // ---- avoidance ----

    private void BuildHash()
    {
        Array.Fill(hashHead, -1);
        if (hashNext.Length < agents.Count)
        {
            var size = Math.Max(agents.Count, hashNext.Length * 2);
            hashNext = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
            hashedPlace = new Vector2[size];
            hashedRadius = new float[size];
            hashedPriority = new int[size];
            hashedStopped = new bool[size];
        }
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.triangle < 0) continue;
            var x = Cell(a.position.X);
            var z = Cell(a.position.Y);
            cellX[i] = x;
            cellZ[i] = z;
            hashedPlace[i] = a.position;
            hashedRadius[i] = a.Radius;
            hashedPriority[i] = a.AvoidancePriority;
            hashedStopped[i] = a.IsStopped;
            var h = Hash(x, z);
            hashNext[i] = hashHead[h];
            hashHead[h] = i;
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / HashCell);

    private static int Hash(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (HashSize - 1));

    /// <summary>
    /// The nearest few that <paramref name="a"/> gives way to, and so weighs in its avoidance: stopped agents and
    /// those of its priority or higher. Read from what the hash holds: nothing moves between building it and this search.
    /// </summary>
    private int GatherNeighbors(NavigationAgent a, int self, float range)
    {
        var count = 0;
        var here = a.position;
        var priority = a.AvoidancePriority;
        var x0 = Cell(a.position.X - range);
        var x1 = Cell(a.position.X + range);
        var z0 = Cell(a.position.Y - range);
        var z1 = Cell(a.position.Y + range);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var j = hashHead[Hash(x, z)]; j >= 0; j = hashNext[j])
                {
                    if (j == self || cellX[j] != x || cellZ[j] != z) continue; // itself, or another cell in the same bucket
                    if (!hashedStopped[j] && hashedPriority[j] < priority) continue; // it does not yield to that one
                    // Plainly too far (beyond the range, or beyond the farthest kept when the list is full): no root
                    // to take. The margin leaves every case near the edge to the exact test below.
                    var r = hashedRadius[j];
                    var limit = (count < MaxNeighbors ? range : MathF.Min(range, neighborDistance[MaxNeighbors - 1])) + r;
                    if (limit > 0f && Vector2.DistanceSquared(here, hashedPlace[j]) > limit * limit * 1.001f + 1e-4f) continue;
                    var d = Vector2.Distance(here, hashedPlace[j]) - r;
                    if (d > range) continue;
                    // Keep the nearest few, sorted by distance.
                    int k;
                    if (count < MaxNeighbors) k = count++;
                    else if (d >= neighborDistance[MaxNeighbors - 1]) continue;
                    else k = MaxNeighbors - 1;
                    while (k > 0 && neighborDistance[k - 1] > d)
                    {
                        neighborDistance[k] = neighborDistance[k - 1];
                        neighborIndex[k] = neighborIndex[k - 1];
                        k--;
                    }
                    neighborDistance[k] = d;
                    neighborIndex[k] = j;
                }
            }
        }
        return count;
    }

    private Vector2 Avoid(NavigationAgent a, int self)
    {
        var desired = a.desiredVelocity;
        var range = a.Radius + maxRadius + a.Speed * AvoidanceHorizon;
        var count = GatherNeighbors(a, self, range);
        if (count == 0) return desired;
        for (var k = 0; k < count; k++)
        {
            var b = agents[neighborIndex[k]];
            var p = b.position - a.position;
            var r = a.Radius + b.Radius;
            neighborPlace[k] = p;
            neighborGap[k] = p.LengthSquared() - r * r;
            // Equal priorities share the work: each assumes the other does half of the turn.
            var shares = !b.IsStopped && b.AvoidancePriority == a.AvoidancePriority;
            neighborScale[k] = shares ? 2f : 1f;
            neighborOffset[k] = shares ? a.velocity + b.velocity : b.velocity;
        }

        // Walk as wanted when that meets nobody within the horizon.
        var desiredHit = TimeToCollision(a, desired, count);
        if (desiredHit >= AvoidanceHorizon) return desired;

        var maxSpeed = MathF.Max(a.Speed, 1e-3f);
        var desiredSpeed = desired.Length();
        Vector2 baseDirection;
        if (desiredSpeed > 1e-4f) baseDirection = desired / desiredSpeed;
        else
        {
            var f = a.Transform.Forward;
            baseDirection = MathUtil.SafeNormalize(new Vector2(f.X, f.Z));
            if (baseDirection == Vector2.Zero) baseDirection = new Vector2(0f, 1f);
        }
        var sampleSpeed = desiredSpeed > 1e-4f ? desiredSpeed : maxSpeed * 0.6f;

        var best = desired;
        var bestCost = Cost(a, desired, desired, 0f, desiredHit, maxSpeed);
        var stayCost = Cost(a, Vector2.Zero, desired, 0f, TimeToCollision(a, Vector2.Zero, count), maxSpeed);
        if (stayCost < bestCost)
        {
            best = Vector2.Zero;
            bestCost = stayCost;
        }
        for (var d = 0; d < candidateDirections.Length; d++)
        {
            var dir = Rotate(baseDirection, candidateDirections[d]);
            var leftTurn = MathF.Max(candidateAngles[d], 0f) / 180f;
            for (var s = 0; s < candidateSpeeds.Length; s++)
            {
                var v = dir * (sampleSpeed * candidateSpeeds[s]);
                // The collision term is at least its value for no collision: skip the neighbours when that cannot win.
                if (Cost(a, v, desired, leftTurn, float.PositiveInfinity, maxSpeed) >= bestCost) continue;
                var cost = Cost(a, v, desired, leftTurn, TimeToCollision(a, v, count), maxSpeed);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = v;
                }
            }
        }
        return best;
    }

    private static float Cost(NavigationAgent a, Vector2 v, Vector2 desired, float leftTurn, float hit, float maxSpeed)
    {
        var fromDesired = Vector2.Distance(v, desired) / maxSpeed;
        var fromCurrent = Vector2.Distance(v, a.velocity) / maxSpeed;
        var collision = 1f / (0.1f + MathF.Min(hit, AvoidanceHorizon) / AvoidanceHorizon);
        // Passing on the right is preferred, so two agents meeting head-on pick opposite sides of each other.
        return 2f * fromDesired + 0.75f * fromCurrent + 0.75f * leftTurn + 2.5f * collision;
    }

    /// <summary>Earliest time at which velocity v meets one of the gathered neighbours (infinity for never).</summary>
    private float TimeToCollision(NavigationAgent a, Vector2 v, int count)
    {
        var earliest = float.PositiveInfinity;
        for (var k = 0; k < count; k++)
        {
            var t = CircleHit(neighborPlace[k], neighborGap[k], neighborScale[k] * v - neighborOffset[k]);
            if (t < earliest) earliest = t;
        }
        return earliest;
    }

    /// <summary>Time until a circle at the origin moving with w touches one at p (c = |p|² − (sum of radii)²); 0 when already overlapping and closing.</summary>
    private static float CircleHit(Vector2 p, float c, Vector2 w)
    {
        var b = Vector2.Dot(p, w);
        if (c < 0f) return b > 0f ? 0f : float.PositiveInfinity;
        var aa = w.LengthSquared();
        if (aa < 1e-8f || b <= 0f) return float.PositiveInfinity;
        var disc = b * b - aa * c;
        if (disc < 0f) return float.PositiveInfinity;
        return (b - MathF.Sqrt(disc)) / aa;
    }

    private static Vector2 Rotate(Vector2 v, Vector2 cosSin) => new(v.X * cosSin.X - v.Y * cosSin.Y, v.X * cosSin.Y + v.Y * cosSin.X);

    private static Vector2[] MakeDirections()
    {
        var result = new Vector2[candidateAngles.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var r = candidateAngles[i] * MathUtil.Deg2Rad;
            result[i] = new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
        return result;
    }

    // ---- overlaps ----

    /// <summary>Pushes overlapping agents apart along the mesh: the lower priority moves, equals share, stopped ones stay.</summary>
    private void SeparateOverlaps()
    {
        BuildHash();
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.triangle < 0) continue;
            var cx = Cell(a.position.X);
            var cz = Cell(a.position.Y);
            var reach = (int)MathF.Ceiling((a.Radius + maxRadius) / HashCell);
            for (var z = cz - reach; z <= cz + reach; z++)
            {
                for (var x = cx - reach; x <= cx + reach; x++)
                {
                    for (var j = hashHead[Hash(x, z)]; j >= 0; j = hashNext[j])
                    {
                        if (j <= i) continue;
                        var b = agents[j];
                        // Where it stands now: an earlier push may have moved it out of the cell it was hashed in.
                        if (b.triangle < 0 || Cell(b.position.X) != x || Cell(b.position.Y) != z) continue;
                        Separate(a, b, i, j);
                    }
                }
            }
        }
    }

    private static void Separate(NavigationAgent a, NavigationAgent b, int i, int j)
    {
        var delta = b.position - a.position;
        var r = a.Radius + b.Radius;
        var d2 = delta.LengthSquared();
        if (d2 >= r * r) return;
        var d = MathF.Sqrt(d2);
        Vector2 normal;
        if (d > 1e-5f) normal = delta / d;
        else
        {
            // Exactly on top of each other: part them along a fixed direction that depends on who they are.
            var angle = (i * 7 + j * 13) % 16 * (MathF.PI / 8f);
            normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        var share = ShareOfA(a, b);
        if (share < 0f) return;
        var push = (r - d) * 0.8f;
        if (share > 0f) a.triangle = a.query!.MoveAlongSurface(a.triangle, a.position, a.position - normal * (push * share), a.AreaMask, out a.position);
        if (share < 1f) b.triangle = b.query!.MoveAlongSurface(b.triangle, b.position, b.position + normal * (push * (1f - share)), b.AreaMask, out b.position);
    }

    /// <summary>How much of the push a takes (b takes the rest); negative when neither may move.</summary>
    private static float ShareOfA(NavigationAgent a, NavigationAgent b)
    {
        if (a.IsStopped && b.IsStopped) return -1f;
        if (a.IsStopped) return 0f;
        if (b.IsStopped) return 1f;
        if (a.AvoidancePriority > b.AvoidancePriority) return 0f;
        if (a.AvoidancePriority < b.AvoidancePriority) return 1f;
        return 0.5f;
    }
}
