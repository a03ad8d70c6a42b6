/*
 * Runs the city's traffic step by step and records touches and long waits for a test to judge. The
 * constructor loads the city and fixes the player's car in place, then Run alternates a host step
 * with Watch. Watch reduces cars to flat Box footprints, tests them against people, each other and
 * the player's car, and passes contacts to Touch. Results add up over repeated calls to Run.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

/// <summary>
/// The whole city's traffic run headless on a seed, with the player's car put somewhere and held there,
/// and a watch kept each step: every touch between a traffic car and a person, another traffic car or
/// the player's car, and the longest any traffic car stood.
/// </summary>
public sealed class CityTrafficWatch
{
    /// <summary>Where the player's car stands while the city runs.</summary>
    public enum Taxi { Aside, InLane, InJunction }

    public HeadlessHost Host { get; }
    public CityWorld World { get; private set; } = null!;
    public TrafficManager Traffic => World.Traffic!;
    public SceneObject Car => World.ActiveCar!;

    public int PersonTouches { get; private set; }
    public int CarTouches { get; private set; }
    public int TaxiTouches { get; private set; }
    /// <summary>The longest any traffic car stood, in seconds, and where.</summary>
    public float LongestWait { get; private set; }
    public string LongestWaitAt { get; private set; } = "";
    /// <summary>A line for each touch: when, who and how fast.</summary>
    public List<string> Touches { get; } = new();

    /// <summary>
    /// Pairs in contact as of the last step. It lets a touch that lasts many steps count once,
    /// while a pair that parts and meets again counts anew.
    /// </summary>
    readonly HashSet<(SceneObject, SceneObject)> _touching = new();
    bool _saidAround;
    /// <summary>
    /// Pairs found in contact in the current step, cleared at the start of each Watch.
    /// </summary>
    readonly HashSet<(SceneObject, SceneObject)> _now = new();

    public CityTrafficWatch(int seed, Taxi taxi)
    {
        Host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true, Seed = seed });
        var rt = Host.Runtime;
        rt.Registry.Set(new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), TrafficSeed = seed });
        rt.Scenes.Register("City", r => World = CityScene.BuildWorld(r));
        Host.Load("City");
        // Must follow Load, which runs the registered builder and so sets World; Put reads the
        // spots, roads and car from it.
        Put(taxi);
    }

    // The start spot's road: its junction ahead, or a spot in its lane, or well off the road.
    void Put(Taxi taxi)
    {
        var start = World.Spots.First(s => s.Name == CitySpots.StartSpot);
        var roads = World.Roads;
        var lane = roads.NearestLane(start.Position, start.Forward);
        Vector3 at;
        var dir = lane.Direction;
        var turn = MathX.LookRotation(dir, Vector3.UnitY);
        switch (taxi)
        {
            case Taxi.InJunction:
                at = lane.To.Position + lane.Right * 1.5f;
                // Turns the car about 35 degrees towards the lane's right (the arctangent of 0.7),
                // as if caught partway through a turn.
                turn = MathX.LookRotation(Vector3.Normalize(dir + lane.Right * 0.7f), Vector3.UnitY);
                break;
            case Taxi.InLane:
                at = lane.PointAt(lane.Length / 2);
                break;
            default:
                // Far off the road, so that the player's car stays out of the traffic's way.
                at = new Vector3(-2000, 0, -2000);
                break;
        }
        var body = Car.GetComponent<Rigidbody>()!;
        Car.Transform.Position = at with { Y = 0.05f };
        Car.Transform.Rotation = turn;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = 0;
        // A kinematic body is not pushed by forces or collisions, so the car holds its place for
        // the whole run.
        body.IsKinematic = true;
    }

    /// <summary>Runs the city for this much game time, watching every step.</summary>
    public void Run(double seconds)
    {
        // The end is counted from the current game time, so a second call carries on from where
        // the first stopped.
        double end = Host.Runtime.Time.GameTime + seconds;
        while (Host.Runtime.Time.GameTime < end)
        {
            Host.Step();
            Watch();
        }
    }

    void Watch()
    {
        _now.Clear();
        var cars = Traffic.Cars;
        var people = Traffic.Pedestrians;
        var taxi = Box.Of(Car, Car.GetComponent<BoxCollider>()!.Size.Z / 2, Car.GetComponent<BoxCollider>()!.Size.X / 2);
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.Object.ActiveInHierarchy) continue;
            // Strictly greater, so the place recorded is where the longest wait was last exceeded,
            // and a tie leaves it alone.
            if (c.WaitingSeconds > LongestWait)
            {
                LongestWait = c.WaitingSeconds;
                LongestWaitAt = $"{State(c.Object)} at {c.Transform.Position:F1}";
                // What stands round a car stood 40 s, once, to see what it waits on.
                if (LongestWait >= 40 && !_saidAround)
                {
                    _saidAround = true;
                    foreach (var o in cars.Select(k => k.Object).Append(Car).Where(o => o != c.Object && Vector3.Distance(o.Transform.Position, c.Transform.Position) < 10))
                        Touches.Add($"  near it: {State(o)} at {o.Transform.Position:F1} heading {o.Transform.Forward:F2}");
                }
            }
            var a = Box.Of(c.Object, c.HalfLength, c.HalfWidth);
            // People are treated as points, and one within 0.3 m of the footprint counts as
            // touched.
            foreach (var p in people)
                if (p.Object.ActiveInHierarchy && a.Distance(p.Transform.Position) < 0.3f) Touch(c.Object, p.Object, c.speed);
            // Starting at i + 1 tests each pair of cars once and never a car against itself.
            for (int j = i + 1; j < cars.Count; j++)
                if (cars[j].Object.ActiveInHierarchy && a.Overlaps(Box.Of(cars[j].Object, cars[j].HalfLength, cars[j].HalfWidth)))
                    Touch(c.Object, cars[j].Object, MathF.Max(c.speed, cars[j].speed));
            if (a.Overlaps(taxi)) Touch(c.Object, Car, c.speed);
        }
        // Drops the pairs that were not in contact this step. It must come after all the Touch
        // calls, or continuing contacts would be forgotten and counted again.
        _touching.IntersectWith(_now);
    }

    void Touch(SceneObject a, SceneObject b, float speed)
    {
        // Recorded before the early return below, since a continuing contact must also be in _now
        // to survive the intersection.
        _now.Add((a, b));
        if (!_touching.Add((a, b))) return;
        // The first object is always a traffic car, so the second alone decides which counter goes
        // up.
        if (b.Tag == MissionTags.Human) PersonTouches++;
        else if (b == Car) TaxiTouches++;
        else CarTouches++;
        Touches.Add($"{Host.Runtime.Time.GameTime,7:F1} s: {State(a)} touched {State(b)} at {speed:F1} m/s near {a.Transform.Position:F1}");
    }

    static string State(SceneObject o) => o.GetComponent<TrafficCar>() is { } c
        ? $"{o.Name} ({c.speed:F1} m/s{(c.Turning ? ", turning" : "")}{(c.GettingRound ? ", getting round" : "")}{(c.ClaimedAt is { } n ? ", holds " + n.Name : "")}{(c.Blocker is { } b ? ", for " + b.Object.Name : "")})"
        : o.Name;

    /// <summary>A car's footprint on the ground.</summary>
    readonly record struct Box(Vector3 Centre, Vector3 Forward, Vector3 Right, float HalfLength, float HalfWidth)
    {
        public static Box Of(SceneObject o, float halfLength, float halfWidth)
        {
            var f = o.Transform.Forward with { Y = 0 };
            // Normalizing a near-zero vector would give NaN or an arbitrary heading, so a car
            // pointing straight up or down gets +z instead.
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            return new Box(o.Transform.Position with { Y = 0 }, f, Lane.RightOf(f), halfLength, halfWidth);
        }

        public float Distance(Vector3 p)
        {
            var rel = (p - Centre) with { Y = 0 };
            // Measures how far the point lies beyond the box along each of its axes, and 0 when
            // within. With half sizes 2 by 1, a point 5 ahead and 5 to the side gives 3 and 4, so
            // 5 m.
            float dz = MathF.Max(0, MathF.Abs(Vector3.Dot(rel, Forward)) - HalfLength);
            float dx = MathF.Max(0, MathF.Abs(Vector3.Dot(rel, Right)) - HalfWidth);
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        public bool Overlaps(in Box o)
        {
            var d = o.Centre - Centre;
            // Skips the axis tests for centres over 10 m apart. This holds only while the half
            // diagonals of the two boxes add up to no more than 10 m.
            if (d.LengthSquared() > 100) return false;
            // Separating axis test: two rectangles are apart if their shadows on one of their four
            // side directions do not meet.
            foreach (var axis in new[] { Forward, Right, o.Forward, o.Right })
            {
                float ra = MathF.Abs(Vector3.Dot(Forward, axis)) * HalfLength + MathF.Abs(Vector3.Dot(Right, axis)) * HalfWidth;
                float rb = MathF.Abs(Vector3.Dot(o.Forward, axis)) * o.HalfLength + MathF.Abs(Vector3.Dot(o.Right, axis)) * o.HalfWidth;
                // Overlaps of 2 cm or less do not count. Two parallel cars of half width 1 side by
                // side are clear at 1.99 m between centres and touching at 1.97 m.
                if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb - 0.02f) return false;
            }
            return true;
        }
    }
}
