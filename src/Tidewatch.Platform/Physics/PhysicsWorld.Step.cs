using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>The physics step: bodies move, then collision and trigger reports.</summary>
public sealed partial class PhysicsWorld
{
    internal struct Pair
    {
        public ulong Key;
        public Collider A; // the lower id
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal; // from B towards A
        public Vector3 RelativeVelocity;
    }

    private static readonly Comparison<Pair> PairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    // A cached delegate: sorting with a comparer struct would box it on every call.
    private static void SortPairs(List<Pair> pairs)
    {
        if (pairs.Count > 1) pairs.Sort(PairOrder);
    }

    private List<Pair> triggerPairs = new();
    private List<Pair> triggerPairsNext = new();
    private List<Pair> contactPairs = new();
    private List<Pair> contactPairsNext = new();
    private readonly List<Pair> reportScratch = new();
    private readonly List<Collider> triggerScratch = new();

    /// <summary>
    /// Grows the trigger pair lists with the volumes, to one pair per volume: they grow while a wave lands its
    /// crowd rather than in its fight, when the pairs come (a crowd's volumes mostly overlap fewer than that).
    /// </summary>
    private void ReserveTriggerPairs()
    {
        var want = triggers.Count;
        if (triggerPairs.Capacity >= want) return;
        want = Math.Max(want, triggerPairs.Capacity * 2);
        triggerPairs.Capacity = want;
        triggerPairsNext.Capacity = want;
        if (reportScratch.Capacity < want) reportScratch.Capacity = want;
    }

    internal static ulong KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    internal void Simulate(float dt)
    {
        SyncTransforms();
        StepBodies(dt);
        SyncTransforms();
        FindTriggerPairs();
        ReportContacts();
        ReportTriggers();
    }

    // ---- triggers ----

    private struct TriggerCandidates : ITreeVisitor
    {
        public PhysicsWorld World;
        public Collider Trigger;

        public readonly void Visit(int item)
        {
            var c = World.slots[item]!;
            if (c == Trigger || c.IsBeingDestroyed) return;
            if (c.IsTrigger && c.Id < Trigger.Id) return; // a pair of two volumes is found from the lower id
            World.triggerScratch.Add(c);
        }
    }

