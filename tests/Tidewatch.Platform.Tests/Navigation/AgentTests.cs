/*
 * Runs navigation agents in a headless game and checks how they walk, halt, seat on the mesh,
 * avoid each other and give way. Each test bakes a small surface through its own AgentWorld,
 * places agents, gives them destinations and steps frames, then reads positions back from the
 * transforms. Frame budgets count 60 frames to the second. Where a test waits with StepUntil, it
 * asserts the outcome, because running out of frames would otherwise go unnoticed.
 */
using System.Numerics;
using Tidewatch.Platform.Navigation;
using static Tidewatch.Platform.Tests.Navigation.NavigationFixtures;

namespace Tidewatch.Platform.Tests.Navigation;

public sealed class AgentTests
{
    /// <summary>
    /// Drops Y, so a height difference adds nothing: (0, 0, 0) to (3, 9, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Agent_walks_around_the_house_reaches_its_stopping_distance_and_stays()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 5));
        a.StoppingDistance = 0.5f;
        Assert.True(a.IsOnMesh);
        Assert.True(a.SetDestination(At(18, 5)));
        // The speed condition matters: the agent can be inside its stopping distance and still be
        // slowing down, and the position read next must be the final one.
        Assert.True(w.StepUntil(() => a.RemainingDistance <= a.StoppingDistance && a.Velocity.Length() < 0.05f, 600));
        var stop = a.Transform.Position;
        // Halting 0.5 short is the aim; the range allows 0.05 too early and 0.2 too far.
        Assert.InRange(Flat(stop, At(18, 5)), 0.3f, 0.55f);
        w.Step(60);
        // Compared exactly, so even a slow drift during the extra second fails. Arrival also
        // leaves the destination set.
        Assert.Equal(stop, a.Transform.Position);
        Assert.True(a.HasDestination);
        Assert.True(w.Surface.Query.IsOnMesh(stop));
    }

    [Fact]
    public void A_destination_set_in_a_frame_hook_is_walked_towards_in_the_same_frame()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 2));
        var setter = a.SceneObject.AddComponent<DestinationSetter>();
        setter.Target = At(6, 2);
        w.Step(); // first frame of the setter: its frame hook runs from the next frame
        // Read after the setter's first frame, so the difference below comes from the second frame
        // alone. If agents moved before frame hooks ran, the two positions would be equal.
        var before = a.Transform.Position;
        w.Step();
        Assert.True(a.HasDestination);
        Assert.NotEqual(before, a.Transform.Position);
    }

    private sealed class DestinationSetter : Component
    {
        public Vector3 Target;

        /// <summary>
        /// Sets the destination again on every call, and throws if the object has no
        /// NavigationAgent; the test adds the agent before this component.
        /// </summary>
        protected override void Frame() => GetComponent<NavigationAgent>()!.SetDestination(Target);
    }

    [Fact]
    public void Two_agents_walking_into_each_other_pass_without_overlapping()
    {
        using var w = new AgentWorld(NavContent(Ground(Box(0, 0, 20, 6))));
        // Both start on the centre line z 3 and swap ends, so they meet head-on and must swerve.
        var a = w.Agent("a", At(2, 3));
        var b = w.Agent("b", At(18, 3));
        a.SetDestination(At(18, 3));
        b.SetDestination(At(2, 3));
        var closest = float.MaxValue;
        var done = w.StepUntil(() =>
        {
            // The condition doubles as a probe: each evaluation records the gap, so the closest
            // moment is caught and not just the final one.
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
            return a.RemainingDistance <= 0.2f && b.RemainingDistance <= 0.2f;
        }, 900);
        Assert.True(done);
        // The two circles may overlap by at most 0.1.
        Assert.True(closest >= a.Radius + b.Radius - 0.1f, $"closest {closest}");
    }

    [Theory]
    [InlineData(90, 10, true)] // the walker outranks the one standing in the 2.4-wide lane: it pushes through
    [InlineData(10, 90, false)] // the one standing outranks the walker: it is not pushed, the walker is held up
    public void A_high_priority_agent_pushes_through_a_low_priority_one_standing_in_its_way(int walkerPriority, int standingPriority, bool passes)
    {
        // Keeping 0.5 from each edge leaves centres z 0.5 to 1.9. With the standing agent at 1.2,
        // the walker can be at most 0.7 to its side, less than the 1 that two radii of 0.5 need,
        // so it cannot slip by without moving it.
        using var w = new AgentWorld(NavContent(Ground(Box(0, 0, 20, 2.4f))));
        var standing = w.Agent("standing", At(10, 1.2f), priority: standingPriority);
        var walker = w.Agent("walker", At(2, 1.2f), priority: walkerPriority);
        walker.SetDestination(At(18, 1.2f));
        var standingStart = standing.Transform.Position;
        // A straight walk of 16 at 3.5 takes about 4.6 s; give it 7.
        w.Step(60 * 7);
        Assert.Equal(passes, walker.RemainingDistance <= 0.2f);
        // A walker hugging the edge gains 0.7 of the 1 it needs, so the other has to yield about
        // 0.3; 0.25 leaves room for a slight overlap.
        if (passes) Assert.True(Flat(standing.Transform.Position, standingStart) > 0.25f);
        else Assert.True(Flat(standing.Transform.Position, standingStart) < 0.05f);
        Assert.True(w.Surface.Query.IsOnMesh(standing.Transform.Position));
    }

    [Fact]
    public void A_stopped_agent_stays_put_and_is_walked_around()
    {
        using var w = new AgentWorld(NavContent(Ground(Box(0, 0, 20, 6))));
        var stopped = w.Agent("stopped", At(10, 3), priority: 10);
        // The walker has the higher priority and could push a merely idle agent, so standing firm
        // here has to come from IsStopped.
        stopped.IsStopped = true;
        var walker = w.Agent("walker", At(2, 3), priority: 90);
        walker.SetDestination(At(18, 3));
        var at = stopped.Transform.Position;
        var closest = float.MaxValue;
        Assert.True(w.StepUntil(() =>
        {
            // Measured to the starting point, which is valid only because the stopped agent is
            // later shown not to have moved.
            closest = MathF.Min(closest, Flat(walker.Transform.Position, at));
            return walker.RemainingDistance <= 0.2f;
        }, 900));
        Assert.Equal(at, stopped.Transform.Position);
        // 1 is two radii of 0.5, less the same 0.1 of tolerated overlap.
        Assert.True(closest >= 1f - 0.1f, $"closest {closest}");
    }

    [Fact]
    public void A_stopped_agent_halts_and_walks_again_when_given_a_new_destination()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 2));
        a.SetDestination(At(18, 2));
        w.Step(30);
        a.IsStopped = true;
        // One frame lets the stop take effect before the reference position is read.
        w.Step();
        var halted = a.Transform.Position;
        w.Step(30);
        Assert.Equal(halted, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);

        Assert.True(a.SetDestination(At(2, 8)));
        // SetDestination itself clears IsStopped; callers do not have to reset it.
        Assert.False(a.IsStopped);
        // Measured to the requested point and not by RemainingDistance, so a path leading
        // elsewhere would fail.
        Assert.True(w.StepUntil(() => Flat(a.Transform.Position, At(2, 8)) <= a.StoppingDistance + 0.05f, 900));
    }

    [Fact]
    public void Warp_off_the_mesh_reports_not_on_mesh_and_ignores_destinations_until_warped_back()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 2));
        // A failed warp still moves the object: it returns false, yet the position becomes (40,
        // 40).
        Assert.False(a.Warp(At(40, 40)));
        Assert.False(a.IsOnMesh);
        Assert.Equal(At(40, 40), a.Transform.Position);
        Assert.False(a.SetDestination(At(5, 5)));
        // Ten frames show that the agent is not pulled back to the mesh by itself.
        w.Step(10);
        Assert.Equal(At(40, 40), a.Transform.Position);

        Assert.True(a.Warp(At(3, 3)));
        Assert.True(a.IsOnMesh);
        Assert.True(a.SetDestination(At(5, 5)));
    }

    [Fact]
    public void Moving_the_object_from_outside_seats_the_agent_where_it_landed()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 2));
        a.Transform.Position = new Vector3(15f, 3f, 8f); // a jump that ends above the ground
        // The jump is noticed during a step, not when the transform is written.
        w.Step();
        Assert.False(a.IsOnMesh); // 3 above the ground: too far to seat
        a.Transform.Position = new Vector3(15f, 0.2f, 8f);
        w.Step();
        Assert.True(a.IsOnMesh);
        // Seating also snaps the height: 0.2 above the ground becomes 0.
        Assert.Equal(new Vector3(15f, 0f, 8f), a.Transform.Position);
    }

    [Fact]
    public void It_turns_towards_where_it_walks_at_its_angular_speed_and_turning_it_from_outside_keeps_its_path()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 2));
        a.AngularSpeed = 90f;
        a.SetDestination(At(6, 2)); // along +x, a quarter turn from its forward (+z)
        w.Step(30);
        // 30 frames at 90 degrees a second make 45. One frame is 1.5 degrees, so starting a frame
        // late gives 43.5 and still passes.
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, a.Transform.Rotation), 43f, 45.5f);
        w.Step(60);
        // 90 frames would allow 135 degrees, so staying within 1 of the quarter turn shows that it
        // does not overshoot.
        Assert.InRange(MathUtil.Angle(MathUtil.LookRotation(new Vector3(1f, 0f, 0f)), a.Transform.Rotation), 0f, 1f);

        // The game turning the unit itself every frame is not a move: the walk goes on undisturbed.
        a.UpdateRotation = false;
        a.SetDestination(At(18, 2));
        // Read before any step, so the remaining distance has to be known as soon as the
        // destination is set.
        var remaining = a.RemainingDistance;
        for (var f = 0; f < 30; f++)
        {
            a.Transform.Rotation = MathUtil.Euler(0f, f * 10f, 0f);
            w.Step();
        }
        Assert.True(a.RemainingDistance < remaining - 0.8f); // about 1 unit from standing in half a second
        // The last pass has f = 29, hence 290 degrees; equality shows that the agent wrote no
        // rotation of its own.
        Assert.Equal(MathUtil.Euler(0f, 290f, 0f), a.Transform.Rotation);
    }

    [Fact]
    public void Disabled_agent_leaves_the_crowd_and_seats_again_when_enabled()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 2));
        a.SetDestination(At(18, 2));
        // Disabling acts at once, with no step in between: the agent leaves the service and loses
        // its seat and destination.
        a.Enabled = false;
        Assert.Equal(0, w.Service.AgentCount);
        Assert.False(a.IsOnMesh);
        Assert.False(a.HasDestination);
        a.Transform.Position = At(4, 8);
        // Enabling seats it where the object is now, (4, 8), and not where it was disabled. The
        // old destination does not matter; a new one is given.
        a.Enabled = true;
        Assert.Equal(1, w.Service.AgentCount);
        Assert.True(a.IsOnMesh);
        Assert.True(a.SetDestination(At(6, 8)));
    }

    [Fact]
    public void An_agent_chasing_a_target_that_moves_every_frame_catches_up()
    {
        using var w = new AgentWorld(FieldWithHouse());
        var a = w.Agent("a", At(2, 5), speed: 4f);
        a.StoppingDistance = 0.5f;
        // The target circles the house at 2 units a second.
        Vector3 Target(int frame)
        {
            // Speed over a radius of about 4 gives 0.5 radians a second, so a lap takes about 12.6
            // s and the 900 frames cover more than one.
            var angle = frame / 60f * 2f / 4f;
            // The ellipse spans x 5.5 to 14.5 and z 1.5 to 8.5, inside the field and around the
            // house.
            return At(10 + 4.5f * MathF.Cos(angle), 5 + 3.5f * MathF.Sin(angle));
        }
        var near = 0;
        for (var f = 0; f < 900; f++)
        {
            var t = Target(f);
            // A new destination every frame must not reset the agent's progress, or it would never
            // close in.
            a.SetDestination(t);
            w.Step();
            Assert.True(a.IsOnMesh);
            if (Flat(a.Transform.Position, t) < 1.2f) near++;
        }
        // Counts frames in total, not in a row: 5 of the 15 seconds.
        Assert.True(near > 300, $"near for {near} frames");
    }

    [Fact]
    public void A_destination_beyond_the_water_ends_at_the_shore_with_a_partial_path()
    {
        using var w = new AgentWorld(NavContent(Ground(Box(0, 0, 10, 10)), Ground(Box(14, 0, 24, 10))));
        var a = w.Agent("a", At(2, 5));
        a.SetDestination(At(20, 5));
        Assert.True(w.StepUntil(() => a.RemainingDistance <= a.StoppingDistance && a.Velocity.Length() < 0.05f, 900));
        Assert.Equal(NavigationPathStatus.Partial, a.PathStatus);
        // The shore is at x 10 and the mesh keeps 0.5 from it. The wait above can only end if
        // RemainingDistance runs to the end of the partial path, not to the point across the
        // water.
        Assert.Equal(9.5f, a.Transform.Position.X, 0.15f);
    }

    [Fact]
    public void A_crowd_pushing_through_a_doorway_never_leaves_the_mesh()
    {
        // Two rooms joined by a 2-wide gap in a wall at x 9..11.
        var c = NavContent(Ground(Box(0, 0, 20, 12)));
        // The walls also grow by 0.5, so the gap leaves centres only z 5.5 to 6.5, about single
        // file.
        c.Obstacles.Add(ObstacleFootprint.Polygon("wall south", Square(9, 0, 11, 5)));
        c.Obstacles.Add(ObstacleFootprint.Polygon("wall north", Square(9, 7, 11, 12)));
        using var w = new AgentWorld(c);
        var crowd = new List<NavigationAgent>();
        for (var i = 0; i < 24; i++)
        {
            // Four columns by six rows: i = 5 stands at (3, 3.1). Priorities cycle through 0, 10
            // and 20, so pushing happens within the jam.
            var a = w.Agent($"a{i}", At(1.5f + i % 4 * 1.5f, 1.5f + i / 4 * 1.6f), priority: i % 3 * 10);
            // Eight goals for 24 agents, so three compete for each spot.
            a.SetDestination(At(17, 2 + i % 8));
            crowd.Add(a);
        }
        for (var f = 0; f < 900; f++)
        {
            w.Step();
            // Checked after each frame, since an agent squeezed out and back again would look fine
            // at the end.
            foreach (var a in crowd) Assert.True(w.Surface.Query.IsOnMesh(a.Transform.Position), $"{a.Name} left the mesh at frame {f}");
        }
        // x 11 is the far face of the wall; up to four agents may still be behind it.
        Assert.True(crowd.Count(a => a.Transform.Position.X > 11f) >= 20, "most of the crowd got through");
    }
}
