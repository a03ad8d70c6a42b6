/*
 * Checks the shapes the chase camera must keep out of, first on hand-made boxes and then on the
 * built city. Boxes turns tuples into an obstacle set, Lines pairs such sets with the fraction of
 * a 5 m line that should be free, and the theory compares that with FirstHit. The other tests ask
 * Inside about single points and look for registered scenery in the city.
 */
using System.Numerics;

namespace FareRush.Tests.City;

public class CameraObstaclesTests
{
    static CameraObstacles Boxes(params (Vector3 Center, Vector3 Size, float Yaw)[] boxes)
    {
        var set = new CameraObstacles();
        foreach (var (c, s, yaw) in boxes) set.Add("Box", c, s, yaw);
        return set;
    }

    static readonly Vector3 Cube = new(2, 2, 2);

    /// <summary>
    /// The expected value is the free distance over 5. A 2 m box centred at x = 5 has its near face
    /// at 4, giving 0.8; a 0.5 m margin moves the stop to 3.5, giving 0.7. Boxes that already hold
    /// the start do not stop the line.
    /// </summary>
    public static TheoryData<string, CameraObstacles, Vector3, float, float, float> Lines => new()
    {
        // what, boxes, start (the line runs 5 m along +x from it), margin, narrowest counted, expected fraction
        { "clear past a box", Boxes((new(5, 0, 3), Cube, 0)), Vector3.Zero, 0f, 0f, 1f },
        { "into a box", Boxes((new(5, 0, 0), Cube, 0)), Vector3.Zero, 0f, 0f, 0.8f },
        { "into a box's margin", Boxes((new(5, 0, 0), Cube, 0)), Vector3.Zero, 0.5f, 0f, 0.7f },
        { "into a corner of a turned box", Boxes((new(5, 0, 0), Cube, 45)), Vector3.Zero, 0f, 0f, (5 - MathF.Sqrt(2)) / 5 },
        { "over a low box", Boxes((new(4, -2, 0), Cube, 0)), Vector3.Zero, 0f, 0f, 1f },
        { "out of the box it starts in", Boxes((new(1, 0, 0), Cube, 0)), Vector3.Zero, 0f, 0f, 1f },
        { "out of two overlapping boxes, into a third", Boxes((new(0, 0, 0), Cube, 0), (new(1.5f, 0, 0), Cube, 0), (new(4, 0, 0), new(1, 1, 1), 0)), Vector3.Zero, 0f, 0f, 0.7f },
        { "past a pole too thin to count", Boxes((new(2, 0, 0), new(0.1f, 4, 0.1f), 0)), Vector3.Zero, 0f, 0.6f, 1f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_stopped_where_it_first_comes_within_the_margin_of_a_box(string what, CameraObstacles boxes, Vector3 from, float margin, float minWidth, float expected)
    {
        Assert.True(MathF.Abs(boxes.FirstHit(from, from + new Vector3(5, 0, 0), margin, minWidth) - expected) < 1e-3f, what);
    }

    [Fact]
    public void A_point_is_inside_a_turned_box_only_within_its_turned_sides_and_margin()
    {
        var boxes = new CameraObstacles();
        // Turned by 90, the 4 m side runs along z: the box spans z 8 to 12 and x 9.5 to 10.5. The
        // margin raises the top too, from 2.5 to 2.8, so a point at 2.9 stays out.
        boxes.Add("Shelter", new Vector3(10, 2, 10), new Vector3(4, 1, 1), 90);
        Assert.Equal("Shelter", boxes.Inside(new Vector3(10, 2, 11.8f)));
        Assert.Null(boxes.Inside(new Vector3(11.8f, 2, 10)));
        Assert.Equal("Shelter", boxes.Inside(new Vector3(10.7f, 2, 10), margin: 0.3f));
        Assert.Null(boxes.Inside(new Vector3(10, 2.9f, 10), margin: 0.3f));
    }

    [Fact]
    public void The_city_registers_its_scenery_without_colliders_for_the_camera()
    {
        var game = new CityGame();
        var obstacles = game.World.Statics.CameraObstacles;
        foreach (var kind in new[] { "Tree", "Awning", "Shelter", "Bench", "Signal", "Lamp", "ParkedCar", "Fountain" })
            Assert.True(obstacles.CountOf(kind) > 0, $"no {kind} registered");
        // Each parked car's drawn body is covered, roof included.
        Assert.NotEmpty(game.World.Statics.ParkedCars);
        foreach (var car in game.World.Statics.ParkedCars)
            Assert.Equal("ParkedCar", obstacles.Inside(car.Transform.Position + new Vector3(0, 1.3f, 0)));
    }
}
