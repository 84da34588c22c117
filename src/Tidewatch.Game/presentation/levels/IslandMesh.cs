using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Levels;

/// <summary>
/// The island's ground from its outline and relief: a mesh of rings from the centre out past the shore, each point
/// at the relief's height, flat-shaded, every facet painted from the biome's colours by what it is: board and low
/// ground, hilltop, steep slope or cliff face, path, beach, sea floor. The outline must be star-shaped around its
/// centre, as island outlines are.
/// </summary>
public static class IslandMesh
{
    /// <summary>How far out the rings lie, as fractions of the outline's distance from the centre.</summary>
    private static readonly float[] Rings =
    [
        0f, 0.06f, 0.12f, 0.18f, 0.24f, 0.3f, 0.36f, 0.42f, 0.48f, 0.54f, 0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.84f, 0.88f,
        0.92f, 0.96f, 1f, 1.02f, 1.05f, 1.09f, 1.16f, 1.3f, 1.5f,
    ];

    /// <summary>Spokes per edge of the outline.</summary>
    private const int SpokesPerEdge = 3;

    /// <summary>A flat island of the default meadow colours, for an outline alone.</summary>
    public static Mesh Build(IReadOnlyList<Vector2> outline) =>
        Build(new IslandRelief(new Tiles.LevelBoardContent { Island = outline.Select(p => new[] { p.X, p.Y }).ToList() }), new BiomeGround());

    public static Mesh Build(IslandRelief relief, BiomeGround ground)
    {
        var palette = new Palette(ground);
        var outline = relief.Outline;
        var centre = relief.Centre;
        var spokes = new Vector2[outline.Count * SpokesPerEdge];
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i] - centre;
            var b = outline[(i + 1) % outline.Count] - centre;
            for (var k = 0; k < SpokesPerEdge; k++) spokes[i * SpokesPerEdge + k] = Vector2.Lerp(a, b, k / (float)SpokesPerEdge);
        }
        var n = spokes.Length;
        var grid = new Vector3[Rings.Length * n];
        for (var r = 0; r < Rings.Length; r++)
        {
            for (var i = 0; i < n; i++)
            {
                var p = centre + spokes[i] * Rings[r];
                grid[r * n + i] = new Vector3(p.X, relief.GroundAt(p), p.Y);
            }
        }
        var positions = new List<Vector3>(Rings.Length * n * 6);
        var normals = new List<Vector3>(positions.Capacity);
        var colors = new List<Color>(positions.Capacity);
        void Facet(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            var normal = MathUtil.SafeNormalize(Vector3.Cross(p1 - p0, p2 - p0));
            if (normal.LengthSquared() < 0.5f) return; // the centre's degenerate facets
            if (normal.Y < 0f) normal = -normal;
            var c = palette.Of(relief, (p0 + p1 + p2) / 3f, normal.Y);
            positions.Add(p0);
            positions.Add(p1);
            positions.Add(p2);
            for (var k = 0; k < 3; k++)
            {
                normals.Add(normal);
                colors.Add(c);
            }
        }
        for (var r = 0; r < Rings.Length - 1; r++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = grid[r * n + i];
                var b = grid[r * n + (i + 1) % n];
                var c = grid[(r + 1) * n + i];
                var d = grid[(r + 1) * n + (i + 1) % n];
                // Clockwise seen from above in a left-handed world, so the top faces up.
                Facet(a, b, c);
                Facet(b, d, c);
            }
        }
        var indices = new int[positions.Count];
        for (var i = 0; i < indices.Length; i++) indices[i] = i;
        return new Mesh("island", positions.ToArray(), normals.ToArray(), colors.ToArray(), null, indices);
    }

    /// <summary>The outline's area, positive when it runs anticlockwise seen from above (x right, z up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> outline)
    {
        var a = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>The biome's ground colours, parsed once, and the rule that picks one for a facet.</summary>
    private sealed class Palette
    {
        private readonly Color low, lowAlt, high, cliff, path, shore, seabed;
        private readonly float jitter;

        public Palette(BiomeGround g)
        {
            low = Parse(g.Low);
            lowAlt = Parse(g.LowAlt);
            high = Parse(g.High);
            cliff = Parse(g.Cliff);
            path = Parse(g.Path);
            shore = Parse(g.Shore);
            seabed = Parse(g.Seabed);
            jitter = g.Jitter;
        }

        private static Color Parse(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

        public Color Of(IslandRelief relief, Vector3 at, float upness)
        {
            var p = new Vector2(at.X, at.Z);
            var s = relief.Reach(p);
            var cliffCoast = relief.IsCliff(p);
            Color c;
            if (at.Y < IslandRelief.SeaLevel - 0.15f) c = Color.Lerp(shore, seabed, IslandRelief.Smooth(-0.5f, -1.0f, at.Y));
            else if (upness < 0.72f) c = cliff;
            else if (s > 0.93f && !cliffCoast) c = shore;
            else
            {
                var shade = Color.Lerp(low, lowAlt, Hash(p) * IslandRelief.Smooth(1f, 5f, relief.PlayDistance(p)));
                c = Color.Lerp(shade, high, IslandRelief.Smooth(0.5f, 2.2f, at.Y));
                if (upness < 0.86f) c = Color.Lerp(c, cliff, 0.45f);
                c = Color.Lerp(c, path, relief.PathWeight(p) * 0.85f * IslandRelief.Smooth(0.5f, 2.5f, relief.PlayDistance(p)));
            }
            // Facets wander in shade off the board only: near the centre the rings' facets are slivers, whose
            // shades would draw a star around the tiles.
            var k = 1f + jitter * IslandRelief.Smooth(1f, 5f, relief.PlayDistance(p)) * (Hash(p * 1.7f + new Vector2(3.1f, 7.3f)) * 2f - 1f);
            return new Color(c.R * k, c.G * k, c.B * k, 1f);
        }

        private static float Hash(Vector2 p)
        {
            var h = MathF.Sin(p.X * 12.9898f + p.Y * 78.233f) * 43758.5453f;
            return h - MathF.Floor(h);
        }
    }
}
