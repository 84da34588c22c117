/*
 * Measures navigation in three stages that build on each other: baking the sample island, querying
 * paths on the raider mesh, and stepping a crowd that chases moving targets. The surface from the
 * last timed bake of all agent types supplies the mesh and query for the later stages and is
 * handed to the navigation service. Warm-up precedes the repeated bake, query and frame
 * measurements, so their figures describe code that has already run for a while. One seeded random
 * source feeds the query points, targets and agents in turn, and a picture is drawn after all
 * measuring.
 */
using System.Diagnostics;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Bench;

/// <summary>
/// The sample island (content/navigation/sample-island.json: 40 obstacles, three agent types): its bake,
/// 1,000 path queries between random points, and frames of 200 agents chasing 20 moving targets with avoidance.
/// </summary>
[Scenario("navigation")]
public static class NavigationScenario
{
    private static int Queries => Budget.Of(1000, 50);
    private const int Agents = 200;
    private const int Targets = 20;

    public static void Run(TextWriter output)
    {
        var content = NavigationContentReader.ReadFile(Path.Combine(BenchContent.Directory, "navigation", "sample-island.json"));

        // Bake: the first one in the process (as at a level load, code not yet optimised by the runtime), then
        // warmed up, every agent type and one alone.
        var cold = Stopwatch.StartNew();
        // Must stay ahead of the other bakes here, because any earlier one would already have
        // compiled the code this figure is meant to include.
        var surface = NavigationBaker.Bake(content);
        var coldMs = cold.Elapsed.TotalMilliseconds;
        var warmBake = Stopwatch.StartNew();
        while (warmBake.Elapsed.TotalSeconds < Budget.Seconds(1.5))
        {
            surface = NavigationBaker.Bake(content);
            // The pause gives the runtime's background compiler time to swap in optimised code
            // between bakes.
            Thread.Sleep(20);
        }
        var times = new double[Budget.Of(15, 1)];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            surface = NavigationBaker.Bake(content);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting puts the median in the middle: index 7 of 15 runs, or index 0 of the single
        // smoke run.
        Array.Sort(times);
        var one = new double[Budget.Of(15, 1)];
        for (var i = 0; i < one.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            // Needs at least two agent types in the content; the result is dropped, so the surface
            // used later still holds all of them.
            NavigationBaker.Bake(content, content.AgentTypes[1]);
            one[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(one);
        // Loading the same content from the bake cache instead.
        var cacheDir = Path.Combine(Path.GetTempPath(), "tidewatch-bench-navigation");
        // This untimed call fills the cache, so that the timed calls below find an entry to load.
        NavigationBakeCache.LoadOrBake(content, cacheDir);
        var loads = new double[Budget.Of(15, 1)];
        for (var i = 0; i < loads.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            NavigationBakeCache.LoadOrBake(content, cacheDir);
            loads[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(loads);
        var raider = surface.IndexOf("raider");
        var mesh = surface.GetMesh(raider);
        output.WriteLine($"bake_ms = {times[times.Length / 2]:F2}");
        output.WriteLine($"bake_first_in_process_ms = {coldMs:F1}");
        output.WriteLine($"bake_one_agent_type_ms = {one[one.Length / 2]:F2}");
        output.WriteLine($"bake_cache_load_ms = {loads[loads.Length / 2]:F2}");
        output.WriteLine($"mesh_triangles = {mesh.TriangleCount}");

        // Path queries between random points on the raider mesh, into a caller buffer.
        var query = surface.GetQuery(raider);
        // The fixed seed repeats the same draws on each run. Adding or removing a draw shifts all
        // later points, targets and agents.
        var random = new Random(5);
        // Query i runs from points[2 * i] to points[2 * i + 1], so 1,000 queries need 2,000
        // points.
        var points = new Vector3[Queries * 2];
        for (var i = 0; i < points.Length; i++) points[i] = RandomPoint(query, random);
        // One buffer serves all queries, each overwriting the last, and is allocated before
        // measuring so that it stays out of the allocation figure.
        var corners = new Vector3[256];
        // Warm up long enough for the runtime to finish optimising the query code, as it has in a running game.
        var warm = 0;
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < Budget.Seconds(1.5))
        {
            // Reset on each pass, so it ends as the number of complete paths in the last pass
            // alone; path_complete_percent is taken from it, as the timed loop ignores the status.
            warm = 0;
            for (var i = 0; i < Queries; i++) warm += query.FindPath(points[2 * i], points[2 * i + 1], NavigationQuery.AllAreas, corners, out _) == NavigationPathStatus.Complete ? 1 : 0;
            Thread.Sleep(50);
        }
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        var totalCorners = 0;
        for (var i = 0; i < Queries; i++)
        {
            query.FindPath(points[2 * i], points[2 * i + 1], NavigationQuery.AllAreas, corners, out var count);
            totalCorners += count;
        }
        watch.Stop();
        var pathAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"path_query_us = {watch.Elapsed.TotalMicroseconds / Queries:F2}");
        // This is the total over all timed queries, unlike the time above, which is per query.
        output.WriteLine($"path_query_alloc_bytes = {pathAlloc}");
        output.WriteLine($"path_complete_percent = {warm * 100 / Queries}");
        output.WriteLine($"path_corners_mean = {totalCorners / (double)Queries:F1}");

        // Agents: 200 raiders, each chasing one of 20 targets that walk in circles; one frame = the whole game step.
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })], seed: 3);
        host.Start();
        var game = host.Game;
        var service = game.Service<NavigationService>();
        // The agents below start at points sampled from this same surface, so their positions
        // match the mesh the service works on.
        service.SetSurface(surface);
        var targets = new MovingTarget[Targets];
        for (var i = 0; i < Targets; i++)
        {
            var centre = RandomPoint(query, random);
            // Radius runs from 3 to 7 and angular speed from 0.3 to 0.7; the index as phase starts
            // the targets at different angles.
            targets[i] = new MovingTarget(centre, 3f + (float)random.NextDouble() * 4f, 0.3f + (float)random.NextDouble() * 0.4f, i);
        }
        for (var i = 0; i < Agents; i++)
        {
            var obj = new SceneObject(game, $"raider {i}");
            obj.Transform.Position = RandomPoint(query, random);
            var agent = obj.AddComponent<NavigationAgent>();
            agent.AgentTypeName = "raider";
            agent.Speed = 3f + (float)random.NextDouble();
            agent.StoppingDistance = 0.6f;
            // The upper bound of Next is exclusive, so priorities are 0, 20 or 40.
            agent.AvoidancePriority = random.Next(0, 3) * 20;
            var chaser = obj.AddComponent<Chaser>();
            chaser.Agent = agent;
            // The remainder shares the targets out evenly, ten agents to each: agent 27 chases
            // target 7.
            chaser.Target = targets[i % Targets];
        }
        var warmFrames = Stopwatch.StartNew();
        // Warm-up is bounded by wall time, so the number of frames stepped before measuring varies
        // with the machine's speed.
        while (warmFrames.Elapsed.TotalSeconds < Budget.Seconds(2))
        {
            host.StepFrames(60);
            Thread.Sleep(20);
        }

        var frames = Budget.Of(600, 20);
        GC.Collect();
        var frameWatch = new Stopwatch();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        frameWatch.Start();
        host.StepFrames(frames);
        frameWatch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var onMesh = 0;
        // An agent counts only if its own flag and a query at its position agree, so either one
        // failing lowers the figure.
        for (var i = 0; i < service.AgentCount; i++) onMesh += service.GetAgent(i).IsOnMesh && query.IsOnMesh(service.GetAgent(i).Transform.Position) ? 1 : 0;
        // Time for one whole frame with all 200 agents, not for one agent.
        output.WriteLine($"agents_step_us_200 = {frameWatch.Elapsed.TotalMicroseconds / frames:F1}");
        output.WriteLine($"agents_alloc_bytes = {allocated / frames}");
        output.WriteLine($"agents_on_mesh = {onMesh}");

        // A picture of the raider mesh, a path and the crowd, to look at.
        Directory.CreateDirectory("artifacts");
        var picturePath = new NavigationPath();
        query.CalculatePath(points[0], points[1], NavigationQuery.AllAreas, picturePath);
        NavigationDebugView.SavePng(NavigationDebugView.RenderFromAbove(mesh, 8f, service, picturePath), Path.Combine("artifacts", "navigation-sample-island.png"));
    }

    /// <summary>
    /// Draws points in the mesh's bounding rectangle until one lies within 0.2 of walkable ground,
    /// then returns the position found on the mesh. The loop ends only on a hit, so the mesh must
    /// have ground to find.
    /// </summary>
    private static Vector3 RandomPoint(NavigationQuery query, Random random)
    {
        var mesh = query.Mesh;
        while (true)
        {
            var x = mesh.BoundsMin.X + (float)random.NextDouble() * (mesh.BoundsMax.X - mesh.BoundsMin.X);
            // The bounds are two-dimensional, so their Y is the world's Z.
            var z = mesh.BoundsMin.Y + (float)random.NextDouble() * (mesh.BoundsMax.Y - mesh.BoundsMin.Y);
            if (query.SamplePosition(new Vector3(x, 0.5f, z), 0.2f, NavigationQuery.AllAreas, out var hit)) return hit.Position;
        }
    }

    /// <summary>A point walking round a circle on the island.</summary>
    private sealed class MovingTarget(Vector3 centre, float radius, float turnsPerSecond, int phase)
    {
        public Vector3 At(float time)
        {
            // The angle is in radians: at a speed of 0.5 a full circle takes 2π / 0.5, about 12.6
            // seconds.
            var a = time * turnsPerSecond + phase;
            return centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }
    }

    private sealed class Chaser : Component
    {
        /// <summary>
        /// Both fields must be set before the next frame is stepped, as Frame uses them unchecked.
        /// </summary>
        public NavigationAgent? Agent;
        public MovingTarget? Target;

        /// <summary>
        /// A new destination every frame makes the measured step include the cost of following a
        /// goal that keeps moving.
        /// </summary>
        protected override void Frame() => Agent!.SetDestination(Target!.At((float)Time.Time));
    }
}
