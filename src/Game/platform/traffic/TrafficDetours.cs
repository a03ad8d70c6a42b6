using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Getting round. A car held up for a few seconds by something that will not move of its own accord
/// (the player's car, say) passes it in the other lane: it backs off a little when it stands too close,
/// steers out, drives by and steers back. When that cannot be done (the other lane is taken, the thing
/// stands across the road, a junction is too near) and it has waited longer, it turns round and takes
/// the road back. Either way is planned as a path of poses, swept against every body standing there
/// and started only when nothing moving would come into its room; while it drives the path no other
/// traffic car enters that room.
/// </summary>
public sealed partial class TrafficCar
{
    // The poses of a way round lie this far apart, and one holds at most this many.
    const float Spacing = 0.5f;
    const int MaxPoints = 240;

    Vector3[]? _points, _headings;
    float[]? _distances;
    int _count, _reverseEnd, _segment;
    float _done;
    bool _turnsBack, _backsOut;
    // Where a way out of a junction leaves the turn for its own lane (an index into the poses).
    int _laneFrom;

    /// <summary>On its way round something (off its lane's centre line for a while).</summary>
    public bool GettingRound { get; private set; }
    /// <summary>The room its way round needs, while <see cref="GettingRound"/>.</summary>
    public KeepClear Room { get; private set; }

    bool IsObstacle(Rigidbody body)
    {
        if (body.Object.Tag == MissionTags.Human) return false;
        var m = manager!;
        if (m.Clearance.TrafficOf(body) is { } t) return t.HeldUp && !t.GettingRound;
        if (!body.IsKinematic && (body.Velocity with { Y = 0 }).LengthSquared() > 0.25f) return false;
        // The player's car waiting behind traffic that waits is not in the way of its own accord.
        var bt = body.Transform;
        var bf = Flat(bt.Forward);
        if (bf.LengthSquared() < 1e-6f) return true;
        bf = Vector3.Normalize(bf);
        var (_, ahead) = m.ClearDistance(body.Object, bt.Position, bf, 7f, 0.9f, ignoreCrossTraffic: false, ignorePeople: true);
        return !(ahead != null && m.Clearance.TrafficOf(ahead) is { } q && q != this && !q.HeldUp && Vector3.Dot(q.Heading, bf) > 0.5f);
    }

    void TryGetRound()
    {
        if (Blocker is not { } b || manager == null) return;
        if (manager.Clearance.TrafficOf(b) == null && PlanPass(b)) { BeginDetour(); return; }
        if (_heldSeconds >= manager.Settings.TurnBackAfterSeconds && PlanTurnBack()) BeginDetour();
    }

    bool PlanPass(Rigidbody obstacle)
    {
        if (!manager!.Clearance.Footprint(obstacle, lane, out _, out float far, out float left, out _)) return false;
        float offset = lane.Edge.LaneOffset;
        float widest = offset + lane.Edge.Width / 2 - HalfWidth - 0.3f;
        float shift = MathF.Max(HalfWidth + 0.7f - left, 1.5f * offset);
        if (shift > widest) return false;
        var settings = manager.Settings;
        float limit = lane.Length - RoadNode.CrossingDepth - settings.JunctionRoom;
        foreach (float back in settings.BackOffs)
            foreach (float ramp in settings.Ramps)
            {
                float start = along - back;
                if (start < 0) continue;
                float hold = MathF.Max(start + ramp, far + HalfLength + 0.5f);
                float end = hold + ramp;
                if (end > limit || (end - start + back) / Spacing + 4 > MaxPoints) continue;
                BuildPass(back, start, ramp, hold, end, shift);
                if (Workable()) { _turnsBack = _backsOut = false; return true; }
            }
        return false;
    }

    bool PlanTurnBack()
    {
        float r = lane.Edge.LaneOffset;
        foreach (float back in manager!.Settings.BackOffs)
        {
            float start = along - back;
            if (start < 0 || start + r + HalfLength > lane.Length) continue;
            BuildTurnBack(back, start, r);
            if (Workable()) { _turnsBack = true; _backsOut = false; return true; }
        }
        return false;
    }

