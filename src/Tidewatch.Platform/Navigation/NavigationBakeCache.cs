using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// Keeps baked surfaces on disk by the hash of their content, so a level bakes once per content change
/// instead of at every start. A cache file is only ever derived data: one that is missing, stale or
/// damaged is reported in the log and baked again; the content itself is never touched.
/// File: "TWNV", format version, the content hash, then per agent type its name, radius, height,
/// vertices (x, y, z), triangle indices and area types; all little-endian.
/// </summary>
public static class NavigationBakeCache
{
    /// <summary>Rises whenever the file layout or the bake's result for the same content changes.</summary>
    public const int FormatVersion = 3;

    private static ReadOnlySpan<byte> Magic => "TWNV"u8;

    /// <summary>SHA-256 of everything the bake reads, and of the bake's own version, as lowercase hex.</summary>
    public static string ContentHash(NavigationContent content)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(FormatVersion);
            w.Write(NavigationBaker.QuadrantSegments);
            w.Write(NavigationBaker.MitreLimit);
            w.Write(content.AgentTypes.Count);
            foreach (var a in content.AgentTypes)
            {
                w.Write(a.Name);
                w.Write(a.Radius);
                w.Write(a.Height);
            }
            w.Write(content.Walkable.Count);
            foreach (var area in content.Walkable)
            {
                w.Write(area.Area);
                w.Write(area.OnTerrain);
                w.Write(area.Outline.Count);
                foreach (var p in area.Outline)
                {
                    w.Write(p.X);
                    w.Write(p.Y);
                    w.Write(p.Z);
                }
            }
            w.Write(content.Obstacles.Count);
            foreach (var o in content.Obstacles)
            {
                w.Write(o.IsCircle);
                if (o.IsCircle)
                {
                    w.Write(o.Center.X);
                    w.Write(o.Center.Y);
                    w.Write(o.Radius);
                }
                else
                {
                    w.Write(o.Outline!.Count);
                    foreach (var p in o.Outline)
                    {
                        w.Write(p.X);
                        w.Write(p.Y);
                    }
                }
            }
            w.Write(content.Terrain != null);
            if (content.Terrain is { } t)
            {
                w.Write(t.Origin.X);
                w.Write(t.Origin.Y);
                w.Write(t.Cell);
                w.Write(t.Columns);
                w.Write(t.Rows);
                foreach (var h in t.Heights) w.Write(h);
            }
        }
        hash.AppendData(buffer.GetBuffer(), 0, (int)buffer.Length);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The cache file of some content in a folder.</summary>
    public static string CachePath(string cacheDirectory, string contentHash) => Path.Combine(cacheDirectory, $"navigation-{contentHash[..24]}.bin");

    /// <summary>The cached surface of the content, or a fresh bake (then written to the cache).</summary>
    public static NavigationSurface LoadOrBake(NavigationContent content, string cacheDirectory, Log? log = null)
    {
        var contentHash = ContentHash(content);
        var path = CachePath(cacheDirectory, contentHash);
        if (File.Exists(path))
        {
            var cached = TryRead(path, contentHash, out var problem);
            if (cached != null) return cached;
            log?.Warning($"navigation cache {path} cannot be used ({problem}); baking again");
        }
        var surface = NavigationBaker.Bake(content);
        try
        {
            Write(surface, contentHash, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"navigation cache {path} could not be written: {e.Message}");
        }
        return surface;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file under the real name.</summary>
    public static void Write(NavigationSurface surface, string contentHash, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(file, Encoding.UTF8))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Convert.FromHexString(contentHash));
            w.Write(surface.AgentTypeCount);
            for (var m = 0; m < surface.AgentTypeCount; m++)
            {
                var mesh = surface.GetMesh(m);
                w.Write(mesh.AgentType.Name);
                w.Write(mesh.AgentType.Radius);
                w.Write(mesh.AgentType.Height);
                w.Write(mesh.vertices.Length);
                foreach (var v in mesh.vertices)
                {
                    w.Write(v.X);
                    w.Write(v.Y);
                    w.Write(v.Z);
                }
                w.Write(mesh.indices.Length);
                foreach (var i in mesh.indices) w.Write(i);
                w.Write(mesh.areas);
            }
            w.Flush();
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The surface in a cache file, or null with the reason it cannot be used.</summary>
    public static NavigationSurface? TryRead(string path, string expectedHash, out string? problem)
    {
        problem = null;
        try
        {
            using var file = File.OpenRead(path);
            using var r = new BinaryReader(file, Encoding.UTF8);
            var length = file.Length;
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) return Fail("not a navigation cache file", out problem);
            if (r.ReadInt32() != FormatVersion) return Fail("written by another version", out problem);
            if (Convert.ToHexStringLower(r.ReadBytes(32)) != expectedHash) return Fail("made from other content", out problem);
            var meshCount = r.ReadInt32();
            if (meshCount is < 1 or > 64) return Fail($"holds {meshCount} agent types", out problem);
            var meshes = new NavigationMesh[meshCount];
            for (var m = 0; m < meshCount; m++)
            {
                var name = r.ReadString();
                var radius = r.ReadSingle();
                var height = r.ReadSingle();
                var vertexCount = r.ReadInt32();
                if (vertexCount < 0 || vertexCount * 12L > length - file.Position) return Fail("vertex count beyond the file's end", out problem);
                var vertices = new Vector3[vertexCount];
                for (var i = 0; i < vertexCount; i++)
                {
                    vertices[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z)) return Fail("a vertex is not a finite number", out problem);
                }
                var indexCount = r.ReadInt32();
                if (indexCount < 0 || indexCount % 3 != 0 || indexCount * 4L + indexCount / 3 > length - file.Position) return Fail("bad triangle count", out problem);
                var indices = new int[indexCount];
                for (var i = 0; i < indexCount; i++)
                {
                    indices[i] = r.ReadInt32();
                    if ((uint)indices[i] >= (uint)vertexCount) return Fail("a triangle names a missing vertex", out problem);
                }
                var areas = r.ReadBytes(indexCount / 3);
                foreach (var a in areas)
                {
                    if (a >= NavigationContent.AreaCount) return Fail("an area type out of range", out problem);
                }
                if (!(radius > 0f) || !(height > 0f)) return Fail("an agent type without size", out problem);
                meshes[m] = new NavigationMesh(new NavigationAgentType(name, radius, height), vertices, indices, areas);
            }
            if (file.Position != length) return Fail("extra bytes after the last mesh", out problem);
            return new NavigationSurface(meshes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static NavigationSurface? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
