/*
 * Creates a crate of each look and compares its mesh, texture and collider with the position and
 * size asked for.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

public class TexturedCrateTests
{
    [Theory]
    [InlineData(CrateLook.Wood)]
    [InlineData(CrateLook.Hazard)]
    public void A_crate_stands_centred_on_its_spot_with_its_texture_and_collider(CrateLook look)
    {
        var host = new HeadlessHost();
        var pos = new Vector3(10, 0.5f, -4);
        var crate = TexturedCrate.Create(host.Runtime, pos, 2f, look);
        host.Step();

        var body = crate.FindDescendant("Body")!;
        var renderer = body.GetComponent<MeshRenderer>()!;
        // Six faces of two triangles with three vertices each, none shared.
        Assert.Equal(36, renderer.Mesh!.Vertices.Length);
        Assert.Same(TexturedCrate.TextureFor(look), renderer.Texture);
        var world = renderer.Mesh.Vertices.Select(body.Transform.TransformPoint).ToList();
        // The position is the middle of the underside: an edge of 2 m at (10, 0.5, -4) spans 9 to
        // 11, 0.5 to 2.5 and -5 to -3.
        Assert.Equal(new Vector3(9, 0.5f, -5), world.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(11, 2.5f, -3), world.Aggregate(Vector3.Max));

        var box = crate.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2), box.Size);
        Assert.Equal(pos + new Vector3(0, 1, 0), crate.Transform.TransformPoint(box.Center));
    }
}
