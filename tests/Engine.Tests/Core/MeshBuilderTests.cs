/*
 * Builds one turned, off-centre box mesh and checks, triangle by triangle, that the winding and
 * the stored normal of the first corner both face away from the box's centre.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Core;

public class MeshBuilderTests
{
    [Fact]
    public void Box_normals_point_out_of_the_box()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(3, 1, -2), new Vector3(2, 2, 4), Color.White, yawDeg: 30);
        var m = b.Build("box");
        var center = new Vector3(3, 1, -2);
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var (a, c1, c2) = (m.Vertices[m.Triangles[t]], m.Vertices[m.Triangles[t + 1]], m.Vertices[m.Triangles[t + 2]]);
            var faceNormal = Vector3.Cross(c1 - a, c2 - a);
            // Runs from the box's centre to the triangle's middle; a box is convex, so this leans
            // the same way as an outward normal and both dot products must be positive.
            var outward = (a + c1 + c2) / 3 - center;
            Assert.True(Vector3.Dot(faceNormal, outward) > 0, $"triangle {t / 3} winds inward");
            Assert.True(Vector3.Dot(m.Normals![m.Triangles[t]], outward) > 0, $"normal of triangle {t / 3} points inward");
        }
    }
}
