using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Levels;

/// <summary>
/// The island's ground from its outline: a grass top, a sand shore that slopes into the sea and a rocky skirt
/// below the water line. The outline must be star-shaped around its centre, as island outlines are.
/// </summary>
public static class IslandMesh
{
    private static readonly Color Grass = new(0.47f, 0.8f, 0.3f);
    private static readonly Color GrassLight = new(0.56f, 0.86f, 0.34f);
    private static readonly Color Sand = new(0.97f, 0.88f, 0.6f);
    private static readonly Color Rock = new(0.52f, 0.47f, 0.42f);

    public static Mesh Build(IReadOnlyList<Vector2> outline)
    {
        // The rings are wound for an outline that runs anticlockwise seen from above; one drawn the other way
        // round is the same island, so it is turned, never drawn facing the sea floor.
        if (SignedArea(outline) < 0f) outline = outline.Reverse().ToArray();
        var n = outline.Count;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();

        // Rings from the centre outwards: grass (three steps), grass edge, sand edge, sea floor.
        float[] scales = [0f, 0.45f, 0.8f, 0.97f, 1.07f, 1.25f];
        // The grass never rises above 0, where the tiles' plates stand, so no facet shows through a plate.
        float[] heights = [0f, 0f, 0f, -0.02f, -0.28f, -1.2f];
        Color[] ringColors = [GrassLight, Grass, GrassLight, Sand, Sand, Rock];
        for (var ring = 0; ring < scales.Length; ring++)
        {
            for (var i = 0; i < n; i++)
            {
                var p = centre + (outline[i] - centre) * scales[ring];
                var wobble = ring is 1 or 2 ? -0.03f * (0.5f + 0.5f * MathF.Sin(i * 1.7f + ring)) : 0f;
                positions.Add(new Vector3(p.X, heights[ring] + wobble, p.Y));
                colors.Add(ringColors[ring]);
            }
        }
        for (var ring = 0; ring < scales.Length - 1; ring++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = ring * n + i;
                var b = ring * n + (i + 1) % n;
                var c = (ring + 1) * n + i;
                var d = (ring + 1) * n + (i + 1) % n;
                // Clockwise seen from above in a left-handed world, so the top faces up.
                indices.AddRange([a, b, c, b, d, c]);
            }
        }
        // Flat shading: one set of vertices per triangle, so each facet takes its own normal and colour.
        var flatPositions = new Vector3[indices.Count];
        var flatNormals = new Vector3[indices.Count];
        var flatColors = new Color[indices.Count];
        var flatIndices = new int[indices.Count];
        for (var t = 0; t < indices.Count; t += 3)
        {
            var p0 = positions[indices[t]];
            var p1 = positions[indices[t + 1]];
            var p2 = positions[indices[t + 2]];
            var normal = MathUtil.SafeNormalize(Vector3.Cross(p1 - p0, p2 - p0));
            if (normal.Y < 0f) normal = -normal;
            var c = colors[indices[t]];
            for (var k = 0; k < 3; k++)
            {
                flatPositions[t + k] = positions[indices[t + k]];
                flatNormals[t + k] = normal;
                flatColors[t + k] = c;
                flatIndices[t + k] = t + k;
            }
        }
        return new Mesh("island", flatPositions, flatNormals, flatColors, null, flatIndices);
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
}
