/*
 * Runs traffic on a straight road against a taxi that does not drive, and checks the cars after
 * each simulation step. Both tests build a BusyRoad, place cars and the taxi on it, then call
 * Host.Step in a loop that ends once a fault text is set; the text is asserted after the loop. Box
 * reduces cars, taxi and zones to flat footprints for the comparisons. The first test watches the
 * zones and waiting times, the second times how queued cars pass the taxi or turn back.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

/// <summary>Traffic against the player's taxi: never resting in a shown mission zone, and getting round the taxi.</summary>
public class KeepClearTests
{
    /// <summary>
    /// A straight two-way road 300 m long from west to east, closed at both ends (cars turn there), a
    /// manager with no cars of its own and the safety net that moves long-stuck cars switched off.
    /// </summary>
    sealed class BusyRoad
    {
        public readonly HeadlessHost Host = new(new RuntimeOptions { RethrowExceptions = true });
        public readonly RoadGraph Graph = new();
        public readonly TrafficManager Manager;
        public readonly Lane East, West;

        public BusyRoad()
        {
            var w = Graph.AddNode("W", Vector3.Zero);
            var e = Graph.AddNode("E", new Vector3(300, 0, 0));
            Graph.Connect(w, e, "Long Road", 12, 3);
            Manager = Host.Runtime.CreateObject("TrafficManager").AddComponent(new TrafficManager
            {
                Roads = Graph,
                Settings = ShippedTraffic.Empty with { StuckSeconds = float.MaxValue },
            });
            East = Graph.Edges[0].LaneFrom(w);
            West = Graph.Edges[0].LaneFrom(e);
        }

        /// <summary>
        /// Order is the list's count before the car joins it, while name and random seed are that
        /// count plus one: the first car is Car1 with seed 1 and Order 0. That is why Add comes
        /// last. The car starts at half its cruising speed, already rolling.
        /// </summary>
        public TrafficCar Car(Lane lane, float along, float cruise = 10f)
        {
            var car = TrafficManager.CreateCar(Host.Runtime, $"Car{Manager.Cars.Count + 1}", CarModels.Traffic(0), Color.White, new Vector3(1.8f, 1.5f, 4.3f));
            car.manager = Manager;
            car.Order = Manager.Cars.Count;
            car.cruiseSpeed = cruise;
            car.speed = cruise * 0.5f;
            car.Place(lane, along, new GameRandom(Manager.Cars.Count + 1));
            Manager.Cars.Add(car);
            return car;
        }

        /// <summary>The player's taxi (or whatever stands there): a box body tagged "Player".</summary>
        public SceneObject Taxi(Vector3 at, float yaw, bool frozen, Vector3? size = null)
        {
            var o = Host.Runtime.CreateObject("Taxi", at);
            o.Tag = MissionTags.Player;
            o.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
            o.AddComponent(new Rigidbody { IsKinematic = frozen, Mass = 1200 });
            // The centre is half the default height of 1.5 m, so the default box rests on the
            // ground. A taller size is not lifted to match, which does not matter to the footprint
            // checks because they ignore height.
            o.AddComponent(new BoxCollider { Size = size ?? new Vector3(1.9f, 1.5f, 4.5f), Center = new Vector3(0, 0.75f, 0) });
            return o;
        }

        /// <summary>A mission zone as the levels make them: a 7 m square trigger at the kerb side of a lane.</summary>
        public SceneObject Zone(string tag, Lane lane, float along, bool shown)
        {
            // The lane runs 3 m from the road's middle, so the zone's centre is 4.2 m out and its
            // 7 m square reaches from 0.7 m to 7.7 m. A car driving along the lane's centre line
            // therefore has to cross it.
            var z = Host.Runtime.CreateObject(tag + "Zone", lane.PointAt(along) + lane.Right * 1.2f);
            z.Tag = tag;
            z.Transform.Rotation = MathX.FromEuler(new Vector3(0, lane.Yaw, 0));
            z.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(7, 2, 7) });
            z.SetActive(shown);
            return z;
        }
    }

    // A footprint: centre, heading, half length, half width.
    readonly record struct Box(Vector3 C, Vector3 F, float HL, float HW)
    {
        public static Box Of(TrafficCar c) => new(c.Transform.Position with { Y = 0 }, c.Heading, c.HalfLength, c.HalfWidth);
        public static Box Of(SceneObject o)
        {
            // Size.Z runs along the object's forward direction and Size.X across it. The
            // collider's Center is not read, so the object's position must be the middle of its
            // footprint, as it is for Taxi and Zone.
            var size = o.GetComponent<BoxCollider>()!.Size;
            var f = o.Transform.Forward with { Y = 0 };
            return new(o.Transform.Position with { Y = 0 }, Vector3.Normalize(f), size.Z / 2, size.X / 2);
        }
        /// <summary>
        /// The heading turned a quarter to the right: east, (1, 0, 0), gives (0, 0, -1).
        /// </summary>
        Vector3 R => new(F.Z, 0, -F.X);

        /// <summary>
        /// Separating axis test: two rectangles are apart as soon as one of their four side
        /// directions shows a gap. Two 4.5 m boxes in line have ra + rb = 2.25 + 2.25, so centres 5
        /// m apart are clear and 4 m apart overlap. Edges that just touch count as overlapping.
        /// </summary>
        public bool Overlaps(Box o)
        {
            foreach (var axis in new[] { F, R, o.F, o.R })
            {
                float ra = MathF.Abs(Vector3.Dot(F, axis)) * HL + MathF.Abs(Vector3.Dot(R, axis)) * HW;
                float rb = MathF.Abs(Vector3.Dot(o.F, axis)) * o.HL + MathF.Abs(Vector3.Dot(o.R, axis)) * o.HW;
                if (MathF.Abs(Vector3.Dot(o.C - C, axis)) > ra + rb) return false;
            }
            return true;
        }
    }

    static bool InZone(TrafficCar car, SceneObject zone)
    {
        var z = Box.Of(zone);
        // The car's own width counts sideways; along the zone only its body.
        var rel = car.Transform.Position with { Y = 0 } - z.C;
        // Tail, middle and nose are tried in turn, so a car with only its nose over the edge is
        // already in the zone.
        foreach (float s in new[] { -car.HalfLength, 0, car.HalfLength })
        {
            var p = rel + car.Heading * s;
            // The second term is the point's sideways distance from the zone's centre line. With a
            // half width of 3.5 m, a car 1.8 m wide counts as inside up to 3.5 + 0.9 = 4.4 m.
            if (MathF.Abs(Vector3.Dot(p, z.F)) < z.HL && MathF.Abs(p.X * z.F.Z - p.Z * z.F.X) < z.HW + car.HalfWidth) return true;
        }
        return false;
    }

    /// <summary>
    /// The taxi stands 12 m from the road's middle and out of the way, or with its tail 2.25 m past
    /// the zone's end (158 - 2.25 against 150 + 3.5), or inside the zone itself.
    /// </summary>
    [Theory]
    [InlineData("off the road")]
    [InlineData("just past the zone")]
    [InlineData("frozen in the zone")]
    public void Busy_traffic_never_rests_in_a_shown_zone_and_never_waits_without_end(string taxiAt)
    {
        var road = new BusyRoad();
        for (int i = 0; i < 7; i++)
        {
            // Cruising speeds cycle through 9, 10 and 11 m/s, so faster cars catch up with slower
            // ones and queues form.
            road.Car(road.East, 20 + i * 36, cruise: 9 + i % 3);
            road.Car(road.West, 30 + i * 36, cruise: 9 + (i + 1) % 3);
        }
        var pick = road.Zone(MissionTags.Pick, road.East, 150, shown: true);
        var drop = road.Zone(MissionTags.Drop, road.West, 120, shown: false);
        SceneObject? taxi = taxiAt switch
        {
            "just past the zone" => road.Taxi(road.East.PointAt(158) + road.East.Right * 1.2f, road.East.Yaw, frozen: false),
            "frozen in the zone" => road.Taxi(road.East.PointAt(150) + road.East.Right * 1.2f, road.East.Yaw, frozen: true),
            _ => road.Taxi(road.East.PointAt(150) + road.East.Right * 9f, road.East.Yaw, frozen: false),
        };
        var taxiStart = taxi.Transform.Position;

        string? fault = null;
        float longestWait = 0, closest = float.MaxValue;
        // At 60 steps a second this is four minutes, split in half by the change of zones.
        for (int step = 0; step < 60 * 240 && fault == null; step++)
        {
            if (step == 60 * 120)
            {
                // The passenger is aboard: the pick-up zone goes, the drop-off zone shows, the taxi stands in it.
                pick.SetActive(false);
                drop.SetActive(true);
                if (taxiAt == "frozen in the zone") taxi.Transform.Position = road.West.PointAt(120) + road.West.Right * 1.2f;
                if (taxiAt == "frozen in the zone") taxi.Transform.Rotation = MathX.FromEuler(new Vector3(0, road.West.Yaw, 0));
                // The resting place is read again after the move, so the final check measures
                // drift from here and does not take the move itself for a push.
                taxiStart = taxi.Transform.Position;
            }
            road.Host.Step();
            var zone = step < 60 * 120 ? pick : drop;
            foreach (var car in road.Manager.Cars)
            {
                longestWait = MathF.Max(longestWait, car.WaitingSeconds);
                // Driving through the zone is allowed; only a car that has waited more than half a
                // second while inside it is a fault.
                if (car.WaitingSeconds > 0.5f && InZone(car, zone)) fault = $"{car.Name} stood {car.WaitingSeconds:F1} s in the {zone.Tag} zone at {car.Transform.Position}";
                else if (Box.Of(car).Overlaps(Box.Of(taxi))) fault = $"{car.Name} drove into the taxi at {car.Transform.Position}";
                // Distances run from centre to centre, and cars meeting in opposite lanes are
                // still about 6 m apart, so a closest value of 2.5 m or less means two cars ran
                // into each other.
                foreach (var other in road.Manager.Cars)
                    if (other != car) closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, other.Transform.Position));
            }
        }
        Assert.True(fault == null, fault);
        Assert.True(longestWait < 40f, $"a car waited {longestWait:F0} s");
        Assert.True(closest > 2.5f, $"two cars came {closest:F1} m apart");
        Assert.True(Vector3.Distance(taxiStart, taxi.Transform.Position) < 0.05f, "the taxi was pushed");
    }

    [Theory]
    [InlineData("nose to nose", false, "pass")]
    [InlineData("across the lane, frozen for a boarding", true, "pass")]
    [InlineData("across the whole road", false, "turn back")]
    public void Cars_held_up_by_the_taxi_get_round_it_smoothly_one_after_another(string how, bool frozen, string way)
    {
        var road = new BusyRoad();
        const float at = 150;
        // Lying across its lane, the 4.5 m taxi covers 0.75 m to 5.25 m from the road's middle and
        // leaves the oncoming side open. The 12.5 m body is moved 3 m left onto the middle,
        // reaches 6.25 m each way and closes the 12 m road, so turning back is the only way on.
        var taxi = how switch
        {
            "nose to nose" => road.Taxi(road.East.PointAt(at) + road.East.Right * 0.3f, road.East.Yaw + 180, frozen),
            "across the lane, frozen for a boarding" => road.Taxi(road.East.PointAt(at), road.East.Yaw + 90, frozen),
            _ => road.Taxi(road.East.PointAt(at) - road.East.Right * 3f, road.East.Yaw + 90, frozen, size: new Vector3(2.4f, 2.5f, 12.5f)),
        };
        // The car nearest the taxi comes first, so index 0 is the one expected to be held up
        // first.
        var queue = new[] { road.Car(road.East, 90), road.Car(road.East, 75), road.Car(road.East, 60) };
        // Oncoming traffic in the other lane, so the way round has to wait for a gap.
        for (int i = 0; i < 4; i++) road.Car(road.West, 60 + i * 35);

        // Passing means still eastbound with the tail more than 3 m beyond the taxi's centre.
        // Turning back means being on the lane that starts at the east end, at least 8 m short of
        // the block. Either way the manoeuvre must be over.
        bool Round(TrafficCar c) => way == "pass"
            ? c.lane.From == road.East.From && !c.GettingRound && c.Transform.Position.X - c.HalfLength > taxi.Transform.Position.X + 3
            : c.lane.From == road.West.From && !c.GettingRound && c.Transform.Position.X < at - 8;

        var firstStop = new double?[queue.Length];
        var gotRound = new double?[queue.Length];
        // Poses before the first step, so that the jump check has something to compare with from
        // the start.
        var last = road.Manager.Cars.Select(c => (c.Transform.Position, c.Heading, c.Turning)).ToArray();
        var taxiStart = taxi.Transform.Position;
        string? fault = null;
        for (int step = 0; step < 60 * 120 && gotRound.Any(g => g == null) && fault == null; step++)
        {
            road.Host.Step();
            double now = road.Host.Runtime.Time.GameTime;
            for (int i = 0; i < queue.Length; i++)
            {
                // Both times are written once and then kept, so a later stop behind another car
                // does not shift the measurement.
                if (firstStop[i] == null && queue[i].WaitingSeconds > 0.5f) firstStop[i] = now;
                if (gotRound[i] == null && Round(queue[i])) gotRound[i] = now;
            }
            for (int i = 0; i < road.Manager.Cars.Count; i++)
            {
                var car = road.Manager.Cars[i];
                if (Box.Of(car).Overlaps(Box.Of(taxi))) fault = $"{car.Name} drove into the taxi";
                foreach (var other in road.Manager.Cars)
                    if (other != car && Box.Of(car).Overlaps(Box.Of(other))) fault = $"{car.Name} drove into {other.Name}";
                // No jumps: a car moves and turns only as far as it can in one step (the turn at a road's
                // closed end, where this road's cars come back, is a shuffle of its own and not looked at).
                float moved = Vector3.Distance(last[i].Position, car.Transform.Position);
                // Rounding can bring the dot product of two unit vectors just above 1, where Acos
                // gives NaN. NaN compares false with the limit, so without the clamp a bad value
                // would go unnoticed.
                float turned = MathF.Acos(Math.Clamp(Vector3.Dot(last[i].Heading, car.Heading), -1, 1)) * MathX.Rad2Deg;
                // At 60 steps a second, 0.3 m a step is 18 m/s, well above the 10 m/s these cars
                // cruise at (about 0.17 m a step).
                if (!car.Turning && !last[i].Turning && (moved > 0.3f || turned > 6f)) fault = $"{car.Name} jumped {moved:F2} m, {turned:F0} degrees in a step at {car.Transform.Position}, t={now:F1}";
                last[i] = (car.Transform.Position, car.Heading, car.Turning);
            }
        }
        Assert.True(fault == null, fault);
        Assert.All(gotRound, g => Assert.NotNull(g));
        Assert.True(firstStop[0] != null, "the first car was never held up");
        // The two asserts before this one make sure both times exist, since Value throws on a
        // missing one.
        Assert.InRange(gotRound[0]!.Value - firstStop[0]!.Value, 0, 20);
        Assert.True(Vector3.Distance(taxiStart, taxi.Transform.Position) < 0.05f, "the taxi was pushed");
    }
}
