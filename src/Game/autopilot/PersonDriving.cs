using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Drives the way a new player does, to find out whether the car and the screen are fair to one: it
/// looks at what the screen shows (the route drawn on the mini-map, the road and whatever stands on it,
/// the zone at the end), decides ten times a second on what it saw a quarter of a second before, and
/// answers with the driving keys alone: a steering key held or let go, the accelerator, the brake and the
/// handbrake. It knows nothing of the map beyond the drawn route, and it never asks the junctions for a
/// turn as the autopilot does: it goes when the way ahead looks clear.
/// </summary>
public sealed class PersonDriving
{
    /// <summary>Seconds between decisions, and how late each is: what the player saw that long ago.</summary>
    public const float DecideEvery = 0.1f, Reaction = 0.25f;

    /// <summary>How a new player drives in town: about 45 km/h on the straight, corners taken gently.</summary>
    public static readonly SpeedLimits Limits = new(Cruise: 12.5f, SideAccel: 3.5f, Braking: 3f, Slowest: 3f);
    /// <summary>Braking a player asks of the car for what stands in the way.</summary>
    const float ObstacleBraking = 3f;
    /// <summary>Slowest speed the player creeps at to finish a stop that fell short.</summary>
    const float Creep = 1.6f;

    readonly Route _route = new();
    readonly List<Seen> _seen = new();
    RouteLine? _line;
    LookAhead? _look;
    int _plans = -1;
    SceneObject? _goal;
    int _piece;
    double _nextDecision;
    double _stoppedSince = -1;

    // The keys held now, until the next decision.
    int _steer;
    bool _accelerate, _brake, _handbrake;

    /// <summary>What the player last slowed or stopped for, for a trace.</summary>
    public Collider? Blocker { get; private set; }
    /// <summary>The keys as held this step, for a trace.</summary>
    public (int Steer, bool Accelerate, bool Brake, bool Handbrake) Keys => (_steer, _accelerate, _brake, _handbrake);

    /// <summary>What the player takes in at one moment.</summary>
    readonly record struct Seen(double At, float Heading, float Speed, float Miss, float Target, bool Behind, int AimSide, bool Blocked);

    /// <summary>Seconds held up by the same car in the way before the player backs off to let it by, and for how long.</summary>
    const float GiveWayAfter = 6f, BackFor = 2.5f;
    double _blockedSince = -1, _backUntil = -1;
    readonly List<Collider> _behind = new();

    public void Drive(VehicleController car, SceneObject? goal, float halfLength, float halfWidth)
    {
        var rt = car.Runtime;
        var time = car.Time;
        var body = car.Body;
        if (goal == null || body == null)
        {
            // Nothing to drive to (the call not yet taken, a passenger boarding): stand on the handbrake.
            _goal = null;
            _steer = 0;
            _accelerate = _brake = false;
            _handbrake = true;
            car.DriveByKeys(_steer, _accelerate, _brake, _handbrake);
            return;
        }
        _line ??= rt.FindComponent<RouteLine>();
        _look ??= new LookAhead(rt, body);
        Look(car, goal, halfLength, halfWidth);
        if (time.GameTime >= _nextDecision)
        {
            _nextDecision = time.GameTime + DecideEvery;
            if (SeenAgo(time.GameTime - Reaction) is { } seen) Decide(seen, car);
        }
        car.DriveByKeys(_steer, _accelerate, _brake, _handbrake);
    }

    // ------------------------------------------------------------------ what the screen shows

    void Look(VehicleController car, SceneObject goal, float halfLength, float halfWidth)
    {
        var time = car.Time;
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
        float heading = MathX.Yaw(fwd) * MathF.PI / 180f;
        if (_route.Count < 2)
        {
            // No route drawn: the arrow points at the goal; head for it.
            var aimAt = goal.Transform.Position with { Y = 0 };
            Remember(time.GameTime, heading, v, Limits.Cruise * 0.5f, aimAt, pos, fwd);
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
            float room = seen.Distance - halfLength - RouteFollower.StopGap;
            float limit = room <= 0 ? 0 : MathF.Sqrt(seen.Speed * seen.Speed + 2 * ObstacleBraking * room);
            blocked = limit < 0.3f && left > 0.8f;
            target = MathF.Min(target, limit);
        }
        _clearBehind = ClearBehind(car, pos, fwd, halfLength, halfWidth);

        // Steering: the arc through a point a little way ahead on the drawn line.
        float ahead = Math.Clamp(4f + 0.9f * MathF.Abs(v), 6f, 16f);
        var (aim, _) = _route.At(MathF.Min(along + ahead, _route.Length), piece);
        if (left < ahead) aim = _route.End + (_route.End - _route.At(MathF.Max(0, _route.Length - 2f), piece).Point) * 0.5f;
        Remember(time.GameTime, heading, v, target, aim, pos, fwd, blocked);
    }

