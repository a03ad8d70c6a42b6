/*
 * Runs traffic cars and pedestrians at a single four-armed junction and checks that they keep
 * clear of each other and of standing bodies, yet still get on their way. Each test builds its own
 * Crossroads, places its actors by hand and steps the headless host. Where a near miss matters,
 * the closest approach is sampled after every step, since the final state would not show it. Step
 * counts assume 60 steps a second, so 60 * 30 is thirty seconds. Contacts are read from the HitLog
 * on a standing body, while gaps come from the geometric helpers Overlap, Into and FromCarToBox.
 * North is +Z and east is +X.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

/// <summary>Traffic meeting at one crossroads, and people at its crossings.</summary>
public class JunctionTests
{
    /// <summary>A crossroads "C" with four arms 100 m long, its pavements, and a manager with no traffic of its own.</summary>
    sealed class Crossroads
    {
        public readonly HeadlessHost Host = new(new RuntimeOptions { RethrowExceptions = true });
        public readonly RoadGraph Graph = new();
        public readonly RoadNode Centre;
        public readonly TrafficManager Manager;
        public readonly Dictionary<string, RoadNode> Arms = new();

        /// <summary>
        /// The nodes and edges go in before the manager is made, because its sidewalks are built
        /// from the graph at that moment. Without settings the manager gets ShippedTraffic.Empty.
        /// </summary>
        public Crossroads(TrafficSettings? settings = null)
        {
            Centre = Graph.AddNode("C", Vector3.Zero);
            foreach (var (name, at) in new[] { ("N", new Vector3(0, 0, 100)), ("S", new Vector3(0, 0, -100)), ("E", new Vector3(100, 0, 0)), ("W", new Vector3(-100, 0, 0)) })
            {
                Arms[name] = Graph.AddNode(name, at);
                Graph.Connect(Centre, Arms[name], name + " Road", 12, 3);
            }
            Manager = Host.Runtime.CreateObject("TrafficManager").AddComponent(new TrafficManager
            {
                Roads = Graph,
                Settings = settings ?? ShippedTraffic.Empty,
                Sidewalks = SidewalkGraph.Build(Graph, 4, 0.12f),
            });
        }

        /// <summary>
        /// A lane is picked by the node it starts from: from the arm's end it runs towards the
        /// centre, from the centre it runs outwards.
        /// </summary>
        public Lane Into(string arm) => EdgeTo(arm).LaneFrom(Arms[arm]);
        public Lane OutTo(string arm) => EdgeTo(arm).LaneFrom(Centre);
        /// <summary>
        /// Single throws unless exactly one edge joins the centre to this arm, so a second road to
        /// the same arm would break the helpers.
        /// </summary>
        RoadEdge EdgeTo(string arm) => Graph.Edges.Single(e => e.Other(Centre) == Arms[arm]);

        /// <summary>
        /// Puts a car on its way in from one arm with its exit already chosen. fromLine is how far
        /// the car's middle, not its nose, is short of the crossing line, so a larger value starts
        /// it further back. It starts at its cruising 10 m/s; tests that need another speed set it
        /// afterwards.
        /// </summary>
        public TrafficCar Car(string name, string from, string to, float fromLine)
        {
            var car = TrafficManager.CreateCar(Host.Runtime, name, CarModels.Traffic(0), Color.White, new Vector3(1.8f, 1.5f, 4.3f));
            car.manager = Manager;
            // Taken before the car joins the list, so the first car gets 0 and each later one the
            // next number.
            car.Order = Manager.Cars.Count;
            car.cruiseSpeed = 10;
            car.speed = 10;
            var lane = Into(from);
            car.Place(lane, lane.Length - RoadNode.CrossingDepth - fromLine, new GameRandom(1), OutTo(to));
            Manager.Cars.Add(car);
            return car;
        }

        /// <summary>A body that is not traffic (the player's car, say), standing where it is put.</summary>
        public SceneObject Standing(Vector3 at, float yaw)
        {
            var o = Host.Runtime.CreateObject("Standing", at);
            o.Transform.Rotation = MathX.FromEuler(new Vector3(0, yaw, 0));
            o.AddComponent(new Rigidbody { Mass = 1200 });
            // The box is lifted by half its height, so the object's origin lies at ground level.
            // Its 1.9 by 4.6 footprint is repeated as half sizes in Into, and the two must change
            // together.
            o.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.6f), Center = new Vector3(0, 0.75f, 0) });
            o.AddComponent(new HitLog());
            return o;
        }

        /// <summary>
        /// Finds the crossing whose middle lies furthest out in the arm's direction. For "S" the
        /// direction is (0, 0, -1), so the crossing with the lowest Z wins.
        /// </summary>
        public SidewalkGraph.Link CrossingOf(string arm)
        {
            var dir = Vector3.Normalize(Arms[arm].Position);
            return Manager.Sidewalks!.Links.Where(l => l.Crossing).OrderByDescending(l => Vector3.Dot(l.Middle, dir)).First();
        }
    }

    /// <summary>
    /// Records the name of each body at the moment contact begins; an empty list means nothing has
    /// touched the owner.
    /// </summary>
    sealed class HitLog : Component
    {
        public readonly List<string> Hits = new();
        public override void OnCollisionEnter(Collision collision) => Hits.Add(collision.Other.Name);
    }

    /// <summary>
    /// The edge alone would also match the lane running the other way, so the start node is
    /// compared too. Subtracting the half length means the tail, not just the middle, must be
    /// beyond the crossing.
    /// </summary>
    static bool Through(TrafficCar car, Lane exit) =>
        !car.Turning && car.lane.Edge == exit.Edge && car.lane.From == exit.From && car.along - car.HalfLength > RoadNode.CrossingDepth;

    /// <summary>
    /// Returns the smallest distance between disc centres, so a lower result means closer cars.
    /// Cars are 1.8 m wide, so discs of 0.9 m radius meet at 1.8, and the tests ask for more than
    /// 1.9. Nose to tail, middles 4.7 m apart give 4.7 - 2.8 = 1.9, which leaves 0.4 m between two
    /// 4.3 m cars.
    /// </summary>
    static float Overlap(TrafficCar a, TrafficCar b)
    {
        // Rough footprint test: each car as a chain of three discs along its length.
        float worst = float.MaxValue;
        foreach (float sa in new[] { -1.4f, 0f, 1.4f })
            foreach (float sb in new[] { -1.4f, 0f, 1.4f })
            {
                var pa = a.Transform.Position + a.Heading * sa;
                var pb = b.Transform.Position + b.Heading * sb;
                worst = MathF.Min(worst, Vector3.Distance(pa with { Y = 0 }, pb with { Y = 0 }));
            }
        return worst;
    }

    [Theory]
    [InlineData("straight")]
    [InlineData("left")]
    [InlineData("right")]
    public void Four_cars_arriving_from_four_sides_at_once_all_get_through_without_touching(string way)
    {
        var x = new Crossroads();
        // Each row lists exits in the same order as the from array below: "straight" sends N to S,
        // S to N, E to W and W to E. Reordering one without the other changes the routes.
        var turn = new Dictionary<string, string[]>
        {
            ["straight"] = ["S", "N", "W", "E"],
            ["left"] = ["W", "E", "S", "N"],
            ["right"] = ["E", "W", "N", "S"],
        }[way];
        string[] from = ["N", "S", "E", "W"];
        var cars = from.Select((f, i) => x.Car("Car" + f, f, turn[i], fromLine: 12)).ToArray();
        var exits = from.Select((_, i) => x.OutTo(turn[i])).ToArray();

        float closest = float.MaxValue;
        bool standingInBoxForCrossTraffic = false;
        // Stops as soon as all four are through; otherwise the limit ends the loop and the asserts
        // below name the car that is stuck.
        for (int step = 0; step < 60 * 30 && !cars.Select((c, i) => Through(c, exits[i])).All(t => t); step++)
        {
            x.Host.Step();
            for (int i = 0; i < cars.Length; i++)
            {
                for (int k = i + 1; k < cars.Length; k++) closest = MathF.Min(closest, Overlap(cars[i], cars[k]));
                // A car may wait before the junction but not in it, so nearly stopping while
                // turning at any step fails the test, even if the car later goes on.
                if (cars[i].Turning && cars[i].speed < 0.1f) standingInBoxForCrossTraffic = true;
            }
        }
        for (int i = 0; i < cars.Length; i++) Assert.True(Through(cars[i], exits[i]), $"{cars[i].Name} did not get through in 30 s");
        Assert.True(closest > 1.9f, $"two cars came {closest:F2} m apart");
        Assert.False(standingInBoxForCrossTraffic, "a car stood still inside the junction");
        // Claims must be given up after passing, or later traffic would find the junction still
        // held.
        Assert.Empty(x.Manager.Junctions.HoldersAt(x.Centre));
    }

    [Fact]
    public void Traffic_waits_outside_the_junction_while_the_players_car_stands_in_it_or_on_the_lane_out()
    {
        var x = new Crossroads();
        var player = x.Standing(new Vector3(-3, 0, 2), 0); // in the box, on the way from the north going straight
        var car = x.Car("AI", "N", "S", fromLine: 15);
        // Held up less long than a car waits before it turns back.
        x.Host.StepFor(6f);
        Assert.True(car.speed < 0.05f);
        Assert.Null(car.ClaimedAt);
        // The car comes from the north and heads towards -Z, so its front is at the lower Z. It
        // should stop just outside the clear radius, at most 1.5 m back.
        float nose = car.Transform.Position.Z - car.HalfLength;
        Assert.InRange(nose, x.Centre.KeepClearRadius, x.Centre.KeepClearRadius + 1.5f);
        Assert.Same(player.GetComponent<Rigidbody>(), car.Blocker);

        // Moved on to just past the crossing on the lane out: still no room there.
        player.Transform.Position = x.OutTo("S").PointAt(RoadNode.CrossingDepth + 2f);
        x.Host.StepFor(3f);
        Assert.True(car.speed < 0.05f);
        Assert.Null(car.ClaimedAt);

        x.Host.Runtime.Destroy(player);
        x.Host.StepFor(8f);
        Assert.True(Through(car, x.OutTo("S")));
    }

    [Fact]
    public void A_person_waits_at_the_kerb_while_a_car_stands_on_the_crossing_and_crosses_once_it_has_gone()
    {
        var x = new Crossroads();
        var crossing = x.CrossingOf("S");
        var person = TrafficManager.CreatePerson(x.Host.Runtime, "Walker", PersonMeshes.Build(), Color.White, Color.Black, Color.White);
        person.manager = x.Manager;
        person.Place(crossing, crossing.A, 0, new GameRandom(3));
        x.Manager.Pedestrians.Add(person);
        var kerb = person.Transform.Position;
        // Standing across the crossing, still: nothing moving near it.
        var car = x.Standing(crossing.Middle with { Y = 0 } + new Vector3(crossing.A.Position.X > 0 ? 2.5f : -2.5f, 0, 0), 0);

        x.Host.StepFor(10f);
        Assert.True(person.Waiting);
        Assert.Same(crossing, person.WaitingAt);
        Assert.True(Vector3.Distance(kerb, person.Transform.Position) < 0.05f);
        Assert.Empty(car.GetComponent<HitLog>()!.Hits);

        x.Host.Runtime.Destroy(car);
        x.Host.StepFor(15f);
        // Waiting somewhere else by now is allowed; only standing still on the crossing is not.
        Assert.False(person.OnCrossing && person.Waiting);
        Assert.True(Vector3.Distance(kerb, person.Transform.Position) > 10f, "the person never crossed");
    }

    [Fact]
    public void A_person_on_the_way_stops_before_a_car_put_in_front_of_them_and_turns_back()
    {
        var x = new Crossroads();
        var crossing = x.CrossingOf("S");
        var person = TrafficManager.CreatePerson(x.Host.Runtime, "Walker", PersonMeshes.Build(), Color.White, Color.Black, Color.White);
        person.manager = x.Manager;
        // Without a side offset the person walks the middle line, so the car placed along dir
        // below is squarely in the way.
        person.sideOffset = 0;
        person.Place(crossing, crossing.A, 0.3f, new GameRandom(3));
        x.Manager.Pedestrians.Add(person);
        x.Host.Step();
        var dir = Vector3.Normalize(crossing.B.Position - crossing.A.Position) with { Y = 0 };
        // The car stands lengthwise to the road and is 1.9 m wide, so its near side is 2.4 - 0.95
        // = 1.45 m ahead of the person.
        var car = x.Standing(person.Transform.Position with { Y = 0 } + dir * 2.4f, 0);
        var hits = car.GetComponent<HitLog>()!;

        x.Host.StepFor(2f);
        Assert.True(person.Waiting);
        Assert.Same(car.GetComponent<Rigidbody>(), person.Blocker);
        x.Host.StepFor(6f);
        Assert.Empty(hits.Hits);
        // Turned back: walking away from the car.
        Assert.True(Vector3.Dot(person.Transform.Forward, dir) < -0.9f);
        Assert.True(Vector3.Distance(person.Transform.Position with { Y = 0 }, car.Transform.Position) > 3f);
    }
    [Theory]
    [InlineData("across the crossing")]
    [InlineData("up on the pavement by the corner")]
    public void People_keep_out_of_the_taxi_while_it_stands_frozen_for_a_boarding(string where)
    {
        var x = new Crossroads();
        var crossing = x.CrossingOf("S");
        var corner = crossing.A;
        var along = Vector3.Normalize(crossing.B.Position - crossing.A.Position) with { Y = 0 };
        // The pavement case starts at the crossing's end, goes 6 m further from the centre and 1.5
        // m towards the road.
        var at = where == "across the crossing"
            ? crossing.Middle with { Y = 0 }
            : corner.Position with { Y = 0 } - new Vector3(0, 0, 6) + along * 1.5f;
        var taxi = x.Standing(at, where == "across the crossing" ? 0 : 180);
        taxi.GetComponent<Rigidbody>()!.IsKinematic = true; // frozen while the passenger gets in
        // Fixed seeds give the same walkers and choices on each run, so a failure can be repeated.
        var rnd = new GameRandom(7);
        var links = x.Manager.Sidewalks!.Links;
        for (int i = 0; i < 24; i++)
        {
            var p = TrafficManager.CreatePerson(x.Host.Runtime, "Walker" + i, PersonMeshes.Build(), Color.White, Color.Black, Color.White);
            p.manager = x.Manager;
            p.walkSpeed = 1.3f;
            p.sideOffset = rnd.Range(-1.2f, 1.2f);
            var link = links[rnd.Range(0, links.Count)];
            p.Place(link, rnd.Range(0, 2) == 0 ? link.A : link.B, rnd.Value, new GameRandom(i + 1));
            x.Manager.Pedestrians.Add(p);
        }
        // Nobody starts inside the taxi.
        foreach (var p in x.Manager.Pedestrians)
            if (Into(taxi, p.Transform.Position) < 0.6f) p.Place(crossing, crossing.A, 0, new GameRandom(2));

        // The minimum is kept over the whole 90 seconds, with the walker's name, because a brief
        // brush against the taxi would be gone by the end.
        float closest = float.MaxValue;
        string? who = null;
        for (int step = 0; step < 60 * 90; step++)
        {
            x.Host.Step();
            foreach (var p in x.Manager.Pedestrians)
            {
                float d = Into(taxi, p.Transform.Position);
                if (d < closest) (closest, who) = (d, p.Name);
            }
        }
        // A person is a disc of 0.35 m: it never reaches the taxi's sides.
        Assert.True(closest > 0.35f, $"{who} came {closest:F2} m from the taxi");
    }

    // Distance from a point to a standing car's footprint (1.9 by 4.6 m).
    static float Into(SceneObject car, Vector3 p)
    {
        // Measures in the car's own axes how far the point lies beyond the half length and half
        // width, with zero for anything within them. A point 5.3 m ahead and 4.95 m aside gives 3
        // and 4, so 5 m; a point inside the footprint gives 0.
        var rel = (p - car.Transform.Position) with { Y = 0 };
        var f = car.Transform.Forward with { Y = 0 };
        f = Vector3.Normalize(f);
        float dz = MathF.Max(0, MathF.Abs(Vector3.Dot(rel, f)) - 2.3f);
        // The flat cross product gives the sideways distance, which is in metres only because f
        // was normalised above.
        float dx = MathF.Max(0, MathF.Abs(rel.X * f.Z - rel.Z * f.X) - 0.95f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // A car waiting to cross must not set off into a player who has begun to drive across its way: the
    // hand-driven car says nothing of where it goes, so where it will be over the next moment counts.
    // Without the look-ahead the two meet in the middle.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waiting_car_does_not_set_off_into_a_player_rolling_across_its_way(bool lookAhead)
    {
        var x = new Crossroads(lookAhead ? null : ShippedTraffic.Empty with { PlayerLookAhead = 0 });
        // At 7 m/s the 17 m to the junction's middle take about 2.4 s if no speed is lost, well
        // inside the 5 s run.
        var player = x.Standing(new Vector3(3, 0, -17), 0);
        player.AddComponent(new VehicleController()).DisableController(); // driven by hand, coasting
        var car = x.Car("AI", "E", "W", fromLine: 1);
        // Overrides the rolling start from Car, so the car has to decide to set off while the
        // player approaches.
        car.speed = 0;
        player.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 7);
        x.Host.StepFor(5f);
        var hits = player.GetComponent<HitLog>()!.Hits;
        // The run without look-ahead must end in a hit. That proves the two paths really conflict
        // and that the other run does not pass by luck of timing.
        if (lookAhead) Assert.DoesNotContain("AI", hits);
        else Assert.Contains("AI", hits);
        if (lookAhead)
        {
            x.Host.StepFor(8f);
            Assert.True(Through(car, x.OutTo("W")), "the car never went on");
        }
    }

    // Two cars on the same turn: the first stops part way round, the second keeps its distance
    // although the first is turned well away from its own heading.
    [Fact]
    public void A_car_following_another_round_a_turn_stops_behind_it_when_it_stops_mid_turn()
    {
        var x = new Crossroads();
        var lead = x.Car("Lead", "N", "W", fromLine: 1);
        // Starting 8 m behind the leader leaves 3.7 m between two 4.3 m cars.
        var follow = x.Car("Follow", "N", "W", fromLine: 9);
        lead.speed = follow.speed = 5.5f;
        SceneObject? stop = null;
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            x.Host.Step();
            // The leader enters heading south, where the dot product is 1; below 0.5 it has turned
            // more than 60 degrees. Only then is the obstacle put 6 m ahead, and only once.
            if (stop == null && lead.Turning && Vector3.Dot(lead.Heading, new Vector3(0, 0, -1)) < 0.5f)
                stop = Still(x, lead.Transform.Position + lead.Heading * 6f, MathX.Yaw(lead.Heading));
            closest = MathF.Min(closest, Overlap(lead, follow));
        }
        // If the leader never got that far round, the checks below would say nothing about
        // stopping mid-turn.
        Assert.NotNull(stop);
        Assert.True(lead.speed < 0.05f && follow.speed < 0.05f, $"still driving: {lead.speed:F1} and {follow.speed:F1} m/s");
        Assert.True(closest > 1.9f, $"the two cars came {closest:F2} m apart");
    }

    /// <summary>
    /// Being kinematic, the body is not pushed aside by contact, so it stays a fixed obstacle.
    /// </summary>
    static SceneObject Still(Crossroads x, Vector3 at, float yaw)
    {
        var o = x.Standing(at, yaw);
        o.GetComponent<Rigidbody>()!.IsKinematic = true;
        return o;
    }

    // The player's car stopped close beside a car standing part way round a turn, on the side the turn
    // bends away from or towards: once the way ahead clears it drives on, or backs out of the junction,
    // and never touches it.
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_car_turning_with_the_players_car_close_at_its_flank_gets_clear(float side)
    {
        var x = new Crossroads();
        var car = x.Car("AI", "N", "E", fromLine: 1);
        car.speed = 5.5f;
        SceneObject? stop = null;
        // Runs until the obstacle exists and the car has come to rest behind it, or for five
        // seconds at most.
        for (int i = 0; i < 60 * 5 && (stop == null || car.speed > 0.01f); i++)
        {
            x.Host.Step();
            if (stop == null && car.Turning)
                stop = Still(x, car.Transform.Position + car.Heading * 7f, MathX.Yaw(car.Heading));
        }
        Assert.True(car.Turning && car.speed < 0.01f, "the car did not stop part way round");
        // A side of 1 puts the player's car on the right of the turning car and -1 on its left,
        // both facing the same way.
        var right = Lane.RightOf(car.Heading);
        // The player's car is 1.9 m wide: its near side 0.3 m from the car's.
        var taxi = Still(x, car.Transform.Position + right * side * (car.HalfWidth + 0.3f + 0.95f), MathX.Yaw(car.Heading));
        // Only the obstacle ahead goes; the car at the flank stays for the rest of the test.
        x.Host.Runtime.Destroy(stop!);
        float closest = float.MaxValue;
        bool clear = false;
        for (int i = 0; i < 60 * 22 && !clear; i++)
        {
            x.Host.Step();
            closest = MathF.Min(closest, FromCarToBox(car, taxi));
            // Either way out counts: through to the exit, or back out of the turn with no
            // manoeuvre under way and no claim held.
            clear = Through(car, x.OutTo("E")) || (!car.Turning && !car.GettingRound && car.ClaimedAt == null);
        }
        Assert.True(clear, $"still stood at the taxi's flank: turning {car.Turning}, getting round {car.GettingRound}, waiting {car.WaitingSeconds:F0} s");
        Assert.True(closest > 0.05f, $"the car came {closest:F2} m from the taxi");
    }

    // Rough gap between a traffic car and a standing 1.9 by 4.6 m car: the car's corners and side midpoints against the standing box.
    static float FromCarToBox(TrafficCar car, SceneObject standing)
    {
        // Samples five points along each flank, ten in all, and keeps the smallest distance. A
        // sample inside the standing car counts as 0.
        var f = car.Heading;
        var r = Lane.RightOf(f);
        float worst = float.MaxValue;
        foreach (float a in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
            foreach (float b in new[] { -1f, 1f })
            {
                var p = car.Transform.Position + f * (a * car.HalfLength) + r * (b * car.HalfWidth);
                worst = MathF.Min(worst, Into(standing, p));
            }
        return worst;
    }

    [Fact]
    public void A_claim_whose_holder_stands_back_from_the_junction_lapses_and_traffic_goes_on()
    {
        var x = new Crossroads();
        var lane = x.Into("S");
        // Stands 11 m short of the crossing line and never moves, so its claim is held without
        // being used.
        var player = x.Standing(lane.PointAt(lane.Length - RoadNode.CrossingDepth - 11), 0);
        var claim = new JunctionClaim { Body = player.GetComponent<Rigidbody>() };
        // Forty points 0.6 m apart run from z = -12 to 11.4 at x = 3, right across the way of a
        // car going from east to west.
        var path = Enumerable.Range(0, 40).Select(i => new Vector3(3, 0, -12 + i * 0.6f)).ToList();
        Assert.True(x.Manager.Junctions.Request(claim, x.Centre, 1, path, x.OutTo("N"), force: true, out _));
        var car = x.Car("AI", "E", "W", fromLine: 10);
        x.Host.StepFor(10f);
        // The test never releases the claim itself, so a null here shows that it was dropped
        // during the run.
        Assert.Null(claim.At);
        Assert.True(Through(car, x.OutTo("W")), "the car still waits on the lapsed claim");
    }
}
