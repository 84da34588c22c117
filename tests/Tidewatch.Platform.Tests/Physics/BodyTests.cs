/*
 * Tests how rigid bodies fall, rest, bounce, react to forces and report collisions, using a fresh
 * PhysicsScene for each run. Colliders are placed first and MakeBody then adds a body to the same
 * scene object, after which Step advances the world in steps of 0.02 s. Results are read from
 * transforms and velocities, or from the scene's shared log once Listen has been called. The last
 * test repeats one crowded simulation and compares the full outcome as text.
 */
using System.Numerics;
using Tidewatch.Platform.Physics;

namespace Tidewatch.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Adds the body to the object that already carries the collider, setting the mass in the
    /// AddComponent callback.
    /// </summary>
    private static RigidBody MakeBody(Collider c, float mass = 1f)
    {
        return c.SceneObject.AddComponent<RigidBody>(b => b.Mass = mass);
    }

    /// <summary>
    /// The words of each case drive the setup: the first word picks the shape, and the flag picks a
    /// height field or a box as the surface.
    /// </summary>
    [Theory]
    [InlineData("sphere on the ground", true)]
    [InlineData("box on the ground", true)]
    [InlineData("capsule on the ground", true)]
    [InlineData("sphere on a box", false)]
    [InlineData("box on a box", false)]
    public void AFallingBodyComesToRestOnWhatIsUnderIt(string situation, bool onGround)
    {
        using var s = new PhysicsScene();
        var top = 0f;
        if (onGround) s.Ground(new Vector3(-10, 0, -10));
        else
        {
            // Centred at y = -1 and 2 high, the table has its upper face at y = 0, level with the
            // ground case, so top stays 0 for both.
            s.Box("table", new Vector3(0, -1, 0), new Vector3(4, 2, 4));
        }
        Collider c = situation.StartsWith("sphere") ? s.Sphere("body", new Vector3(0, 5, 0), 0.5f)
            : situation.StartsWith("box") ? s.Box("body", new Vector3(0, 5, 0), new Vector3(1, 0.2f, 1), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f))
            : s.Capsule("body", new Vector3(0, 5, 0), 0.3f, 2f);
        if (c is CapsuleCollider) c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var body = MakeBody(c);
        // 400 steps are 8 s of simulated time, which has to cover the fall from y = 5, the
        // settling and the change to sleep.
        s.Step(400);
        Assert.True(body.IsSleeping, $"{situation}: still moving at {body.Velocity}");
        // resting on the surface: the lowest point of the shape at the top, within the contact skin
        var lowest = c.Shape.Bounds.Min.Y;
        // The shape's own bounds are used because the body may come to rest turned, so its centre
        // height says little.
        Assert.InRange(lowest, top - 0.03f, top + PhysicsWorld.ContactSkin + 0.01f);
        Assert.InRange(c.Transform.Position.X, -1f, 1f);
    }

    [Fact]
    public void AFastStoneDoesNotPassThroughTheGround()
    {
        using var s = new PhysicsScene();
        s.Ground(new Vector3(-50, 0, -50), cells: 100);
        var stone = MakeBody(s.Sphere("stone", new Vector3(0, 3, 0), 0.2f));
        // At 60 m/s the stone moves 1.2 per step, three times its diameter of 0.4, so checking
        // only its position at the end of each step could miss the ground.
        stone.Velocity = new Vector3(5, -60, 0);
        s.Step(100);
        // A stone of radius 0.2 lying on y = 0 has its centre at 0.2.
        Assert.InRange(stone.Transform.Position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void ForcesImpulsesAndDragMoveTheBodyAsTheirKindSays()
    {
        using var s = new PhysicsScene();
        var b = MakeBody(s.Sphere("b", Vector3.Zero), mass: 2f);
        // Gravity would add to the Y velocity and spoil the exact figures below.
        b.UseGravity = false;
        // An impulse is divided by the mass: 4 on 2 kg gives 2 m/s. The velocity change after it
        // ignores the mass and adds its full 1 m/s.
        b.AddForce(new Vector3(4, 0, 0), ForceKind.Impulse);
        Assert.Equal(new Vector3(2, 0, 0), b.Velocity);
        b.AddForce(new Vector3(1, 0, 0), ForceKind.VelocityChange);
        Assert.Equal(new Vector3(3, 0, 0), b.Velocity);
        b.AddForce(new Vector3(0, 100, 0)); // 100 N over one 0.02 s step on 2 kg: +1 m/s
        s.Step();
        Assert.Equal(1f, b.Velocity.Y, 4);
        // The step moves the body with the velocity it has after the force is applied: 1 m/s over
        // 0.02 s is already 0.02 in Y within the same step.
        Assert.True(Vector3.Distance(new Vector3(3f * 0.02f, 1f * 0.02f, 0), b.Transform.Position) < 1e-4f, $"at {b.Transform.Position}");
        b.Drag = 10f;
        var before = b.Velocity;
        s.Step();
        // Drag divides the velocity by 1 + drag · step, here 3 / 1.2 = 2.5, so even a large drag
        // cannot turn the motion round.
        Assert.Equal(before.X / (1f + 10f * 0.02f), b.Velocity.X, 4);
        b.AddTorque(new Vector3(0, 1, 0), ForceKind.VelocityChange);
        s.Step(10);
        Assert.True(b.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void AKinematicBodyIsNotMovedButOthersLandOnIt()
    {
        using var s = new PhysicsScene();
        var platform = MakeBody(s.Box("platform", Vector3.Zero, new Vector3(4, 1, 4)));
        platform.IsKinematic = true;
        var ball = MakeBody(s.Sphere("ball", new Vector3(0, 3, 0), 0.5f));
        s.Step(200);
        Assert.Equal(Vector3.Zero, platform.Transform.Position);
        // The platform's upper face is at 0.5 and the ball's radius is 0.5, so the ball rests with
        // its centre near 1.
        Assert.InRange(ball.Transform.Position.Y, 0.98f, 1.03f);
    }

    [Fact]
    public void CollisionReportsStartOnLandingAndEndWhenThrownAway()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(new Vector3(-10, 0, -10));
        var coin = s.Box("coin", new Vector3(0, 1, 0), new Vector3(0.3f, 0.05f, 0.3f));
        var body = MakeBody(coin);
        // Both listeners write to the same list, so the order of reports between the two objects
        // can be checked. The returned component also keeps the coin's own collision details.
        var coinLog = s.Listen(coin);
        s.Listen(ground);
        s.Step(60);
        // One report for each side, and no more while the coin lies still in contact.
        Assert.Equal(2, s.Log.Count);
        // the ground has the lower id, so its receivers hear first
        Assert.EndsWith(":ground>coin.hit", s.Log[0]);
        Assert.EndsWith(":coin>ground.hit", s.Log[1]);
        Assert.True(coinLog.Collisions[0].Normal.Y > 0.99f, "the normal points from the ground to the coin");
        Assert.True(coinLog.Collisions[0].RelativeVelocity.Y < -1f, "the coin was falling when it landed");
        // Thrown up at 8 m/s, the coin clears the ground within five steps, and each side hears
        // one end report.
        body.Velocity = new Vector3(0, 8, 0);
        s.Step(5);
        Assert.Equal(4, s.Log.Count);
        Assert.EndsWith(":ground>coin.apart", s.Log[2]);
        Assert.EndsWith(":coin>ground.apart", s.Log[3]);
    }

    [Fact]
    public void ABallBouncesOffAWallAndLosesWhatItsBouncinessSays()
    {
        using var s = new PhysicsScene();
        s.Box("wall", new Vector3(5, 0, 0), new Vector3(1, 10, 10));
        var ball = MakeBody(s.Sphere("ball", Vector3.Zero, 0.5f));
        ball.UseGravity = false;
        ball.Bounciness = 0.5f;
        ball.Friction = 0f;
        ball.Velocity = new Vector3(10, 0, 0);
        s.Step(50);
        // Half of the 10 m/s comes back with the sign reversed. The wall's near face is at x =
        // 4.5, so the ball's centre turns at about 4, which the next check relies on.
        Assert.Equal(-5f, ball.Velocity.X, 1);
        Assert.True(ball.Transform.Position.X < 4f);
    }

    [Fact]
    public void TwoIdenticalWorldsSteppedAThousandTimesAgree()
    {
        // Builds and runs the whole scene from nothing, so two calls share no state. The fixed
        // seed gives both the same shapes, places and velocities; anything that still differs must
        // come from the simulation.
        static string Run()
        {
            using var s = new PhysicsScene();
            s.Ground(new Vector3(-20, 0, -20), cells: 40, height: (x, z) => MathF.Sin(x * 0.4f) * 0.5f + MathF.Cos(z * 0.3f) * 0.4f);
            s.Box("crate", new Vector3(2, 1, 2), new Vector3(2, 2, 2));
            var rng = new Random(3);
            var bodies = new List<RigidBody>();
            for (var i = 0; i < 30; i++)
            {
                var at = new Vector3(rng.NextSingle() * 10 - 5, 3 + rng.NextSingle() * 5, rng.NextSingle() * 10 - 5);
                Collider c = (i % 3) switch
                {
                    0 => s.Sphere($"stone{i}", at, 0.3f),
                    1 => s.Box($"coin{i}", at, new Vector3(0.4f, 0.1f, 0.4f)),
                    _ => s.Capsule($"soldier{i}", at, 0.25f, 1.6f),
                };
                var b = MakeBody(c);
                b.Velocity = new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 4, rng.NextSingle() * 6 - 3);
                b.AddTorque(new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 5f, ForceKind.VelocityChange);
                bodies.Add(b);
                s.Listen(c);
            }
            var zone = s.Sphere("zone", new Vector3(0, 0.5f, 0), 3f, trigger: true);
            s.Listen(zone);
            s.Step(1000);
            var sb = new System.Text.StringBuilder();
            foreach (var b in bodies) sb.Append(b.Transform.Position).Append(b.Transform.Rotation).Append(b.Velocity).Append('\n');
            // The log is part of the result, so reports that come in another order or frame fail
            // the test even when the bodies end alike.
            sb.AppendJoin('\n', s.Log);
            return sb.ToString();
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Shows that collisions did take place, since two runs in which nothing met would agree as
        // well.
        Assert.Contains(".hit", first);
    }
}
