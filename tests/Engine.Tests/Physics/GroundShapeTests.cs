/*
 * Checks GroundShape.Overlap, the flat footprint test, against Aether's own shape test and against
 * a few cases worked by hand. The random test draws pairs of circles and turned boxes, turns each
 * into an Aether shape and transform, and compares the two answers in both argument orders. The
 * two theories then pin the edges of the answer: sides that just touch, and a circle near a box's
 * corner.
 */
using System.Numerics;
using FareRush.Engine;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ShapeTests = nkast.Aether.Physics2D.Collision.Collision;

namespace FareRush.Tests.Physics;

public class GroundShapeTests
{
    // Aether's own shape test for the same footprints: what the trigger pairs must agree with.
    static bool AetherOverlap(in GroundShape a, in GroundShape b, float grow = 0)
    {
        var sa = ShapeOf(a, grow);
        var sb = ShapeOf(b, grow);
        var xa = TransformOf(a);
        var xb = TransformOf(b);
        return ShapeTests.TestOverlap(sa, 0, sb, 0, ref xa, ref xb);
    }

    /// <summary>
    /// Half holds half extents, and a circle's radius sits in Half.X. Setting Radius to 0 removes
    /// the thin skin Aether gives polygons, which would otherwise make boxes a small distance apart
    /// count as overlapping.
    /// </summary>
    static Shape ShapeOf(in GroundShape g, float grow) => g.IsCircle
        ? new CircleShape(g.Half.X + grow, 0)
        : new PolygonShape(PolygonTools.CreateRectangle(g.Half.X + grow, g.Half.Y + grow), 0) { Radius = 0 };

    /// <summary>
    /// AxisX is the box's unit X direction, so its parts are already the cosine and sine Aether's
    /// rotation wants. A circle looks the same however it is turned and gets no rotation.
    /// </summary>
    static ATransform TransformOf(in GroundShape g) =>
        new(new AVec(g.Center.X, g.Center.Y), g.IsCircle ? AComplex.One : new AComplex(g.AxisX.X, g.AxisX.Y));

    /// <summary>
    /// One shape in three is a circle. Centres fall within 4 m of the origin on each axis and sizes
    /// reach about 3 m, so both overlapping and separate pairs come up often.
    /// </summary>
    static GroundShape Random(Random r) => r.Next(3) == 0
        ? GroundShape.Circle(new Vector2(r.NextSingle() * 8 - 4, r.NextSingle() * 8 - 4), 0.1f + r.NextSingle() * 2)
        : GroundShape.Box(new Vector2(r.NextSingle() * 8 - 4, r.NextSingle() * 8 - 4), r.NextSingle() * MathF.Tau,
            new Vector2(0.05f + r.NextSingle() * 3, 0.05f + r.NextSingle() * 3));

    [Fact]
    public void Random_footprints_overlap_exactly_when_Aethers_shape_test_says_so()
    {
        // The fixed seed gives the same pairs on each run, so the pair number in a failure message
        // can be found again.
        var r = new Random(7);
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = Random(r);
            var b = Random(r);
            bool expected = AetherOverlap(a, b);
            bool got = GroundShape.Overlap(a, b);
            Assert.Equal(got, GroundShape.Overlap(b, a));
            if (got != expected)
            {
                // Only a pair touching to within a millimetre may be read either way.
                Assert.True(AetherOverlap(a, b, 1e-3f) && !AetherOverlap(a, b, -1e-3f),
                    $"pair {i}: {Describe(a)} and {Describe(b)}: {got}, Aether says {expected}");
            }
            if (expected) overlapping++;
            else apart++;
        }
        // Guards the comparison itself: if nearly all pairs gave one answer, agreement would prove
        // little.
        Assert.True(overlapping > 2000 && apart > 2000, $"{overlapping} overlapping, {apart} apart");
    }

    [Theory]
    [InlineData(2.0f, true)]   // edges touching
    [InlineData(2.01f, false)]
    [InlineData(1.99f, true)]
    public void Boxes_side_by_side_meet_where_their_edges_do(float apart, bool meet)
    {
        // Both boxes reach 1 m from their centres, so they meet at 2 m apart; the 0.5 m shift
        // along the other axis keeps the corners from lining up.
        var a = GroundShape.Box(Vector2.Zero, 0, new Vector2(1, 1));
        var b = GroundShape.Box(new Vector2(apart, 0.5f), 0, new Vector2(1, 1));
        Assert.Equal(meet, GroundShape.Overlap(a, b));
    }

    [Theory]
    [InlineData(1.8f, 1.8f, false)] // off the corner: inside the bounds, outside the box's reach
    [InlineData(1.3f, 1.3f, true)]
    [InlineData(0, 1.99f, true)]
    public void A_circle_meets_a_box_by_its_nearest_point(float x, float y, bool meet)
    {
        var box = GroundShape.Box(Vector2.Zero, 0, new Vector2(1, 1));
        // At (1.8, 1.8) the nearest point of the box is its corner (1, 1), 1.13 m away and beyond
        // the radius of 1. At (1.3, 1.3) it is 0.42 m away, and at (0, 1.99) the top side is 0.99
        // m away.
        var circle = GroundShape.Circle(new Vector2(x, y), 1);
        Assert.Equal(meet, GroundShape.Overlap(circle, box));
        Assert.Equal(meet, GroundShape.Overlap(box, circle));
    }

    static string Describe(in GroundShape g) =>
        $"{(g.IsCircle ? "circle" : "box")} at {g.Center} half {g.Half} axis {g.AxisX}";
}
