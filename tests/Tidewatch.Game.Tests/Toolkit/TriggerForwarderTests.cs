/*
 * Checks that forwarder components on child volumes pass physics reports up to a receiver on a
 * parent object, each tagged with the forwarder's number. Each test builds its own world with
 * NewWorld, hangs volumes under a host through Volume or by hand, places bodies with Unit where it
 * needs them, and steps the world where reports are expected. Receiver turns each report into a
 * string in Heard, so a single list comparison checks what arrived, from which volume and in which
 * order.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using VelmorHelpers;

namespace Tidewatch.Game.Tests.Toolkit;

public class TriggerForwarderTests
{
    /// <summary>A receiver like an enemy: two child volumes told apart by number.</summary>
    private sealed class Receiver : Component, IHasTriggerInChild, IHasTriggerStayInChild, IHasCollisionInChild
    {
        /// <summary>
        /// Entries read "number:event:other name" in order of arrival; the number is the only thing
        /// that tells two volumes of the same receiver apart.
        /// </summary>
        public readonly List<string> Heard = new();

        public void OnSomeTriggerEnter(int triggerNum, Collider other) => Heard.Add($"{triggerNum}:enter:{other.Name}");
        public void OnSomeTriggerExit(int triggerNum, Collider other) => Heard.Add($"{triggerNum}:exit:{other.Name}");
        public void OnSomeTriggerStay(int triggerNum, Collider other) => Heard.Add($"{triggerNum}:stay:{other.Name}");
        public void OnSomeCollisionEnter(int triggerNum, Collision collision) => Heard.Add($"{triggerNum}:hit:{collision.Collider.Name}");
        public void OnSomeCollisionExit(int triggerNum, Collision collision) => Heard.Add($"{triggerNum}:apart:{collision.Collider.Name}");
    }

    private const int ZoneLayer = 7;

    /// <summary>One physics step a frame; volumes on the zone layer, which does not meet itself.</summary>
    private static World NewWorld()
    {
        var w = new World();
        w.Host.FrameSeconds = 0.02f;
        var layers = new PhysicsLayers();
        layers.SetName(ZoneLayer, "Zones");
        // Concentric volumes, such as "attack" and "follow" below, overlap from the start. If the
        // layer met itself they could report each other and add entries that the exact list
        // comparisons do not expect.
        layers.SetMeet(ZoneLayer, ZoneLayer, false);
        PhysicsWorld.Of(w.Game).Layers = layers;
        return w;
    }

    private static SceneObject Volume<TForwarder>(World w, string name, Transform parent, float radius, int number, Vector3 at)
        where TForwarder : Component, new()
    {
        var o = w.Make(name, parent);
        o.Layer = ZoneLayer;
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = true;
        });
        // The number is set in the configuring callback. A forwarder type that the switch does not
        // list gets no number here and keeps its default, so a new type needs its own case.
        o.AddComponent<TForwarder>(f =>
        {
            switch (f)
            {
                case TriggerInChild t: t.triggerNumber = number; break;
                case TriggerStayInChild t: t.triggerNumber = number; break;
            }
        });
        return o;
    }

    /// <summary>
    /// The layer is left alone, so the rule that keeps zones apart does not apply to units. The
    /// radius of 0.3 counts in every overlap: a unit at x = 3 reaches in to 2.7.
    /// </summary>
    private static SphereCollider Unit(World w, string name, Vector3 at)
    {
        var o = w.Make(name);
        o.Transform.Position = at;
        return o.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
    }

    [Fact]
    public void TwoChildVolumesReportToTheirParentWithTheirNumbers()
    {
        using var w = NewWorld();
        var enemy = w.Make("enemy");
        var receiver = enemy.AddComponent<Receiver>();
        Volume<TriggerInChild>(w, "attack", enemy.Transform, 1f, 0, Vector3.Zero);
        Volume<TriggerInChild>(w, "follow", enemy.Transform, 4f, 1, Vector3.Zero);
        // At x = 3 the soldier is inside "follow" (radius 4) but its near edge at 2.7 is outside
        // "attack" (radius 1), so the first step reports number 1 alone. Moving to 0.5 adds number
        // 0, and at 10 both volumes are left within one step, with 0 expected before 1.
        var unit = Unit(w, "soldier", new Vector3(3, 0, 0));
        w.Step();
        unit.Transform.Position = new Vector3(0.5f, 0, 0);
        w.Step();
        unit.Transform.Position = new Vector3(10, 0, 0);
        w.Step();
        Assert.Equal(["1:enter:soldier", "0:enter:soldier", "0:exit:soldier", "1:exit:soldier"], receiver.Heard);
    }

    [Fact]
    public void AnOverriddenParentReceivesAndAMissingReceiverIsIgnored()
    {
        using var w = NewWorld();
        var squad = w.Make("squad");
        var receiver = squad.AddComponent<Receiver>();
        var elsewhere = w.Make("elsewhere");
        var zone = w.Make("zone", elsewhere.Transform);
        zone.Layer = ZoneLayer;
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 2f;
            c.IsTrigger = true;
        });
        // The zone's real parent, "elsewhere", holds no receiver, so the report can reach the
        // squad only through the override. No number is set, which is why the entry starts with 0.
        var forwarder = zone.AddComponent<TriggerInChild>(f =>
        {
            f.overrideParent = true;
            f.parent = squad.Transform;
        });
        // The orphan is centred on the enemy's position, so the same step also gives a report to a
        // forwarder without a receiver; an exception there would fail the test.
        var orphan = Volume<TriggerInChild>(w, "orphan", w.Make("no receiver").Transform, 2f, 0, new Vector3(1, 0, 0));
        Unit(w, "enemy", new Vector3(1, 0, 0));
        w.Step();
        Assert.Same(receiver, forwarder.parentInterface);
        Assert.Null(orphan.GetComponent<TriggerInChild>()!.parentInterface);
        Assert.Equal(["0:enter:enemy"], receiver.Heard);
    }

    [Fact]
    public void TheReceiverIsOnlyLookedForOnTheHostItself()
    {
        using var w = NewWorld();
        var root = w.Make("root");
        root.AddComponent<Receiver>();
        var middle = w.Make("middle", root.Transform);
        // The receiver sits on root, two levels above the volume. The direct parent has none, and
        // the search must not climb further.
        var volume = Volume<TriggerInChild>(w, "volume", middle.Transform, 1f, 0, Vector3.Zero);
        Assert.Null(volume.GetComponent<TriggerInChild>()!.parentInterface);
    }

    [Fact]
    public void StayAndCollisionForwardersPassTheirReportsOn()
    {
        using var w = NewWorld();
        var owner = w.Make("owner");
        var receiver = owner.AddComponent<Receiver>();
        Volume<TriggerStayInChild>(w, "stay zone", owner.Transform, 2f, 1, Vector3.Zero);
        Unit(w, "visitor", new Vector3(1, 0, 0));
        var ground = w.Make("ground");
        ground.AddComponent<HeightFieldCollider>().SetFlat(20, 20, 1f);
        ground.Transform.Position = new Vector3(-10, -5, -10);
        var stone = w.Make("stone", owner.Transform);
        // With a radius of 0.5 the stone's underside starts at y = -4.8, just above the ground
        // object's -5, and it falls into contact within the 20 steps. Its top at -3.8 stays clear
        // of the stay zone, which reaches down only to -2.
        stone.Transform.Position = new Vector3(0, -4.3f, 0);
        stone.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        stone.AddComponent<RigidBody>();
        stone.AddComponent<CollisionInChild>(f => f.triggerNumber = 2);
        w.Step(20);
        Assert.Equal(["1:stay:visitor", "1:stay:visitor"], receiver.Heard.Take(2));
        // A resting stone keeps touching the ground, yet the enter report must come once and not
        // at each step.
        Assert.Single(receiver.Heard, h => h == "2:hit:ground");
        // the pair enters at step 1 and stays at each of the 19 steps after it
        Assert.Equal(19, receiver.Heard.Count(h => h == "1:stay:visitor"));
    }

    [Fact]
    public void ADestroyedReceiverHearsNothingMore()
    {
        using var w = NewWorld();
        var enemy = w.Make("enemy");
        var receiver = enemy.AddComponent<Receiver>();
        Volume<TriggerInChild>(w, "zone", enemy.Transform, 2f, 0, Vector3.Zero);
        // Only the Receiver component is destroyed. The enemy object and its zone live on, so the
        // soldier still enters the volume and the forwarder has to drop the report.
        SceneObject.Destroy(receiver);
        w.Step();
        Unit(w, "soldier", Vector3.Zero);
        w.Step(2);
        Assert.Empty(receiver.Heard);
    }
}
