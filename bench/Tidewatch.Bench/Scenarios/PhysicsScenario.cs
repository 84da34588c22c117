/*
 * Builds one random scene from a fixed seed, puts it both into the platform's PhysicsWorld and
 * into a Jitter2 world, and times the same rays and box overlaps against the two. Run does an
 * untimed pass first and keeps its hit counts, then repeats the queries and keeps the fastest pass
 * as nanoseconds per query. TriggerStep works apart from that scene: it builds its own host with
 * moving trigger spheres, standing capsules and a ground, and times Simulate, once with default
 * layers and once with zone layers. Run then prints the figures as "name = value" lines.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Physics;

namespace Tidewatch.Bench;

/// <summary>
/// Queries and trigger steps of our physics, and the same queries of the peer engine's dynamic tree on the
/// same scene: 2,000 mixed colliders (spheres, turned boxes, capsules) over a 200 m square, 10,000 rays and
/// 10,000 turned-box overlaps per iteration; then one physics step of a wave with 400 moving trigger volumes.
/// </summary>
[Scenario("physics")]
public static class PhysicsScenario
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    private const int Colliders = 2000;
    private const int Queries = 10_000;
    /// <summary>
    /// The first figure is for a full run, the second for the smoke budget.
    /// </summary>
    private static int Iterations => Budget.Of(20, 1);

    private enum Kind
    {
        Sphere,
        Box,
        Capsule,
    }

    /// <summary>
    /// Size is read differently by kind: a sphere takes X as its diameter, a box takes X, Y and Z
    /// as full edge lengths, and a capsule takes X as its diameter and Y as half the length of its
    /// straight part. Place and PlaceJitter must keep to the same reading, or the two engines no
    /// longer hold the same scene.
    /// </summary>
    private readonly record struct Placed(Kind Kind, Vector3 Position, Quaternion Rotation, Vector3 Size);

    public static void Run(TextWriter output)
    {
        // The fixed seed makes scene and queries repeat from run to run. Colliders, rays and boxes
        // draw from this one sequence, so adding or reordering a draw changes everything generated
        // after it.
        var rng = new Random(12345);
        var scene = new Placed[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            var kind = (Kind)(i % 3);
            var pos = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 10, rng.NextSingle() * 200 - 100);
            // W lies between 0.2 and 1.2, so the quaternion cannot have zero length and Normalize
            // cannot divide by zero.
            var rot = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() + 0.2f));
            var size = new Vector3(0.5f + rng.NextSingle() * 1.5f, 0.5f + rng.NextSingle() * 1.5f, 0.5f + rng.NextSingle() * 1.5f);
            scene[i] = new Placed(kind, pos, rot, size);
        }
        var rays = new (Vector3 Origin, Vector3 Direction)[Queries];
        var boxes = new (Vector3 Center, Vector3 Half, Quaternion Rotation)[Queries];
        for (var i = 0; i < Queries; i++)
        {
            // Rays start at height 30, above the scene, whose centres stay below 10. The direction
            // leans at most 0.5 sideways on x and z per unit down, so reaching height 0 takes at
            // most 30 * sqrt(1.5), about 37 m, well within the 100 m the ray queries allow.
            var o = new Vector3(rng.NextSingle() * 200 - 100, 30, rng.NextSingle() * 200 - 100);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
            rays[i] = (o, d);
            // The second vector holds half extents, unlike Placed.Size, which holds full edge
            // lengths for a box.
            boxes[i] = (new Vector3(rng.NextSingle() * 200 - 100, 5, rng.NextSingle() * 200 - 100),
                new Vector3(1 + rng.NextSingle() * 3, 1 + rng.NextSingle() * 2, 1 + rng.NextSingle() * 3),
                Quaternion.CreateFromAxisAngle(Up, rng.NextSingle() * MathF.PI));
        }

        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        var world = PhysicsWorld.Of(host.Game);
        foreach (var p in scene) Place(host.Game, p);

        var jitter = new World();
        foreach (var p in scene) PlaceJitter(jitter, p);
        // One step before the first query, with multithreading off. The bodies are static by now,
        // so they keep the poses they were given.
        jitter.Step(0.01f, false);

        // The result buffer and the hit list are created once and reused, so the timed loops do
        // not pay for new ones.
        var buffer = new Collider[100];
        var jitterHits = new List<IDynamicTreeProxy>(256);

        // warm up both, and check they see the same scene
        var ours = OurRays(world, rays);
        // The counts from this pass are the ones printed at the end; the timed passes below
        // discard theirs, since the queries do not change.
        var theirs = JitterRays(jitter, rays);
        var overlapsOurs = OurOverlaps(world, boxes, buffer);
        var overlapsTheirs = JitterOverlaps(jitter, boxes, jitterHits);

        long allocated = 0;
        // Starting at MaxValue lets the first pass set the figure. Keeping the minimum drops
        // passes slowed by other work on the machine.
        double rayNs = double.MaxValue, rayJ = double.MaxValue, overlapNs = double.MaxValue, overlapJ = double.MaxValue;
        for (var it = 0; it < Iterations; it++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            OurRays(world, rays);
            rayNs = Math.Min(rayNs, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Queries);
            t0 = Stopwatch.GetTimestamp();
            OurOverlaps(world, boxes, buffer);
            overlapNs = Math.Min(overlapNs, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Queries);
            // Read before the Jitter2 passes start, so the sum covers our queries alone. The
            // counter is per thread and does not see allocations made on other threads.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            t0 = Stopwatch.GetTimestamp();
            JitterRays(jitter, rays);
            rayJ = Math.Min(rayJ, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Queries);
            t0 = Stopwatch.GetTimestamp();
            JitterOverlaps(jitter, boxes, jitterHits);
            overlapJ = Math.Min(overlapJ, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Queries);
        }

        var (stepNs, stepAlloc) = TriggerStep(gameLayers: false);
        var (stepLayersNs, stepLayersAlloc) = TriggerStep(gameLayers: true);
        // A total over all timed passes and steps, not a mean per query, so a nonzero value grows
        // with the budget.
        allocated += stepAlloc + stepLayersAlloc;

        output.WriteLine($"raycast_ns = {rayNs:F0}");
        output.WriteLine($"raycast_ns_jitter2 = {rayJ:F0}");
        output.WriteLine($"overlap_ns = {overlapNs:F0}");
        output.WriteLine($"overlap_ns_jitter2 = {overlapJ:F0}");
        output.WriteLine($"trigger_step_ns_400 = {stepNs:F0}");
        output.WriteLine($"trigger_step_ns_400_zones_apart_from_ground = {stepLayersNs:F0}");
        output.WriteLine($"physics_alloc_bytes = {allocated}");
        output.WriteLine($"raycast_hits_of_10000 = {ours}");
        output.WriteLine($"raycast_hits_of_10000_jitter2 = {theirs}");
        output.WriteLine($"overlap_found_of_10000 = {overlapsOurs}");
        output.WriteLine($"overlap_found_of_10000_jitter2 = {overlapsTheirs}");
    }

    private static void Place(Game game, Placed p)
    {
        var o = new SceneObject(game, "c");
        o.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        switch (p.Kind)
        {
            case Kind.Sphere: o.AddComponent<SphereCollider>().Radius = p.Size.X * 0.5f; break;
            case Kind.Box: o.AddComponent<BoxCollider>().Size = p.Size; break;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = p.Size.X * 0.5f;
                // Height includes both round ends: with Size.X = 1 and Size.Y = 1.5 the radius is
                // 0.5 and the height 1 + 3 = 4. PlaceJitter passes 3 for the same capsule, because
                // CapsuleShape takes the length of the straight part without the ends.
                c.Height = p.Size.X + p.Size.Y * 2f;
                break;
        }
    }

    private static void PlaceJitter(World world, Placed p)
    {
        var body = world.CreateRigidBody();
        // The explicit base type is needed: the arms have three different types with no common one
        // among them, so var would not compile.
        RigidBodyShape shape = p.Kind switch
        {
            Kind.Sphere => new SphereShape(p.Size.X * 0.5f),
            Kind.Box => new BoxShape(new JVector(p.Size.X, p.Size.Y, p.Size.Z)),
            _ => new CapsuleShape(p.Size.X * 0.5f, p.Size.Y * 2f),
        };
        body.AddShape(shape);
        body.Position = new JVector(p.Position.X, p.Position.Y, p.Position.Z);
        body.Orientation = new JQuaternion(p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W);
        // Static bodies are not moved by gravity, so the step in Run leaves the scene as placed.
        body.MotionType = MotionType.Static;
    }

    private static int OurRays(PhysicsWorld world, (Vector3 Origin, Vector3 Direction)[] rays)
    {
        var hits = 0;
        foreach (var (o, d) in rays)
        {
            if (world.Raycast(new Ray(o, d), 100f, out _)) hits++;
        }
        return hits;
    }

    private static int JitterRays(World world, (Vector3 Origin, Vector3 Direction)[] rays)
    {
        var hits = 0;
        var tree = world.DynamicTree;
        foreach (var (o, d) in rays)
        {
            // The null filters let the tree consider every proxy. The distance limit is measured
            // in lengths of the direction, which is normalized, so 100 means 100 m here as in
            // OurRays.
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 100f, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    /// <summary>
    /// Sums the colliders found over all boxes, so the result can exceed the number of boxes.
    /// </summary>
    private static int OurOverlaps(PhysicsWorld world, (Vector3 Center, Vector3 Half, Quaternion Rotation)[] boxes, Collider[] buffer)
    {
        var total = 0;
        foreach (var (c, h, q) in boxes) total += world.OverlapBox(c, h, q, buffer);
        return total;
    }

    /// <summary>The peer's tree query for the box's bounds, then its exact convex overlap test on each candidate.</summary>
    private static int JitterOverlaps(World world, (Vector3 Center, Vector3 Half, Quaternion Rotation)[] boxes, List<IDynamicTreeProxy> hits)
    {
        var total = 0;
        var tree = world.DynamicTree;
        foreach (var (c, h, q) in boxes)
        {
            // The tree takes an axis-aligned box, so the turned box is first widened to its world
            // bounds; the exact test below removes candidates that touch just those bounds.
            var bounds = WorldShape.Box(c, q, h).Bounds;
            var box = new JBoundingBox(new JVector(bounds.Min.X, bounds.Min.Y, bounds.Min.Z), new JVector(bounds.Max.X, bounds.Max.Y, bounds.Max.Z));
            // Query adds to the list, so without clearing it the candidates of earlier boxes would
            // be tested again.
            hits.Clear();
            tree.Query(hits, in box);
            // BoxShape takes full edge lengths: half extents (2, 1, 3) become (4, 2, 6).
            var shape = new BoxShape(new JVector(h.X * 2, h.Y * 2, h.Z * 2));
            // The conjugate equals the inverse because the rotation has unit length.
            var inv = Quaternion.Conjugate(q);
            foreach (var proxy in hits)
            {
                if (proxy is not RigidBodyShape s) continue;
                var rb = s.RigidBody;
                // Overlap takes the second shape's pose relative to the first, so the body is
                // moved into the query box's frame: subtract the centre, then undo the box's turn.
                // For an unturned box at (5, 5, 0), a body at (6, 5, 0) ends up at (1, 0, 0).
                var rel = Vector3.Transform(new Vector3(rb.Position.X, rb.Position.Y, rb.Position.Z) - c, inv);
                var relQ = inv * new Quaternion(rb.Orientation.X, rb.Orientation.Y, rb.Orientation.Z, rb.Orientation.W);
                var jq = new JQuaternion(relQ.X, relQ.Y, relQ.Z, relQ.W);
                var jp = new JVector(rel.X, rel.Y, rel.Z);
                if (NarrowPhase.Overlap(shape, s, jq, jp)) total++;
            }
        }
        return total;
    }

    /// <summary>
    /// A wave: 400 trigger volumes that move every step among 400 solid soldiers and the ground. Everything meets
    /// everything, or (gameLayers) the volumes are on a zone layer that, as in the game's layer file, does not
    /// meet the ground or other zones.
    /// </summary>
    private static (double Ns, long Alloc) TriggerStep(bool gameLayers)
    {
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })]);
        host.Start();
        var game = host.Game;
        var world = PhysicsWorld.Of(game);
        var rng = new Random(99);
        const int groundLayer = 1, zoneLayer = 7;
        // Without gameLayers the world keeps the layers it came with. With them, zones still meet
        // the soldiers, which are not put on either of the two layers named here.
        if (gameLayers)
        {
            var layers = new PhysicsLayers();
            layers.SetMeet(zoneLayer, groundLayer, false);
            layers.SetMeet(zoneLayer, zoneLayer, false);
            world.Layers = layers;
        }
        var ground = new SceneObject(game, "ground");
        ground.Transform.Position = new Vector3(-60, 0, -60);
        ground.Layer = groundLayer;
        ground.AddComponent<HeightFieldCollider>().SetFlat(120, 120, 1f);
        // Parallel lists: speeds[i] belongs to movers[i].
        var movers = new List<Transform>();
        var speeds = new List<Vector3>();
        for (var i = 0; i < 400; i++)
        {
            var o = new SceneObject(game, "enemy") { Layer = zoneLayer };
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            o.AddComponent<SphereCollider>(c =>
            {
                c.Radius = 2f;
                c.IsTrigger = true;
            });
            movers.Add(o.Transform);
            speeds.Add(new Vector3(rng.NextSingle() * 4 - 2, 0, rng.NextSingle() * 4 - 2));
        }
        for (var i = 0; i < 400; i++)
        {
            var o = new SceneObject(game, "soldier");
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            o.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = 1.8f;
            });
        }
        const float dt = 0.02f;
        void Move()
        {
            for (var i = 0; i < movers.Count; i++)
            {
                var p = movers[i].Position + speeds[i] * dt;
                // Past 50 on either axis the whole velocity flips, so the volume goes back along
                // its path. The overshoot is still written: from x = 49.99 at 2 m/s it goes to
                // 50.03, then back to 49.99.
                if (MathF.Abs(p.X) > 50 || MathF.Abs(p.Z) > 50) speeds[i] = -speeds[i];
                movers[i].Position = p;
            }
        }
        // Untimed steps first, so that compilation and first-use costs stay out of the figures.
        for (var i = 0; i < Budget.Of(200, 10); i++)
        {
            Move();
            world.Simulate(dt);
        }
        var steps = Budget.Of(1000, 20);
        var best = double.MaxValue;
        long alloc = 0;
        for (var i = 0; i < steps; i++)
        {
            // Moving the volumes stays outside the measurement; time and allocation cover Simulate
            // alone.
            Move();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.Simulate(dt);
            var ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds;
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, ns);
        }
        // The time is that of the fastest step, while the allocation is the sum over all measured
        // steps.
        return (best, alloc);
    }
}
