using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Turns its object's mesh into a unit cube (0..1 on each axis) whose texture covers every face exactly
/// once, on the first frame. The object gets its own copy of the mesh, so others sharing it are untouched.
/// </summary>
public sealed class UvMapping : Component
{
    public Mesh? mesh;

    // Two triangles a face, no shared vertices, outward winding.
    static readonly Vector3[] CubeVertices =
    [
        new(0, 0, 0), new(0, 1, 0), new(1, 1, 0),
        new(1, 1, 0), new(1, 0, 0), new(0, 0, 0),
        new(0, 0, 1), new(1, 1, 1), new(0, 1, 1),
        new(1, 1, 1), new(0, 0, 1), new(1, 0, 1),
        new(1, 0, 0), new(1, 1, 0), new(1, 0, 1),
        new(1, 1, 1), new(1, 0, 1), new(1, 1, 0),
        new(0, 0, 0), new(0, 0, 1), new(0, 1, 0),
        new(0, 1, 1), new(0, 1, 0), new(0, 0, 1),
        new(0, 1, 0), new(0, 1, 1), new(1, 1, 0),
        new(1, 1, 0), new(0, 1, 1), new(1, 1, 1),
        new(0, 0, 0), new(1, 0, 0), new(0, 0, 1),
        new(1, 0, 0), new(1, 0, 1), new(0, 0, 1),
    ];

    public override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"{this}: no mesh renderer to remap");
            return;
        }
        var source = renderer.Mesh;
        mesh = source?.Clone() ?? new Mesh { Name = "cube" };
        renderer.Mesh = mesh;

        var v = (Vector3[])CubeVertices.Clone();
        mesh.Vertices = v;

        var uvs = new Vector2[v.Length];
        for (int i = 0; i + 2 < uvs.Length; i += 3)
        {
            Vector3 a = v[i], b = v[i + 1], c = v[i + 2];
            if (a.X == b.X && b.X == c.X)
            {
                uvs[i] = new(a.Y, a.Z); uvs[i + 1] = new(b.Y, b.Z); uvs[i + 2] = new(c.Y, c.Z);
            }
            else if (a.Y == b.Y && b.Y == c.Y)
            {
                uvs[i] = new(a.X, a.Z); uvs[i + 1] = new(b.X, b.Z); uvs[i + 2] = new(c.X, c.Z);
            }
            else
            {
                uvs[i] = new(a.X, a.Y); uvs[i + 1] = new(b.X, b.Y); uvs[i + 2] = new(c.X, c.Y);
            }
        }
        mesh.UV = uvs;

        // Consecutive triples, with flat normals from each triangle's winding so it draws lit.
        mesh.Triangles = Enumerable.Range(0, v.Length).ToArray();
        var normals = new Vector3[v.Length];
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]));
            normals[i] = normals[i + 1] = normals[i + 2] = n;
        }
        mesh.Normals = normals;
        // Keep one colour per vertex; the old array no longer matches the vertex count.
        var tint = source?.Colors is { Length: > 0 } cs ? cs[0] : Color.White;
        mesh.Colors = Enumerable.Repeat(tint, v.Length).ToArray();
        mesh.MarkChanged();
    }
}
