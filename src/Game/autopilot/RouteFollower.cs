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
    public static readonly SpeedLimits DefaultLimits = new(Cruise: 12f, SideAccel: 2.2f, Braking: 2.2f, Slowest: 2.2f);

    /// <summary>Braking allowed for what stands in the way (harder than for a planned stop).</summary>
    public const float ObstacleBraking = 4f;
    /// <summary>Space left between the car's nose and what it stops behind.</summary>
    public const float StopGap = 2.5f;
    /// <summary>Within this of the route's end the car counts as arrived.</summary>
    public const float ArriveWithin = 0.6f;

    public Route Route { get; } = new();
    public SpeedLimits Limits { get; set; } = DefaultLimits;
    public LookAhead? Look { get; set; }

    /// <summary>Where along the route the car was at the last step.</summary>
    public float Along { get; private set; }
    /// <summary>Distance from the car to the route's line at the last step.</summary>
    public float Off { get; private set; }
    public bool Arrived { get; private set; }
    /// <summary>What the car slowed or stopped for at the last step, or null.</summary>
    public Collider? Blocker { get; private set; }
    public float TargetSpeed { get; private set; }

    int _piece;

    public void SetRoute(IReadOnlyList<Vector3> points, Vector3? goal, RoadGraph? roads = null)
    {
        Route.Set(points, goal, Limits, roads);
        _piece = 0;
        Along = 0;
        Arrived = false;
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
        if (left <= ArriveWithin || Arrived)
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
                float room = HoldLine(along, seen, halfLength) - along;
                float limit = room <= 0 ? 0 : MathF.Sqrt(seen.Speed * seen.Speed + 2 * ObstacleBraking * room);
                if (room <= 0) limit = 0;
                if (limit < target)
                {
                    target = limit;
                    Blocker = seen.Collider;
                }
            }
        }
        TargetSpeed = target;
        Pedals(car, v, target);
        car.Steer = Steering(car, pos, fwd, v, along, piece);
        car.Handbrake = false;
    }

    // Where the car's centre stops for a sighting: short of it, and never standing in a junction or on
    // its crossings (people walk into a car that stands there) unless the car is already in.
    float HoldLine(float along, in Sighting seen, float halfLength)
    {
        float stop = along + seen.Distance - halfLength - StopGap;
        if (seen.Speed > 1f) return stop;
        var j = Route.JunctionOverlapping(stop - halfLength, stop + halfLength);
        if (j is { } box && along + halfLength < box.Start - 0.3f) stop = Math.Min(stop, box.Start - halfLength - 0.5f);
        return stop;
    }

    void Pedals(VehicleController car, float v, float target)
    {
        var spec = car.Spec;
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
            float share = Math.Clamp(1f - v / spec.TopSpeed, 0.05f, 1f);
            float push = spec.Acceleration * MathF.Sqrt(share);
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
        // The controller turns at TurnRate x ease x min(speed/6, 1) per unit of steering.
        var spec = car.Spec;
        float speed = MathF.Abs(v);
        float rate = spec.TurnRate * (1f - 0.35f * Math.Clamp(speed / spec.TopSpeed, 0, 1));
        return rate > 0 ? Math.Clamp(curvature * MathF.Max(speed, 6f) / rate, -1, 1) : 0;
    }
}