    bool _clearBehind;
    int _tapWait;
    bool _tapping;

    // A glance in the mirror: room to back a car's length.
    bool ClearBehind(VehicleController car, Vector3 pos, Vector3 fwd, float halfLength, float halfWidth)
    {
        var rear = pos - fwd * (halfLength + 2f);
        car.Runtime.Physics.OverlapBox(rear, new Vector3(2 * halfWidth + 0.4f, 2, 3.5f), MathX.Yaw(fwd), _behind, includeTriggers: false);
        foreach (var c in _behind)
            if (c.AttachedRigidbody != car.Body) return false;
        return true;
    }

    void Remember(double at, float heading, float v, float target, Vector3 aim, Vector3 pos, Vector3 fwd, bool blocked = false)
    {
        var d = aim - pos;
        float x = Vector3.Dot(d, Lane.RightOf(fwd)), z = Vector3.Dot(d, fwd);
        bool behind = z < 0 && MathF.Abs(x) < -z * 3f;
        // How far (degrees, positive to the right) the car points away from the road ahead.
        float miss = MathF.Atan2(x, z) * 180f / MathF.PI;
        _seen.Add(new Seen(at, heading, v, miss, target, behind, MathF.Sign(x), blocked));
        if (_seen.Count > 64) _seen.RemoveRange(0, 32);
    }

    Seen? SeenAgo(double at)
    {
        for (int i = _seen.Count - 1; i >= 0; i--)
            if (_seen[i].At <= at + 1e-6) return _seen[i];
        return null;
    }

    // ------------------------------------------------------------------ the keys

    void Decide(in Seen seen, VehicleController car)
    {
        float v = seen.Speed;
        double now = car.Time.GameTime;

        // Held up for long by a car that does not move on (it may be waiting on us): back off a little.
        if (now < _backUntil)
        {
            _steer = 0;
            _handbrake = false;
            _accelerate = false;
            _brake = _clearBehind && v > -1.2f;
            if (!_clearBehind) _backUntil = -1;
            return;
        }
        if (seen.Blocked && MathF.Abs(v) < 0.3f)
        {
            if (_blockedSince < 0) _blockedSince = now;
            else if (now - _blockedSince > GiveWayAfter && _clearBehind)
            {
                _blockedSince = -1;
                _backUntil = now + BackFor;
            }
        }
        else if (!seen.Blocked) _blockedSince = -1;

        if (seen.Behind && v < 3f)
        {
            // The route goes back the way the car points: turn round on full lock at a crawl.
            _steer = seen.AimSide == 0 ? 1 : seen.AimSide;
            _handbrake = false;
            _brake = false;
            _accelerate = v < Creep;
            return;
        }

        // Steering: hold the key towards the road while the car points away from it by more than a few
        // degrees, let go once it points along it; a small miss is a tap, then a wait to see what it did.
        float miss = v >= 0 ? seen.Miss : -seen.Miss;
        int towards = MathF.Sign(miss);
        float off = MathF.Abs(miss);
        if (MathF.Abs(v) < 0.3f) { _steer = 0; _tapping = false; }
        else if (_steer != 0 && !_tapping) _steer = off > 3f && towards == _steer ? _steer : 0;
        else if (off > 10f) { _steer = towards; _tapping = false; }
        else if (_tapping || _tapWait > 0)
        {
            _steer = 0;
            _tapping = false;
            if (_tapWait > 0) _tapWait--;
        }
        else if (off > 3f) { _steer = towards; _tapping = true; _tapWait = 2; }

        // Pedals: on the gas below the speed the road allows, off it near it, the brake well above it.
        float target = seen.Target;
        if (target < 0.3f)
        {
            _accelerate = false;
            _brake = v > 0.8f;
            _handbrake = v <= 0.8f;
            _stoppedSince = -1;
            return;
        }
        _handbrake = false;
        if (v < 0.3f)
        {
            if (_stoppedSince < 0) _stoppedSince = now;
        }
        else _stoppedSince = -1;
        float wanted = MathF.Max(target, _stoppedSince >= 0 && now - _stoppedSince > 1.5f ? Creep : 0);
        _accelerate = v < wanted - 0.3f;
        _brake = v > wanted + 1.2f;
    }
}
