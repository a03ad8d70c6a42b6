using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A city car that drives itself: it follows its lane's centre line on the right, picks a way on at
/// each junction (never straight back unless the road ends), slows for turns and slows or stops for
/// whatever stands in its way ahead, as the manager's look-ahead query reports it. It goes into a
/// junction only with the manager's claim on it, and otherwise waits short of the crossing. Its body
/// is kinematic: it is moved by code and pushed by nothing. It never comes to rest inside a shown mission
/// zone, and when something that is not traffic holds it up it gets round (see its detours); stood long
/// for whatever reason, it turns round or backs out of the junction it could not get through.
/// </summary>
public sealed partial class TrafficCar : Component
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
        EndDetour();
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
                if (look) held = manager.Junctions.FrontOfLane(this) && manager.Junctions.Request(Claim, lane, _next, force: toLine < -s.ForceWhenPast, out waitFor);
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
            if (!_turning) HoldShortOfKeepClear(pos, fwd, ref target, ref waitFor, ref room);
            // Cross traffic keeps out of a held junction's path: only what is ahead our way, the player and people count.
            var (gap, blocker) = manager.ClearDistance(this, pos, fwd, s.LookAhead + speed, HalfWidth, ignoreCrossTraffic: held || _turning || ClaimedAt != null);
            // Through a held junction it also looks along the way it turns: a car stopped on it, whatever
            // its heading, or someone who has stepped out onto it.
            if ((held || _turning) && Claim.Claimed is { } way && PathAhead(way.Path, pos, s.LookAhead + speed) is ({ } onPath, var pathGap) && pathGap < gap)
                (gap, blocker) = (pathGap, onPath);
            Blocker = blocker ?? (target < 0.05f ? waitFor : null);
            if (blocker != null)
            {
                float r = gap - HalfLength - s.StopGap;
                room = MathF.Min(room, MathF.Max(r, 0));
                target = r <= 0 ? 0 : MathF.Min(target, MathF.Sqrt(2 * s.Braking * r));
            }
            // Never to stand close beside the player's car, where it could not pull away without touching: short of it.
            if (!_turning && MathF.Min(room, lineRoom) is var stop && stop < s.LookAhead && PlayerBeside(pos, fwd, stop) is { } beside)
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
        HeldUp = speed < s.HeldUpSpeed && Blocker != null && (look ? IsObstacle(Blocker) : HeldUp);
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
                if ((!_turning && PlanTurnBack()) || (ClaimedAt != null && PlanBackOut())) BeginDetour();
            }
            if (tried) _nextTry = Time.GameTime + s.RetrySeconds;
        }
    }

    readonly List<int> _near = new();

    // The distance ahead to the near end of the player's car when it stands just off the car's way (close
    // enough beside it that the car, stood within <paramref name="stop"/>, would hem it in), or null.
    float? PlayerBeside(Vector3 pos, Vector3 fwd, float stop)
    {
        var right = Lane.RightOf(fwd);
        float? nearest = null;
        var clearance = manager!.Clearance;
        foreach (int i in clearance.DrivenByHand)
        {
            var m = clearance.Snapshot[i];
            var rel = (m.Position - pos) with { Y = 0 };
            float alongReach = MathF.Abs(Vector3.Dot(m.Forward, fwd)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, fwd)) * m.Ext.HalfWidth;
            float sideReach = MathF.Abs(Vector3.Dot(m.Forward, right)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, right)) * m.Ext.HalfWidth;
            float apart = MathF.Abs(Vector3.Dot(rel, right)) - sideReach - HalfWidth;
            float ahead = Vector3.Dot(rel, fwd) - alongReach;
            // Beside the way, not on it (what is on it is stopped for anyway), and ahead of the nose: stood
            // within reach, the car's front would come level with it.
            if (apart < 0.3f || apart > BesideRoom || ahead < HalfLength || ahead > stop + 2 * HalfLength) continue;
            if (nearest is not { } n || ahead < n) nearest = ahead;
        }
        return nearest;
    }

    /// <summary>How close beside the player's car (m) a traffic car never stands.</summary>
    const float BesideRoom = 1.2f;

    // The nearest body on the way through the junction ahead of the car, and how far along the way
    // (from the car's centre) it comes within reach of the car's sides; or, nearer, the car's own body
    // swinging into it over the next stretch of the turn (its tail and flanks as well as its nose).
    (Rigidbody? Body, float Gap) PathAhead(Vector3[] path, Vector3 pos, float range)
    {
        if (path.Length < 2) return (null, float.PositiveInfinity);
        int from = 0;
        float best = float.MaxValue;
        for (int i = 0; i < path.Length; i++)
        {
            float d = Vector3.DistanceSquared(path[i] with { Y = 0 }, pos with { Y = 0 });
            if (d < best) { best = d; from = i; }
        }
        var clearance = manager!.Clearance;
        float minX = pos.X, maxX = pos.X, minZ = pos.Z, maxZ = pos.Z;
        int last = from;
        for (float run = 0; last < path.Length - 1 && run < range; last++)
        {
            run += Vector3.Distance(path[last], path[last + 1]);
            var p = path[last + 1];
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float reach = HalfWidth + PathClearance;
        float grow = reach + clearance.Grid.MaxReach;
        clearance.Grid.Query(minX - grow, minZ - grow, maxX + grow, maxZ + grow, _near);
        Rigidbody? hit = null;
        float gap = float.PositiveInfinity;
        var s = manager.Settings;
        float swing = speed * speed / (2 * s.Braking) + SwingLook;
        foreach (int n in _near)
        {
            var m = clearance.Snapshot[n];
            if (m.Object == Object) continue;
            float along = Vector3.Distance(pos with { Y = 0 }, path[from] with { Y = 0 });
            for (int i = from; i < last && along < gap; i++)
            {
                along += Vector3.Distance(path[i], path[i + 1]);
                var p = path[i + 1] with { Y = 0 };
                // Its body at that pose meets it: stood a little short of there (given as the gap that leaves that room).
                if (along < swing && TrafficClearance.BoxesMeet(p, p - (path[i] with { Y = 0 }), HalfLength + SwingMargin, HalfWidth + SwingMargin, m))
                {
                    float g = MathF.Max(0, along - 0.3f) + HalfLength + s.StopGap;
                    if (g < gap) { gap = g; hit = m.Body; }
                    break;
                }
                // What lies beside the car's own length is not ahead of it.
                if (along < HalfLength * 0.8f) continue;
                if (TrafficClearance.DistanceToBox(m, p) < reach) { gap = along; hit = m.Body; break; }
            }
        }
        return (hit, gap);
    }

    /// <summary>How far beyond its braking distance (m) a car turning looks for its own body meeting another, and how near it lets it come.</summary>
    const float SwingLook = 2f, SwingMargin = 0.1f;

    /// <summary>How near its sides (m) a car lets a body come on its way through a junction.</summary>
    const float PathClearance = 0.25f;

    // Never to rest in a shown zone: short of it unless there is room beyond it; never into another car's room.
    void HoldShortOfKeepClear(Vector3 pos, Vector3 fwd, ref float target, ref Rigidbody? waitFor, ref float room)
    {
        var s = manager!.Settings;
        float front = along + HalfLength;
        float reach = speed * speed / (2 * s.Braking) + s.KeepClearLook;
        var areas = manager.KeepClearAreas;
        for (int i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (area.Owner == this || !KeepClearZones.SpanOn(area, lane, HalfWidth, out float from, out float to)) continue;
            if (from - front > reach || to < 0 || from > lane.Length) continue;
            // Caught inside another car's room as it sets off round something: it stands where it is,
            // clear of the way planned round it, until that car is through.
            if (area.Owner != null && front > from + 0.5f)
            {
                if (along - HalfLength >= to) continue;
                room = 0;
                target = 0;
                waitFor = area.Owner.Claim.Body;
                continue;
            }
            // Already in a zone: it is driven through.
            if (area.Owner == null && front > from - 0.3f) continue;
            Rigidbody? holdFor;
            if (area.Owner != null) holdFor = area.Owner.Claim.Body;
            else
            {
                // Room to stand beyond the zone: from our centre past the zone's far end, our length and the gap.
                float need = to - along + 2 * HalfLength + 0.3f + s.StopGap;
                var (gap, body) = manager.ClearDistance(this, pos, fwd, need, HalfWidth);
                if (body == null || gap + StoppingDistance(body) >= need) continue;
                holdFor = body;
            }
            float line = from - 0.5f - front;
            room = MathF.Min(room, MathF.Max(line, 0));
            float t = line <= 0 ? 0 : MathF.Sqrt(2 * s.Braking * line);
            if (t < target) { target = t; waitFor = holdFor; }
        }
    }

    // How much further the body will go before it stands, at its present speed and our braking.
    float StoppingDistance(Rigidbody body)
    {
        float v = manager!.Clearance.TrafficOf(body) is { } t ? t.speed : body.IsKinematic ? 0 : (body.Velocity with { Y = 0 }).Length();
        return v * v / (2 * manager.Settings.Braking);
    }

    public override void OnDisable() => manager?.Junctions.Leave(Claim);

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
