/*
 * Tests raycasts and overlap queries against spheres, boxes, capsules and height fields. Each test
 * places colliders in a fresh PhysicsScene and queries its physics world directly, without
 * stepping, so the answers must reflect the transforms and shapes as they stand at the call.
 * Results go into buffers owned by the caller, and the returned count tells how many entries are
 * valid. Many checks come in pairs just inside and just outside a surface, which pins down the
 * exact reach of a shape.
 */
using System.Numerics;
using Tidewatch.Platform.Physics;

namespace Tidewatch.Platform.Tests.Physics;

public class QueryTests
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>
    /// Along the ray stand a trigger at x = 2, a solid box at 5 and a sphere on layer 3 at 9. Each
    /// row changes the mask or the trigger filter so that another one is the nearest allowed; layer
    /// 5 is empty, so that ray misses.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, TriggerQuery.Ignore, "solid")]
    [InlineData(PhysicsWorld.AllLayers, TriggerQuery.Include, "volume")]
    [InlineData(1 << 3, TriggerQuery.Include, "far")]
    [InlineData(1 << 5, TriggerQuery.Include, "")]
    public void RaycastTakesTheNearestPassingMaskAndTriggerFilter(int mask, TriggerQuery triggers, string expected)
    {
        using var s = new PhysicsScene();
        s.Sphere("volume", new Vector3(2, 0, 0), 0.5f, trigger: true);
        s.Box("solid", new Vector3(5, 0, 0), Vector3.One);
        s.Sphere("far", new Vector3(9, 0, 0), 0.5f, layer: 3);
        var hit = s.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), 20f, out var h, mask, triggers);
        Assert.Equal(expected, hit ? h.Collider.Name : "");
        if (expected == "solid")
        {
            // The box is 1 wide round x = 5, so the ray meets its near face at 4.5.
            Assert.Equal(4.5f, h.Distance, 4);
            Assert.Equal(new Vector3(4.5f, 0, 0), h.Point);
            Assert.Equal(-Vector3.UnitX, h.Normal);
        }
    }

    [Fact]
    public void RaycastAllIsNearestFirstAndKeepsTheNearestWhenTheBufferIsShort()
    {
        using var s = new PhysicsScene();
        // Created from far to near, so an answer in creation order would fail the checks below.
        for (var i = 5; i >= 1; i--) s.Sphere($"s{i}", new Vector3(i * 2, 0, 0), 0.5f);
        var all = new RaycastHit[10];
        var n = s.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 100f, all);
        Assert.Equal(["s1", "s2", "s3", "s4", "s5"], all[..n].Select(h => h.Collider.Name));
        var two = new RaycastHit[2];
        // Five spheres lie on the ray but two fit. The count is what was written, and the nearest
        // two are kept.
        Assert.Equal(2, s.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 100f, two));
        Assert.Equal(["s1", "s2"], two.Select(h => h.Collider.Name));
    }

    [Fact]
    public void OverlapsFillTheBufferInRegistrationOrderAndNeverPastItsEnd()
    {
        using var s = new PhysicsScene();
        // Multiplying by 37 modulo 150 shuffles the places: c1 sits at 0.37 but c5 at 0.35. Since
        // 37 and 150 share no factor, each sphere gets its own place, and order by position
        // differs from order of registration.
        for (var i = 0; i < 150; i++) s.Sphere($"c{i}", new Vector3((i * 37 % 150) * 0.01f, 0, 0), 0.5f);
        var buffer = new Collider[100];
        Assert.Equal(100, s.Physics.OverlapSphere(Vector3.Zero, 3f, buffer));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"c{i}"), buffer.Select(c => c.Name));
        Assert.Equal(100, s.Physics.OverlapBox(Vector3.Zero, new Vector3(3), Quaternion.Identity, buffer));
        Assert.Equal(100, s.Physics.OverlapCapsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 3f, buffer));
        var big = new Collider[200];
        Assert.Equal(150, s.Physics.OverlapSphere(Vector3.Zero, 3f, big));
        // The slot after the last result is left untouched.
        Assert.Null(big[150]);
    }

    [Fact]
    public void OverlapsSeeTurnedBoxesAndCapsuleEndsExactly()
    {
        using var s = new PhysicsScene();
        var turned = s.Box("turned", new Vector3(3, 0, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Up, MathF.PI / 4));
        var buffer = new Collider[4];
        // the turned box reaches 0.707 towards the origin: x = 2.293
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(1.8f, 0, 0), 0.5f, buffer));
        // From 1.78 the sphere reaches 2.28 and stops short of the corner at 2.293; from 1.8 it
        // reaches 2.3 and touches.
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(1.78f, 0, 0), 0.5f, buffer));
        // a capsule whose end reaches down to y = -0.2 above a box top at y = 0
        s.Box("floor", new Vector3(0, -0.5f, 10), Vector3.One);
        // The lower end is centred at y = 0.3, so radius 0.29 stops 0.01 above the box and radius
        // 0.31 goes 0.01 into it.
        Assert.Equal(0, s.Physics.OverlapCapsule(new Vector3(0, 0.3f, 10), new Vector3(0, 2, 10), 0.29f, buffer));
        Assert.Equal(1, s.Physics.OverlapCapsule(new Vector3(0, 0.3f, 10), new Vector3(0, 2, 10), 0.31f, buffer));
        _ = turned;
    }

    [Fact]
    public void QueriesFollowTransformsMovedInTheSameFrameAndScaledParents()
    {
        using var s = new PhysicsScene();
        var parent = s.World.Make("parent");
        var c = s.Sphere("child", new Vector3(1, 0, 0), 0.5f, parent: parent.Transform);
        var buffer = new Collider[2];
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(1, 0, 0), 0.1f, buffer));
        // No step runs between the move and the next query, so the query itself has to notice the
        // changed parent.
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(1, 0, 0), 0.1f, buffer));
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(11, 0, 0), 0.1f, buffer));
        parent.Transform.LocalScale = new Vector3(4f);
        // the child now sits at 10 + 4 and its radius is 2
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(16.5f, 0, 0), 0.6f, buffer));
        // The query sphere reaches down to x = 15.9. The child first extended to 14 + 2 = 16 and
        // was hit; with radius 0.1 scaled by 4 it ends at 14.4.
        c.Radius = 0.1f;
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(16.5f, 0, 0), 0.6f, buffer));
    }

    [Theory]
    [InlineData(0f, 1f)] // straight down
    [InlineData(1f, 0.05f)] // grazing, almost level
    public void RaysHitTheGroundWhereItsSurfaceIs(float along, float down)
    {
        using var s = new PhysicsScene();
        // a ramp: height rises 0.5 per cell along x
        s.Ground(new Vector3(-10, 0, -10), cells: 20, height: (x, _) => x * 0.5f);
        // With along = 0 the ray drops straight onto y = 1. With along = 1 it sinks only 0.05 for
        // each unit of X and meets the ramp near x = 4.7, y = 7.4, after crossing many cells.
        var dir = Vector3.Normalize(new Vector3(along, -down, 0.3f * along));
        var origin = new Vector3(-8, 8, 0);
        Assert.True(s.Physics.Raycast(new Ray(origin, dir), 200f, out var hit));
        // on the surface: y = 0.5 · (x + 10)
        Assert.Equal(0.5f * (hit.Point.X + 10f), hit.Point.Y, 3);
        // A rise of 0.5 for each unit of X gives a normal along (-0.5, 1, 0); the dot product
        // allows a small rounding error.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(-0.5f, 1, 0))) > 0.999f, $"normal {hit.Normal}");
    }

    [Fact]
    public void OverlapsMeetTheGroundSurfaceOnly()
    {
        using var s = new PhysicsScene();
        s.Ground(new Vector3(-10, 0, -10));
        var buffer = new Collider[2];
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 0.49f, 0), 0.5f, buffer));
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(0, 0.51f, 0), 0.5f, buffer));
        // The size is given as half extents: 0.5 each way from a centre at 0.4 takes the tilted
        // box below y = 0.
        Assert.Equal(1, s.Physics.OverlapBox(new Vector3(3, 0.4f, 3), new Vector3(0.5f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), buffer));
        // The capsule's lower end is centred at 0.2 with radius 0.25, so it dips 0.05 below the
        // ground.
        Assert.Equal(1, s.Physics.OverlapCapsule(new Vector3(0, 0.2f, 0), new Vector3(0, 3, 0), 0.25f, buffer));
    }
}
