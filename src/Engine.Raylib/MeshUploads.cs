using System.Numerics;
using static Raylib_cs.Raylib;
using EMesh = FareRush.Engine.Mesh;
using RColor = Raylib_cs.Color;

namespace FareRush.Engine.RaylibBackend;

/// <summary>A scene mesh as the GPU holds it: its parts of at most 65,535 vertices and its bounds.</summary>
sealed class GpuMesh
{
    public int Version;
    public Raylib_cs.Mesh[] Parts = [];
    public Vector3 Center;
    public float Radius;
    public long LastUsed;
    // Every triangle wound the way its normals face: drawn with the faces turned away culled.
    public bool OneSided;
}

/// <summary>
/// The scene's meshes on the GPU: each uploaded once and again only when its version changes, split into
/// parts that 16-bit indices can number, and let go of when no frame has drawn it for a while.
/// </summary>
sealed unsafe class MeshUploads : IDisposable
{
    const int MaxVerticesPerPart = 65535; // 16-bit indices

    readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> _evict = new();

    /// <summary>Mesh parts on the GPU.</summary>
    public int PartCount
    {
        get
        {
            int parts = 0;
            foreach (var g in _meshes.Values) parts += g.Parts.Length;
            return parts;
        }
    }

    /// <summary>The mesh on the GPU as it stands now, uploaded again only when its version has changed.</summary>
    public GpuMesh Upload(EMesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = int.MinValue };
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = frame;
        if (gpu.Version == mesh.Version) return gpu;
        // A mesh rewritten in place (the route line as the car drives it) keeps its buffers: no garbage per frame.
        if (gpu.Parts.Length != 1 || !Refill(mesh, gpu.Parts[0]))
        {
            foreach (var p in gpu.Parts) UnloadMesh(p);
            gpu.Parts = BuildParts(mesh);
        }
        gpu.OneSided = WoundByNormals(mesh);
        gpu.Version = mesh.Version;
        Bounds(mesh, out gpu.Center, out gpu.Radius);
        return gpu;
    }

    static void Bounds(EMesh mesh, out Vector3 center, out float radius)
    {
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        if (min == max && mesh.Vertices.Length > 0)
        {
            // Bounds are filled by MarkChanged; a mesh built by hand may not have called it.
            mesh.RecalculateBounds();
            min = mesh.BoundsMin;
            max = mesh.BoundsMax;
        }
        center = (min + max) / 2;
        radius = (max - min).Length() / 2 + 0.01f;
    }

    /// <summary>
    /// Whether every triangle's corners run counter-clockwise about its vertex normals, so the faces turned
    /// away from the camera can be culled; a mesh with normals missing or against its winding is drawn whole.
    /// </summary>
    internal static bool WoundByNormals(EMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        if (n == null || n.Length != v.Length || t.Length < 3) return false;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return false;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-12f) continue; // no area, nothing to draw
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) <= 0) return false;
        }
        return true;
    }

    static Raylib_cs.Mesh[] BuildParts(EMesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return [];
        var parts = Split(mesh.Vertices.Length, mesh.Triangles, MaxVerticesPerPart);
        var result = new Raylib_cs.Mesh[parts.Count];
        for (int i = 0; i < parts.Count; i++) result[i] = Make(mesh, parts[i].VertexIds, parts[i].Indices);
        return result;
    }

    /// <summary>
    /// Splits triangles into parts of at most <paramref name="maxVertices"/> vertices, each with its own
    /// vertex list (source indices) and triangle indices into that list. Triangles naming a vertex that
    /// does not exist are dropped, as is a trailing partial triangle.
    /// </summary>
    internal static List<(int[] VertexIds, int[] Indices)> Split(int vertexCount, int[] tris, int maxVertices)
    {
        var parts = new List<(int[], int[])>();
        if (vertexCount <= maxVertices)
        {
            var ident = new int[vertexCount];
            for (int i = 0; i < ident.Length; i++) ident[i] = i;
            var kept = new List<int>(tris.Length);
            for (int t = 0; t + 2 < tris.Length; t += 3)
                if (Valid(tris[t]) && Valid(tris[t + 1]) && Valid(tris[t + 2])) kept.AddRange([tris[t], tris[t + 1], tris[t + 2]]);
            if (kept.Count > 0) parts.Add((ident, kept.ToArray()));
            return parts;
        }
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (!Valid(tris[t]) || !Valid(tris[t + 1]) || !Valid(tris[t + 2])) continue;
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            int newCount = (remap.ContainsKey(a) ? 0 : 1)
                + (b != a && !remap.ContainsKey(b) ? 1 : 0)
                + (c != a && c != b && !remap.ContainsKey(c) ? 1 : 0);
            if (used.Count + newCount > maxVertices)
            {
                parts.Add((used.ToArray(), local.ToArray()));
                remap.Clear(); used.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (!remap.TryGetValue(v, out int li)) { li = used.Count; remap[v] = li; used.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add((used.ToArray(), local.ToArray()));
        return parts;

        bool Valid(int v) => v >= 0 && v < vertexCount;
    }

    /// <summary>One Raylib mesh from the listed source vertices and triangle indices into that list.</summary>
    internal static Raylib_cs.Mesh Make(EMesh src, int[] vertexIds, int[] indices)
    {
        int n = vertexIds.Length;
        var m = new Raylib_cs.Mesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RColor>();
        var idx = m.IndicesAs<ushort>();
        var sv = src.Vertices;
        var sn = src.Normals is { } a && a.Length == sv.Length ? a : null;
        var suv = src.UV is { } b && b.Length == sv.Length ? b : null;
        var sc = src.Colors is { } c && c.Length == sv.Length ? c : null;
        for (int i = 0; i < n; i++)
        {
            int s = vertexIds[i];
            pos[i] = sv[s];
            nor[i] = sn != null ? sn[s] : Vector3.UnitY;
            uv[i] = suv != null ? suv[s] : Vector2.Zero;
            col[i] = sc != null ? SceneRenderer.ToColor(sc[s]) : RColor.White;
        }
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Writes a mesh's arrays into the one part uploaded for it before, when its vertices and triangles still
    /// fit that part one for one; false leaves the part as it was.
    /// </summary>
    static bool Refill(EMesh src, Raylib_cs.Mesh m)
    {
        var sv = src.Vertices;
        var tris = src.Triangles;
        if (sv.Length != m.VertexCount || tris.Length != m.TriangleCount * 3 || m.Vertices == null || m.Indices == null) return false;
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)sv.Length) return false;
        int n = sv.Length;
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RColor>();
        var idx = m.IndicesAs<ushort>();
        var sn = src.Normals is { } a && a.Length == n ? a : null;
        var suv = src.UV is { } b && b.Length == n ? b : null;
        var sc = src.Colors is { } c && c.Length == n ? c : null;
        for (int i = 0; i < n; i++)
        {
            pos[i] = sv[i];
            nor[i] = sn != null ? sn[i] : Vector3.UnitY;
            uv[i] = suv != null ? suv[i] : Vector2.Zero;
            col[i] = sc != null ? SceneRenderer.ToColor(sc[i]) : RColor.White;
        }
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        // The buffers as raylib numbers them: positions, texture coordinates, normals, colours, and 6 the indices.
        UpdateMeshBuffer(m, 0, m.Vertices, n * sizeof(float) * 3, 0);
        UpdateMeshBuffer(m, 1, m.TexCoords, n * sizeof(float) * 2, 0);
        UpdateMeshBuffer(m, 2, m.Normals, n * sizeof(float) * 3, 0);
        UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
        UpdateMeshBuffer(m, 6, m.Indices, tris.Length * sizeof(ushort), 0);
        return true;
    }

    /// <summary>Lets go of the meshes no frame has drawn in more than <paramref name="frames"/> frames.</summary>
    public void Evict(long frame, int frames)
    {
        _evict.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (frame - gpu.LastUsed > frames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            foreach (var p in _meshes[mesh].Parts) UnloadMesh(p);
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) foreach (var p in g.Parts) UnloadMesh(p);
        _meshes.Clear();
    }
}
