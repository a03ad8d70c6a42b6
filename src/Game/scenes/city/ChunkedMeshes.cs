using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Collects static geometry into one mesh per square chunk of the city, so the renderer draws the
/// whole city in a few calls and can skip chunks out of view. A chunk that grows past the vertex
/// limit of one draw starts a second mesh.
/// </summary>
public sealed class ChunkedMeshes(string name, float chunkSize, bool castShadows = true, Texture2D? texture = null, bool cutout = false)
{
    const int VertexLimit = 60000;
    readonly Dictionary<(int, int), List<MeshBuilder>> _chunks = new();
    IReadOnlyList<Mesh>? _reuse;
    MeshBuilder? _scratch;

    /// <summary>
    /// Makes <see cref="Emit"/> place these meshes, built before from the same plan, instead of building
    /// again: what is added meanwhile goes nowhere.
    /// </summary>
    public void Reuse(IReadOnlyList<Mesh> meshes) => _reuse = meshes;

    public MeshBuilder At(Vector3 p)
    {
        if (_reuse != null) return _scratch ??= new MeshBuilder { Discards = true };
        var key = ((int)MathF.Floor(p.X / chunkSize), (int)MathF.Floor(p.Z / chunkSize));
        if (!_chunks.TryGetValue(key, out var list)) _chunks[key] = list = [new MeshBuilder()];
        if (list[^1].VertexCount > VertexLimit) list.Add(new MeshBuilder());
        return list[^1];
    }

    public void Box(Vector3 center, Vector3 size, Color color, float yaw = 0, bool bottom = false)
    {
        if (_reuse == null) At(center).AddBox(center, size, color, yaw, bottom);
    }

    /// <summary>Another mesh merged in, moved by <paramref name="m"/> and tinted by <paramref name="tint"/>.</summary>
    public void Merge(Mesh mesh, Matrix4x4 m, Color tint)
    {
        if (_reuse == null) At(m.Translation).AddMesh(mesh, m, tint);
    }

    /// <summary>A flat rectangle facing up at height <paramref name="y"/>.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, Color color)
    {
        if (_reuse != null) return;
        var b = At(new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2));
        b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color);
    }

    /// <summary>Creates one static object per mesh under <paramref name="parent"/>; returns the meshes.</summary>
    public List<Mesh> Emit(SceneObject parent)
    {
        if (_reuse != null)
        {
            foreach (var mesh in _reuse) Place(parent, mesh);
            return [.. _reuse];
        }
        var meshes = new List<Mesh>();
        foreach (var ((cx, cz), builders) in _chunks.OrderBy(k => k.Key))
        {
            for (int i = 0; i < builders.Count; i++)
            {
                if (builders[i].VertexCount == 0) continue;
                var mesh = builders[i].Build($"{name}_{cx}_{cz}_{i}");
                Place(parent, mesh);
                meshes.Add(mesh);
            }
        }
        return meshes;
    }

    void Place(SceneObject parent, Mesh mesh) =>
        parent.CreateChild(mesh.Name).AddComponent(new MeshRenderer { Mesh = mesh, Static = true, CastShadows = castShadows, Texture = texture, Cutout = cutout });
}
