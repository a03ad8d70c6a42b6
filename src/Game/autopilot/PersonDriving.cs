using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Drives the way a new player does, to find out whether the car and the screen are fair to one: it
/// looks at what the screen shows (the route drawn on the mini-map, the road and whatever stands on it,
/// the zone at the end) and answers through a player's hands (<see cref="PlayerHands"/>): keys alone,
/// ten times a second, a quarter of a second late. It knows nothing of the map beyond the drawn route,
/// and it never asks the junctions for a turn as the autopilot does: it goes when the way ahead looks clear.
/// </summary>
public sealed class PersonDriving
{
    readonly AutopilotFigures _figures;

    /// <param name="figures">How a new player drives; the shipped figures when not given.</param>
    public PersonDriving(AutopilotFigures? figures = null)
    {
        _figures = figures ?? AutopilotFigures.Shipped;
        _route = new Route(_figures);
        Hands = new PlayerHands(_figures);
    }

    /// <summary>How a new player drives in town: about 45 km/h on the straight, corners taken gently.</summary>
    SpeedLimits Limits => _figures.PersonLimits;

    readonly Route _route;
    readonly List<Collider> _behind = new();
    RouteLine? _line;
    LookAhead? _look;
    int _plans = -1;
    SceneObject? _goal;
    int _piece;

    public PlayerHands Hands { get; }
    /// <summary>What the player last slowed or stopped for, for a trace.</summary>
    public Collider? Blocker { get; private set; }

    public void Drive(VehicleController car, SceneObject? goal, float halfLength, float halfWidth)
    {
        var body = car.Body;
        if (goal == null || body == null)
        {
            // Nothing to drive to (the call not yet taken, a passenger boarding): stand on the handbrake.
            _goal = null;
            Hands.Stand();
        }
        else
        {
            _line ??= car.Runtime.FindComponent<RouteLine>();
            _look ??= new LookAhead(car.Runtime, body);
            Look(car, goal, halfLength, halfWidth);
            Hands.Act(car.Time.GameTime);
        }
        car.DriveByKeys(Hands.Steer, Hands.Accelerate, Hands.Brake, Hands.Handbrake);
    }

    void Look(VehicleController car, SceneObject goal, float halfLength, float halfWidth)
    {
        double now = car.Time.GameTime;
        var pos = car.Transform.Position with { Y = 0 };
        var fwd = car.Transform.Forward with { Y = 0 };
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        float v = car.ForwardSpeed;

        // The route as the mini-map draws it; drawn again, it is read again.
        var points = _line?.Points;
        if (points is { Count: >= 2 } && (_line!.Plans != _plans || goal != _goal))
        {
            _plans = _line.Plans;
            _goal = goal;
            _route.Set(points, goal.Transform.Position, Limits);
            _piece = 0;
        }
        bool clearBehind = ClearBehind(car, pos, fwd, halfLength, halfWidth);
        if (_route.Count < 2)
        {
            // No route drawn: the arrow points at the goal; head for it.
            Hands.See(PlayerView.Of(now, v, pos, fwd, goal.Transform.Position with { Y = 0 }, Limits.Cruise * 0.5f, clearBehind: clearBehind));
            return;
        }

        var (piece, along, _) = _route.Locate(pos, _piece);
        _piece = piece;
        float left = _route.Length - along;

        // Speed: as fast as the turns ahead on the drawn route allow, slowing into the zone at its end.
        int next = Math.Min(piece + 1, _route.Count - 1);
        float toNext = Math.Max(0, _route.DistanceAt(next) - along);
        float vNext = _route.SpeedAt(next);
        float target = MathF.Min(Limits.Cruise, MathF.Sqrt(vNext * vNext + 2 * Limits.Braking * toNext));
        target = MathF.Min(target, MathF.Sqrt(2 * 1.2f * MathF.Max(0, left - 0.6f)));
        if (left < 0.8f) target = 0;

        // Whatever is on the road ahead, standing or about to cross.
        var seen = _look!.Scan(_route, piece, along, MathF.Max(v, 0), halfLength, halfWidth);
        Blocker = seen.Collider;
        bool blocked = false;
        if (seen.Collider != null)
        {
            float room = seen.Distance - halfLength - _figures.StopGap;
            float limit = room <= 0 ? 0 : MathF.Sqrt(seen.Speed * seen.Speed + 2 * _figures.PersonObstacleBraking * room);
            blocked = limit < 0.3f && left > 0.8f;
            target = MathF.Min(target, limit);
        }

        // Where the road goes: a point a little way ahead on the drawn line, past the end at the last metres.
        float ahead = Math.Clamp(3f + 0.6f * MathF.Abs(v), 5f, 12f);
        var (aim, _) = _route.At(MathF.Min(along + ahead, _route.Length), piece);
        if (left < ahead) aim = _route.End + (_route.End - _route.At(MathF.Max(0, _route.Length - 2f), piece).Point) * 0.5f;
        Hands.See(PlayerView.Of(now, v, pos, fwd, aim, target, blocked, clearBehind));
    }

    // A glance in the mirror: room to back a car's length.
    bool ClearBehind(VehicleController car, Vector3 pos, Vector3 fwd, float halfLength, float halfWidth)
    {
        var rear = pos - fwd * (halfLength + 2f);
        car.Runtime.Physics.OverlapBox(rear, new Vector3(2 * halfWidth + 0.4f, 2, 3.5f), MathX.Yaw(fwd), _behind, includeTriggers: false);
        foreach (var c in _behind)
            if (c.AttachedRigidbody != car.Body) return false;
        return true;
    }
}