    // Out of a junction it holds but cannot get through: back the way it came in (along the turn, when
    // begun) to where it stands short of the crossing, there to take another way on.
    bool PlanBackOut()
    {
        var s = manager!.Settings;
        float stand = lane.Length - RoadNode.CrossingDepth - HalfLength - s.StopShort - 0.5f;
        if (stand < HalfLength || (!_turning && along <= stand + Spacing)) return false;
        BeginPath(0, _turning ? lane.Length : along);
        if (_turning)
        {
            _count = 0;
            float t = _curveDone / _curveLength;
            int steps = Math.Max(2, (int)MathF.Ceiling(_curveDone / Spacing));
            for (int i = 0; i <= steps; i++)
            {
                float u = t * (1 - i / (float)steps);
                AddPoint(Lane.Bezier(_curve, u), Lane.BezierTangent(_curve, u));
            }
        }
        _laneFrom = _count;
        for (float a = (_turning ? lane.Length : along) - Spacing; a > stand; a -= Spacing) AddPoint(lane.PointAt(a), lane.Direction);
        AddPoint(lane.PointAt(stand), lane.Direction);
        _reverseEnd = _count - 1;
        if (!Workable(backingOut: true)) return false;
        _turnsBack = false;
        _backsOut = true;
        return true;
    }

    void BuildPass(float back, float start, float ramp, float hold, float end, float shift)
    {
        BeginPath(back, start);
        var dir = lane.Direction;
        var right = lane.Right;
        for (float a = start; ; a += Spacing)
        {
            bool last = a >= end;
            if (last) a = end;
            float o, slope;
            if (a < start + ramp) { float u = (a - start) / ramp; o = shift * u * u * (3 - 2 * u); slope = shift * 6 * u * (1 - u) / ramp; }
            else if (a < hold) { o = shift; slope = 0; }
            else { float u = MathF.Min(1, (a - hold) / ramp); o = shift * (1 - u * u * (3 - 2 * u)); slope = -shift * 6 * u * (1 - u) / ramp; }
            AddPoint(lane.PointAt(a) - right * o, Vector3.Normalize(dir - right * slope));
            if (last) break;
        }
    }

    void BuildTurnBack(float back, float start, float r)
    {
        BeginPath(back, start);
        var dir = lane.Direction;
        var right = lane.Right;
        var centre = lane.PointAt(start) - right * r;
        int steps = Math.Max(8, (int)MathF.Ceiling(MathF.PI * r / Spacing));
        for (int i = 0; i <= steps; i++)
        {
            float th = MathF.PI * i / steps;
            float c = MathF.Cos(th), sn = MathF.Sin(th);
            AddPoint(centre + (right * c + dir * sn) * r, Vector3.Normalize(dir * c - right * sn));
        }
        for (float d = Spacing; d <= 3f; d += Spacing) AddPoint(centre - right * r - dir * d, -dir);
    }

    // The path starts where the car stands; backing off comes first, facing the lane's way.
    void BeginPath(float back, float start)
    {
        _points ??= new Vector3[MaxPoints];
        _headings ??= new Vector3[MaxPoints];
        _distances ??= new float[MaxPoints];
        _count = 0;
        var dir = lane.Direction;
        AddPoint(lane.PointAt(along), dir);
        for (float a = along - Spacing; a > start + 0.01f; a -= Spacing) AddPoint(lane.PointAt(a), dir);
        if (back > 0) AddPoint(lane.PointAt(start), dir);
        _reverseEnd = _count - 1;
    }

    void AddPoint(Vector3 p, Vector3 heading)
    {
        if (_count >= MaxPoints) return;
        p.Y = 0;
        if (_count > 0 && Vector3.DistanceSquared(p, _points![_count - 1]) < 1e-6f) return;
        _distances![_count] = _count == 0 ? 0 : _distances[_count - 1] + Vector3.Distance(p, _points![_count - 1]);
        _points![_count] = p;
        _headings![_count] = heading;
        _count++;
    }

