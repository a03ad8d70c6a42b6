using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A city car that drives itself: it follows its lane's centre line on the right, picks a way on at
/// each junction (never straight back unless the road ends), slows for turns and slows or stops for
/// whatever stands in its way ahead, as the manager's look-ahead query reports it. It goes into a
/// junction only with the manager's claim on it, and otherwise waits short of the crossing. Its body
/// is kinematic: it is moved by code and pushed by nothing. It never comes to rest inside a shown mission
/// zone, and when something that is not traffic holds it up it gets round (see <see cref="TrafficDetour"/>); stood long
/// for whatever reason, it turns round or backs out of the junction it could not get through.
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

    // Its way round what holds it up, and its look past the plain way ahead.
    readonly TrafficDetour _detour;
    readonly TrafficLookout _lookout;

    public TrafficCar()
    {
        _detour = new TrafficDetour(this);
        _lookout = new TrafficLookout(this);
    }

    /// <summary>On its way round something (off its lane's centre line for a while).</summary>
    public bool GettingRound => _detour.Active;
    /// <summary>The room its way round needs, while <see cref="GettingRound"/>.</summary>
    public KeepClear Room => _detour.Room;
    /// <summary>The turn it is in: the curve through the junction, how far along it and how long it is.</summary>
    internal ((Vector3 P0, Vector3 P1, Vector3 P2) Curve, float Done, float Length) Turn => (_curve, _curveDone, _curveLength);

    /// <summary>Stopped for something that will not go by itself: the player's car or anything standing that is not traffic, or a car ahead held up so.</summary>
    public bool HeldUp { get; private set; }
    float _heldSeconds;
    // Backed out of a junction it could not get through: at the line again it gives up sooner.
    bool _impatient;
    double _nextTry;

    /// <summary>Puts the car on a lane at a distance along it.</summary>
    /// <param name="next">The lane to take at the junction ahead; a random way on when not given.</param>
    public void Place(Lane onLane, float distance, GameRandom rnd, Lane? next = null)
    {
        _rnd = rnd;
        manager?.Junctions.Leave(Claim);
        WaitingSeconds = 0;
        lane = onLane;
        along = Math.Clamp(distance, 0, onLane.Length);
        _turning = false;
        _looked = false;
        _impatient = false;
        _detour.Stop();
        _next = next ?? ChooseNext(onLane);
        Pose(lane.PointAt(along), lane.Direction);
    }

    public override void Awake()
    {
        Claim.Body = GetComponent<Rigidbody>();
        Claim.HalfLength = HalfLength;
        Claim.HalfWidth = HalfWidth;
    }

    // What the last look about found: the room left before it must stand (less what it has driven
    // since), and what it slows for. A car out of sight carries on by these between its looks.
    float _room = float.PositiveInfinity;
    bool _looked;

    public override void FixedUpdate()
    {
        if (manager == null) return;
        var s = manager.Settings;
        float dt = Time.DeltaTime;
        if (GettingRound)
        {
            _looked = false;
            StepDetour(dt);
            return;
        }
        var pos = Transform.Position;
        var fwd = Heading;
        // Out of sight and far from the player it looks about it only now and then.
        bool look = !_looked || !manager.MayCoast(Order, pos);

        // Slow down for the turn ahead, and for anything in the way.
        float target = _turning ? s.TurnSpeed : cruiseSpeed;
        if (!_turning && !IsStraight(lane, _next))
        {
            float toTurn = lane.Length - along;
            target = MathF.Min(target, MathF.Sqrt(s.TurnSpeed * s.TurnSpeed + 2 * s.Braking * s.TurnBrakeShare * toTurn));
        }
        // The junction ahead: held before the nose reaches its crossing, or the car stops short of it.
        Rigidbody? waitFor = null;
        bool held = ClaimedAt != null && ClaimedAt == lane.To;
        float lineRoom = float.PositiveInfinity;
        if (!_turning && !held)
        {
            float toLine = lane.Length - RoadNode.CrossingDepth - (along + HalfLength);
            float ask = speed * speed / (2 * s.Braking) + s.AskAhead;
            if (toLine < ask)
            {
                if (look) held = manager.Junctions.Fronts.FrontOfLane(this) && manager.Junctions.Request(Claim, lane, _next, force: toLine < -s.ForceWhenPast, out waitFor);
                if (!held)
                {
                    float line = toLine - s.StopShort;
                    lineRoom = MathF.Max(line, 0);
                    target = line <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * line));
                }
            }
        }
        if (look)
        {
            float room = float.PositiveInfinity;
            if (!_turning) _lookout.HoldShortOfKeepClear(pos, fwd, ref target, ref waitFor, ref room);
            // Cross traffic keeps out of a held junction's path: only what is ahead our way, the player and people count.
            var (gap, blocker) = manager.ClearDistance(this, pos, fwd, s.LookAhead + speed, HalfWidth, ignoreCrossTraffic: held || _turning || ClaimedAt != null);
            // Through a held junction it also looks along the way it turns: a car stopped on it, whatever
            // its heading, or someone who has stepped out onto it.
            if ((held || _turning) && Claim.Claimed is { } way && _lookout.PathAhead(way.Path, pos, s.LookAhead + speed) is ({ } onPath, var pathGap) && pathGap < gap)
                (gap, blocker) = (pathGap, onPath);
            Blocker = blocker ?? (target < 0.05f ? waitFor : null);
            if (blocker != null)
            {
                float r = gap - HalfLength - s.StopGap;
                room = MathF.Min(room, MathF.Max(r, 0));
                target = r <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * r));
            }
            // Never to stand close beside the player's car, where it could not pull away without touching: short of it.
            if (!_turning && MathF.Min(room, lineRoom) is var stop && stop < s.LookAhead && _lookout.PlayerBeside(pos, fwd, stop) is { } beside)
            {
                float r = MathF.Max(0, beside - HalfLength - s.StopGap);
                if (r < stop)
                {
                    room = MathF.Min(room, r);
                    target = MathF.Min(target, r <= 0 ? 0 : MathF.Sqrt(2 * s.Braking * r));
                }
            }
            _room = room;
            _looked = true;
        }
        else if (_room < float.PositiveInfinity)
            // As if what it stopped or slowed for stood where it was seen: nothing moves towards a car from ahead.
            target = _room <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * _room));
        float rate = target > speed ? s.Acceleration : s.Braking * (target < speed * s.HardBrakeBelow ? s.HardBrakeFactor : 1f);
        speed = MathX.MoveTowards(speed, target, rate * dt);
        WaitingSeconds = speed < s.StandingSpeed ? WaitingSeconds + dt : 0f;
        HeldUp = speed < s.HeldUpSpeed && Blocker != null && (look ? _detour.IsObstacle(Blocker) : HeldUp);
        _heldSeconds = HeldUp ? _heldSeconds + dt : 0f;

        float step = speed * dt;
        _room -= step;
        Advance(step);
        // Out of the junction once the tail is past the crossing on the lane out.
        if (ClaimedAt != null && !_turning && lane.From == ClaimedAt && along - HalfLength > RoadNode.CrossingDepth)
            manager.Junctions.Leave(Claim);
        if (look && Time.GameTime >= _nextTry)
        {
            bool tried = false;
            if (HeldUp && !_turning && _heldSeconds >= s.PassAfterSeconds)
            {
                tried = true;
                TryGetRound();
            }
            // Stood long for whatever reason (the way through a junction barred, a claim that never comes):
            // in sight or not, it turns round and takes another way rather than wait on, or backs out of
            // the junction it is in.
            if (!GettingRound && WaitingSeconds >= (_impatient ? s.PassAfterSeconds : s.GiveUpSeconds))
            {
                tried = true;
                if ((!_turning && _detour.PlanTurnBack()) || (ClaimedAt != null && _detour.PlanBackOut())) BeginDetour();
            }
            if (tried) _nextTry = Time.GameTime + s.RetrySeconds;
        }
    }

    public override void OnDisable() => manager?.Junctions.Leave(Claim);

    void TryGetRound()
    {
        if (Blocker is not { } b || manager == null) return;
        if (manager.Clearance.TrafficOf(b) == null && _detour.PlanPass(b)) { BeginDetour(); return; }
        if (_heldSeconds >= manager.Settings.TurnBackAfterSeconds && _detour.PlanTurnBack()) BeginDetour();
    }

    void BeginDetour()
    {
        manager!.Junctions.Leave(Claim);
        _detour.Begin();
        HeldUp = false;
        _heldSeconds = 0;
        speed = 0;
    }

    void StepDetour(float dt)
    {
        var s = manager!.Settings;
        if (!_detour.MayGo(out float target))
        {
            FinishDetour();
            return;
        }
        float rate = target > speed ? s.Acceleration : s.Braking * 2;
        speed = MathX.MoveTowards(speed, target, rate * dt);
        WaitingSeconds = speed < s.StandingSpeed ? WaitingSeconds + dt : 0f;
        Blocker = null;
        if (_detour.Advance(dt, ref speed, out var at, out var heading)) Pose(at, heading);
        else FinishDetour();
    }

    // Back on its lane where the way round ended: the road back when it turned round, another way on
    // when it backed out of a junction.
    void FinishDetour()
    {
        var end = _detour.End;
        _detour.Stop();
        if (_detour.TurnsBack)
        {
            lane = lane.Edge.LaneFrom(lane.To);
            _next = ChooseNext(lane);
            _impatient = false;
        }
        else if (_detour.BacksOut)
        {
            _turning = false;
            // Another way on than the one it could not take, where there is one.
            var barred = _next;
            for (int i = 0; i < 8 && _next.Edge == barred.Edge; i++) _next = ChooseNext(lane);
            // Barred again, it turns round soon rather than wait the whole while once more.
            _impatient = true;
        }
        along = lane.Project(end);
        Pose(lane.PointAt(along), lane.Direction);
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
            _impatient = false;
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
        // Any road out but the one we came by (counted, then the pick found: no list to build each time).
        var node = current.To;
        var edges = node.Edges;
        int count = 0;
        for (int i = 0; i < edges.Count; i++)
            if (edges[i] != current.Edge) count++;
        if (count == 0) return current.Edge.LaneFrom(node);
        int pick = (_rnd ?? Random).Range(0, count);
        for (int i = 0; i < edges.Count; i++)
            if (edges[i] != current.Edge && pick-- == 0) return edges[i].LaneFrom(node);
        return current.Edge.LaneFrom(node);
    }

    static bool IsStraight(Lane a, Lane b) => Vector3.Dot(a.Direction, b.Direction) > 0.95f;

    Vector3 _posedDir;
    Quaternion _posedTurn;

    void Pose(Vector3 p, Vector3 dir)
    {
        var t = Transform;
        // Along a straight lane the heading stays as it was: only the place changes.
        if (dir.LengthSquared() > 1e-8f && (dir != _posedDir || t.LocalRotation != _posedTurn))
        {
            t.SetPositionAndRotation(p with { Y = 0 }, MathX.LookRotation(Vector3.Normalize(Flat(dir)), Vector3.UnitY));
            _posedDir = dir;
            _posedTurn = t.LocalRotation;
        }
        else t.Position = p with { Y = 0 };
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
