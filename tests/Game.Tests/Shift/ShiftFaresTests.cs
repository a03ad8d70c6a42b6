/*
 * Draws whole shifts from fixed seeds and checks each pick-up and drop-off against the city's road
 * graph, then checks how the seed follows the date or a chosen number and when a best score is
 * replaced. The graph, the figures and the starting spot are built once and shared by the tests.
 * Tests that set the clock or record scores take a new runtime from Loaded instead.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Shift;

public class ShiftFaresTests
{
    static readonly RoadGraph Roads = CityPlan.BuildGraph();
    static readonly ShiftFigures Figures = ShiftFigures.Of(Loaded());
    static readonly CitySpot Rank = CitySpots.Get(CitySpots.StartSpot);

    static Runtime Loaded()
    {
        var rt = new Runtime(new RuntimeOptions());
        return rt;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(20261231)]
    public void Every_fare_of_a_shift_is_at_a_kerb_clear_of_the_lanes_and_reachable_from_the_last(int seed)
    {
        var drawn = ShiftFares.Draw(Roads, Figures, seed, 21, Rank);
        Assert.Equal(Figures.Fares, drawn.Entry.Passengers);
        var planner = new LaneRoutes();
        var points = new List<Vector3>();
        // Where the car stands before a ride: the start spot first, then the last drop-off, so the
        // planned routes form one chain through the shift.
        var at = Rank.Position;
        foreach (var ride in drawn.Entry.Rides)
        {
            var pick = drawn.Spots.Single(s => s.Name == ride.PickUp.Spot);
            var drop = drawn.Spots.Single(s => s.Name == ride.DropOff.Spot);
            foreach (var spot in new[] { pick, drop })
            {
                // The street name alone may fit several edges, so the road is the one whose
                // closest point is also within half its width of the spot. Heights are zeroed to
                // measure on the flat.
                var road = Roads.Edges.Single(e => e.Name == spot.Street && e.ClosestPoint(spot.Position) is var c && Vector3.Distance(c with { Y = 0 }, spot.Position with { Y = 0 }) < e.Width / 2);
                // Kerb side of its own lane, on a road with no parking bays, and out of every junction.
                var lane = new[] { road.LaneFrom(road.A), road.LaneFrom(road.B) }.MinBy(l => l.DistanceTo(spot.Position));
                Assert.InRange(lane.DistanceTo(spot.Position), 1.1f, 1.3f);
                // The distance does not tell the side; a positive offset along the lane's right
                // does.
                Assert.True(Vector3.Dot(spot.Position - lane.PointAt(lane.Project(spot.Position)), lane.Right) > 0, $"{spot.Name} is left of its lane");
                Assert.False(KerbParking.HasRoom(road), $"{spot.Name} is on a road with bays");
                Assert.All(Roads.Nodes, n => Assert.True(Vector3.Distance(n.Position, spot.Position with { Y = 0 }) > n.KeepClearRadius, $"{spot.Name} is in junction {n.Name}"));
                // The spot's own road is left out here, since its lane distance has its own range
                // above.
                Assert.All(Roads.Edges.Where(e => e != road), e =>
                    Assert.True(MathF.Min(e.LaneFrom(e.A).DistanceTo(spot.Position), e.LaneFrom(e.B).DistanceTo(spot.Position)) >= Figures.LaneClear, $"{spot.Name} is on the lanes of {e.Name}"));
            }
            Assert.InRange(Vector3.Distance(pick.Position with { Y = 0 }, drop.Position with { Y = 0 }), Figures.MinRide, Figures.MaxRide);
            Assert.True(planner.Plan(Roads, at, pick.Position, points), $"no way to {pick.Name}");
            Assert.True(planner.Plan(Roads, pick.Position, drop.Position, points), $"no way to {drop.Name}");
            at = drop.Position;
        }
    }

    [Fact]
    public void The_daily_shift_is_the_same_for_a_date_and_another_on_the_next_and_the_free_shift_follows_its_seed()
    {
        var rt = Loaded();
        // From 09:00, 14 hours on is 23:00 of the same date, while a day on also crosses into a
        // new year.
        var day = new DateTime(2026, 12, 31, 9, 0, 0);
        GameClock.Set(rt, () => day);
        int today = ShiftSession.Seed(rt, daily: true);
        GameClock.Set(rt, () => day.AddHours(14));
        int laterToday = ShiftSession.Seed(rt, daily: true);
        GameClock.Set(rt, () => day.AddDays(1));
        int tomorrow = ShiftSession.Seed(rt, daily: true);

        string Fares(int seed) => string.Join(";", ShiftFares.Draw(Roads, Figures, seed, 22, Rank).Spots.Select(s => s.Position.ToString()));
        Assert.Equal(today, laterToday);
        Assert.Equal(Fares(today), Fares(laterToday));
        Assert.NotEqual(Fares(today), Fares(tomorrow));

        ShiftSession.Choose(rt, daily: false, seed: 7);
        Assert.Equal(7, ShiftSession.Seed(rt, daily: false));
        Assert.Equal(ShiftSession.FreeLevel(rt), rt.Prefs.GetInt(PrefKeys.LevelNo, 0));
        Assert.NotEqual(Fares(7), Fares(today));
    }

    [Fact]
    public void A_best_shift_is_kept_only_when_beaten_and_the_daily_best_apart_by_date()
    {
        var rt = Loaded();
        var day = new DateTime(2026, 12, 31);
        GameClock.Set(rt, () => day);
        // The rows build on each other in one runtime: 800 is kept, 500 and an equal 800 are not,
        // 900 is. The daily 300 is kept although it is under 900, because the two bests are held
        // apart.
        foreach (var (daily, score, kept, best) in new[] { (false, 800, true, 800), (false, 500, false, 800), (false, 800, false, 800), (false, 900, true, 900), (true, 300, true, 300) })
        {
            Assert.Equal(kept, ShiftBests.Record(rt, daily, score));
            Assert.Equal(best, ShiftBests.Of(rt, daily));
        }
        Assert.Equal(900, ShiftBests.Of(rt, daily: false));
        GameClock.Set(rt, () => day.AddDays(1));
        Assert.Equal(0, ShiftBests.Of(rt, daily: true));
        Assert.StartsWith(PrefKeys.Own, ShiftBests.Key(rt, true));
    }
}
