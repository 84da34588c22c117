/*
 * Provides the scene and the logging component that the physics tests share. PhysicsScene wraps a
 * test world, places colliders through one helper for each shape and advances the game frame by
 * frame. Listen puts a ReportLog on a collider's object and points it at the scene's single Log,
 * so reports from all listeners stand there in the order they arrived. Disposing the scene
 * disposes the world under it.
 */
using System.Numerics;
using Tidewatch.Platform.Physics;

namespace Tidewatch.Platform.Tests.Physics;

/// <summary>A headless game stepping one physics step per frame, with helpers that place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        World = new TestWorld();
        // Frames of 0.02 s match one physics step, which lets tests count steps as frames.
        World.Host.FrameSeconds = 0.02f;
        Physics = PhysicsWorld.Of(World.Game);
    }

    public TestWorld World { get; }
    public Game Game => World.Game;
    public PhysicsWorld Physics { get; }
    public List<string> Log { get; } = new();

    public void Step(int frames = 1) => World.Step(frames);

    public SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, bool trigger = false, int layer = 0, Transform? parent = null)
    {
        var o = World.Make(name, parent);
        o.Layer = layer;
        // The position is set after the object has its parent and is a world position, so a child
        // lands at the given point wherever its parent stands.
        o.Transform.Position = at;
        return o.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
    }

    public BoxCollider Box(string name, Vector3 at, Vector3 size, Quaternion? rotation = null, bool trigger = false, int layer = 0)
    {
        var o = World.Make(name);
        o.Layer = layer;
        o.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        return o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
    }

    public CapsuleCollider Capsule(string name, Vector3 at, float radius, float height, bool trigger = false, int layer = 0)
    {
        var o = World.Make(name);
        o.Layer = layer;
        o.Transform.Position = at;
        return o.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
            c.IsTrigger = trigger;
        });
    }

    /// <summary>A flat (or given) field of cells x cells metres starting at corner, on layer 1.</summary>
    public HeightFieldCollider Ground(Vector3 corner, int cells = 20, float cellSize = 1f, Func<int, int, float>? height = null)
    {
        var o = World.Make("ground");
        o.Layer = 1;
        o.Transform.Position = corner;
        var f = o.AddComponent<HeightFieldCollider>();
        // Heights belong to the corners of cells, one more than the cells on each side: 20 cells
        // need 21 × 21 = 441 values.
        var h = new float[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            // Rows run along z, with x fastest. The height function gets whole corner indexes, not
            // metres or world positions, and without one the field is flat at 0.
            for (var x = 0; x <= cells; x++) h[z * (cells + 1) + x] = height?.Invoke(x, z) ?? 0f;
        }
        f.SetHeights(cells, cells, cellSize, h);
        return f;
    }

    public ReportLog Listen(Collider c) => c.SceneObject.AddComponent<ReportLog>(l => l.Into = Log);

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every trigger and collision report into a list as "frame:own&gt;other.what".</summary>
internal sealed class ReportLog : Component, ITriggerReceiver, ITriggerStayReceiver, ICollisionReceiver
{
    /// <summary>
    /// Must be set before the first report, as Note writes to it without a check; Listen does so in
    /// the AddComponent callback.
    /// </summary>
    public List<string> Into = null!;
    /// <summary>
    /// Off by default, because a stay report in each frame would swamp logs that tests compare
    /// entry by entry.
    /// </summary>
    public bool Stays;
    /// <summary>
    /// Runs after the entry has been noted, so whatever it triggers is logged later than the entry
    /// itself.
    /// </summary>
    public Action<Collider>? OnEnter;
    /// <summary>
    /// Holds started collisions only; an ended one goes to the text log alone.
    /// </summary>
    public List<Collision> Collisions { get; } = new();

    private void Note(Collider other, string what) => Into.Add($"{Game.Time.FrameCount}:{Name}>{other.Name}.{what}");

    public void OnTriggerEntered(Collider other)
    {
        Note(other, "enter");
        OnEnter?.Invoke(other);
    }

    public void OnTriggerLeft(Collider other) => Note(other, "exit");

    public void OnTriggerStaying(Collider other)
    {
        if (Stays) Note(other, "stay");
    }

    public void OnCollisionStarted(Collision collision)
    {
        Collisions.Add(collision);
        Note(collision.Collider, "hit");
    }

    public void OnCollisionEnded(Collision collision) => Note(collision.Collider, "apart");
}
