using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Navigation;
using Tidewatch.Platform.Noise;
using Tiles;

namespace Levels;

/// <summary>
/// The height of an island's ground anywhere, from its board: flat where the tiles and bases stand, hills rising
/// away from them and falling to the beaches (or ending in cliffs), gentle along the paths, the board's own hills,
/// ridges and gullies, and past the outline the shore sloping to the sea floor. The ground's mesh, the props, the
/// detail and the navigation bake all read the same heights, so what the raiders walk is what is drawn.
/// </summary>
public sealed class IslandRelief
{
    /// <summary>The sea's surface (the water plane's height).</summary>
    public const float SeaLevel = -0.35f;

    /// <summary>The sea floor far from the island.</summary>
    public const float SeaFloor = -1.2f;

    /// <summary>The navigation grid's cell: the bake's triangles span at most this much of the relief.</summary>
    public const float NavigationCell = 2f;

    private readonly Vector2[] outline;
    private readonly Vector2 centre;
    private readonly Vector2[] play;
    private readonly float[] playRadius;
    private readonly BoardRelief relief;
    private readonly PerlinNoise noise;
    private readonly List<(Vector2 A, Vector2 B)> pathSegments = new();

    public IslandRelief(LevelBoardContent board)
    {
        var points = board.Island.Select(p => new Vector2(p[0], p[1])).ToArray();
        if (IslandMesh.SignedArea(points) < 0f) Array.Reverse(points);
        foreach (var p in points) centre += p;
        centre /= Math.Max(1, points.Length);
        relief = board.Relief ?? new BoardRelief();
        outline = relief.Headlands.Count == 0 ? points : WithHeadlands(points, centre, relief.Headlands);
        noise = new PerlinNoise(relief.Seed);
        var spots = new List<(Vector2, float)>();
        foreach (var t in board.Tiles) spots.Add((new Vector2(t.X, t.Z), board.TileSize * 0.75f));
        foreach (var b in board.Bases) spots.Add((new Vector2(b.X, b.Z), 1.8f));
        play = spots.Select(s => s.Item1).ToArray();
        playRadius = spots.Select(s => s.Item2).ToArray();
        foreach (var track in relief.Paths)
        {
            for (var i = 1; i < track.Count; i++)
            {
                if (track[i - 1] is { Length: 2 } a && track[i] is { Length: 2 } b) pathSegments.Add((new Vector2(a[0], a[1]), new Vector2(b[0], b[1])));
            }
        }
        Bridges = board.Bridges;
    }

    /// <summary>
    /// The drawn coast: the outline sampled every few degrees, pushed out where headlands stand. It stays
    /// star-shaped, as every point moves along its own bearing.
    /// </summary>
    private static Vector2[] WithHeadlands(Vector2[] points, Vector2 centre, IReadOnlyList<HeadlandSpot> headlands)
    {
        var walkable = new IslandRelief(points, centre);
        const int samples = 120;
        var result = new Vector2[samples];
        for (var i = 0; i < samples; i++)
        {
            // Anticlockwise seen from above, as the outline runs.
            var bearing = -360f * i / samples;
            var rad = bearing * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            var reach = 1f;
            foreach (var h in headlands)
            {
                var d = MathF.Abs(((bearing - h.Bearing) % 360f + 540f) % 360f - 180f);
                if (d < h.Width) reach = MathF.Max(reach, 1f + (h.Reach - 1f) * (1f - Smooth(0f, 1f, d / h.Width)));
            }
            result[i] = centre + dir * walkable.EdgeDistance(centre + dir) * reach;
        }
        if (IslandMesh.SignedArea(result) < 0f) Array.Reverse(result);
        return result;
    }

    /// <summary>A bare outline's relief, to measure its edge.</summary>
    private IslandRelief(Vector2[] points, Vector2 centre)
    {
        outline = points;
        this.centre = centre;
        relief = new BoardRelief();
        noise = new PerlinNoise(1);
        play = [];
        playRadius = [];
        Bridges = [];
    }

    public Vector2 Centre => centre;

    public IReadOnlyList<Vector2> Outline => outline;

    public IReadOnlyList<BridgeSpot> Bridges { get; }

    /// <summary>Whether the island has any relief at all (flat islands bake as before).</summary>
    public bool HasRelief => relief.Height > 0f || relief.Hills.Count > 0 || relief.Ridges.Count > 0;

