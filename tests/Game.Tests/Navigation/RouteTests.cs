using System.Numerics;

namespace FareRush.Tests.Navigation;

public class RouteTests
{
    static readonly RoadGraph City = CityPlan.BuildGraph();
    static CitySpot Spot(string name) => CitySpots.All.First(s => s.Name == name);

    static float Length(IReadOnlyList<Vector3> route)
    {
        float sum = 0;
        for (int i = 1; i < route.Count; i++) sum += Vector3.Distance(route[i - 1], route[i]);
        return sum;
    }

    /// <summary>Every metre of the route lies on a road, and away from junctions it keeps to the right of the road's middle.</summary>
    static void AssertFollowsRoads(RoadGraph roads, IReadOnlyList<Vector3> route)
    {
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            int samples = Math.Max(1, (int)Vector3.Distance(a, b));
            for (int k = 0; k <= samples; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)samples);
                Assert.True(roads.OnRoad(p), $"segment {i} leaves the roads at {p}");
            }
            var mid = (a + b) / 2;
            var (edge, centre, _) = roads.NearestEdge(mid);
            bool inJunction = Vector3.Distance(mid, edge.A.Position) < edge.A.JunctionRadius + 1
                || Vector3.Distance(mid, edge.B.Position) < edge.B.JunctionRadius + 1;
            if (inJunction || Vector3.Distance(a, b) < 2) continue;
            var side = Vector3.Dot(mid - centre, Lane.RightOf(Vector3.Normalize(b - a)));
            Assert.True(side > 1, $"segment {i} at {mid} is not in the right-hand lane");
        }
    }

    [Theory]
    // from, to, the longest the way may be (blocks are 125 m)
    [InlineData("Taxi Rank", "Central Station", 200)]   // straight on along the avenue
    [InlineData("Taxi Rank", "Museum", 260)]            // on to the junction ahead, back, then north
    [InlineData("Central Station", "Taxi Rank", 500)]   // same avenue, other side: round a block
    [InlineData("Harbour Pier", "University", 750)]     // across the whole city, after turning back
    [InlineData("Stadium", "Ferry Terminal", 1120)]
    [InlineData("Park Gate", "Cinema", 700)]
    public void Route_runs_along_the_roads_on_the_right_and_ends_at_the_goal(string from, string to, float longest)
    {
        var start = Spot(from);
        var goal = Spot(to);
        var route = RoutePlanner.Plan(City, start.Position, goal.Position);

        Assert.True(route.Count >= 2);
        Assert.True(Vector3.Distance(route[0], start.Position) < 2.5f, "the route starts where the car is");
        Assert.True(Vector3.Distance(route[^1], goal.Position) < 2.5f, "the route ends at the goal");
        AssertFollowsRoads(City, route);
        Assert.InRange(Length(route), Vector3.Distance(start.Position, goal.Position), longest);
    }

    [Fact]
    public void Shortest_way_is_chosen_over_a_longer_one()
    {
        // From the middle of the west end of the avenue to the east end, both eastbound: straight along it.
        var route = RoutePlanner.Plan(City, new Vector3(-240, 0, -4.5f), new Vector3(240, 0, -4.5f));
        Assert.All(route, p => Assert.InRange(p.Z, -6, -3));
        Assert.InRange(Length(route), 479, 482);
    }

    [Fact]
    public void No_roads_or_roads_that_do_not_meet_give_no_route()
    {
        Assert.Empty(RoutePlanner.Plan(new RoadGraph(), Vector3.Zero, new Vector3(50, 0, 0)));

        var apart = new RoadGraph();
        apart.Connect(apart.AddNode("A", new(0, 0, 0)), apart.AddNode("B", new(100, 0, 0)), "One", 12, 3);
        apart.Connect(apart.AddNode("C", new(0, 0, 300)), apart.AddNode("D", new(100, 0, 300)), "Two", 12, 3);
        Assert.Empty(RoutePlanner.Plan(apart, new Vector3(50, 0, -3), new Vector3(50, 0, 297)));
    }

    // The drawn route sets off the way the car points: from the wrong side of the avenue, or from the
    // middle of a junction after a turn, it must not tell the driver to turn round when the way ahead goes.
    [Theory]
    [InlineData(20f, 4.5f, 1f, 0f)]   // on the westbound half of the avenue, pointing east
    [InlineData(20f, -4.5f, 1f, 0f)]  // in the eastbound lane, pointing east
    [InlineData(0f, 0f, 1f, 0f)]      // in the middle of the junction, pointing east
    public void A_route_with_a_heading_sets_off_the_way_the_car_points(float x, float z, float hx, float hz)
    {
        var heading = new Vector3(hx, 0, hz);
        var goal = new Vector3(240, 0, -4.5f);
        var points = new List<Vector3>();
        Assert.True(new RoutePlanner().PlanInto(City, new Vector3(x, 0, z), goal, points, heading));
        var first = points.Skip(1).First(p => Vector3.Distance(p, points[0]) > 1f) - points[0];
        Assert.True(Vector3.Dot(Vector3.Normalize(first), heading) > 0.7f, $"sets off towards {first}");
        AssertFollowsRoads(City, points);
        // Without the heading the wrong side of the road is taken for the westbound lane: back round first.
        if (z > 0)
        {
            var sideOnly = RoutePlanner.Plan(City, new Vector3(x, 0, z), goal);
            Assert.True(Vector3.Dot(sideOnly[1] - sideOnly[0], heading) < 0);
        }
    }

    // The first fare: from the pick-up the shortest way turns about in the next junction; the autopilot,
    // which cannot stand in a junction blocking the cross traffic, goes round the block.
    [Fact]
    public void The_autopilots_route_never_turns_about_in_a_junction()
    {
        var pick = new Vector3(62.5f, 0, -5.7f);
        var drop = new Vector3(-4.2f, 0, 63.5f);
        Assert.True(LaneRoutes.HasAboutTurn(RoutePlanner.Plan(City, pick, drop)));
        var points = new List<Vector3>();
        Assert.True(new LaneRoutes().Plan(City, pick, drop, points, Vector3.UnitX));
        Assert.False(LaneRoutes.HasAboutTurn(points));
        Assert.True(Vector3.Dot(points[1] - points[0], Vector3.UnitX) > 0);
        Assert.InRange(Vector3.Distance(points[^1] with { Y = 0 }, drop), 0, 3);
    }
}