    internal void FindTriggerPairs()
    {
        triggerPairsNext.Clear();
        // A collider whose object changed layers since it joined gets its new layer in the tree, so a trigger's
        // search may skip every subtree of layers it does not meet.
        for (var i = 0; i < slotCount; i++)
        {
            var c = slots[i];
            if (c != null && c.proxy >= 0 && tree.MaskOf(c.proxy) != 1u << c.Layer) tree.SetMask(c.proxy, 1u << c.Layer);
        }
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.IsBeingDestroyed) continue;
            triggerScratch.Clear();
            var v = new TriggerCandidates { World = this, Trigger = t };
            ref readonly var ts = ref t.Shape;
            QueryBounds(ts.Bounds, ref v, Layers.MeetMask(t.Layer));
            for (var j = 0; j < triggerScratch.Count; j++)
            {
                var c = triggerScratch[j];
                if (!MayMeet(t, c)) continue;
                if (!c.Shape.Bounds.Intersects(ts.Bounds)) continue;
                if (!ShapesOverlap(t, c)) continue;
                var (a, b) = t.Id < c.Id ? (t, c) : (c, t);
                triggerPairsNext.Add(new Pair { Key = KeyOf(a, b), A = a, B = b });
            }
        }
        triggerScratch.Clear();
        SortPairs(triggerPairsNext);
    }

    /// <summary>Layers that meet, and not two parts of one object or of one body.</summary>
    private bool MayMeet(Collider a, Collider b)
    {
        if (!Layers.Meet(a.Layer, b.Layer)) return false;
        if (a.SceneObject == b.SceneObject) return false;
        return a.body == null || a.body != b.body;
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        if (a.Shape.Kind == ShapeKind.HeightField)
        {
            return b.Shape.Kind != ShapeKind.HeightField && a.Overlaps(b.Shape);
        }
        return b.Overlaps(a.Shape);
    }

    private void ReportTriggers()
    {
        var previous = triggerPairs;
        var current = triggerPairsNext;
        // exits
        reportScratch.Clear();
        Diff(previous, current, reportScratch);
        for (var i = 0; i < reportScratch.Count; i++)
        {
            var p = reportScratch[i];
            DeliverTrigger(p.A, p.B, TriggerEvent.Left);
            DeliverTrigger(p.B, p.A, TriggerEvent.Left);
        }
        // enters
        reportScratch.Clear();
        Diff(current, previous, reportScratch);
        for (var i = 0; i < reportScratch.Count; i++)
        {
            var p = reportScratch[i];
            if (!Live(p.A) || !Live(p.B)) continue;
            DeliverTrigger(p.A, p.B, TriggerEvent.Entered);
            if (!Live(p.A) || !Live(p.B)) continue;
            DeliverTrigger(p.B, p.A, TriggerEvent.Entered);
        }
        // stays
        reportScratch.Clear();
        Common(current, previous, reportScratch);
        for (var i = 0; i < reportScratch.Count; i++)
        {
            var p = reportScratch[i];
            if (!Live(p.A) || !Live(p.B)) continue;
            DeliverTrigger(p.A, p.B, TriggerEvent.Staying);
            if (!Live(p.A) || !Live(p.B)) continue;
            DeliverTrigger(p.B, p.A, TriggerEvent.Staying);
        }
        reportScratch.Clear();
        triggerPairs = current;
        triggerPairsNext = previous;
        triggerPairsNext.Clear();
    }

    /// <summary>Pairs of sorted list a whose key is not in sorted list b, in order.</summary>
    private static void Diff(List<Pair> a, List<Pair> b, List<Pair> into)
    {
        var j = 0;
        for (var i = 0; i < a.Count; i++)
        {
            var k = a[i].Key;
            while (j < b.Count && b[j].Key < k) j++;
            if (j < b.Count && b[j].Key == k) continue;
            into.Add(a[i]);
        }
    }

    /// <summary>Pairs of sorted list a whose key is also in sorted list b, in order.</summary>
    private static void Common(List<Pair> a, List<Pair> b, List<Pair> into)
    {
        var j = 0;
        for (var i = 0; i < a.Count; i++)
        {
            var k = a[i].Key;
            while (j < b.Count && b[j].Key < k) j++;
            if (j < b.Count && b[j].Key == k) into.Add(a[i]);
        }
    }

    private enum TriggerEvent
    {
        Entered,
        Staying,
        Left,
    }

    private void DeliverTrigger(Collider own, Collider other, TriggerEvent kind)
    {
        var obj = own.SceneObject;
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsListening(c)) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Entered when c is ITriggerReceiver r: r.OnTriggerEntered(other); break;
                    case TriggerEvent.Left when c is ITriggerReceiver r: r.OnTriggerLeft(other); break;
                    case TriggerEvent.Staying when c is ITriggerStayReceiver s: s.OnTriggerStaying(other); break;
                }
            }
            catch (Exception e) when (!game.Options.RethrowHookExceptions)
            {
                game.Log.Error($"{obj.Name}: trigger report to {c.GetType().Name} failed: {e}");
            }
        }
    }

    /// <summary>Registered and not on its way out.</summary>
    internal static bool Live(Collider c) => c.IsRegistered && !c.IsBeingDestroyed;

    /// <summary>Reports reach components that have been created and are not destroyed, switched on or not.</summary>
    internal static bool IsListening(Component c) => c.isCreated && !c.isDestroyed && !c.destroyQueued;

    // ---- collisions ----

    private void ReportContacts()
    {
        SortPairs(contactPairsNext);
        var previous = contactPairs;
        var current = contactPairsNext;
        reportScratch.Clear();
        Diff(previous, current, reportScratch);
        for (var i = 0; i < reportScratch.Count; i++) DeliverCollision(reportScratch[i], started: false);
        reportScratch.Clear();
        Diff(current, previous, reportScratch);
        for (var i = 0; i < reportScratch.Count; i++)
        {
            var p = reportScratch[i];
            if (Live(p.A) && Live(p.B)) DeliverCollision(p, started: true);
        }
        reportScratch.Clear();
        contactPairs = current;
        contactPairsNext = previous;
        contactPairsNext.Clear();
    }

    private void DeliverCollision(in Pair p, bool started)
    {
        Deliver(p.A, new Collision(p.B, p.A, p.Point, p.Normal, p.RelativeVelocity), started);
        if (started && (!Live(p.A) || !Live(p.B))) return;
        Deliver(p.B, new Collision(p.A, p.B, p.Point, -p.Normal, -p.RelativeVelocity), started);
    }

    private void Deliver(Collider own, Collision collision, bool started)
    {
        var obj = own.SceneObject;
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsListening(c) || c is not ICollisionReceiver r) continue;
            try
            {
                if (started) r.OnCollisionStarted(collision);
                else r.OnCollisionEnded(collision);
            }
            catch (Exception e) when (!game.Options.RethrowHookExceptions)
            {
                game.Log.Error($"{obj.Name}: collision report to {c.GetType().Name} failed: {e}");
            }
        }
    }

    internal void AddContactPair(Collider own, Collider other, Vector3 point, Vector3 normalTowardsOwn, Vector3 relativeVelocity)
    {
        // Each (own, other) pair is met once a step: a body's collider sees each candidate once.
        var key = KeyOf(own, other);
        var ownIsA = own.Id < other.Id;
        contactPairsNext.Add(new Pair
        {
            Key = key,
            A = ownIsA ? own : other,
            B = ownIsA ? other : own,
            Point = point,
            Normal = ownIsA ? normalTowardsOwn : -normalTowardsOwn,
            RelativeVelocity = ownIsA ? relativeVelocity : -relativeVelocity,
        });
    }
}
