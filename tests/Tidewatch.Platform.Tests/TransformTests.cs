/*
 * Checks the maths and hierarchy rules of transforms, then how a game keeps time, per-game values
 * and repeatable runs. The tests that need a game build their own TestWorld and dispose of it at
 * the end, so they share no state. Expected positions are worked out by hand and compared through
 * Near, which tolerates float error.
 */
using System.Numerics;

namespace Tidewatch.Platform.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void ParentingKeepsWorldValuesByDefaultOrLocalValuesWhenAsked()
    {
        using var w = new TestWorld();
        var parent = w.Make("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.Make("child");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        // The world offset is (0, 0, 5). The parent's 90° yaw turns its local X axis to world -Z,
        // so the offset is -5 along local X, and dividing by the scale of 2 gives -2.5.
        Near(new Vector3(-2.5f, 0, 0), child.Transform.LocalPosition);
        Near(Vector3.One * 0.5f, child.Transform.LocalScale);

        var other = w.Make("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorldValues: false);
        // Local (0, 0, 1) is kept, scaled to 2, turned by the yaw onto +X and added to the
        // parent's 10, giving 12.
        Near(new Vector3(12, 0, 0), other.Transform.Position);

        parent.Transform.Position = new Vector3(0, 1, 0);
        Near(new Vector3(2, 1, 0), other.Transform.Position);
        Near(other.Transform.Position, parent.Transform.TransformPoint(other.Transform.LocalPosition));
        Near(other.Transform.LocalPosition, parent.Transform.InverseTransformPoint(other.Transform.Position));
    }

    [Fact]
    public void DirectionsFollowALeftHandedYUpWorld()
    {
        using var w = new TestWorld();
        var t = w.Make("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(90, 0, 0);
        // A positive pitch tips the nose down, so 90° points forward straight at the ground.
        Near(-MathUtil.UpAxis, t.Forward);
    }

    /// <summary>
    /// The values are offsets from the object, not world points. The last one is straight up, where
    /// forward is parallel to the up axis and up alone cannot settle the roll.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 4, 0)]
    [InlineData(-1, 2, -3)]
    [InlineData(0, 5, 0)]
    public void LookAtPointsForwardAtTheTarget(float x, float y, float z)
    {
        using var w = new TestWorld();
        var t = w.Make("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(x, y, z) + t.Position;
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        // Rotations are compared rather than angles, because several Euler triples describe one
        // rotation: 350° and -10° are equally right.
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(back)) < 0.01f, $"{back}");
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendantsChild()
    {
        using var w = new TestWorld();
        var a = w.Make("a");
        var b = w.Make("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // The refused call must leave the tree as it was, with b still under a.
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }
}

public class TimeTests
{
    [Fact]
    public void PhysicsStepsFollowScaledTimeWithACapPerFrame()
    {
        using var w = new TestWorld();
        var rec = w.Make("r").AddComponent<Recorder>();
        rec.RecordPhysics = true;
        w.Step(60);
        // The range leaves one step of slack for where the accumulated float time falls against
        // the last step boundary.
        Assert.InRange(w.Game.Time.PhysicsStepCount, 49, 50);
        var before = w.Game.Time.PhysicsStepCount;
        w.Host.FrameSeconds = 5f; // a stall: clamped, then capped
        w.Step();
        Assert.InRange(w.Game.Time.PhysicsStepCount - before, 1, w.Game.Time.MaxPhysicsStepsPerFrame);
        // The 5 second stall is cut to a third of a second in DeltaTime, while UnscaledDeltaTime
        // still reports it in full.
        Assert.Equal(1f / 3f, w.Game.Time.DeltaTime, 5);
        Assert.Equal(5f, w.Game.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void ClassWideValuesBelongToTheirGame()
    {
        var counter = new ClassWide<int>(() => 5);
        using var a = new TestWorld();
        using var b = new TestWorld();
        a.Game.MakeCurrent();
        counter.Value++;
        b.Game.MakeCurrent();
        // The increment went to a, which was current then. World b starts from the factory's 5,
        // and Get reads a's 6 although b is current.
        Assert.Equal(5, counter.Value);
        Assert.Equal(6, counter.Get(a.Game));
    }

    [Fact]
    public void SameSeedAndInputsGiveTheSameFrames()
    {
        static string Run()
        {
            using var w = new TestWorld();
            var trace = new System.Text.StringBuilder();
            var mover = w.Make("mover").AddComponent<Recorder>();
            mover.OnFrameDo = r =>
            {
                // The path mixes random numbers with frame time, so a difference in either shows
                // up in the final position.
                r.Transform.Position += new Vector3(r.Game.Random.Range(-1f, 1f), 0, r.Time.DeltaTime);
                if (r.Game.Input.GetMouseButtonDown(Input.MouseButton.Left)) trace.Append($"click@{r.Game.Time.FrameCount} ");
            };
            w.Step(10);
            w.Host.PointerMove(100, 200);
            w.Host.PointerDown();
            w.Step(3);
            w.Host.PointerUp();
            w.Step(20);
            trace.Append(mover.Transform.Position.ToString());
            return trace.ToString();
        }
        Assert.Equal(Run(), Run());
        // Ten frames have passed when the button goes down, so the press is first seen in frame
        // 11.
        Assert.StartsWith("click@11 ", Run());
    }
}
