/*
 * Steps small physics scenes and compares the enter, stay and exit reports of trigger volumes with
 * exact logs. PhysicsScene builds the colliders, Listen records what one collider hears, and Step
 * advances the simulation while the log grows. A log line reads as step number, listener, other
 * side and event, so the tests pin down order and timing as well as content. The remaining tests
 * cover immediate queries, layers, objects with several volumes and repeatability.
 */
using System.Numerics;
using Tidewatch.Platform.Physics;

namespace Tidewatch.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The first string is also the switch key in the test below, so the two must match exactly.
    /// With a mistyped key nothing would change in the scene, and the expected exits would be
    /// missing.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        // every case: the pair enters at the first step and exits at the first step after the change, both sides
        // hearing it (a side being destroyed is still there until the end of that frame)
        { "volume switched off", ["1:zone>unit.enter", "1:unit>zone.enter", "3:zone>unit.exit", "3:unit>zone.exit"] },
        { "unit's object deactivated", ["1:zone>unit.enter", "1:unit>zone.enter", "3:zone>unit.exit", "3:unit>zone.exit"] },
        { "unit's parent deactivated", ["1:zone>unit.enter", "1:unit>zone.enter", "3:zone>unit.exit", "3:unit>zone.exit"] },
        { "unit destroyed", ["1:zone>unit.enter", "1:unit>zone.enter", "3:zone>unit.exit", "3:unit>zone.exit"] },
        { "unit teleported out", ["1:zone>unit.enter", "1:unit>zone.enter", "3:zone>unit.exit", "3:unit>zone.exit"] },
    };

    /// <summary>
    /// Two steps run before the change and four after it. The enter belongs to step 1 and the exit
    /// to step 3; the three further steps would show a second exit if the pair were ended twice. No
    /// stay lines are expected, since neither listener asks for them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void EveryWayOfLeavingEndsThePairWithOneExit(string ending, string[] expected)
    {
        using var s = new PhysicsScene();
        // The unit reaches from x = 0.5 to 1.5, well within the zone's radius of 2, so the pair
        // ends only through the chosen change.
        var zone = s.Sphere("zone", Vector3.Zero, 2f, trigger: true);
        var holder = s.World.Make("holder");
        // The unit hangs under holder so that one case can switch it off through its parent
        // without touching the unit itself.
        var unit = s.Sphere("unit", new Vector3(1, 0, 0), 0.5f, parent: holder.Transform);
        s.Listen(zone);
        s.Listen(unit);
        s.Step(2);
        switch (ending)
        {
            case "volume switched off": zone.Enabled = false; break;
            case "unit's object deactivated": unit.SceneObject.SetActive(false); break;
            case "unit's parent deactivated": holder.SetActive(false); break;
            case "unit destroyed": SceneObject.Destroy(unit.SceneObject); break;
            case "unit teleported out": unit.Transform.Position = new Vector3(50, 0, 0); break;
        }
        s.Step(4);
        Assert.Equal(expected, s.Log);
    }

    /// <summary>
    /// No Step runs between a change and the query after it, so the queries must see a deactivated
    /// or destroyed collider as gone at once. This differs from trigger pairs, whose exits wait for
    /// the next step.
    /// </summary>
    [Fact]
    public void SwitchedOffCollidersLeaveQueriesAtOnce()
    {
        using var s = new PhysicsScene();
        var a = s.Sphere("a", Vector3.Zero);
        // Has room for more than the single collider, so a count of 1 comes from the query and not
        // from a full buffer.
        var buffer = new Collider[4];
        Assert.Equal(1, s.Physics.OverlapSphere(Vector3.Zero, 1f, buffer));
        a.SceneObject.SetActive(false);
        Assert.Equal(0, s.Physics.OverlapSphere(Vector3.Zero, 1f, buffer));
        a.SceneObject.SetActive(true);
        SceneObject.Destroy(a.SceneObject);
        Assert.Equal(0, s.Physics.OverlapSphere(Vector3.Zero, 1f, buffer));
        // The ray passes through the origin after 5 of its 10 units, so it would hit the ball if
        // it were still there.
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), 10f, out _));
    }

    /// <summary>
    /// Reports within a step follow creation order: b is made before a, so sorting by name would
    /// fail here. Steps 3 and 4 also show that the exit or enter of a comes before the stay of b,
    /// although b is the older one. A pair that enters gets no stay in that same step.
    /// </summary>
    [Fact]
    public void StaysComeEveryStepInPairOrderAndTeleportingBackEntersAgain()
    {
        using var s = new PhysicsScene();
        var zone = s.Sphere("zone", Vector3.Zero, 2f, trigger: true);
        var b = s.Sphere("b", new Vector3(0, 1, 0));
        var a = s.Sphere("a", new Vector3(1, 0, 0));
        // Stay lines are recorded only when asked for. Just the zone listens, so each pair gives
        // one line per step.
        s.Listen(zone).Stays = true;
        s.Step(2);
        a.Transform.Position = new Vector3(30, 0, 0);
        s.Step();
        a.Transform.Position = new Vector3(1, 0, 0);
        s.Step();
        Assert.Equal(new[]
        {
            "1:zone>b.enter", "1:zone>a.enter",
            "2:zone>b.stay", "2:zone>a.stay",
            "3:zone>a.exit", "3:zone>b.stay",
            "4:zone>a.enter", "4:zone>b.stay",
        }, s.Log);
    }

    [Fact]
    public void AHandlerThatDestroysTheOtherObjectStopsItsReportsAndItExitsNextStep()
    {
        using var s = new PhysicsScene();
        var zone = s.Sphere("zone", Vector3.Zero, 2f, trigger: true);
        var first = s.Sphere("first", new Vector3(1, 0, 0));
        var second = s.Sphere("second", new Vector3(-1, 0, 0));
        var log = s.Listen(zone);
        log.Stays = true;
        // Runs in the middle of reporting an enter. The listeners on first and second are there to
        // prove a negative: neither may log its own side, because it was destroyed before its
        // turn.
        log.OnEnter = other => SceneObject.Destroy(other.SceneObject);
        s.Listen(first);
        s.Listen(second);
        // Step 2 gives exits and no stays, even though stays are switched on, and step 3 adds
        // nothing more.
        s.Step(3);
        // the zone is reported first (lower id); its handler destroys the other side, which then hears nothing
        Assert.Equal(new[] { "1:zone>first.enter", "1:zone>second.enter", "2:zone>first.exit", "2:zone>second.exit" }, s.Log);
    }

    /// <summary>
    /// Debris and unit are equally far from the zone, so only the layer matrix can keep debris out
    /// of the log. Layer 0 is never mentioned in the matrix and still meets layer 7, so layers meet
    /// unless told otherwise.
    /// </summary>
    [Fact]
    public void TheLayerMatrixDecidesWhichLayersMeet()
    {
        using var s = new PhysicsScene();
        var layers = new PhysicsLayers();
        layers.SetName(7, "Zones");
        layers.SetName(9, "Debris");
        layers.SetMeet(7, 9, false);
        s.Physics.Layers = layers;
        var zone = s.Sphere("zone", Vector3.Zero, 2f, trigger: true, layer: 7);
        s.Sphere("debris", new Vector3(1, 0, 0), layer: 9);
        s.Sphere("unit", new Vector3(-1, 0, 0), layer: 0);
        s.Listen(zone);
        s.Step(2);
        Assert.Equal(new[] { "1:zone>unit.enter" }, s.Log);
    }

    [Fact]
    public void AnObjectThatChangesLayerIsMetByItsNewLayerWithoutMoving()
    {
        // The search skips whole parts of the tree by layer; a collider that switched layer must not be skipped.
        using var s = new PhysicsScene();
        var layers = new PhysicsLayers();
        layers.SetName(7, "Zones");
        layers.SetName(9, "Debris");
        layers.SetMeet(7, 9, false);
        s.Physics.Layers = layers;
        var zone = s.Sphere("zone", Vector3.Zero, 2f, trigger: true, layer: 7);
        var crowd = new List<Collider>();
        // The centres run from x = 0.5 to 0.89, all inside the zone, so position never explains a
        // missing report. The collider that changes layer sits among 39 others that keep theirs.
        for (var i = 0; i < 40; i++) crowd.Add(s.Sphere($"debris{i}", new Vector3(0.5f + i * 0.01f, 0, 0), layer: 9));
        s.Listen(zone);
        s.Step(2);
        Assert.Empty(s.Log);
        crowd[17].SceneObject.Layer = 0;
        s.Step(1);
        Assert.Equal(new[] { "3:zone>debris17.enter" }, s.Log);
        crowd[17].SceneObject.Layer = 9;
        s.Step(1);
        // The log is never cleared, so the enter of step 3 is still the first line. Going back to
        // a layer the zone does not meet ends the pair with an ordinary exit, without any
        // movement.
        Assert.Equal(new[] { "3:zone>debris17.enter", "4:zone>debris17.exit" }, s.Log);
    }

    [Fact]
    public void TwoVolumesMeetOnceAndPartsOfOneObjectNever()
    {
        using var s = new PhysicsScene();
        var a = s.Sphere("a", Vector3.Zero, 1f, trigger: true);
        var b = s.Box("b", new Vector3(1, 0, 0), Vector3.One, trigger: true);
        // Made after b, so it has the higher id. That is why b reports first in its pair, while a
        // reports first in the pair of the older sphere. Both volumes log under the name of their
        // object, and an "a>a" line would mean that they had met each other.
        a.SceneObject.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        s.Listen(a);
        s.Listen(b);
        s.Step(2);
        // a's object has two volumes; each meets b once, neither meets the other
        Assert.Equal(new[] { "1:a>b.enter", "1:b>a.enter", "1:b>a.enter", "1:a>b.enter" }, s.Log);
    }

    [Fact]
    public void FourHundredMovingVolumesReportTheSameWayEveryRun()
    {
        // Builds and plays the whole scene from nothing, so two calls share no scene or random
        // state. The fixed seed gives the same positions each time, provided the draws stay in the
        // same order.
        static List<string> Run()
        {
            using var s = new PhysicsScene();
            var rng = new Random(7);
            var volumes = new List<SphereCollider>();
            for (var i = 0; i < 400; i++)
            {
                var v = s.Sphere($"v{i}", new Vector3(rng.NextSingle() * 60, 0, rng.NextSingle() * 60), 1.5f, trigger: true);
                volumes.Add(v);
            }
            // Only these 50 spheres listen, so volumes meeting each other add work for the physics
            // but no log lines.
            for (var i = 0; i < 50; i++) s.Listen(s.Sphere($"u{i}", new Vector3(rng.NextSingle() * 60, 0, rng.NextSingle() * 60)));
            for (var f = 0; f < 30; f++)
            {
                // Over 30 steps each volume drifts 9 units in x and 3 in z, which makes pairs
                // begin and end along the way.
                foreach (var v in volumes) v.Transform.Position += new Vector3(0.3f, 0, 0.1f);
                s.Step();
            }
            // The scene is disposed as Run returns and the list is read afterwards, so Dispose has
            // to leave the log filled.
            return s.Log;
        }
        var first = Run();
        // Without this, two empty logs would compare equal and prove nothing. The comparison after
        // it covers the order of the lines too.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }
}
