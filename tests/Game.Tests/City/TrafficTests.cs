/*
 * Steps traffic on a headless host and checks how cars, people and the map camera behave. The
 * smaller tests use Road, one straight road with a single AI car, put obstacles on it and step
 * until the car has reacted. The city tests run a whole CityGame for longer and check its traffic
 * as it goes, using BoxesOverlap on car footprints and NearJunction for people on the road. The
 * last test needs no traffic: it feeds pointer moves to a MapDrag and reads the camera's position.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

public class TrafficTests
{
    /// <summary>One straight road 300 m long, east to west, a manager with no traffic of its own, and one AI car at its start.</summary>
    sealed class Road
    {
        public readonly HeadlessHost Host = new();
        public readonly RoadGraph Graph = new();
        public readonly Lane Eastbound;
        public readonly TrafficCar Car;

        public Road()
        {
            // The road runs along +X, which lets the tests measure gaps ahead of the car by
            // comparing X alone.
            var a = Graph.AddNode("W", new Vector3(0, 0, 0));
            var b = Graph.AddNode("E", new Vector3(300, 0, 0));
            // 12 is the width and 3 the lane offset, so the lane's middle lies 3 m from the road's
            // middle and 3 m from the kerb. The sideways distances in the tests rest on this.
            Graph.Connect(a, b, "Test Road", 12, 3);
            var rt = Host.Runtime;
            var m = rt.CreateObject("TrafficManager").AddComponent(new TrafficManager
            {
                Roads = Graph,
                Settings = ShippedTraffic.Empty,
            });
            Eastbound = Graph.Edges[0].LaneFrom(a);
            Car = TrafficManager.CreateCar(rt, "AI", CarModels.Traffic(0), Color.White, new Vector3(1.8f, 1.5f, 4.3f));
            Car.manager = m;
            Car.cruiseSpeed = 12;
            // Manager and cruise speed are set before the car is placed, 5 m along the lane. The
            // fixed seed gives each test the same start.
            Car.Place(Eastbound, 5, new GameRandom(1));
        }

        /// <summary>
        /// The box is 4.5 long on its own Z axis, so a yaw of 90 lays it lengthwise along the
        /// eastbound lane. The kinematic flag lets a test try both a fixed body and one that
        /// physics could move.
        /// </summary>
        public SceneObject Standing(Vector3 at, float yaw, bool kinematic)
        {
            var o = Host.Runtime.CreateObject("Standing", at);
            o.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
            o.AddComponent(new Rigidbody { IsKinematic = kinematic, Mass = 1000 });
            o.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.5f) });
            return o;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ai_car_stops_short_of_a_car_standing_in_its_lane(bool standingIsKinematic)
    {
        var road = new Road();
        var blocker = road.Standing(road.Eastbound.PointAt(120), 90, standingIsKinematic);
        float closest = float.MaxValue;
        // Until it has stood a second (a little later it would start to get round).
        for (int i = 0; i < 60 * 20 && road.Car.WaitingSeconds < 1f; i++)
        {
            road.Host.Step();
            // From the blocker's rear, half of its 4.5 m back from the centre, to the AI car's
            // nose. With the blocker at X 120 and a car of half length 2.15 at X 113, the gap is
            // 117.75 - 115.15 = 2.6.
            float gap = blocker.Transform.Position.X - 2.25f - (road.Car.Transform.Position.X + road.Car.HalfLength);
            // Keeps the smallest gap of the whole approach, so a car that came too close and then
            // drew back would still fail.
            closest = MathF.Min(closest, gap);
        }
        // The loop also ends after its full count of steps, so this tells a car that stopped from
        // one that never did.
        Assert.True(road.Car.speed < 0.05f, $"still at {road.Car.speed} m/s");
        Assert.InRange(closest, 0.5f, 4f);
        // The car must name the very body it waits for, not merely have stopped.
        Assert.Same(blocker.GetComponent<Rigidbody>(), road.Car.Blocker);

        // Once the way is clear it drives on.
        road.Host.Runtime.Destroy(blocker);
        road.Host.StepFor(3f);
        Assert.True(road.Car.speed > 5f);
    }

    [Theory]
    [InlineData(-6f, true)]  // in the oncoming lane: no reason to stop
    [InlineData(7.5f, true)]   // parked on the pavement
    [InlineData(1.2f, false)] // half in the lane: stop
    public void Only_what_overlaps_the_lane_stops_it(float sideways, bool passes)
    {
        var road = new Road();
        // Measured from the lane's middle, positive to the right. -6 is the middle of the oncoming
        // lane, and 7.5 is 4.5 m beyond the kerb. At 1.2 the 1.9 m wide box covers 0.25 to 2.15
        // right of the middle, in the car's way.
        var p = road.Eastbound.PointAt(100) + road.Eastbound.Right * sideways;
        road.Standing(p, 90, kinematic: true);
        bool stopped = false;
        for (int i = 0; i < 60 * 15; i++)
        {
            road.Host.Step();
            // Once set it stays set, so a car that waits and later gets round the obstacle still
            // counts as stopped.
            stopped |= road.Car.WaitingSeconds > 0.5f;
        }
        Assert.Equal(passes, !stopped);
    }

    // Cars and people are looked for among different cells; what the look-ahead reports must not depend on
    // that: the nearest body on the way of either kind, and of two at the same gap the one placed first.
    [Theory]
    [InlineData("person 6, car 9", "person")]
    [InlineData("person 12, car 9", "car")]
    [InlineData("car 9, person 9.2 beside the way, person 30", "car")]
    [InlineData("left 10, right 10", "left")]
    [InlineData("right 10, left 10", "right")]
    public void The_look_ahead_reports_the_nearest_body_of_either_kind_and_the_first_placed_on_a_tie(string layout, string expected)
    {
        var road = new Road();
        var lane = road.Eastbound;
        var placed = new Dictionary<string, Rigidbody>();
        foreach (var part in layout.Split(", "))
        {
            // A part reads as a kind, the metres ahead of the point the look-ahead starts from,
            // and optionally "beside the way".
            var words = part.Split(' ');
            // The invariant culture makes "9.2" parse alike on a machine that writes decimals with
            // a comma.
            float along = float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            // Left and right stand half a metre either side of the middle, so both are in the way
            // at the same gap. The extra 3.5 m moves a body out of the way altogether.
            float sideways = words[0] switch { "left" => -0.5f, "right" => 0.5f, _ => 0 } + (part.EndsWith("beside the way") ? 3.5f : 0);
            var at = lane.PointAt(40 + along) + lane.Right * sideways;
            SceneObject o;
            if (words[0] == "person")
            {
                o = road.Host.Runtime.CreateObject("Person", at);
                o.Tag = MissionTags.Human;
                o.AddComponent(new Rigidbody { IsKinematic = true });
                o.AddComponent(new SphereCollider { Radius = 0.3f });
            }
            else o = road.Standing(at, 90, kinematic: true);
            // TryAdd keeps the first body of a kind, so a second person in a layout does not
            // replace the one already recorded.
            placed.TryAdd(words[0], o.GetComponent<Rigidbody>()!);
        }
        road.Host.Step();
        // Asked directly from 40 m along the lane rather than through the AI car, which has had
        // one step since its start at 5 m and plays no part in the answer.
        var (gap, body) = road.Car.manager!.ClearDistance(null, lane.PointAt(40), lane.Direction, 25, 0.95f);
        Assert.Same(placed[expected], body);
        Assert.True(gap < 12, $"gap {gap}");
    }

    [Fact]
    public void A_pedestrian_on_the_crossing_holds_the_car_until_they_are_over()
    {
        var road = new Road();
        var person = TrafficManager.CreatePerson(road.Host.Runtime, "Walker", PersonMeshes.Build(), Color.White, Color.Black, Color.White);
        var at = road.Eastbound.PointAt(60);
        person.Transform.Position = at;
        // The car has 55 m to cover, under 5 s at its cruise speed of 12, so the rest of the time
        // is for pulling away, braking and standing. The person is not moved meanwhile, so the car
        // must still be held at the end.
        road.Host.StepFor(12f);
        Assert.True(road.Car.speed < 0.05f);
        Assert.True(road.Car.Transform.Position.X < at.X - 2.5f);
        Assert.Equal("Human", road.Car.Blocker!.Object.Tag);
        person.Transform.Position = at + new Vector3(0, 0, 12); // walked on to the far pavement
        road.Host.StepFor(3f);
        Assert.True(road.Car.speed > 4f);
    }

    [Fact]
    public void City_traffic_keeps_right_turns_at_junctions_and_people_walk_the_pavements()
    {
        var game = new CityGame();
        var traffic = game.World.Traffic!;
        Assert.True(traffic.Cars.Count >= 30);
        Assert.True(game.Rt.FindAllWithTag(MissionTags.Human).Count >= 40);
        Assert.Same(game.World.PlayerCamera, traffic.PlayerCamera);
        var roads = game.World.Roads;
        // Starting roads and places are recorded by car and by person, so the closing checks can
        // tell real progress from standing still.
        var startEdges = traffic.Cars.ToDictionary(c => c, c => c.lane.Edge);
        var startPeople = traffic.Pedestrians.ToDictionary(p => p, p => p.Transform.Position);

        for (int second = 0; second < 40; second++)
        {
            game.Host.StepFor(1f);
            foreach (var car in traffic.Cars)
            {
                // Cars in a turn or passing an obstacle leave their lane's middle line rightly, so
                // the lane checks would fail on them for no reason.
                if (car.Turning || car.GettingRound) continue;
                var pos = car.Transform.Position;
                // On its own lane's centre line, which lies right of the road's centre for its heading.
                Assert.True(car.lane.DistanceTo(pos) < 0.2f, $"{car.Name} off its lane at {pos}");
                var centre = car.lane.Edge.ClosestPoint(pos);
                // The right-hand direction follows the car's heading, so one test serves both
                // directions: a car 3 m to the right of the middle gives 3, one in the oncoming
                // lane gives -3.
                Assert.True(Vector3.Dot(pos - centre, Lane.RightOf(car.Heading)) > 2f, $"{car.Name} on the wrong side at {pos}");
            }
        }
        // The shares are whole-number divisions, so 31 cars need 15 that changed road. They leave
        // room for cars held up when the run ends.
        Assert.True(traffic.Cars.Count(c => c.lane.Edge != startEdges[c]) >= traffic.Cars.Count / 2, "most cars moved on to other roads");
        Assert.True(traffic.Cars.Count(c => c.speed > 1f) >= traffic.Cars.Count / 3, "traffic is not jammed");
        Assert.True(traffic.Pedestrians.Count(p => Vector3.Distance(p.Transform.Position, startPeople[p]) > 10) >= traffic.Pedestrians.Count / 2);
        foreach (var p in traffic.Pedestrians)
            if (!p.OnCrossing) Assert.False(roads.OnRoad(p.Transform.Position) && !NearJunction(roads, p.Transform.Position), $"{p.Name} walks on the road at {p.Transform.Position}");
    }

    // Most of the city lies out of the camera's sight, where cars look about them only one step in a
    // few and carry on by their last look in between: they must keep apart all the same.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Traffic_out_of_sight_never_runs_into_another_car(int thinkSteps)
    {
        var game = new CityGame();
        var traffic = game.World.Traffic!;
        // The copy changes this one figure and keeps the others. It is set before the first step
        // of the loop, so the whole run uses it.
        traffic.Settings = traffic.Settings with { OutOfSightThinkSteps = thinkSteps };
        var cars = traffic.Cars;
        int coasting = 0;
        string? first = null;
        for (int frame = 0; frame < 60 * 60 && first == null; frame++)
        {
            game.Host.Step();
            // Counts car steps, not cars: one car that may coast for 100 frames adds 100.
            coasting += cars.Count(c => traffic.MayCoast(c.Order, c.Transform.Position));
            // Starting j after i visits a pair once. The check on first in all three loops ends
            // the run at the first overlap, which keeps the message to the earliest one.
            for (int i = 0; i < cars.Count && first == null; i++)
                for (int j = i + 1; j < cars.Count && first == null; j++)
                    if (BoxesOverlap(cars[i], cars[j])) first = $"{cars[i].Name} and {cars[j].Name} overlap at {cars[i].Transform.Position} after {frame} frames";
        }
        Assert.True(first == null, first);
        // Proves that the run tried what it claims to. Looking at every step must leave no
        // coasting; otherwise over a quarter of the 3600 steps per car must have coasted, or the
        // absence of overlaps would say little.
        if (thinkSteps == 1) Assert.Equal(0, coasting);
        else Assert.True(coasting > cars.Count * 60 * 60 / 4, $"only {coasting} car steps carried on unlooked");
        Assert.True(cars.Count(c => c.speed > 1f) >= cars.Count / 3, "traffic is not jammed");
    }

    // A car's footprint, a little shrunk so cars that merely touch do not count.
    static (Vector3 C, Vector3 F, Vector3 R, float L, float W) Footprint(TrafficCar c)
    {
        var f = c.Heading;
        // A heading of no length cannot be normalised and would turn the box into NaN values, so
        // +Z stands in for it.
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        // Height is dropped because the boxes are compared on the ground plane. Taking 5 cm off
        // both half extents means two cars in line must overlap by about 10 cm before they are
        // reported.
        return (c.Transform.Position with { Y = 0 }, f, Lane.RightOf(f), c.HalfLength - 0.05f, c.HalfWidth - 0.05f);
    }

    /// <summary>
    /// Separating axis test: two rectangles are apart if, along one of their four side directions,
    /// the distance between centres exceeds the sum of their half extents.
    /// </summary>
    static bool BoxesOverlap(TrafficCar a, TrafficCar b)
    {
        var p = Footprint(a);
        var q = Footprint(b);
        var d = q.C - p.C;
        foreach (var axis in new[] { p.F, p.R, q.F, q.R })
        {
            // The half extent of a turned box along the axis. For two parallel cars of half width
            // 0.85 with centres 2 m apart sideways, ra + rb is 1.7 on the R axis, less than 2, so
            // they are apart.
            float ra = MathF.Abs(Vector3.Dot(p.F, axis)) * p.L + MathF.Abs(Vector3.Dot(p.R, axis)) * p.W;
            float rb = MathF.Abs(Vector3.Dot(q.F, axis)) * q.L + MathF.Abs(Vector3.Dot(q.R, axis)) * q.W;
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// People may be on the road surface within 16 m of a junction's middle even when not marked as
    /// crossing. The point's height is dropped so that it does not add to the distance.
    /// </summary>
    static bool NearJunction(RoadGraph roads, Vector3 p) => Vector3.Distance(roads.NearestNode(p).Position, p with { Y = 0 }) < 16f;

    [Fact]
    public void Dragging_the_map_pans_its_camera_with_the_pointer()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var cam = rt.CreateObject("MapCamera", new Vector3(0, 100, 0)).AddComponent(new Camera { Orthographic = true, OrthographicSize = 50 });
        var canvas = Ui.Canvas(rt, "MapCanvas");
        var area = canvas.CreateChild("Map");
        area.AddComponent<RectTransform>().Fill();
        area.AddComponent(new Image { Color = Color.Black });
        area.AddComponent(new MapDrag { MapCamera = cam, Bounds = 60 });
        host.Step();
        host.PointerTo(new Vector2(640, 360));
        host.Step();
        host.PointerDown();
        host.Step();
        // The drag goes in ten small moves with a step after each, so the pan is built up from
        // successive pointer positions. The pointer moves left while the camera's X grows, as the
        // map follows the pointer.
        for (int i = 1; i <= 10; i++) { host.PointerTo(new Vector2(640 - i * 7.2f, 360 + i * 7.2f)); host.Step(); }
        host.PointerUp();
        host.Step();
        // 72 pixels of a 720-pixel-high map showing 100 m: about 10 m east and 10 m north, less the drag threshold.
        var p = cam.Transform.Position;
        Assert.InRange(p.X, 7f, 10.1f);
        Assert.InRange(p.Z, 7f, 10.1f);

        // The pointer is moved to its new start before the button goes down, so the jump from the
        // last drag does not count. The remaining 39 moves of 30 pixels are worth about 162 m, far
        // past Bounds, and the camera must stop at 60.
        for (int i = 1; i <= 40; i++) { host.PointerTo(new Vector2(640 - i * 30f, 360)); host.Step(); if (i == 1) { host.PointerDown(); host.Step(); } }
        Assert.Equal(60f, cam.Transform.Position.X, 3);
    }
}