    /// <summary>The outline's distance from the centre in the direction of <paramref name="p"/> (the outline is star-shaped).</summary>
    public float EdgeDistance(Vector2 p)
    {
        var dir = p - centre;
        var len = dir.Length();
        if (len < 1e-5f) return 1f;
        dir /= len;
        var best = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i] - centre;
            var b = outline[(i + 1) % outline.Length] - centre;
            // The ray t·dir meets the edge a + u·(b − a) where both t ≥ 0 and 0 ≤ u ≤ 1.
            var e = b - a;
            var den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-8f) continue;
            var t = (a.X * e.Y - a.Y * e.X) / den;
            var u = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t > 0f && u >= -1e-4f && u <= 1f + 1e-4f) best = MathF.Max(best, t);
        }
        return best > 0f ? best : len;
    }

    /// <summary>How far out <paramref name="p"/> lies: 0 at the centre, 1 on the outline, above 1 at sea.</summary>
    public float Reach(Vector2 p) => Vector2.Distance(p, centre) / EdgeDistance(p);

    /// <summary>Whether the coast in the direction of <paramref name="p"/> is a cliff.</summary>
    public bool IsCliff(Vector2 p)
    {
        var d = p - centre;
        var bearing = (MathF.Atan2(d.X, d.Y) * 180f / MathF.PI + 360f) % 360f;
        foreach (var c in relief.Cliffs)
        {
            if (c is not { Length: 2 }) continue;
            var from = (c[0] % 360f + 360f) % 360f;
            var to = (c[1] % 360f + 360f) % 360f;
            if (from <= to ? bearing >= from && bearing <= to : bearing >= from || bearing <= to) return true;
        }
        return false;
    }

    /// <summary>How near <paramref name="p"/> lies to a path: 1 on it, 0 from 1.8 m away.</summary>
    public float PathWeight(Vector2 p) => 1f - Smooth(0.6f, 1.8f, PathDistance(p));

    /// <summary>How far <paramref name="p"/> lies from the tiles and bases (0 on them).</summary>
    public float PlayDistance(Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < play.Length; i++) best = MathF.Min(best, Vector2.Distance(p, play[i]) - playRadius[i]);
        return MathF.Max(0f, best);
    }

    private float PathDistance(Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var (a, b) in pathSegments) best = MathF.Min(best, SegmentDistance(p, a, b));
        return best;
    }

    /// <summary>The hills' part of the ground at <paramref name="p"/>, before the shore: 0 on the board and the bases.</summary>
    public float HillsAt(Vector2 p)
    {
        var h = 0f;
        if (relief.Height > 0f)
        {
            var s = Reach(p);
            var inland = IsCliff(p) ? 1f - Smooth(0.93f, 1.0f, s) : 1f - Smooth(0.62f, 0.9f, s);
            var away = Smooth(relief.Flat, relief.Flat + 6f, PlayDistance(p));
            // The paths run in valleys: level where the raiders walk, the hills rising gently beside them.
            var track = Smooth(2f, 8f, PathDistance(p));
            var n = 0.45f + 0.55f * Math.Clamp(noise.Evaluate(p.X * 0.11f + 13.7f, p.Y * 0.11f + 4.1f) * 1.3f - 0.15f, 0f, 1f);
            h += relief.Height * inland * away * track * n;
        }
        foreach (var hill in relief.Hills)
        {
            var t = Vector2.Distance(p, new Vector2(hill.X, hill.Z)) / hill.Radius;
            if (t < 1f) h += hill.Height * Bump(t);
        }
        foreach (var ridge in relief.Ridges)
        {
            if (ridge.From is not { Length: 2 } || ridge.To is not { Length: 2 }) continue;
            var t = SegmentDistance(p, new Vector2(ridge.From[0], ridge.From[1]), new Vector2(ridge.To[0], ridge.To[1])) / (ridge.Width * 0.5f);
            if (t < 1f) h += ridge.Height * Bump(t);
        }
        return h;
    }

    /// <summary>
    /// The ground's height at <paramref name="p"/>: the hills inland, a beach falling to the water at the outline
    /// (a cliff face where the coast is a cliff) and the sea floor beyond.
    /// </summary>
    public float GroundAt(Vector2 p)
    {
        var s = Reach(p);
        var hills = HillsAt(p);
        if (s <= 0.95f) return hills;
        var cliff = IsCliff(p);
        if (s <= 1f)
        {
            // The last of the island: the beach dips towards the water's edge.
            return hills - 0.12f * Smooth(0.95f, 1f, s);
        }
        var top = hills - 0.12f;
        if (cliff)
        {
            // A cliff drops within a few per cent of the island's size to below the water, then to the sea floor.
            return s < 1.04f ? top + (SeaLevel - 0.4f - top) * Smooth(1f, 1.04f, s) : SeaLevel - 0.4f + (SeaFloor - SeaLevel + 0.4f) * Smooth(1.04f, 1.3f, s);
        }
        return s < 1.08f ? top + (-0.3f - top) * Smooth(1f, 1.08f, s) : -0.3f + (SeaFloor + 0.3f) * Smooth(1.08f, 1.3f, s);
    }

    /// <summary>The relief as the navigation bake takes it: the ground's heights on a grid over the island.</summary>
    public NavigationTerrain? NavigationTerrain()
    {
        if (!HasRelief) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min -= new Vector2(NavigationCell);
        max += new Vector2(NavigationCell);
        return Tidewatch.Platform.Navigation.NavigationTerrain.Sample(min, max, NavigationCell, GroundAt);
    }

    /// <summary>The deck of a bridge as walkable ground: its banks at the ground's height, its middle risen.</summary>
    public IReadOnlyList<Vector3> BridgeOutline(BridgeSpot bridge)
    {
        var a = new Vector2(bridge.From[0], bridge.From[1]);
        var b = new Vector2(bridge.To[0], bridge.To[1]);
        var along = Vector2.Normalize(b - a);
        var side = new Vector2(-along.Y, along.X) * (bridge.Width * 0.5f);
        var m = (a + b) * 0.5f;
        var ha = GroundAt(a);
        var hb = GroundAt(b);
        var hm = (ha + hb) * 0.5f + bridge.Rise;
        Vector3 At(Vector2 q, float h) => new(q.X, h, q.Y);
        return [At(a - side, ha), At(m - side, hm), At(b - side, hb), At(b + side, hb), At(m + side, hm), At(a + side, ha)];
    }

    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Bump(float t)
    {
        var u = 1f - t * t;
        return u * u;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
