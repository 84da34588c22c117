using System.Runtime.CompilerServices;
using Raylib_cs;
using PMesh = Tidewatch.Platform.Rendering.Mesh;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// The GPU copies of the game's meshes, one raylib mesh per sub-mesh, uploaded on first use and again when the
/// mesh's version rises. Our triangles are clockwise from the front; GL's default front is counter-clockwise,
/// so the winding is turned on upload.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly ConditionalWeakTable<PMesh, Entry> entries = new();
    private readonly List<(WeakReference<PMesh> Key, Entry Entry)> all = new();

    public Raylib_cs.Mesh Get(PMesh mesh, int subMesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries.Add(mesh, e);
            all.Add((new WeakReference<PMesh>(mesh), e));
        }
        if (e.Version != mesh.Version || e.Parts.Length == 0)
        {
            e.Unload();
            e.UnloadShadows();
            e.Parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
            for (var i = 0; i < mesh.SubMeshCount; i++) e.Parts[i] = Upload(mesh, i);
            e.Version = mesh.Version;
        }
        return e.Parts[Math.Min(subMesh, e.Parts.Length - 1)];
    }

    /// <summary>
    /// The shadow pass's copy of a sub-mesh: positions only, with the corners that the flat-shaded surfaces
    /// repeat (one per face for its own normal and colour) welded into one, so the depth pass transforms about a
    /// third of the vertices of the lit pass.
    /// </summary>
    public Raylib_cs.Mesh GetShadow(PMesh mesh, int subMesh)
    {
        Get(mesh, subMesh); // keeps the entry and its version current
        var e = entries.GetValue(mesh, _ => new Entry());
        if (e.ShadowParts.Length != e.Parts.Length)
        {
            e.UnloadShadows();
            e.ShadowParts = new Raylib_cs.Mesh[mesh.SubMeshCount];
            for (var i = 0; i < mesh.SubMeshCount; i++) e.ShadowParts[i] = UploadWelded(mesh, i);
        }
        return e.ShadowParts[Math.Min(subMesh, e.ShadowParts.Length - 1)];
    }

    private static unsafe Raylib_cs.Mesh UploadWelded(PMesh mesh, int subMesh)
    {
        var sub = mesh.GetSubMesh(subMesh);
        var welded = new Dictionary<System.Numerics.Vector3, int>();
        var order = new List<System.Numerics.Vector3>();
        var remap = new int[sub.IndexCount];
        for (var i = 0; i < sub.IndexCount; i++)
        {
            var p = mesh.Positions[mesh.Indices[sub.IndexStart + i]];
            if (!welded.TryGetValue(p, out var at))
            {
                at = order.Count;
                welded.Add(p, at);
                order.Add(p);
            }
            remap[i] = at;
        }
        var m = new Raylib_cs.Mesh(order.Count, sub.IndexCount / 3);
        m.AllocVertices();
        m.AllocIndices();
        var pos = m.VerticesAs<float>();
        for (var v = 0; v < order.Count; v++)
        {
            pos[v * 3] = order[v].X;
            pos[v * 3 + 1] = order[v].Y;
            pos[v * 3 + 2] = order[v].Z;
        }
        var idx = m.IndicesAs<ushort>();
        for (var i = 0; i < sub.IndexCount; i += 3)
        {
            idx[i] = (ushort)remap[i];
            idx[i + 1] = (ushort)remap[i + 2];
            idx[i + 2] = (ushort)remap[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static unsafe Raylib_cs.Mesh Upload(PMesh mesh, int subMesh)
    {
        var sub = mesh.GetSubMesh(subMesh);
        var m = new Raylib_cs.Mesh(mesh.VertexCount, sub.IndexCount / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<float>();
        var nor = m.NormalsAs<float>();
        var col = m.ColorsAs<byte>();
        var uv = m.TexCoordsAs<float>();
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            pos[v * 3] = p.X;
            pos[v * 3 + 1] = p.Y;
            pos[v * 3 + 2] = p.Z;
            var n = mesh.Normals[v];
            nor[v * 3] = n.X;
            nor[v * 3 + 1] = n.Y;
            nor[v * 3 + 2] = n.Z;
            var c = mesh.Colors?[v] ?? Color.White;
            col[v * 4] = ToByte(c.R);
            col[v * 4 + 1] = ToByte(c.G);
            col[v * 4 + 2] = ToByte(c.B);
            col[v * 4 + 3] = ToByte(c.A);
            var t = mesh.Uvs?[v] ?? default;
            uv[v * 2] = t.X;
            uv[v * 2 + 1] = t.Y;
        }
        var idx = m.IndicesAs<ushort>();
        for (var i = 0; i < sub.IndexCount; i += 3)
        {
            idx[i] = (ushort)mesh.Indices[sub.IndexStart + i];
            idx[i + 1] = (ushort)mesh.Indices[sub.IndexStart + i + 2];
            idx[i + 2] = (ushort)mesh.Indices[sub.IndexStart + i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees the GPU copies of meshes the game no longer holds.</summary>
    public void Sweep()
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Key.TryGetTarget(out _)) continue;
            all[i].Entry.Unload();
            all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in all) e.Unload();
        all.Clear();
    }

    private sealed class Entry
    {
        public Raylib_cs.Mesh[] Parts = [];
        public Raylib_cs.Mesh[] ShadowParts = [];
        public int Version = -1;

        public void Unload()
        {
            foreach (var p in Parts) Raylib.UnloadMesh(p);
            Parts = [];
            UnloadShadows();
        }

        public void UnloadShadows()
        {
            foreach (var p in ShadowParts) Raylib.UnloadMesh(p);
            ShadowParts = [];
        }
    }
}
