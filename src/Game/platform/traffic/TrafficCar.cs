using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A city car that drives itself: it follows its lane's centre line on the right, picks a way on at
/// each junction (never straight back unless the road ends), slows for turns and slows or stops for
/// whatever stands in its way ahead, as the manager's look-ahead query reports it. It goes into a
/// junction only with the manager's claim on it, and otherwise waits short of the crossing. Its body
/// is kinematic: it is moved by code and pushed by nothing.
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
    /// <summary>Seconds it has stood still, for whatever reason.</summary>
    public float WaitingSeconds { get; private set; }
    public bool Turning => _turning;
    /// <summary>Its place at the junctions: held or waited for.</summary>
    public readonly JunctionClaim Claim = new();
    /// <summary>The junction it holds a claim on, or null.</summary>
    public RoadNode? ClaimedAt => Claim.At;
    /// <summary>Where it leaves the junction ahead (the lane it takes there).</summary>
    public Lane NextLane => _next;
    /// <summary>Breaks ties between cars that reach a junction in the same step.</summary>
    public int Order { get => Claim.Order; set => Claim.Order = value; }

    Lane _next;
    bool _turning;
    (Vector3 P0, Vector3 P1, Vector3 P2) _curve;
    float _curveLength, _curveDone;
    GameRandom? _rnd;

    public Vector3 Heading => Flat(Transform.Forward);

    /// <summary>Puts the car on a lane at a distance along it.</summary>
    /// <param name="next">The lane to take at the junction ahead; a random way on when not given.</param>
    public void Place(Lane onLane, float distance, GameRandom rnd, Lane? next = null)
    {
        _rnd = rnd;
        manager?.LeaveJunction(Claim);
        WaitingSeconds = 0;
        lane = onLane;
        along = Math.Clamp(distance, 0, onLane.Length);
        _turning = false;
        _next = next ?? ChooseNext(onLane);
        Pose(lane.PointAt(along), lane.Direction);
    }

    public override void Awake()
    {
        Claim.Body = GetComponent<Rigidbody>();
        Claim.HalfLength = HalfLength;
        Claim.HalfWidth = HalfWidth;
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
        // The junction ahead: held before the nose reaches its crossing, or the car stops short of it.
        Rigidbody? waitFor = null;
        bool held = ClaimedAt != null && ClaimedAt == lane.To;
        if (!_turning && !held)
        {
            float toLine = lane.Length - RoadNode.CrossingDepth - (along + HalfLength);
            float ask = speed * speed / (2 * s.Braking) + 8f;
            if (toLine < ask)
            {
                held = manager.FrontOfLane(this) && manager.RequestJunction(Claim, lane, _next, force: toLine < -1.5f, out waitFor);
                if (!held)
                {
                    float line = toLine - 0.5f;
                    target = line <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * line));
                }
            }
        }
        // Cross traffic keeps out of a held junction's path: only what is ahead our way, the player and people count.
        var (gap, blocker) = manager.ClearDistance(this, pos, fwd, s.LookAhead + speed, HalfWidth, ignoreCrossTraffic: held || _turning || ClaimedAt != null);
        Blocker = blocker ?? (target < 0.05f ? waitFor : null);
        if (blocker != null)
        {
            float room = gap - HalfLength - s.StopGap;
            target = room <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * room));
        }
        float rate = target > speed ? s.Acceleration : s.Braking * (target < speed * 0.5f ? 2f : 1f);
        speed = MathX.MoveTowards(speed, target, rate * dt);
        WaitingSeconds = speed < 0.2f ? WaitingSeconds + dt : 0f;

        Advance(speed * dt);
        // Out of the junction once the tail is past the crossing on the lane out.
        if (ClaimedAt != null && !_turning && lane.From == ClaimedAt && along - HalfLength > RoadNode.CrossingDepth)
            manager.LeaveJunction(Claim);
    }

    public override void OnDisable() => manager?.LeaveJunction(Claim);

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