    // Clear of everything standing, its room taken by no other car's, and nothing moving that would come into it.
    bool Workable(bool backingOut = false)
    {
        var m = manager!;
        // Backing out retraces poses the car has just driven: the narrower margin it drives by will do.
        float margin = backingOut ? m.Settings.DriveMargin : m.Settings.PlanMargin;
        if (_count < 2 || !m.Clearance.SweepClear(Object, _points!, _headings!, 1, _count - 1, HalfLength, HalfWidth, margin)) return false;
        var room = RoomOf();
        var areas = m.KeepClearAreas;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].Owner != null && areas[i].Owner != this && Overlap(areas[i], room)) return false;
        // And the rooms of cars that set off round something earlier this very step.
        foreach (var c in m.Cars)
            if (c != this && c.GettingRound && Overlap(c.Room, room)) return false;
        if (m.Clearance.Approaching(Object, room) || m.Junctions.CrossesHeldWay(room, Claim)) return false;
        // Nobody on a crossing the way round goes over: they could walk into it while the car drives it.
        foreach (var p in m.Pedestrians)
            if (p.OnCrossing && p.Object.ActiveInHierarchy && TrafficClearance.CrossingUnder(room, p.Link, m.Settings.CrossingMargin)) return false;
        Room = room;
        return true;
    }

    KeepClear RoomOf()
    {
        var dir = lane.Direction;
        var right = lane.Right;
        float a0 = float.MaxValue, a1 = float.MinValue, s0 = float.MaxValue, s1 = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            var rel = (_points![i] - lane.Start) with { Y = 0 };
            float a = Vector3.Dot(rel, dir), s = Vector3.Dot(rel, right);
            a0 = MathF.Min(a0, a); a1 = MathF.Max(a1, a); s0 = MathF.Min(s0, s); s1 = MathF.Max(s1, s);
        }
        float grow = MathF.Max(HalfLength, HalfWidth) + 0.3f;
        var centre = lane.Start + dir * ((a0 + a1) / 2) + right * ((s0 + s1) / 2);
        return new KeepClear(centre with { Y = 0 }, dir, right, (a1 - a0) / 2 + grow, (s1 - s0) / 2 + grow, this);
    }

    static bool Overlap(in KeepClear a, in KeepClear b)
    {
        static bool Apart(in KeepClear a, in KeepClear b, Vector3 axis)
        {
            float ra = MathF.Abs(Vector3.Dot(a.Along, axis)) * a.HalfAlong + MathF.Abs(Vector3.Dot(a.Side, axis)) * a.HalfSide;
            float rb = MathF.Abs(Vector3.Dot(b.Along, axis)) * b.HalfAlong + MathF.Abs(Vector3.Dot(b.Side, axis)) * b.HalfSide;
            return MathF.Abs(Vector3.Dot(b.Centre - a.Centre, axis)) > ra + rb;
        }
        return !(Apart(a, b, a.Along) || Apart(a, b, a.Side) || Apart(a, b, b.Along) || Apart(a, b, b.Side));
    }

    void BeginDetour()
    {
        manager!.Junctions.Leave(Claim);
        GettingRound = true;
        HeldUp = false;
        _heldSeconds = 0;
        _done = 0;
        _segment = 0;
        speed = 0;
    }

    void EndDetour() => GettingRound = false;

    void StepDetour(float dt)
    {
        var s = manager!.Settings;
        var d = _distances!;
        bool reversing = _segment < _reverseEnd;
        float top = reversing ? s.ReverseSpeed : s.DetourSpeed;
        float target = top;
        // Backing off ends at a standstill before it drives forward.
        if (reversing) target = MathF.Min(top, MathF.Sqrt(2 * s.Braking * MathF.Max(0, d[_reverseEnd] - _done)));
        // Something come into the way (the player's car, a person): wait for it.
        float look = _done + speed * speed / (2 * s.Braking) + s.LookMargin;
        int last = _segment + 1;
        int lastLook = reversing ? _reverseEnd : _count - 1;
        while (last < lastLook && d[last] < look) last++;
        if (!manager.Clearance.SweepClear(Object, _points!, _headings!, _segment + 1, last, HalfLength, HalfWidth, s.DriveMargin)) target = 0;
        // Backing out of a junction with something come up behind it: once out of the junction on its
        // own lane it need go no further, and stops backing there.
        if (_backsOut && target == 0 && speed < s.StandingSpeed && _segment >= _laneFrom && _points![_segment] is var here
            && lane.Project(here) + HalfLength < lane.Length - RoadNode.CrossingDepth)
        {
            _points[_segment] = Transform.Position with { Y = 0 };
            _count = _segment + 1;
            FinishDetour();
            return;
        }
        float rate = target > speed ? s.Acceleration : s.Braking * 2;
        speed = MathX.MoveTowards(speed, target, rate * dt);
        WaitingSeconds = speed < s.StandingSpeed ? WaitingSeconds + dt : 0f;
        Blocker = null;

        float limit = reversing ? d[_reverseEnd] : d[_count - 1];
        _done = MathF.Min(limit, _done + speed * dt);
        if (reversing && limit - _done < 0.05f) { _done = limit; speed = 0; }
        while (_segment < _count - 1 && d[_segment + 1] <= _done) _segment++;
        if (_segment >= _count - 1) { FinishDetour(); return; }
        float span = d[_segment + 1] - d[_segment];
        float t = span > 1e-5f ? (_done - d[_segment]) / span : 1;
        var p = Vector3.Lerp(_points![_segment], _points[_segment + 1], t);
        var h = Vector3.Lerp(_headings![_segment], _headings[_segment + 1], t);
        Pose(p, h.LengthSquared() > 1e-6f ? h : _headings[_segment + 1]);
    }

    void FinishDetour()
    {
        var end = _points![_count - 1];
        GettingRound = false;
        if (_turnsBack)
        {
            lane = lane.Edge.LaneFrom(lane.To);
            _next = ChooseNext(lane);
            _impatient = false;
        }
        else if (_backsOut)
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
}
