/*
 * Tests where parked cars may stand and what happens when one is hit. The first test loads the
 * gameplay scene and compares the cars' footprints with the lanes, junctions, walkways and level
 * zones, all reduced to axis-aligned Rect values on the ground plane. The second runs a CityGame's
 * taxi into a parked car from behind. The third calls KerbParking.Along on one hand-built road
 * with twenty seeds, so the placing rules are checked without a city.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

public class ParkedCarsTests
{
    /// <summary>A box on the ground plane, from its smallest to its largest corner.</summary>
    readonly record struct Rect(float X0, float Z0, float X1, float Z1)
    {
        /// <summary>
        /// The corners may come in either order. The same point given twice makes a square with
        /// sides of twice grow, which is how junctions and start markers are entered. For a
        /// slanting line the result is the box round it, wider than the strip itself.
        /// </summary>
        public static Rect Around(Vector3 a, Vector3 b, float grow) =>
            new(MathF.Min(a.X, b.X) - grow, MathF.Min(a.Z, b.Z) - grow, MathF.Max(a.X, b.X) + grow, MathF.Max(a.Z, b.Z) + grow);

        /// <summary>The footprint of an object's box collider; the city's are all turned by whole quarters.</summary>
        public static Rect Of(SceneObject o, float grow = 0)
        {
            var size = o.GetComponent<BoxCollider>()!.Size;
            var f = o.Transform.Forward;
            // At any other angle an axis-aligned rectangle would not match the box, and the
            // overlap checks would mean nothing.
            Assert.True(MathF.Abs(f.X) > 0.999f || MathF.Abs(f.Z) > 0.999f, $"{o.Name} stands askew");
            // Size.Z is the length along the object's forward, so an object facing along X has its
            // half extents swapped: a box 1.9 wide and 4.5 long gets hx 2.25 and hz 0.95.
            bool alongX = MathF.Abs(f.X) > 0.5f;
            float hx = (alongX ? size.Z : size.X) / 2 + grow, hz = (alongX ? size.X : size.Z) / 2 + grow;
            var p = o.Transform.Position;
            return new(p.X - hx, p.Z - hz, p.X + hx, p.Z + hz);
        }

        /// <summary>
        /// Strict comparisons let rectangles share an edge: 0..2 and 2..4 do not overlap.
        /// </summary>
        public bool Overlaps(Rect o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
    }

    [Fact]
    public void No_parked_car_stands_in_a_lane_a_junction_a_walkway_or_any_levels_zone_or_bay()
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        var rt = host.Runtime;
        GameSetup.Register(rt, new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), TrafficSeed = 3 });
        rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
        host.Load(SceneNames.GamePlay);
        host.Step();

        var parked = rt.FindComponents<BoxCollider>().Where(c => c.Object.Name == "ParkedCar").Select(c => c.Object).ToList();
        // Without a minimum, the checks below would pass on an empty list.
        Assert.True(parked.Count >= 20, $"only {parked.Count} parked cars");
        // Solid and standing still: a box to knock, no body of its own that a knock could move.
        Assert.All(parked, o => Assert.False(o.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.All(parked, o => Assert.Null(o.GetComponent<Rigidbody>()));

        // The text beside each rectangle goes into the failure message, so a misplaced car is
        // reported with what it blocks.
        var keepOut = new List<(string What, Rect Where)>();
        // An edge carries a lane from either end, and both are kept clear by LaneHalfRoom to the
        // sides.
        var traffic = TrafficManager.Instance.In(rt)!;
        foreach (var e in traffic.Roads.Edges)
            foreach (var lane in new[] { e.LaneFrom(e.A), e.LaneFrom(e.B) })
                keepOut.Add(($"the lane of {e.Name} from {lane.From.Name}", Rect.Around(lane.Start, lane.End, KerbParking.LaneHalfRoom)));
        // The square encloses the circle of KeepClearRadius, so its corners are stricter than the
        // radius: for a radius of 10, a point 9 m off on both axes is kept clear though it lies
        // 12.7 m away.
        foreach (var n in traffic.Roads.Nodes)
            keepOut.Add(($"junction {n.Name}", Rect.Around(n.Position, n.Position, n.KeepClearRadius)));
        // People walk up to 1.2 m either side of a pavement's middle line, and are 0.35 m round.
        foreach (var link in traffic.Sidewalks!.Links)
            keepOut.Add(($"the walkway from {link.A.Position} to {link.B.Position}", Rect.Around(link.A.Position, link.B.Position, 1.2f + 0.35f)));
        // Every level's zones, bay and start, with a taxi's length round them to pull in and out.
        for (int n = 1; n <= LevelTable.Load(new GameSettings().ContentDir).Count; n++)
        {
            // Levels are looked up by name, from Level1 to the number of rows in the level table,
            // so each row needs its scene object with a Location.
            var level = rt.FindAny("Level" + n)!.GetComponent<Location>()!;
            foreach (var zone in level.pickUp_Loc.Concat(level.drop_Loc).Concat(level.park_Loc))
                keepOut.Add(($"{level.Object.Name} {zone.Name}", Rect.Of(zone, grow: 5f)));
            // The start is a bare point with no collider to measure, so half a car's length is
            // added to the 5 m of room.
            var start = level.Object.FindDescendant("StartMarker")!.Transform.Position;
            keepOut.Add(($"{level.Object.Name} start", Rect.Around(start, start, 5f + 2.5f)));
        }

        foreach (var car in parked)
        {
            var at = Rect.Of(car);
            foreach (var (what, where) in keepOut)
                Assert.False(at.Overlaps(where), $"a parked car at {car.Transform.Position} stands in {what}");
        }
        // Both car shapes stand there.
        Assert.Equal(2, parked.Select(o => o.GetComponent<BoxCollider>()!.Size.Z).Distinct().Count());
    }

    [Fact]
    public void The_taxi_knocks_a_parked_car_and_does_not_pass_through_it()
    {
        var game = new CityGame();
        var parked = game.World.Statics.ParkedCars;
        // One with its bay behind free, so the taxi has room to run up to it.
        var target = parked.First(p => !parked.Any(o => o != p && Vector3.Dot(p.Transform.Position - o.Transform.Position, p.Transform.Forward) is > 0 and < 16
            && Vector3.Distance(p.Transform.Position, o.Transform.Position) < 16.5f));
        // Taken before the run, because the final check compares the car's position with it
        // exactly: the knock may not shift it at all.
        var before = target.Transform.Position;
        var ahead = target.Transform.Forward;
        float yaw = MathX.Yaw(ahead);
        // The taxi starts 9 m behind the parked car's centre, facing the same way at 9 m/s, so the
        // 120 steps leave time to hit and settle.
        game.PlaceCar(before - ahead * 9f, yaw);
        game.Body.Velocity = ahead * 9f;

        for (int i = 0; i < 120; i++) game.Host.Step();

        // Signed distance along the parked car's forward: -9 at the start, zero or more if the
        // taxi has driven through. Stopped behind the bumper, it must still be more than 3.5 m
        // back from centre to centre.
        float along = Vector3.Dot(game.ActiveCar.Transform.Position - before, ahead);
        Assert.True(along < -3.5f, $"the taxi ended {along:F1} m along the parked car");
        Assert.True(game.Body.Velocity.Length() < 3f, $"the taxi still runs at {game.Body.Velocity.Length():F1} m/s");
        Assert.Equal(before, target.Transform.Position);
    }

    /// <summary>
    /// A row holds the road's width, the spots to keep clear as distance along the road and offset
    /// to its right (negative is left), and whether any seed should yield parked cars.
    /// </summary>
    public static TheoryData<float, (float Along, float Across)[], bool> Roads => new()
    {
        // The avenue's width leaves a bay between the lane's traffic and the kerb; a street's does not.
        { 16f, [], true },
        { 12f, [], false },
        // A spot beside the road (on either kerb) keeps its stretch of that kerb clear.
        { 16f, [(100f, 5.7f)], true },
        { 16f, [(60f, -5.7f), (140f, 10.1f)], true },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Bays_keep_to_roads_with_room_and_away_from_junctions_and_spots(float width, (float Along, float Across)[] spots, bool bays)
    {
        var g = new RoadGraph();
        var a = g.AddNode("A", Vector3.Zero);
        var b = g.AddNode("B", new Vector3(200, 0, 0));
        var e = g.Connect(a, b, "Test Road", width, CityPlan.LaneOffset(width));
        var right = Lane.RightOf(e.Direction);
        var keep = spots.Select(s => new BayKeepClear(new Vector3(s.Along, 0, 0) + right * s.Across, KerbParking.SpotClear)).ToList();
        // Gathered over all the seeds, since one seed may happen to leave a suitable road empty.
        // Where no cars are expected, a single one from any seed fails the test.
        bool any = false;
        for (int seed = 1; seed <= 20; seed++)
        {
            var (runs, cars) = KerbParking.Along(e, 6f, 194f, keep, new GameRandom(seed));
            any |= cars.Count > 0;
            foreach (var run in runs)
            {
                // 6 and 194 are the ends of the stretch handed to Along; a run must stay a further
                // JunctionClear inside them.
                Assert.InRange(run.From, 6f + KerbParking.JunctionClear, 194f - KerbParking.JunctionClear);
                // A run holds at least two bays; the centimetre taken off allows for rounding.
                Assert.InRange(run.To, run.From + 2 * KerbParking.BayLength - 0.01f, 194f - KerbParking.JunctionClear);
                // The sign of Across names the kerb, so the spot at -5.7 limits just the runs
                // whose Side is -1, and bays opposite it may stay.
                foreach (var s in spots.Where(s => MathF.Sign(s.Across) == run.Side))
                    Assert.True(run.To <= s.Along - KerbParking.SpotClear || run.From >= s.Along + KerbParking.SpotClear,
                        $"seed {seed}: bays {run.From:F0}..{run.To:F0} beside the spot at {s.Along}");
            }
            foreach (var car in cars)
            {
                // The road runs through the origin, so this product is the signed distance from
                // its middle line. A car 2 m wide with its centre at 6.9 spans 5.9 to 7.9: the
                // inner side must clear the lane's traffic, the outer one must stay within the
                // half width of 8.
                float across = Vector3.Dot(car.Position, right);
                Assert.InRange(MathF.Abs(across) - car.Width / 2, e.LaneOffset + KerbParking.LaneHalfRoom, width / 2);
                Assert.True(MathF.Abs(across) + car.Width / 2 <= width / 2, "a car stands on the kerb");
            }
        }
        Assert.Equal(bays, any);
    }
}
