using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// The physics of one game: the registered colliders and rigid bodies, the broad-phase tree, the queries,
/// and, once per physics step (after the physics-step hooks), body motion, then collision and trigger
/// reports; at the pointer stage, pointer events on colliders. Owns the tree, the pair lists and the
/// layer setup; reads colliders' transforms.
///
/// Order of reports in a step: collision ends, collision starts, then trigger exits, trigger enters, trigger
/// stays; within each kind, pairs in ascending order of (lower collider id, higher collider id), and for
/// each pair first the receivers on the lower-id collider's object, then those on the other one, each in
/// component order. A collider's id is the order in which it was first registered. Receivers may destroy,
/// switch off or move anything while they are called: a pair whose collider was switched off in a report
/// gets no more enter or stay reports and exits at the next step.
/// </summary>
public sealed partial class PhysicsWorld : IGameService, IFrameStageHandler
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private Game game = null!;
    private readonly BoundsTree tree = new();
    private Collider?[] slots = new Collider?[64];
    private int slotCount;
    private readonly Stack<int> freeSlots = new(64);
    private int nextId = 1;
    private readonly List<Collider> triggers = new();
    private readonly List<RigidBody> bodies = new();
    private long syncedTransformChanges = -1;
    private bool valuesChanged = true;
    private PointerRouter pointer = null!;

    /// <summary>The world of a game (made on first use).</summary>
    public static PhysicsWorld Of(Game game) => game.Service<PhysicsWorld>();

    public Game Game => game;

    /// <summary>Layer names and which layers meet; read from content/physics/layers.json when the file exists.</summary>
    public PhysicsLayers Layers { get; set; } = PhysicsLayers.Default;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Layers the pointer ray hits; trigger volumes are hit only when <see cref="PointerHitsTriggers"/>.</summary>
    public int PointerLayerMask { get; set; } = AllLayers;

    public bool PointerHitsTriggers { get; set; }

    /// <summary>Length of the pointer ray.</summary>
    public float PointerRayLength { get; set; } = 1000f;

    public int ColliderCount => tree.Count + wide.Count;

    // Height fields span the island: kept out of the tree, whose boxes they would all swell, and tested by
    // every query after the tree.
    private readonly List<Collider> wide = new();

    private void QueryBounds<TVisitor>(in Bounds box, ref TVisitor visitor, uint layers = uint.MaxValue) where TVisitor : struct, ITreeVisitor
    {
        tree.Query(box, layers, ref visitor);
        for (var i = 0; i < wide.Count; i++)
        {
            if (wide[i].Shape.Bounds.Intersects(box)) visitor.Visit(wide[i].slot);
        }
    }

    private void QueryRay<TVisitor>(Vector3 origin, Vector3 direction, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        tree.RayQuery(origin, direction, ref visitor);
        if (wide.Count == 0) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        for (var i = 0; i < wide.Count; i++)
        {
            if (wide[i].Shape.Bounds.RayEntry(origin, inv, visitor.MaxDistance, out _)) visitor.Visit(wide[i].slot);
        }
    }

    /// <summary>What was wrong with the layers file, when it could not be used (the world then runs on the default layers).</summary>
    public string? LayersProblem { get; private set; }

    public void Attach(Game g)
    {
        game = g;
        pointer = new PointerRouter(this);
        g.AddStageHandler(FrameStage.PhysicsSimulation, this, StageOrder.Physics);
        g.AddStageHandler(FrameStage.PointerEvents, this, StageOrder.ColliderPointer);
        var path = Path.Combine(g.ContentDirectory, "physics", "layers.json");
        if (!File.Exists(path)) return;
        try
        {
            Layers = PhysicsLayers.Load(path);
        }
        catch (PhysicsContentException e)
        {
            // The world is made by the first collider, inside a hook: start-up checks stop the game on this file;
            // here it is reported once and every layer meets every layer.
            LayersProblem = e.Message;
            g.Log.Error($"physics layers: {e.Message}; every layer meets every layer until the file is mended");
        }
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        if (stage == FrameStage.PhysicsSimulation) Simulate(deltaTime);
        else if (stage == FrameStage.PointerEvents) pointer.Run();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.world != null) return;
        if (c.id == 0) c.id = nextId++;
        c.world = this;
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
        }
        else
        {
            if (slotCount == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                // Every slot may come free at once (a crowd dies): the free list grows with the slots, not then.
                freeSlots.EnsureCapacity(slots.Length);
            }
            slot = slotCount++;
        }
        slots[slot] = c;
        c.slot = slot;
        c.RefreshShape();
        if (c is HeightFieldCollider) wide.Add(c);
        else c.proxy = tree.Add(c.Shape.Bounds, slot, 1u << c.Layer);
        if (c.IsTrigger)
        {
            triggers.Add(c);
            ReserveTriggerPairs();
        }
        var b = c.SceneObject.GetComponentInParent<RigidBody>();
        Link(c, b != null && b.IsActiveAndEnabled ? b : null);
        valuesChanged = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        if (c.proxy >= 0) tree.Remove(c.proxy);
        else wide.Remove(c);
        slots[c.slot] = null;
        freeSlots.Push(c.slot);
        if (c.IsTrigger) triggers.Remove(c);
        Link(c, null);
        c.world = null;
        c.slot = -1;
        c.proxy = -1;
        valuesChanged = true;
    }

    /// <summary>A registered collider's trigger flag or shape values changed.</summary>
    internal void ColliderChanged(Collider c, bool triggerFlagChanged)
    {
        valuesChanged = true;
        if (!triggerFlagChanged) return;
        if (c.IsTrigger)
        {
            triggers.Add(c);
            ReserveTriggerPairs();
        }
        else triggers.Remove(c);
        if (c.body != null) ChoosePrimary(c.body);
    }

    internal void Register(RigidBody b)
    {
        if (bodies.Contains(b)) return;
        bodies.Add(b);
        RelinkColliders(b.SceneObject);
    }

    internal void Unregister(RigidBody b)
    {
        if (!bodies.Remove(b)) return;
        RelinkColliders(b.SceneObject);
    }

    private readonly List<Collider> relink = new();

    private void RelinkColliders(SceneObject root)
    {
        relink.Clear();
        root.GetComponentsInChildren(relink, includeInactive: true);
        foreach (var c in relink)
        {
            if (c.world == null) continue;
            var b = c.SceneObject.GetComponentInParent<RigidBody>();
            Link(c, b != null && b.IsActiveAndEnabled ? b : null);
        }
        relink.Clear();
    }

    private static void Link(Collider c, RigidBody? b)
    {
        var old = c.body;
        if (old == b) return;
        if (old != null)
        {
            old.colliders.Remove(c);
            ChoosePrimary(old);
        }
        c.body = b;
        if (b != null)
        {
            var at = 0;
            while (at < b.colliders.Count && b.colliders[at].Id < c.Id) at++;
            b.colliders.Insert(at, c);
            ChoosePrimary(b);
        }
    }

    /// <summary>The body's mass shape: its first solid collider on its own object, else the first solid one below it.</summary>
    internal static void ChoosePrimary(RigidBody b)
    {
        Collider? found = null;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            if (c.SceneObject == b.SceneObject)
            {
                found = c;
                break;
            }
            found ??= c;
        }
        b.PrimaryCollider = found;
    }

    /// <summary>
    /// Brings every collider's world shape and tree entry up to date with its transform. Queries and steps do this
    /// themselves, and only when some transform or collider changed since the last time.
    /// </summary>
    public void SyncTransforms()
    {
        if (!valuesChanged && syncedTransformChanges == game.TransformChanges) return;
        for (var i = 0; i < slotCount; i++)
        {
            var c = slots[i];
            if (c != null && c.RefreshShape() && c.proxy >= 0) tree.Move(c.proxy, c.Shape.Bounds);
        }
        valuesChanged = false;
        syncedTransformChanges = game.TransformChanges;
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << layer)) != 0;

    /// <summary>True when collider c passes a query's layer mask and trigger filter.</summary>
    private static bool Passes(Collider c, int mask, TriggerQuery triggers) =>
        InMask(mask, c.Layer) && (triggers == TriggerQuery.Include || !c.IsTrigger) && !c.IsBeingDestroyed;
}
