using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Drives a car along a <see cref="Route"/> through its controls: steers for a point a little way ahead
/// on the line, holds the route's speed, and slows or stops for whatever is in the way, as the
/// look-ahead reports it.
/// </summary>
public sealed class RouteFollower
{
    readonly AutopilotFigures _figures;

    /// <param name="figures">How it drives; the shipped figures when not given.</param>
    public RouteFollower(AutopilotFigures? figures = null)
    {
        _figures = figures ?? AutopilotFigures.Shipped;
        Route = new Route(_figures);
        Limits = _figures.RouteLimits;
        Pass = new JunctionPass(_figures);
    }

    public Route Route { get; }
    public SpeedLimits Limits { get; set; }
    public LookAhead? Look { get; set; }
    /// <summary>The car's turn at the junctions, asked of the city's traffic.</summary>
    public JunctionPass Pass { get; }
    RoadGraph? _roads;

    /// <summary>Where along the route the car was at the last step.</summary>
    public float Along { get; private set; }
    /// <summary>Distance from the car to the route's line at the last step.</summary>
    public float Off { get; private set; }
    public bool Arrived { get; private set; }
    /// <summary>What the car slowed or stopped for at the last step, or null.</summary>
    public Collider? Blocker { get; private set; }
    public float TargetSpeed { get; private set; }

    int _piece;
    float _deadlocked;
    float? _backFrom;
    TrafficCar? _waitingOn;
    readonly List<Collider> _behind = new();

    /// <summary>True while the car backs along its route to let a traffic car that waits on it go first.</summary>
    public bool Backing => _backFrom != null;

    public void SetRoute(IReadOnlyList<Vector3> points, Vector3? goal, RoadGraph? roads = null)
    {
        Route.Set(points, goal, Limits, roads);
        _roads = roads;
        Pass.NewRoute();
        _piece = 0;
        Along = 0;
        Arrived = false;
        _backFrom = null;
        _deadlocked = 0;
    }

    public void Clear()
    {
        Route.Set([], null, Limits);
        Arrived = false;
    }

    /// <summary>Holds the car still: full brake, wheels straight.</summary>
    public static void Hold(VehicleController car)
    {
        car.Throttle = 0;
        car.Brake = 1;
        car.Steer = 0;
        car.Handbrake = false;
    }

    public void Drive(VehicleController car, float halfLength, float halfWidth)
    {
        if (Route.Count < 2) { Hold(car); return; }
        var pos = car.Transform.Position with { Y = 0 };
        var fwd = car.Transform.Forward with { Y = 0 };
        if (fwd.LengthSquared() < 1e-6f) { Hold(car); return; }
        fwd = Vector3.Normalize(fwd);
        float v = car.ForwardSpeed;

        var (piece, along, off) = Route.Locate(pos, _piece);
        _piece = piece;
        Along = along;
        Off = off;
        float left = Route.Length - along;
        var traffic = TrafficManager.Instance.In(car.Runtime);
        float? line = traffic != null && _roads != null && car.Body != null
            ? Pass.StopAt(Route, _roads, traffic, car.Body, along, v, halfLength, halfWidth) : null;
        if (left <= _figures.ArriveWithin || Arrived)
        {
            Arrived = true;
            Blocker = null;
            TargetSpeed = 0;
            Hold(car);
            return;
        }

        // Speed: the route's plan for the next point, braking down to it from here.
        int next = Math.Min(piece + 1, Route.Count - 1);
        float toNext = Math.Max(0, Route.DistanceAt(next) - along);
        float vNext = Route.SpeedAt(next);
        float target = MathF.Min(Limits.Cruise, MathF.Sqrt(vNext * vNext + 2 * Limits.Braking * toNext));
        // Creep the last metres rather than stall short of the end.
        if (left < 4f) target = MathF.Max(target, 0.8f);
        Blocker = null;
        if (Look != null)
        {
            var seen = Look.Scan(Route, piece, along, v, halfLength, halfWidth);
            if (seen.Collider != null)
            {
                var (stop, keep) = HoldLine(along, seen, halfLength);
                float room = stop - along;
                float limit = room <= 0 ? 0 : MathF.Sqrt(keep * keep + 2 * _figures.ObstacleBraking * room);
                if (room <= 0) limit = 0;
                if (limit < target)
                {
                    target = limit;
                    Blocker = seen.Collider;
                }
            }
        }
        if (line is { } stopAt)
        {
            // Not let into the junction ahead yet: wait short of its crossing.
            float room = stopAt - along;
            float limit = room <= 0 ? 0 : MathF.Sqrt(2 * _figures.ObstacleBraking * room);
            if (limit < target)
            {
                target = limit;
                Blocker = Pass.WaitingFor?.GetComponent<Collider>() ?? Blocker;
            }
        }
        TargetSpeed = target;
        if (Deadlock(car, v, along))
        {
            Back(car, pos, fwd, along, piece, halfLength, halfWidth);
            return;
        }
        Pedals(car, v, target);
        car.Steer = Steering(car, pos, fwd, v, along, piece);
        car.Handbrake = false;
    }

