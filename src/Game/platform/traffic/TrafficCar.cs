using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A city car that drives itself: it follows its lane's centre line on the right, picks a way on at
/// each junction (never straight back unless the road ends), slows for turns and slows or stops for
/// whatever stands in its way ahead, as the manager's look-ahead query reports it. Its body is
/// kinematic: it is moved by code and pushed by nothing.
/// </summary>
public sealed class TrafficCar : Component
{
    public TrafficManager? manager;
    public Lane lane;
    public float along;
    public float cruiseSpeed = 10f;
    public float speed;
    public float HalfLength = 2.2f;
    public float HalfWidth = 0.95f;

    /// <summary>What it stopped or slowed for last step, or null when the way was clear.</summary>
    public Rigidbody? Blocker { get; private set; }
    public float WaitingSeconds { get; private set; }
    public bool Turning => _turning;

    Lane _next;
    bool _turning;
    (Vector3 P0, Vector3 P1, Vector3 P2) _curve;
    float _curveLength, _curveDone;
    GameRandom? _rnd;

    public Vector3 Heading => Flat(Transform.Forward);

    /// <summary>Puts the car on a lane at a distance along it.</summary>
    public void Place(Lane onLane, float distance, GameRandom rnd)
    {
        _rnd = rnd;
        lane = onLane;
        along = Math.Clamp(distance, 0, onLane.Length);
        _turning = false;
        _next = ChooseNext(onLane);
        Pose(lane.PointAt(along), lane.Direction);
    }

    public override void FixedUpdate()
    {
        if (manager == null) return;
        var s = manager.Settings;
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        var fwd = Heading;

        // Slow down for the turn ahead, and for anything in the way.
        float target = _turning ? s.TurnSpeed : cruiseSpeed;
        if (!_turning && !IsStraight(lane, _next))
        {
            float toTurn = lane.Length - along;
            target = MathF.Min(target, MathF.Sqrt(s.TurnSpeed * s.TurnSpeed + 2 * s.Braking * 0.5f * toTurn));
        }
        bool patient = WaitingSeconds < 5f;
        var (gap, blocker) = manager.ClearDistance(this, pos, fwd, s.LookAhead + speed, HalfWidth, ignoreCrossTraffic: !patient);
        Blocker = blocker;
        if (blocker != null)
        {
            float room = gap - HalfLength - s.StopGap;
            target = room <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * room));
        }
        float rate = target > speed ? s.Acceleration : s.Braking * (target < speed * 0.5f ? 2f : 1f);
        speed = MathX.MoveTowards(speed, target, rate * dt);
        WaitingSeconds = speed < 0.2f && blocker != null ? WaitingSeconds + dt : 0f;
        if (WaitingSeconds > 8f) WaitingSeconds = 0f; // give cross traffic its turn again

        Advance(speed * dt);
    }

    void Advance(float distance)
    {
        if (distance <= 0) return;
        if (!_turning)
        {
            along += distance;
            if (along < lane.Length)
            {
                Pose(lane.PointAt(along), lane.Direction);
                return;
            }
            _turning = true;
            _curve = lane.TurnInto(_next);
            _curveLength = Math.Max(0.5f, Lane.BezierLength(_curve));
            _curveDone = along - lane.Length;
        }
        else _curveDone += distance;

        if (_curveDone >= _curveLength)
        {
            lane = _next;
            along = Math.Min(_curveDone - _curveLength, lane.Length);
            _turning = false;
            _next = ChooseNext(lane);
            Pose(lane.PointAt(along), lane.Direction);
            return;
        }
        float t = _curveDone / _curveLength;
        Pose(Lane.Bezier(_curve, t), Lane.BezierTangent(_curve, t));
    }

    Lane ChooseNext(Lane current)
    {
        var node = current.To;
        var options = node.Edges.Where(e => e != current.Edge).ToList();
        var edge = options.Count == 0 ? current.Edge : options[(_rnd ?? Random).Range(0, options.Count)];
        return edge.LaneFrom(node);
    }

    static bool IsStraight(Lane a, Lane b) => Vector3.Dot(a.Direction, b.Direction) > 0.95f;

    void Pose(Vector3 p, Vector3 dir)
    {
        Transform.Position = p with { Y = 0 };
        if (dir.LengthSquared() > 1e-8f)
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(Flat(dir)), Vector3.UnitY);
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
