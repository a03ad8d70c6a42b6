/*
 * Checks by geometry alone, without drawing, that the triangles of the city's meshes are wound and
 * face the right way. Each test builds its own CityGame and takes its renderers from Shown. The
 * two city-wide tests pass them through Triangles, which gives world-space corners with a summed
 * normal, tally bad faces per mesh name and assert after the loops, so one failure lists several
 * meshes. The wheel test reads the mesh's own vertices instead, because it measures from the mesh
 * origin, and stops at its first bad face.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

/// <summary>
/// The window draws only the side of a face its corners wind about: every mesh the city shows must wind
/// each triangle counter-clockwise about its normals, and what lies on a wall must face out from it.
/// </summary>
public class MeshWindingTests
{
    /// <summary>
    /// The renderer must have a mesh whose Normals hold an entry for each vertex index used. Being
    /// an iterator, it does its work, and would throw, while the caller loops.
    /// </summary>
    static IEnumerable<(string Name, Vector3 A, Vector3 B, Vector3 C, Vector3 N)> Triangles(MeshRenderer r)
    {
        var m = r.Mesh!;
        var world = r.Transform.WorldMatrix;
        for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            // The sum is left unnormalised: its direction is enough for a sign test, and a caller
            // that needs unit length normalises it.
            var n = m.Normals![a] + m.Normals[b] + m.Normals[c];
            yield return (m.Name, Vector3.Transform(m.Vertices[a], world), Vector3.Transform(m.Vertices[b], world),
                Vector3.Transform(m.Vertices[c], world), Vector3.TransformNormal(n, world));
        }
    }

    /// <summary>
    /// Leaving out renderers with a null or empty mesh here is what lets the tests use r.Mesh!
    /// without a check.
    /// </summary>
    static List<MeshRenderer> Shown(CityGame g) => g.Rt.FindComponents<MeshRenderer>().Where(r => r.Mesh != null && r.Mesh.Triangles.Length > 0).ToList();

    [Fact]
    public void Every_mesh_the_city_shows_winds_its_triangles_about_their_normals()
    {
        var game = new CityGame();
        var bad = new Dictionary<string, int>();
        foreach (var r in Shown(game))
        {
            // Has to come before Triangles runs, which indexes Normals by vertex number.
            Assert.True(r.Mesh!.Normals != null && r.Mesh.Normals.Length == r.Mesh.Vertices.Length, $"{r.Mesh.Name} has no normals");
            foreach (var (name, a, b, c, n) in Triangles(r))
            {
                var face = Vector3.Cross(b - a, c - a);
                // Corners (0,0,0), (1,0,0), (0,1,0) give the cross product (0,0,1): a normal along
                // +Z passes, one along -Z gives -1 and is counted. Slivers with next to no area
                // are skipped, as their cross product has no dependable direction.
                if (face.LengthSquared() > 1e-10f && Vector3.Dot(face, n) <= 0) bad[name] = bad.GetValueOrDefault(name) + 1;
            }
        }
        Assert.True(bad.Count == 0, "wound against their normals: " + string.Join(", ", bad.Take(12).Select(kv => $"{kv.Key} ({kv.Value})")));
    }

    [Fact]
    public void The_window_bands_look_away_from_their_walls_and_the_ground_looks_up()
    {
        var game = new CityGame();
        var solids = game.Rt.FindComponents<BoxCollider>()
            .Where(c => c.Object.Name == "Building")
            .Select(c => (Min: c.Object.Transform.Position + c.Center - c.Size / 2, Max: c.Object.Transform.Position + c.Center + c.Size / 2))
            .ToList();
        Assert.NotEmpty(solids);
        // The comparisons are strict, so a point exactly on a wall counts as outside.
        bool Inside(Vector3 p) => solids.Any(s => p.X > s.Min.X && p.X < s.Max.X && p.Y > s.Min.Y && p.Y < s.Max.Y && p.Z > s.Min.Z && p.Z < s.Max.Z);
        var inward = new Dictionary<string, int>();
        var first = new List<string>();
        var down = new Dictionary<string, int>();
        int faces = 0, bands = 0;
        foreach (var r in Shown(game).Where(r => r.Static))
            foreach (var (name, a, b, c, n) in Triangles(r))
            {
                var unit = Vector3.Normalize(n);
                var centroid = (a + b + c) / 3;
                faces++;
                // Nothing laid flat on the ground faces down into it (a box's bottom resting on it is hidden anyway).
                if (name.StartsWith("Ground_") && unit.Y < -0.9f && centroid.Y > 0.005f)
                {
                    down[name] = down.GetValueOrDefault(name) + 1;
                    if (down[name] == 1) first.Add($"{name} at {centroid} facing {unit}");
                }
                // The window bands lie a few centimetres off the walls and must look away from them.
                if (name.StartsWith("Windows_") && !Inside(centroid))
                    foreach (var (min, max) in solids)
                    {
                        // Clamping gives the point of the box nearest the centroid, so off points
                        // from the wall out to the band. With a wall face at X 10 and a band at X
                        // 10.05, off is (0.05, 0, 0), and a normal along +X passes.
                        var near = Vector3.Clamp(centroid, min, max);
                        var off = centroid - near;
                        // Passes over boxes too far away to be this band's wall, offsets too short
                        // to give a direction, and boxes the band lies above or below rather than
                        // beside.
                        if (off.Length() > 0.3f || off.Length() < 1e-4f || MathF.Abs(off.Y) > 1e-4f) continue;
                        bands++;
                        if (Vector3.Dot(off, unit) <= 0)
                        {
                            inward[name] = inward.GetValueOrDefault(name) + 1;
                            if (inward[name] == 1) first.Add($"{name} at {centroid} facing {unit}");
                        }
                    }
            }
        // The minimum counts keep the test from passing because a renamed mesh or an empty city
        // left nothing to check.
        Assert.True(faces > 10000, $"only {faces} faces");
        Assert.True(down.Count == 0, "facing down into the ground: " + string.Join(", ", down.Take(12).Select(kv => $"{kv.Key} ({kv.Value})")) + "; " + string.Join("; ", first.Take(6)));
        Assert.True(bands > 1000, $"only {bands} window band faces");
        Assert.True(inward.Count == 0, "facing a wall: " + string.Join(", ", inward.Take(12).Select(kv => $"{kv.Key} ({kv.Value})")) + "; " + string.Join("; ", first.Take(6)));
    }

    [Fact]
    public void A_wheel_s_faces_look_out_from_its_hub()
    {
        var game = new CityGame();
        // Distinct drops the repeats where several renderers share a mesh.
        var wheels = Shown(game).Select(r => r.Mesh!).Where(m => m.Name.StartsWith("wheel-")).Distinct().ToList();
        Assert.NotEmpty(wheels);
        foreach (var m in wheels)
            for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            {
                // These are the mesh's own coordinates, not world ones, so the centroid doubles as
                // the direction outward from the hub.
                var (a, b, c) = (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
                // The wheel is built round the origin: every face of it turns away from there.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) > 0, $"{m.Name}: the face at {(a + b + c) / 3} turns inward");
            }
    }
}
