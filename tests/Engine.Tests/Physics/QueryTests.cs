using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_finds_the_nearest_solid_skipping_triggers_and_the_ignored_body()
    {
        var s = new PhysicsScene();
        s.Box("Zone", new Vector3(0, 0, 4), new Vector3(4, 1, 2), trigger: true);
        s.Box("Far", new Vector3(0, 0, 20), new Vector3(4, 1, 2));
        s.Box("Near", new Vector3(0, 0, 10), new Vector3(4, 1, 2));
        var own = s.Box("Own", new Vector3(0, 0, 7), new Vector3(1, 1, 1));
        var ownBody = s.Body(own, kinematic: true);
        var phys = s.Rt.Physics;

        // Queries work before the first step too.
        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out var hit, ignore: ownBody));
        Assert.Equal("Near", hit.Collider.Object.Name);
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(new Vector3(0, 1, 9), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out hit));
        Assert.Equal("Own", hit.Collider.Object.Name);
        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out hit, includeTriggers: true));
        Assert.Equal("Zone", hit.Collider.Object.Name);

        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitZ, 2.5f, out _, includeTriggers: true)); // short of everything
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitY, 100, out _)); // straight up: no ground direction
        Assert.False(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out _));
    }

    // A 2 m post at the origin; each area comes at it slantwise, a few centimetres short of it or a
    // few into it, where a test of bounding boxes alone would find an overlap that is not there.
    [Theory]
    [InlineData("box turned 45, corner to the post's side", 0.05f, false)]
    [InlineData("box turned 45, corner to the post's side", -0.05f, true)]
    [InlineData("box turned 45, side to the post's corner", 0.05f, false)]
    [InlineData("box turned 45, side to the post's corner", -0.05f, true)]
    [InlineData("circle at the post's corner", 0.05f, false)]
    [InlineData("circle at the post's corner", -0.05f, true)]
    public void Overlap_queries_meet_a_post_corner_first(string area, float gap, bool overlaps)
    {
        var s = new PhysicsScene();
        s.Box("Post", Vector3.Zero, new Vector3(2, 1, 2));
        s.Steps(1);
        var phys = s.Rt.Physics;
        float halfDiagonal = MathF.Sqrt(2);
        var diagonal = Vector3.Normalize(new Vector3(1, 0, 1));
        var found = area switch
        {
            "box turned 45, corner to the post's side" =>
                phys.OverlapBox(new Vector3(1 + halfDiagonal + gap, 0, 0), new Vector3(2, 1, 2), yawDegrees: 45),
            // Turned 45 degrees against the post, the box faces the post's corner with the middle of a
            // side, half a side from the box's centre.
            "box turned 45, side to the post's corner" =>
                phys.OverlapBox(new Vector3(1, 0, 1) + diagonal * (1 + gap), new Vector3(2, 1, 2), yawDegrees: 45),
            _ => phys.OverlapCircle(new Vector3(1, 0, 1) + diagonal * (0.5f + gap), 0.5f),
        };
        Assert.Equal(overlaps, found.Count == 1);
    }

    [Fact]
    public void Overlap_queries_return_the_colliders_in_the_area()
    {
        var s = new PhysicsScene();
        s.Box("A", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        s.Box("B", new Vector3(3, 0, 0), new Vector3(2, 1, 2), trigger: true);
        var c = s.Rt.CreateObject("C", new Vector3(0, 0, 5));
        c.AddComponent<SphereCollider>().Radius = 1;
        var scaled = s.Rt.CreateObject("Scaled", new Vector3(20, 0, 0));
        scaled.Transform.LocalScale = new Vector3(4, 1, 1);
        s.Box("D", Vector3.Zero, Vector3.One, parent: scaled); // 4 m by 1 m through its parent's scale
        s.Steps(1);
        var phys = s.Rt.Physics;

        static string Names(List<Collider> l) => string.Join(",", l.Select(x => x.Object.Name).OrderBy(n => n));
        Assert.Equal("A,B", Names(phys.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1))));
        Assert.Equal("A", Names(phys.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1), includeTriggers: false)));
        // A long thin box turned 90 degrees lies along X and misses C.
        Assert.Equal("A,B", Names(phys.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(0.2f, 1, 8), yawDegrees: 90)));
        Assert.Equal("A,C", Names(phys.OverlapBox(new Vector3(0, 0, 2.5f), new Vector3(0.2f, 1, 8))));
        Assert.Equal("C", Names(phys.OverlapCircle(new Vector3(0, 0, 6.5f), 0.6f)));
        Assert.Empty(phys.OverlapCircle(new Vector3(1.6f, 0, 3.6f), 0.3f)); // in the gap between A's corner and C
        Assert.Equal("D", Names(phys.OverlapCircle(new Vector3(21.8f, 0, 0), 0.1f)));
        Assert.Empty(phys.OverlapCircle(new Vector3(20, 0, 0.7f), 0.1f));
    }
}
