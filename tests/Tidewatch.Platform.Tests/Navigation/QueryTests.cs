/*
 * Tests path finding and point snapping on small baked meshes whose answers can be worked out by
 * hand. Each test bakes its own content from the shared fixtures, so no state passes between them.
 * The expected coordinates follow from the bake pulling walkable edges in, and growing obstacles,
 * by 0.5. Paths are read either through a reusable NavigationPath or through a caller's span,
 * which may be too short for the route.
 */
using System.Numerics;
using Tidewatch.Platform.Navigation;
using static Tidewatch.Platform.Tests.Navigation.NavigationFixtures;

namespace Tidewatch.Platform.Tests.Navigation;

public sealed class QueryTests
{
    [Fact]
    public void Path_around_a_house_turns_at_its_two_grown_corners_and_beats_any_grid_path()
    {
        var q = NavigationBaker.Bake(FieldWithHouse()).Query;
        var path = new NavigationPath();
        Assert.Equal(NavigationPathStatus.Complete, q.CalculatePath(At(2, 5), At(18, 5), NavigationQuery.AllAreas, path));

        // The house grown by the radius spans 7.5..12.5 × 2.5..7.5; the way passes two of its corners.
        Assert.Equal(4, path.CornerCount);
        var c = path.Corners;
        Assert.Equal(At(2, 5), c[0]);
        Assert.Equal(At(18, 5), c[3]);
        Assert.Equal(7.5f, c[1].X, 0.001f);
        Assert.Equal(12.5f, c[2].X, 0.001f);
        Assert.Equal(c[1].Z, c[2].Z, 0.001f);
        // The house lies symmetrically about z = 5, so going round either side is equally short
        // and both are accepted.
        Assert.True(MathF.Abs(c[1].Z - 2.5f) < 0.001f || MathF.Abs(c[1].Z - 7.5f) < 0.001f);

        // Each slanted leg runs 5.5 along X and 2.5 along Z, about 6.04 long, and the side of the
        // house adds 5, giving about 17.08. The octile bound below comes to about 18.07.
        var exact = 2f * MathF.Sqrt(5.5f * 5.5f + 2.5f * 2.5f) + 5f;
        Assert.Equal(exact, path.Length, 0.001f);
        // The best 8-way grid path around the same corners: straight and diagonal steps, each leg in octile length.
        var octileLeg = 3f + 2.5f * MathF.Sqrt(2f);
        Assert.True(path.Length < 2f * octileLeg + 5f);
    }

    [Fact]
    public void A_path_in_the_open_is_one_straight_line()
    {
        var q = NavigationBaker.Bake(FieldWithHouse()).Query;
        Span<Vector3> corners = stackalloc Vector3[8];
        Assert.Equal(NavigationPathStatus.Complete, q.FindPath(At(1, 1), At(19, 1.5f), NavigationQuery.AllAreas, corners, out var count));
        Assert.Equal(2, count);
        Assert.Equal(At(19, 1.5f), corners[1]);
    }

    [Fact]
    public void Path_through_an_L_bends_once_at_the_inner_corner()
    {
        var q = NavigationBaker.Bake(LShapedIslandWithHole()).Query;
        var path = new NavigationPath();
        Assert.Equal(NavigationPathStatus.Complete, q.CalculatePath(At(18, 8), At(8, 18), NavigationQuery.AllAreas, path));
        Assert.Equal(3, path.CornerCount);
        Assert.Equal(9.5f, path.Corners[1].X, 0.001f);
        Assert.Equal(9.5f, path.Corners[1].Z, 0.001f);
    }

