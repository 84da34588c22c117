/*
 * Checks that paths from the navigation query on a sample island are no longer than the best path
 * on a fine 8-way grid laid over the same mesh. The test bakes the mesh, marks which grid points
 * lie on it, then draws pairs of walkable points from a seeded generator. For each pair
 * GridDistance gives the reference length, and the corners of the query's path are summed and held
 * against it. One distance buffer serves all searches, because GridDistance refills it before use.
 */
using System.Numerics;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Platform.Tests.Navigation;

/// <summary>Paths on the sample island against the best 8-way path on a fine grid of the same mesh.</summary>
public sealed class PathQualityTests
{
    [Fact]
    public void No_path_between_random_points_is_longer_than_the_best_grid_path()
    {
        var file = TestContent.PathOf("navigation", "sample-island.json");
        var q = NavigationBaker.Bake(NavigationContentReader.ReadFile(file)).FindQuery("raider")!;
        var mesh = q.Mesh;
        const float cell = 0.25f;
        var w = (int)((mesh.BoundsMax.X - mesh.BoundsMin.X) / cell) + 1;
        var h = (int)((mesh.BoundsMax.Y - mesh.BoundsMin.Y) / cell) + 1;
        // Turns a row-major index into a point: the column runs along X and the row along Z, which
        // the 2D bounds hold in Y. With w = 100, index 205 is column 5, row 2, so 1.25 along X and
        // 0.5 along Z from the minimum corner.
        Vector3 At(int i) => new(mesh.BoundsMin.X + i % w * cell, 0.5f, mesh.BoundsMin.Y + i / w * cell);
        var walkable = new bool[w * h];
        for (var i = 0; i < walkable.Length; i++) walkable[i] = q.IsOnMesh(At(i), NavigationQuery.AllAreas, 1f);

        var random = new Random(2);
        var distance = new float[w * h];
        var path = new NavigationPath();
        var compared = 0;
        for (var k = 0; k < 30; k++)
        {
            int s, e;
            do s = random.Next(walkable.Length); while (!walkable[s]);
            do e = random.Next(walkable.Length); while (!walkable[e]);
            var grid = GridDistance(walkable, w, h, cell, s, e, distance);
            // The two points can lie on parts the grid does not connect, and then there is no
            // length to compare.
            if (grid == float.MaxValue) continue;
            Assert.Equal(NavigationPathStatus.Complete, q.CalculatePath(At(s), At(e), NavigationQuery.AllAreas, path));
            var length = 0f;
            for (var i = 1; i < path.CornerCount; i++)
                length += Vector2.Distance(new(path.Corners[i - 1].X, path.Corners[i - 1].Z), new(path.Corners[i].X, path.Corners[i].Z));
            Assert.True(length <= grid * 1.005f, $"path {length} from {At(s)} to {At(e)} is longer than the grid's {grid}");
            compared++;
        }
        // Without this count the test would pass even if nearly all pairs were skipped.
        Assert.True(compared >= 25);
    }

    /// <summary>
    /// Dijkstra's search from start, returning float.MaxValue when end cannot be reached.
    /// </summary>
    private static float GridDistance(bool[] walkable, int w, int h, float cell, int start, int end, float[] distance)
    {
        Array.Fill(distance, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        distance[start] = 0f;
        open.Enqueue(start, 0f);
        while (open.TryDequeue(out var c, out var d))
        {
            // A cell is queued again whenever its distance drops, so older entries with a larger
            // distance are dropped here.
            if (d > distance[c]) continue;
            // Step costs are positive, so the first valid entry taken out for a cell already holds
            // its shortest distance.
            if (c == end) return d;
            int cx = c % w, cz = c / w;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx, nz = cz + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                    var n = nz * w + nx;
                    // A diagonal step needs both cells beside it walkable, so it never cuts a corner.
                    if (!walkable[n] || (dx != 0 && dz != 0 && (!walkable[cz * w + nx] || !walkable[nz * w + cx]))) continue;
                    var nd = d + cell * (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                    if (nd < distance[n])
                    {
                        distance[n] = nd;
                        open.Enqueue(n, nd);
                    }
                }
            }
        }
        return float.MaxValue;
    }
}
