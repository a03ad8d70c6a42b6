using System.Numerics;

namespace FareRush.Tests.Navigation;

/// <summary>The route a player is shown: turning about where that saves a block, and zones come into from either end.</summary>
public class TurnAboutTests
{
    static readonly RoadGraph City = CityPlan.BuildGraph();

    static float Length(IReadOnlyList<Vector3> route)
    {
        float sum = 0;
        for (int i = 1; i < route.Count; i++) sum += Vector3.Distance(route[i - 1], route[i]);
        return sum;
    }

    /// <summary>Turns of more than 60 degrees over a few metres of the way, turns about included.</summary>
    static int Turns(IReadOnlyList<Vector3> route)
    {
        int turns = 0;
        Vector3? settled = null;
        for (int i = 1; i < route.Count; i++)
        {
            var d = route[i] - route[i - 1];
            if (d.Length() < 4f) continue;
            d = Vector3.Normalize(d);
            if (settled is { } s && Vector3.Dot(s, d) < 0.5f) turns++;
            settled = d;
        }
        return turns;
    }

    static (List<Vector3> Points, PlayerRoutes Planner) Plan(string from, string to)
    {
        var start = CitySpots.Get(from);
        var planner = new PlayerRoutes();
        var points = new List<Vector3>();
        Assert.True(planner.Plan(City, start.Position, CitySpots.Get(to).Position, points, start.Forward));
        return (points, planner);
    }

    [Theory]
    // from, to (the car pointing along its spot's lane), the longest the way may be against the straight
    // line, how many turn about, the most turns of the way (turns about counted)
    [InlineData("Taxi Rank", "Museum", 1.5f, 1, 2)]        // level 4: the museum is behind, round the corner
    [InlineData("Taxi Rank", "Hospital", 1.25f, 0, 1)]     // level 7: one turn reaches it
    [InlineData("Central Station", "Park Gate", 1.45f, 1, 2)] // level 1's drop-off: about in the junction ahead
    [InlineData("Taxi Rank", "Central Station", 1.05f, 0, 0)] // straight on: nothing to turn about for
    public void Routes_turn_about_where_going_round_is_much_longer(string from, string to, float longest, int turnsAbout, int mostTurns)
    {
        var (points, planner) = Plan(from, to);
        float direct = Vector3.Distance(CitySpots.Get(from).Position, CitySpots.Get(to).Position);

        Assert.InRange(Length(points), direct, direct * longest);
        Assert.Equal(turnsAbout, planner.TurnAbouts.Count);
        Assert.InRange(Turns(points), 0, mostTurns);
        Assert.True(Vector3.Distance(points[0], CitySpots.Get(from).Position) < 2.5f, "the route starts at the car");
        Assert.True(Vector3.Distance(points[^1], CitySpots.Get(to).Position) < 2.5f, "the route ends at the zone");
        for (int i = 1; i < points.Count; i++)
            for (float t = 0; t <= 1; t += 0.25f)
                Assert.True(City.OnRoad(Vector3.Lerp(points[i - 1], points[i], t)), $"segment {i} leaves the roads");
    }

    [Fact]
    public void A_turn_about_on_the_street_is_a_half_circle_onto_the_other_lane_where_the_car_stands()
    {
        var (points, planner) = Plan("Taxi Rank", "Museum");
        var (start, end) = planner.TurnAbouts[0];
        Assert.Equal(0, start);
        var lane = CitySpots.Get("Taxi Rank").Forward;
        // Over to the lane beside it, running the other way, no further along than the half circle reaches.
        var across = points[end] - points[start];
        Assert.InRange(MathF.Abs(Vector3.Dot(across, lane)), 0, 1f);
        float lanesApart = 2 * City.NearestEdge(points[start]).Edge.LaneOffset;
        Assert.InRange((across - lane * Vector3.Dot(across, lane)).Length(), lanesApart - 0.5f, lanesApart + 0.5f);
        Assert.True(Vector3.Dot(points[end + 1] - points[end], lane) < 0, "after the turn the way runs back");
        for (int i = start; i <= end; i++) Assert.InRange(Vector3.Dot(points[i] - points[start], lane), -0.1f, lanesApart / 2 + 0.1f);
    }

    // The Shopping Mall lies by the westbound lane of its street; coming from the east end the route stays
    // in its own lane until just short of the zone, then crosses to the zone's kerb.
    [Fact]
    public void A_zone_is_come_into_from_its_far_end_across_the_road()
    {
        var mall = CitySpots.Get("Shopping Mall");
        var (points, _) = Plan("Cinema", "Shopping Mall");
        Assert.Equal(mall.Position with { Y = 0 }, points[^1]);
        // Heading the other way to the zone's lane on the last stretch, and crossing over only at its end.
        var last = points[^1] - points[^2];
        Assert.InRange(Vector3.Dot(last, mall.Forward), -PlayerRoutes.CrossOver - 0.5f, -3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(points[^2] - points[^3]), mall.Forward) < -0.95f);
    }
}
