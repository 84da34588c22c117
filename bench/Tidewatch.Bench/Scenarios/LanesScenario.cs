using System.Numerics;
using GameFlow;
using Levels;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Bench;

/// <summary>
/// The walking length of every lane of every island: from each boat route's landing point to the nearest base
/// by the raiders' path, measured along the ground (the path's corners with the ground's height every half metre
/// between them), so that a change of the islands' relief can be held against the waves' tuning.
/// Prints <c>lane_NN_ROUTE_m</c> for each lane and <c>lanes_total_m</c>.
/// </summary>
[Scenario("lanes")]
public static class LanesScenario
{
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
                    best = Math.Min(best, GroundLength(query, corners.AsSpan(0, n)));
                }
                if (best == double.MaxValue) continue;
                output.WriteLine($"lane_{l + 1:00}_{name}_m = {best:0.00}");
                total += best;
            }
        }
        output.WriteLine($"lanes_total_m = {total:0.00}");
    }

    /// <summary>The path's length over the ground: each leg walked in steps of at most half a metre at the mesh's height.</summary>
    public static double GroundLength(NavigationQuery query, ReadOnlySpan<Vector3> path)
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
                if (query.SamplePosition(p, 3f, NavigationQuery.AllAreas, out var hit)) p = hit.Position;
                length += Vector3.Distance(last, p);
                last = p;
            }
        }
        return length;
    }
}