    // A traffic car waits for us while it stands in our way: back off along the route until it moves on.
    bool Deadlock(VehicleController car, float v, float along)
    {
        if (_backFrom is { } from)
        {
            bool moving = _waitingOn == null || _waitingOn.speed > 0.5f || !WaitsOn(_waitingOn, car.Body);
            if (!moving && along > from - 6f) return true;
            _backFrom = null;
            _deadlocked = 0;
            return false;
        }
        var other = Blocker?.Object.GetComponent<TrafficCar>();
        if (other != null && v < 0.2f && WaitsOn(other, car.Body)) _deadlocked += car.Time.DeltaTime;
        else _deadlocked = 0;
        if (_deadlocked < _figures.DeadlockSeconds) return false;
        _waitingOn = other;
        _backFrom = along;
        return true;
    }

    // True when the standing car, or a standing car it waits on, and so on, waits on us.
    static bool WaitsOn(TrafficCar car, Rigidbody? us)
    {
        for (int hop = 0; hop < 6 && car.speed < 0.2f; hop++)
        {
            if (car.Blocker == null) return false;
            if (car.Blocker == us) return true;
            if (car.Blocker.GetComponent<TrafficCar>() is not { } next) return false;
            car = next;
        }
        return false;
    }

    void Back(VehicleController car, Vector3 pos, Vector3 fwd, float along, int piece, float halfLength, float halfWidth)
    {
        car.Handbrake = false;
        var rear = pos - fwd * (halfLength + 0.9f);
        car.Runtime.Physics.OverlapBox(rear, new Vector3(2 * halfWidth + 0.4f, 2, 1.6f), MathX.Yaw(fwd), _behind, includeTriggers: false);
        bool clear = true;
        foreach (var c in _behind)
            if (c.AttachedRigidbody != car.Body) { clear = false; break; }
        if (!clear || along < 0.5f)
        {
            _backFrom = null;
            Hold(car);
            return;
        }
        float vf = car.ForwardSpeed;
        car.Brake = 0;
        car.Throttle = vf > -_figures.BackSpeed ? -0.35f : 0f;
        var (aim, _) = Route.At(Math.Max(0, along - 4f), piece);
        var d = aim - pos;
        var right = Lane.RightOf(fwd);
        float x = Vector3.Dot(d, right), dist2 = d.LengthSquared();
        car.Steer = dist2 > 1e-4f ? car.Model.SteerFor(car.Handling, 2 * x / dist2, vf) : 0;
    }

    // Where the car's centre stops for a sighting, and the speed it may keep there: short of it, and
    // never standing in a junction or on its crossings (people walk into a car that stands there)
    // unless the car is already in. A car ahead is followed through a junction only once it is out.
    (float Stop, float Speed) HoldLine(float along, in Sighting seen, float halfLength)
    {
        float stop = along + seen.Distance - halfLength - _figures.StopGap;
        float at = along + seen.Distance;
        var holding = Route.JunctionOverlapping(at, at + 0.1f);
        if (seen.Speed > 1f && holding == null) return (stop, seen.Speed);
        var box = Route.JunctionOverlapping(stop - halfLength, stop + halfLength) ?? holding;
        if (box is { } j && along + halfLength < j.Start - 0.3f) return (Math.Min(stop, j.Start - halfLength - 0.5f), 0);
        return (stop, holding == null ? seen.Speed : 0);
    }

    void Pedals(VehicleController car, float v, float target)
    {
        var handling = car.Handling;
        if (target < 0.05f)
        {
            car.Throttle = 0;
            car.Brake = 1;
            return;
        }
        float err = target - v;
        if (err >= -0.15f)
        {
            // Enough push to hold the speed against drag, plus a share of the gap.
            float share = Math.Clamp(1f - v / handling.TopSpeed, 0.05f, 1f);
            float push = handling.Acceleration * MathF.Sqrt(share);
            float hold = push > 0 ? (0.6f + 0.08f * target) / push : 0;
            car.Throttle = Math.Clamp(hold * 0.5f + err * 0.45f, 0, 1);
            car.Brake = 0;
        }
        else
        {
            car.Throttle = 0;
            car.Brake = Math.Clamp(-err * 0.35f, 0.05f, 1f);
        }
    }

    // Pure pursuit: the arc through a point ahead on the line, turned into the controller's steering.
    float Steering(VehicleController car, Vector3 pos, Vector3 fwd, float v, float along, int piece)
    {
        float ahead = Math.Clamp(2.5f + 0.45f * MathF.Abs(v), 3.5f, 10f);
        var (aim, _) = Route.At(along + ahead, piece);
        var d = aim - pos;
        var right = Lane.RightOf(fwd);
        float x = Vector3.Dot(d, right), z = Vector3.Dot(d, fwd);
        float dist2 = x * x + z * z;
        if (dist2 < 1e-4f) return 0;
        float curvature = 2 * x / dist2;
        if (z < 0) curvature = MathF.Sign(x) * 1f; // the aim is behind: turn hard towards it
        return car.Model.SteerFor(car.Handling, curvature, v);
    }
}