    [Fact]
    public void Unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // Two islands with water between them (x 10..14).
        var c = NavContent(Ground(Box(0, 0, 10, 10)), Ground(Box(14, 0, 24, 10)));
        var q = NavigationBaker.Bake(c).Query;
        var path = new NavigationPath();
        Assert.Equal(NavigationPathStatus.Partial, q.CalculatePath(At(2, 5), At(20, 5), NavigationQuery.AllAreas, path));
        var end = path.Corners[path.CornerCount - 1];
        // The first island ends at x = 10 and its edge is pulled in by 0.5, so the nearest
        // reachable point to the goal is (9.5, 5).
        Assert.Equal(9.5f, end.X, 0.001f);
        Assert.Equal(5f, end.Z, 0.001f);
    }

    [Fact]
    public void Area_mask_keeps_a_path_off_a_bridge()
    {
        // The bridge overlaps each island by one unit, so the pieces still join across the water.
        // It carries area 1, which lets a mask tell it from the ground.
        var c = NavContent(Ground(Box(0, 0, 10, 10)), Ground(Box(14, 0, 24, 10)), new WalkableArea("bridge", 1, Box(9, 3, 15, 7)));
        var q = NavigationBaker.Bake(c).Query;
        var path = new NavigationPath();
        Assert.Equal(NavigationPathStatus.Complete, q.CalculatePath(At(2, 5), At(20, 5), NavigationQuery.AllAreas, path));
        // The straight way along z = 5 from x = 2 to x = 20 stays on the bridge, hence exactly 18.
        Assert.Equal(18f, path.Length, 0.01f);
        // A mask with only bit 0 shuts out area 1, so the far island is out of reach although the
        // mesh itself is connected.
        Assert.Equal(NavigationPathStatus.Partial, q.CalculatePath(At(2, 5), At(20, 5), 1 << 0, path));
    }

    /// <summary>
    /// Each row gives a point off the mesh and the edge point expected for it. From (10, 6) inside
    /// the house the side at z = 7.5 is 1.5 away, the sides in X are 2.5 away and z = 2.5 is 3.5
    /// away, so the first wins.
    /// </summary>
    [Theory]
    [InlineData(-3f, 5f, 0.5f, 5f)] // beyond the west shore: onto the eroded edge
    [InlineData(10f, -2f, 10f, 0.5f)]
    [InlineData(25f, 12f, 19.5f, 9.5f)] // off a corner: onto the corner
    [InlineData(10f, 6f, 10f, 7.5f)] // inside the house: out of its nearest side
    public void SamplePosition_off_the_mesh_snaps_to_the_nearest_edge(float x, float z, float ex, float ez)
    {
        var q = NavigationBaker.Bake(FieldWithHouse()).Query;
        Assert.True(q.SamplePosition(At(x, z), 10f, NavigationQuery.AllAreas, out var hit));
        Assert.Equal(ex, hit.Position.X, 0.001f);
        Assert.Equal(ez, hit.Position.Z, 0.001f);
        Assert.Equal(Vector3.Distance(At(x, z), hit.Position), hit.Distance, 0.001f);
        Assert.True(q.IsOnMesh(hit.Position));
        Assert.False(q.IsOnMesh(At(x, z)));
    }

    [Fact]
    public void SamplePosition_fails_beyond_the_distance_and_finds_a_point_on_the_mesh_as_itself()
    {
        var q = NavigationBaker.Bake(FieldWithHouse()).Query;
        // The nearest edge is at x = 0.5, which is 5.5 away and so just past the limit of 5. A
        // miss is marked by triangle -1.
        Assert.False(q.SamplePosition(At(-5f, 5f), 5f, NavigationQuery.AllAreas, out var miss));
        Assert.Equal(-1, miss.Triangle);
        Assert.True(q.SamplePosition(At(3f, 3f), 0.01f, NavigationQuery.AllAreas, out var hit));
        Assert.Equal(At(3f, 3f), hit.Position);
        Assert.Equal(0f, hit.Distance);
        Assert.False(q.SamplePosition(At(3f, 3f), 1f, 1 << 3, out _)); // no triangle of area 3
    }

    [Fact]
    public void Start_far_from_the_mesh_is_an_invalid_path_and_the_caller_buffer_cuts_long_paths()
    {
        var q = NavigationBaker.Bake(FieldWithHouse()).Query;
        Span<Vector3> two = stackalloc Vector3[2];
        Assert.Equal(NavigationPathStatus.Invalid, q.FindPath(At(-50, 5), At(18, 5), NavigationQuery.AllAreas, two, out var none));
        Assert.Equal(0, none);
        // The route has four corners but the span holds two. The status still reports Complete, so
        // it speaks for the route and not for whether the corners fitted; the count is what was
        // written, beginning at the start point.
        Assert.Equal(NavigationPathStatus.Complete, q.FindPath(At(2, 5), At(18, 5), NavigationQuery.AllAreas, two, out var cut));
        Assert.Equal(2, cut);
        Assert.Equal(At(2, 5), two[0]);
    }
}
