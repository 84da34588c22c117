using System.Numerics;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Platform.Tests.Navigation;

/// <summary>Small islands built in code, and a headless game whose navigation service walks on one.</summary>
internal static class NavigationFixtures
{
    public static readonly NavigationAgentType Walker = new("walker", 0.5f, 2f);

    public static Vector3[] Box(float x0, float z0, float x1, float z1, float y = 0f) =>
        [new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)];

    public static Vector2[] Square(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    public static NavigationContent NavContent(params WalkableArea[] walkable)
    {
        var c = new NavigationContent();
        c.AgentTypes.Add(Walker);
        c.Walkable.AddRange(walkable);
        return c;
    }

    public static WalkableArea Ground(Vector3[] outline, int area = 0) => new("ground", area, outline);

    /// <summary>An L of two 10-wide arms (0..20 along x, 0..20 along z, the corner x &gt; 10, z &gt; 10 missing) with a 2×2 rock at (4..6, 4..6).</summary>
    public static NavigationContent LShapedIslandWithHole()
    {
        var c = NavContent(Ground([new(0, 0, 0), new(20, 0, 0), new(20, 0, 10), new(10, 0, 10), new(10, 0, 20), new(0, 0, 20)]));
        c.Obstacles.Add(ObstacleFootprint.Polygon("rock", Square(4, 4, 6, 6)));
        return c;
    }

    /// <summary>A 20×10 field with a 4×4 house in the middle (8..12, 3..7).</summary>
    public static NavigationContent FieldWithHouse()
    {
        var c = NavContent(Ground(Box(0, 0, 20, 10)));
        c.Obstacles.Add(ObstacleFootprint.Polygon("house", Square(8, 3, 12, 7)));
        return c;
    }

    public static Vector3 At(float x, float z) => new(x, 0f, z);
}

/// <summary>A headless game with a navigation surface and helpers to place agents.</summary>
internal sealed class AgentWorld : IDisposable
{
    public AgentWorld(NavigationContent content)
    {
        World = new TestWorld();
        Surface = NavigationBaker.Bake(content);
        Service = World.Game.Service<NavigationService>();
        Service.SetSurface(Surface);
    }

    public TestWorld World { get; }
    public NavigationSurface Surface { get; }
    public NavigationService Service { get; }

    public NavigationAgent Agent(string name, Vector3 at, int priority = 50, float speed = 3.5f)
    {
        var obj = World.Make(name);
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.AvoidancePriority = priority;
        agent.Speed = speed;
        return agent;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames) => World.Host.StepUntil(condition, maxFrames);

    public void Dispose() => World.Dispose();
}
