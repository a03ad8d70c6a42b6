using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Uikit;

public class UvMappingTests
{
    static readonly Vector2[] UnitSquare = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    [Fact]
    public void Every_face_gets_the_whole_texture_once_and_a_shared_mesh_stays_as_it_was()
    {
        var host = new HeadlessHost();
        var shared = Primitives.Cube();
        var before = shared.Vertices.ToArray();
        var a = host.Runtime.CreateObject("A");
        var ra = a.AddComponent(new MeshRenderer { Mesh = shared });
        var map = a.AddComponent<UvMapping>();
        var b = host.Runtime.CreateObject("B");
        var rb = b.AddComponent(new MeshRenderer { Mesh = shared });
        host.Step();

        var m = ra.Mesh!;
        Assert.Same(m, map.mesh);
        Assert.NotSame(shared, m);
        Assert.Same(shared, rb.Mesh);
        Assert.Equal(before, shared.Vertices);

        Assert.Equal(36, m.Vertices.Length);
        Assert.Equal(36, m.UV!.Length);
        Assert.Equal(Enumerable.Range(0, 36), m.Triangles);
        Assert.Equal(36, m.Normals!.Length);
        Assert.Equal(36, m.Colors!.Length);

        // Six faces of two triangles each: on each, the coordinates are the face's projection
        // (x faces by (y, z), y faces by (x, z), z faces by (x, y)) and cover the unit square's corners.
        var faces = Enumerable.Range(0, 12).GroupBy(t => FaceOf(m, t)).ToList();
        Assert.Equal(6, faces.Count);
        foreach (var face in faces)
        {
            var idx = face.SelectMany(t => new[] { 3 * t, 3 * t + 1, 3 * t + 2 }).ToList();
            foreach (var i in idx)
            {
                var v = m.Vertices[i];
                var expected = face.Key.Axis switch { 'x' => new Vector2(v.Y, v.Z), 'y' => new Vector2(v.X, v.Z), _ => new Vector2(v.X, v.Y) };
                Assert.Equal(expected, m.UV[i]);
                // Lit from outside: the normal points away from the cube's middle.
                Assert.True(Vector3.Dot(m.Normals[i], v - new Vector3(0.5f)) > 0, $"vertex {i} faces inward");
            }
            Assert.Equal(UnitSquare, idx.Select(i => m.UV[i]).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y));
        }
    }

    static (char Axis, float At) FaceOf(Mesh m, int tri)
    {
        var (p, q, r) = (m.Vertices[3 * tri], m.Vertices[3 * tri + 1], m.Vertices[3 * tri + 2]);
        if (p.X == q.X && q.X == r.X) return ('x', p.X);
        if (p.Y == q.Y && q.Y == r.Y) return ('y', p.Y);
        return ('z', p.Z);
    }
}
