/*
 * Turns navigation state into coloured line segments, which go to whatever drawer the caller
 * supplies, and can also paint the same view into an image. The picture path fills the triangles
 * first, then passes an image-backed drawer to the same mesh, path and agent methods, so a window
 * and a picture show the same lines. Nothing here keeps state between calls. Saving is a separate
 * step that encodes finished pixels as a PNG stream with its own chunk and checksum helpers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Navigation;

/// <summary>Where debug lines go: the window's line drawer, or anything else that collects them.</summary>
public interface INavigationDebugDraw
{
    /// <summary>
    /// Positions arrive in world space with the lift already added. The colour's alpha matters: the
    /// image drawer uses it as blend weight.
    /// </summary>
    void Line(Vector3 from, Vector3 to, Color color);
}

/// <summary>
/// Shows the navigation: the baked triangles (inner edges faint, the boundary strong), paths and agents
/// (a ring of their radius, their velocity, their corners) as lines for a window, or a picture from above.
/// </summary>
public static class NavigationDebugView
{
    public static readonly Color EdgeColor = new(0.2f, 0.6f, 1f, 0.35f);
    public static readonly Color BoundaryColor = new(0.1f, 0.4f, 1f, 1f);
    public static readonly Color PathColor = new(1f, 0.85f, 0.1f, 1f);
    public static readonly Color AgentColor = new(1f, 0.3f, 0.2f, 1f);
    public static readonly Color StoppedAgentColor = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>Lifts the lines a little so they are not hidden in the ground.</summary>
    public const float Lift = 0.05f;

    /// <summary>
    /// Walks the three edges of each triangle and colours them by whether a neighbour lies across.
    /// </summary>
    public static void DrawMesh(NavigationMesh mesh, INavigationDebugDraw draw)
    {
        var up = new Vector3(0f, Lift, 0f);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                var n = mesh.GetNeighbor(t, e);
                // The lower-numbered triangle draws a shared edge: between triangles 2 and 5 it is
                // drawn at t = 2 and skipped at t = 5. Boundary edges have n = -1, so the n >= 0
                // test keeps them from being skipped.
                if (n >= 0 && n < t) continue; // each inner edge once
                var a = mesh.vertices[mesh.indices[t * 3 + e]] + up;
                var b = mesh.vertices[mesh.indices[t * 3 + (e + 1) % 3]] + up;
                draw.Line(a, b, n < 0 ? BoundaryColor : EdgeColor);
            }
        }
    }

    /// <summary>
    /// Joins consecutive corners, so fewer than two draw nothing. The doubled lift (0.1) keeps
    /// paths above the mesh edges at 0.05.
    /// </summary>
    public static void DrawPath(ReadOnlySpan<Vector3> corners, INavigationDebugDraw draw)
    {
        var up = new Vector3(0f, Lift * 2f, 0f);
        for (var i = 1; i < corners.Length; i++) draw.Line(corners[i - 1] + up, corners[i] + up, PathColor);
    }

    public static void DrawAgents(NavigationService service, INavigationDebugDraw draw)
    {
        var up = new Vector3(0f, Lift * 2f, 0f);
        for (var i = 0; i < service.AgentCount; i++)
        {
            var a = service.GetAgent(i);
            var at = a.Transform.Position + up;
            var color = a.IsStopped ? StoppedAgentColor : AgentColor;
            const int segments = 12;
            var r = a.Radius;
            for (var s = 0; s < segments; s++)
            {
                // Twelve segments of 30 degrees each; the last ends at a full turn and closes the
                // ring.
                var a0 = s * MathF.Tau / segments;
                var a1 = (s + 1) * MathF.Tau / segments;
                draw.Line(at + new Vector3(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r), at + new Vector3(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r), color);
            }
            draw.Line(at, at + a.Velocity * 0.5f, color);
            // Corners are passed unlifted because DrawPath adds the lift itself.
            DrawPath(a.Corners, draw);
        }
    }

    /// <summary>
    /// A picture of the mesh from above (x to the right, z up the picture): triangles tinted by area type,
    /// edges, an optional path and the service's agents. <paramref name="pixelsPerUnit"/> sets the scale.
    /// </summary>
    public static TextureData RenderFromAbove(NavigationMesh mesh, float pixelsPerUnit, NavigationService? agents = null, NavigationPath? path = null)
    {
        const float margin = 2f;
        var min = mesh.BoundsMin - new Vector2(margin);
        var max = mesh.BoundsMax + new Vector2(margin);
        // A mesh 10 units wide at 8 pixels per unit gives (10 + 2 * 2) * 8 = 112 pixels. The clamp
        // limits the picture size but not the scale, so whatever lies past 4096 pixels is cut off
        // at the right or bottom.
        var width = Math.Clamp((int)MathF.Ceiling((max.X - min.X) * pixelsPerUnit), 1, 4096);
        var height = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) * pixelsPerUnit), 1, 4096);
        var image = new TextureData("navigation", width, height);
        var water = new Color(0.05f, 0.12f, 0.25f, 1f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) image.SetPixel(x, y, water);
        }
        // Z is subtracted from the maximum because row 0 is the top of the picture, where z is
        // largest.
        Vector2 ToPixel(Vector3 p) => new((p.X - min.X) * pixelsPerUnit, (max.Y - p.Z) * pixelsPerUnit);

        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            var area = mesh.GetArea(t);
            // The remainders give a repeatable tint that recurs every 12 area types: area 0 gives
            // (0.25, 0.55, 0.3) and area 1 gives (0.35, 0.45, 0.5).
            var tint = new Color(0.25f + 0.1f * (area % 3), 0.55f - 0.1f * (area % 2), 0.3f + 0.2f * (area % 4 == 1 ? 1 : 0), 1f);
            FillTriangle(image, ToPixel(a), ToPixel(b), ToPixel(c), tint);
        }
        // Lines must follow the fill, since they blend with the pixels already there and the fill
        // would overwrite them.
        var lines = new ImageLines(image, ToPixel);
        DrawMesh(mesh, lines);
        if (path != null) DrawPath(path.Corners, lines);
        if (agents != null) DrawAgents(agents, lines);
        image.MarkChanged();
        return image;
    }

    /// <summary>
    /// Tests each pixel centre in the triangle's bounding box, clipped to the image, against all
    /// three edges. Centres exactly on an edge count as inside, so neighbouring triangles leave no
    /// gap and the later one wins.
    /// </summary>
    private static void FillTriangle(TextureData image, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(image.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(image.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var area = Geometry2.Cross(a, b, c);
        // A triangle with almost no area has no usable winding sign, so it is left unfilled.
        if (MathF.Abs(area) < 1e-6f) return;
        // Flipping z in ToPixel reverses the winding; multiplying by the sign makes the inside
        // test work for either direction.
        var sign = MathF.Sign(area);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (sign * Geometry2.Cross(a, b, p) >= 0 && sign * Geometry2.Cross(b, c, p) >= 0 && sign * Geometry2.Cross(c, a, p) >= 0)
                    image.SetPixel(x, y, color);
            }
        }
    }

    private sealed class ImageLines(TextureData image, Func<Vector3, Vector2> toPixel) : INavigationDebugDraw
    {
        public void Line(Vector3 from, Vector3 to, Color color)
        {
            var a = toPixel(from);
            var b = toPixel(to);
            // Steps exceed the longer axis, so samples are less than a pixel apart and leave no
            // holes: from (2, 2) to (7, 4) gives 6. The added 1 also avoids dividing by zero when
            // both ends coincide.
            var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y))) + 1;
            for (var i = 0; i <= steps; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)steps);
                var x = (int)p.X;
                var y = (int)p.Y;
                // The unsigned casts turn negative coordinates into huge values, so one comparison
                // per axis rejects both sides.
                if ((uint)x >= (uint)image.Width || (uint)y >= (uint)image.Height) continue;
                // Alpha serves only as the blend weight; the target colour is made opaque so that
                // the picture does not become translucent under faint lines.
                image.SetPixel(x, y, Color.Lerp(image.GetPixel(x, y), color with { A = 1f }, color.A));
            }
        }
    }

    /// <summary>Writes a picture as a PNG file (8-bit RGBA, no filtering).</summary>
    public static void SavePng(TextureData image, string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which selects the standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The compressor must be disposed before the bytes are collected, because closing it
        // writes the final block and checksum; leaveOpen keeps the memory stream usable
        // afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = image.Width * 4;
            for (var y = 0; y < image.Height; y++)
            {
                // PNG puts a filter type byte before each row; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(image.Pixels, y * row, row);
            }
        }
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes big-endian length, type, data and checksum. The length counts the data alone, while
    /// the checksum covers type and data, so an empty chunk still takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    /// <summary>
    /// Runs one checksum across both arrays as if they were joined, which is why type must come
    /// first. Starting from all ones and inverting at the end is what PNG readers expect.
    /// </summary>
    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcByte(c, b);
        foreach (var b in data) c = CrcByte(c, b);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Feeds one byte in, lowest bit first, using the bit-reversed CRC-32 polynomial; this pairs
    /// with shifting right.
    /// </summary>
    private static uint CrcByte(uint c, byte b)
    {
        c ^= b;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }
}
