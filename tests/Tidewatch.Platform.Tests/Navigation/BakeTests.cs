/*
 * Bakes small islands, most of them made by NavigationFixtures, with NavigationBaker.Bake and
 * checks what comes out: the shape and area of the mesh, the links between its triangles, and the
 * answers of its queries. Each test makes its own NavigationContent, bakes it, then reads either a
 * mesh with GetMesh or a query, so no state is shared between tests. Walker is the first agent
 * type in all this content, so mesh 0 and the surface's Query are read as the walker's. Expected
 * values are worked out by hand from the outlines and the agent radius; a changed fixture changes
 * them too.
 */
using System.Numerics;
using Tidewatch.Platform.Navigation;
using static Tidewatch.Platform.Tests.Navigation.NavigationFixtures;

namespace Tidewatch.Platform.Tests.Navigation;

public sealed class BakeTests
{
    // The walker's radius is 0.5: the mesh keeps 0.5 from the shore and from the rock (4..6, 4..6).
    [Theory]
    [InlineData(5f, 5f, false)] // in the rock
    [InlineData(3.6f, 5f, false)] // 0.4 from the rock
    [InlineData(3.4f, 5f, true)] // 0.6 from the rock
    [InlineData(5f, 6.45f, false)]
    [InlineData(5f, 6.6f, true)]
    [InlineData(0.3f, 15f, false)] // 0.3 from the shore
    [InlineData(0.7f, 15f, true)]
    [InlineData(15f, 15f, false)] // the missing corner of the L
    [InlineData(15f, 5f, true)]
    [InlineData(9.7f, 9.7f, false)] // 0.3 from both edges of the inner corner
    [InlineData(9.4f, 9.7f, true)]
    [InlineData(19.6f, 5f, false)]
    public void L_shaped_island_with_a_hole_keeps_the_radius_from_every_edge(float x, float z, bool expected)
    {
        // At puts the point at y 0, the height of this island, so only x and z decide. For example
        // (5, 6.45) is 0.45 beyond the rock's edge at z 6 and must be off, while (5, 6.6) is 0.6
        // beyond it and must be on.
        var surface = NavigationBaker.Bake(LShapedIslandWithHole());
        Assert.Equal(expected, surface.Query.IsOnMesh(At(x, z)));
    }

