using System.Numerics;
using Builders;
using Levels;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Bench;

/// <summary>
/// The walking length of every lane of every island: from each boat route's landing point to the nearest base
/// by the raiders' path, measured along the ground (the path's corners with the ground's height every half metre
/// between them, straight under each step), so that a change of the islands' relief can be held against the waves' tuning.
/// The walk ends where the raider reaches the base (<see cref="BaseReach"/>), whichever side of it the path ends on.
/// Prints <c>lane_NN_ROUTE_m</c> for each lane and <c>lanes_total_m</c>.
/// </summary>
[Scenario("lanes")]
public static class LanesScenario
{
    /// <summary>A raider is at its base once this near its centre (metres, seen from above): the base's footprint and a raider's reach.</summary>
    public const float BaseReach = 2.4f;

    public static void Run(TextWriter output)
    {
        var dir = BenchContent.Directory;
        var settings = GameContent.ReadSettings(dir);
        var corners = new Vector3[64];
        var total = 0.0;
        var levels = settings.Levels!;
        for (var l = 0; l < levels.Count; l++)
        {
            var level = GameContent.ReadLevel(dir, levels[l]);
            var board = LevelBuilder.LoadBoard(dir, level.Board!);
            var waves = Tidewatch.Platform.Content.ContentLoader.Load(dir, level.Waves!, Waves.WavesJson.Default.LevelWavesContent);
            var surface = NavigationBaker.Bake(LevelBuilder.NavigationContentOf(board));
            var query = surface.FindQuery(LevelBuilder.RaiderAgentType)!;
            foreach (var (name, route) in waves.Routes.OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                if (route?.End is not { Length: 2 }) continue;
                var best = double.MaxValue;
                foreach (var b in board.Bases)
                {
                    var status = query.FindPath(route.EndPoint, new Vector3(b.X, 0f, b.Z), Bases.BasesHolder.WalkableAreaMask, corners, out var n);
                    if (status == NavigationPathStatus.Invalid || n < 2) continue;
                    var len = GroundLength(query, corners.AsSpan(0, n), new Vector2(b.X, b.Z));
                    best = Math.Min(best, len);
                }
                if (best == double.MaxValue) continue;
                output.WriteLine($"lane_{l + 1:00}_{name}_m = {best:0.00}");
                total += best;
            }
        }
        output.WriteLine($"lanes_total_m = {total:0.00}");
    }

    /// <summary>The mesh's height straight under <paramref name="p"/>, or <paramref name="fallback"/> where no triangle lies under it.</summary>
    private static float HeightAt(NavigationMesh mesh, Vector2 p, float fallback)
    {
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            var wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
            var wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
            var wc = 1f - wa - wb;
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        return fallback;
    }

    /// <summary>The path's length over the ground: each leg walked in steps of at most half a metre at the mesh's height.</summary>
    public static double GroundLength(NavigationQuery query, ReadOnlySpan<Vector3> path, Vector2 target)
    {
        var length = 0.0;
        var last = path[0];
        for (var i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) / 0.5f));
            for (var s = 1; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                p.Y = HeightAt(query.Mesh, new Vector2(p.X, p.Z), p.Y);
                length += Vector3.Distance(last, p);
                last = p;
                if (Vector2.Distance(new Vector2(p.X, p.Z), target) <= BaseReach) return length;
            }
        }
        return length;
    }
}
