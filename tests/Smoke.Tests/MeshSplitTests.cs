/*
 * Checks MeshUploads.Split by undoing it: each part's local indices are mapped back through its
 * vertex ids, and the joined result must equal the triangles that went in, in the same order.
 */
using FareRush.Engine.RaylibBackend;

namespace FareRush.Smoke;

/// <summary>Meshes beyond 16-bit indices are drawn in parts; each part must stand on its own.</summary>
public sealed class MeshSplitTests
{
    [Theory]
    [InlineData(10, 10, 65535)]  // fits in one part
    [InlineData(10, 10, 4)]      // small limit, many parts
    [InlineData(3000, 2000, 999)] // shared vertices across part boundaries
    public void Parts_stay_within_the_limit_and_keep_every_triangle(int triangles, int vertexCount, int limit)
    {
        // Seeded from the case's own numbers, so a failure can be repeated.
        var rng = new Random(triangles + limit);
        var tris = new int[triangles * 3];
        for (int i = 0; i < tris.Length; i++) tris[i] = rng.Next(vertexCount);

        var parts = MeshUploads.Split(vertexCount, tris, limit);

        // One part exactly when all vertices fit: 10 within 65535 does, 10 over 4 does not.
        Assert.Equal(vertexCount <= limit, parts.Count == 1);
        var rebuilt = new List<int>();
        foreach (var (ids, idx) in parts)
        {
            Assert.InRange(ids.Length, 1, limit);
            Assert.All(idx, i => Assert.InRange(i, 0, ids.Length - 1));
            rebuilt.AddRange(idx.Select(i => ids[i]));
        }
        Assert.Equal(tris, rebuilt);
    }

    [Fact]
    public void Repeated_vertices_in_one_triangle_count_once_toward_the_limit()
    {
        // The three triangles use two distinct vertices each but four together, one more than a
        // part may hold.
        int[] tris = [0, 0, 1, 1, 1, 2, 2, 3, 3];
        var parts = MeshUploads.Split(4, tris, 3);
        Assert.All(parts, p => Assert.InRange(p.VertexIds.Length, 1, 3));
        Assert.Equal(tris, parts.SelectMany(p => p.Indices.Select(i => p.VertexIds[i])));
    }

    [Fact]
    public void Triangles_with_missing_vertices_are_dropped_not_drawn_as_garbage()
    {
        // With three vertices, 9 and -1 point nowhere, so their triangles go; the trailing 5
        // completes no triangle.
        int[] tris = [0, 1, 2, 0, 2, 9, 1, 2, -1, 2, 1, 0, 5];
        foreach (int limit in new[] { 65535, 3 })
        {
            var parts = MeshUploads.Split(3, tris, limit);
            Assert.Equal([0, 1, 2, 2, 1, 0], parts.SelectMany(p => p.Indices.Select(i => p.VertexIds[i])));
        }
    }
}