    [Fact]
    public void Baked_mesh_is_one_connected_piece_with_the_expected_area()
    {
        var mesh = NavigationBaker.Bake(LShapedIslandWithHole()).GetMesh(0);
        // L eroded by 0.5: two arms of 19 × 9 overlapping in 9 × 9, minus the rock grown to 3 × 3.
        var expected = 19f * 9f * 2f - 9f * 9f - 3f * 3f;
        // 342 - 81 - 9 = 252. The tolerance also pins the corners as square: rounding them at
        // radius 0.5 would leave about 0.054 more at each of the rock's four corners and at the
        // inner corner of the L, about 0.27 in all.
        Assert.Equal(expected, mesh.SurfaceArea, 0.05f);

        // Flood fill from triangle 0 across shared edges. A triangle is marked when it is pushed,
        // not when it is popped, so one reached from two sides is counted once.
        var seen = new bool[mesh.TriangleCount];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        var reached = 1;
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            for (var e = 0; e < 3; e++)
            {
                var n = mesh.GetNeighbor(t, e);
                // A negative neighbour means that nothing lies across this edge, so it must be
                // skipped before it is used as an index.
                if (n < 0 || seen[n]) continue;
                seen[n] = true;
                reached++;
                stack.Push(n);
            }
        }
        // An island cut off from triangle 0 would leave the count short.
        Assert.Equal(mesh.TriangleCount, reached);
    }

    [Fact]
    public void Each_agent_type_gets_its_own_erosion()
    {
        var content = LShapedIslandWithHole();
        // With radius 1.5 the giant loses the point 1 from the shore at x 0 that the walker keeps,
        // but still has the one 2 from it.
        content.AgentTypes.Add(new NavigationAgentType("giant", 1.5f, 4f));
        var surface = NavigationBaker.Bake(content);
        Assert.Equal(2, surface.AgentTypeCount);
        var giant = surface.FindQuery("giant")!;
        Assert.True(surface.Query.IsOnMesh(At(1f, 15f)));
        Assert.False(giant.IsOnMesh(At(1f, 15f)));
        Assert.True(giant.IsOnMesh(At(2f, 15f)));
        Assert.True(giant.Mesh.SurfaceArea < surface.GetMesh(0).SurfaceArea);
    }

    [Fact]
    public void Baking_the_same_content_twice_gives_the_same_meshes_although_agent_types_bake_side_by_side()
    {
        var content = LShapedIslandWithHole();
        // Three agent types give the parallel bakes a chance to finish in a different order.
        content.AgentTypes.Add(new NavigationAgentType("giant", 1.5f, 4f));
        content.AgentTypes.Add(new NavigationAgentType("small", 0.2f, 1f));
        var first = NavigationBaker.Bake(content);
        var second = NavigationBaker.Bake(content);
        for (var m = 0; m < first.AgentTypeCount; m++)
        {
            var a = first.GetMesh(m);
            var b = second.GetMesh(m);
            // Meshes are compared slot by slot and the arrays element by element, so the same
            // triangles in another order, or two agent types swapped, would fail.
            Assert.Equal(a.AgentType, b.AgentType);
            Assert.Equal(a.vertices, b.vertices);
            Assert.Equal(a.indices, b.indices);
            Assert.Equal(a.areas, b.areas);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Crowded_overlapping_obstacles_across_the_shore_still_bake_a_sound_mesh(int seed)
    {
        // 60 rocks and trees thrown anywhere on and beside a 30 × 20 field: overlapping each other and the shore.
        var random = new Random(seed);
        // The seed fixes the whole layout, so a failing case can be repeated. Adding, removing or
        // reordering the NextDouble calls below gives other layouts for the same seeds.
        var content = NavContent(Ground(Box(0, 0, 30, 20)));
        for (var i = 0; i < 60; i++)
        {
            // Corners and centres fall in -2..32 by -2..22, so some obstacles lie across the shore
            // or wholly outside the field.
            var x = (float)random.NextDouble() * 34f - 2f;
            var z = (float)random.NextDouble() * 24f - 2f;
            if (i % 2 == 0) content.Obstacles.Add(ObstacleFootprint.Circle($"tree {i}", new Vector2(x, z), 0.3f + (float)random.NextDouble()));
            else content.Obstacles.Add(ObstacleFootprint.Polygon($"rock {i}", Square(x, z, x + 0.5f + (float)random.NextDouble() * 2f, z + 0.5f + (float)random.NextDouble() * 2f)));
        }
        var mesh = NavigationBaker.Bake(content).GetMesh(0);
        var q = new NavigationQuery(mesh);
        // The checks below run per triangle and would pass on an empty mesh; this makes sure there
        // is something to check.
        Assert.True(mesh.TriangleCount > 50);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            // Twice the signed area seen in the x-z plane. Corners (0, 0), (1, 0), (0, 1) give 1
            // and the reverse order gives -1; a triangle without area gives 0 and fails as well.
            var cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            Assert.True(cross > 0f, $"triangle {t} is not counter-clockwise");
            for (var e = 0; e < 3; e++)
            {
                var n = mesh.GetNeighbor(t, e);
                if (n < 0) continue;
                // Links must go both ways. The shared edge can have a different number in each
                // triangle, so all three edges of n are tried.
                Assert.True(mesh.GetNeighbor(n, 0) == t || mesh.GetNeighbor(n, 1) == t || mesh.GetNeighbor(n, 2) == t, $"{t} and {n} disagree on being neighbours");
            }
            var centre = (a + b + c) / 3f;
            // Nothing walkable within the walker's radius of a tree or the shore.
            foreach (var o in content.Obstacles)
            {
                if (!o.IsCircle) continue;
                // A tree of radius 0.8 keeps the corners and the centre at least 1.3 from its
                // middle; the 0.001 allows for float rounding.
                foreach (var v in new[] { a, b, c, centre }) Assert.True(Vector2.Distance(new(v.X, v.Z), o.Center) >= o.Radius + Walker.Radius - 1e-3f);
            }
            Assert.InRange(centre.X, Walker.Radius, 30f - Walker.Radius);
            Assert.InRange(centre.Z, Walker.Radius, 20f - Walker.Radius);
            // The query has to find each triangle from a point inside it, which ties its lookup to
            // the mesh just checked.
            Assert.True(q.IsOnMesh(centre));
        }
    }

    [Fact]
    public void Vertex_heights_follow_a_sloped_ramp()
    {
        // Rising from y 0 at x 0 to y 4 at x 20.
        var q = NavigationBaker.Bake(NavContent(Ground([new(0, 0, 0), new(20, 4, 0), new(20, 4, 10), new(0, 0, 10)]))).Query;
        // The ramp climbs 4 over 20, or 0.2 per unit, so x 4 lies at y 0.8. The sample starts at y
        // 1 and must be brought down to the surface.
        Assert.True(q.SamplePosition(new Vector3(4f, 1f, 5f), 2f, NavigationQuery.AllAreas, out var hit));
        Assert.Equal(0.8f, hit.Position.Y, 0.01f);
        Assert.True(q.IsOnMesh(new Vector3(4f, 0.8f, 5f)));
        Assert.False(q.IsOnMesh(new Vector3(4f, 3f, 5f))); // well above the ground
    }

    [Fact]
    public void A_bridge_listed_after_the_islands_gives_its_own_area_and_heights()
    {
        // Island y 0 (x 0..10), island y 2 (x 14..24), a bridge of area 1 rising from one to the other.
        var c = NavContent(Ground(Box(0, 0, 10, 10)), Ground(Box(14, 0, 24, 10, 2f)),
            new WalkableArea("bridge", 1, [new(9, 0, 3), new(15, 2, 3), new(15, 2, 7), new(9, 0, 7)]));
        var q = NavigationBaker.Bake(c).Query;
        Assert.True(q.SamplePosition(new Vector3(12f, 1f, 5f), 1f, NavigationQuery.AllAreas, out var mid));
        // Halfway along the bridge: (12 - 9) / 6 × 2 = 1.
        Assert.Equal(1f, mid.Position.Y, 0.01f);
        Assert.Equal(1, mid.Area);
        Assert.True(q.SamplePosition(new Vector3(20f, 2f, 5f), 1f, NavigationQuery.AllAreas, out var far));
        Assert.Equal(2f, far.Position.Y, 0.01f);
        Assert.Equal(0, far.Area);
    }

    [Fact]
    public void Ground_on_a_terrain_follows_its_hill_in_one_connected_piece_and_a_bridge_over_it_keeps_its_own_heights()
    {
        // A field 20 × 20 on a hill 3 high at (10, 10) falling to 0 four metres out; a flat deck at 0.5 crosses it.
        static float Hill(Vector2 p) => 3f * MathF.Max(0f, 1f - Vector2.Distance(p, new Vector2(10, 10)) / 4f);
        var c = NavContent(new WalkableArea("ground", 0, Box(0, 0, 20, 20), OnTerrain: true),
            new WalkableArea("deck", 0, Box(2, 9, 18, 11, 0.5f)));
        // The terrain reaches one unit past the field on every side, so the whole outline has
        // heights under it.
        c.Terrain = NavigationTerrain.Sample(new Vector2(-1, -1), new Vector2(21, 21), 1f, Hill);
        var mesh = NavigationBaker.Bake(c).GetMesh(0);
        var q = new NavigationQuery(mesh);
        // These points all lie outside the deck's strip (z 9..11), so the ground must answer for
        // them.
        foreach (var (x, z) in new[] { (10f, 13f), (12.5f, 12.5f), (10f, 7f), (5f, 5f), (11.5f, 12.5f) })
        {
            Assert.True(q.SamplePosition(new Vector3(x, Hill(new Vector2(x, z)) + 0.2f, z), 1f, NavigationQuery.AllAreas, out var hit), $"({x}, {z}) is off the mesh");
            Assert.Equal(x, hit.Position.X, 0.01f);
            // Flat triangles only approximate the cone, hence a wider tolerance than on flat
            // ground.
            Assert.Equal(Hill(new Vector2(x, z)), hit.Position.Y, 0.12f);
        }
        // The hill is 3 high here, yet the deck's own 0.5 must be found.
        Assert.True(q.SamplePosition(new Vector3(10f, 0.6f, 10f), 1f, NavigationQuery.AllAreas, out var deck));
        Assert.Equal(0.5f, deck.Position.Y, 0.01f);

        // The cells' pieces share their corners: the mesh is one piece and a walk over the hill is complete.
        var seen = new bool[mesh.TriangleCount];
        var stack = new Stack<int>([0]);
        seen[0] = true;
        var reached = 1;
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            for (var e = 0; e < 3; e++)
            {
                var n = mesh.GetNeighbor(t, e);
                if (n < 0 || seen[n]) continue;
                seen[n] = true;
                reached++;
                stack.Push(n);
            }
        }
        Assert.Equal(mesh.TriangleCount, reached);
        var path = new NavigationPath();
        // Both ends are 9 from the hilltop, where the ground is at 0, so the y of 0 that At gives
        // lies on it.
        Assert.Equal(NavigationPathStatus.Complete, q.CalculatePath(At(10, 1), At(10, 19), NavigationQuery.AllAreas, path));
    }

    [Fact]
    public void Obstacles_that_cover_everything_leave_an_empty_mesh_that_answers_no()
    {
        var c = NavContent(Ground(Box(0, 0, 4, 4)));
        // The farthest corner of the field is about 2.83 from (2, 2), well within the radius of 5,
        // so nothing walkable is left.
        c.Obstacles.Add(ObstacleFootprint.Circle("boulder", new Vector2(2, 2), 5f));
        var surface = NavigationBaker.Bake(c);
        Assert.Equal(0, surface.GetMesh(0).TriangleCount);
        // Even a search radius of 100 finds nothing, and an empty mesh has to give that answer
        // without throwing.
        Assert.False(surface.SamplePosition(At(2, 2), 100f, NavigationQuery.AllAreas, out _));
        Assert.Equal(NavigationPathStatus.Invalid, surface.CalculatePath(At(1, 1), At(3, 3), NavigationQuery.AllAreas, new NavigationPath()));
    }
}
