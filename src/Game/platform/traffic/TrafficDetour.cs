using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A traffic car's way round. A car held up for a few seconds by something that will not move of its own
/// accord (the player's car, say) passes it in the other lane: it backs off a little when it stands too
/// close, steers out, drives by and steers back. When that cannot be done (the other lane is taken, the thing
/// stands across the road, a junction is too near) and it has waited longer, it turns round and takes
/// the road back. Either way is planned as a path of poses, swept against every body standing there
/// and started only when nothing moving would come into its room; while it drives the path no other
/// traffic car enters that room. The car decides when to try; this plans the way and drives it.
/// </summary>
public sealed class TrafficDetour
{
    readonly TrafficCar _car;

    public TrafficDetour(TrafficCar car) => _car = car;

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

    /// <summary>The car is on its way round something (off its lane's centre line for a while).</summary>
    public bool Active { get; private set; }
    /// <summary>The room the way round needs, while <see cref="Active"/>.</summary>
    public KeepClear Room { get; private set; }
    /// <summary>The way ends facing back down the road it came by.</summary>
    public bool TurnsBack => _turnsBack;
    /// <summary>The way backs out of a junction the car could not get through.</summary>
    public bool BacksOut => _backsOut;
    /// <summary>Where the way ends (or where the car stopped backing out).</summary>
    public Vector3 End => _points![_count - 1];

    /// <summary>True when <paramref name="body"/> will not move out of the car's way of its own accord: worth getting round.</summary>
    public bool IsObstacle(Rigidbody body)
    {
        if (body.Object.Tag == MissionTags.Human) return false;
        var m = _car.manager!;
        if (m.Clearance.TrafficOf(body) is { } t) return t.HeldUp && !t.GettingRound;
        if (!body.IsKinematic && (body.Velocity with { Y = 0 }).LengthSquared() > 0.25f) return false;
        // The player's car waiting behind traffic that waits is not in the way of its own accord.
        var bt = body.Transform;
        var bf = bt.Forward with { Y = 0 };
        if (bf.LengthSquared() < 1e-6f) return true;
        bf = Vector3.Normalize(bf);
        var (_, ahead) = m.ClearDistance(body.Object, bt.Position, bf, 7f, 0.9f, ignoreCrossTraffic: false, ignorePeople: true);
        return !(ahead != null && m.Clearance.TrafficOf(ahead) is { } q && q != _car && !q.HeldUp && Vector3.Dot(q.Heading, bf) > 0.5f);
    }

    /// <summary>Plans a way past <paramref name="obstacle"/> in the other lane; true when one is workable.</summary>
    public bool PlanPass(Rigidbody obstacle)
    {
        var manager = _car.manager!;
        var lane = _car.lane;
        float along = _car.along, halfWidth = _car.HalfWidth;
        if (!manager.Clearance.Footprint(obstacle, lane, out _, out float far, out float left, out _)) return false;
        var settings = manager.Settings;
        float offset = lane.Edge.LaneOffset;
        float widest = offset + lane.Edge.Width / 2 - halfWidth - settings.PassKerbRoom;
        float shift = MathF.Max(halfWidth + settings.PassClearance - left, settings.PassShiftLanes * offset);
        if (shift > widest) return false;
        float limit = lane.Length - RoadNode.CrossingDepth - settings.JunctionRoom;
        foreach (float back in settings.BackOffs)
            foreach (float ramp in settings.Ramps)
            {
                float start = along - back;
                if (start < 0) continue;
                float hold = MathF.Max(start + ramp, far + _car.HalfLength + settings.PassBeyond);
                float end = hold + ramp;
                if (end > limit || (end - start + back) / Spacing + 4 > MaxPoints) continue;
                BuildPass(back, start, ramp, hold, end, shift);
                if (Workable()) { _turnsBack = _backsOut = false; return true; }
            }
        return false;
    }

    /// <summary>Plans a turn round onto the lane back; true when one is workable.</summary>
    public bool PlanTurnBack()
    {
        var lane = _car.lane;
        float r = lane.Edge.LaneOffset;
        foreach (float back in _car.manager!.Settings.BackOffs)
        {
            float start = _car.along - back;
            if (start < 0 || start + r + _car.HalfLength > lane.Length) continue;
            BuildTurnBack(back, start, r);
            if (Workable()) { _turnsBack = true; _backsOut = false; return true; }
        }
        return false;
    }

    /// <summary>
    /// Out of a junction it holds but cannot get through: plans the way back it came in (along the turn,
    /// when begun) to where it stands short of the crossing, there to take another way on; true when workable.
    /// </summary>
    public bool PlanBackOut()
    {
        var s = _car.manager!.Settings;
        var lane = _car.lane;
        float along = _car.along;
        bool turning = _car.Turning;
        float stand = lane.Length - RoadNode.CrossingDepth - _car.HalfLength - s.StopShort - 0.5f;
        if (stand < _car.HalfLength || (!turning && along <= stand + Spacing)) return false;
        BeginPath(0, turning ? lane.Length : along);
        if (turning)
        {
            _count = 0;
            var (curve, done, length) = _car.Turn;
            float t = done / length;
            int steps = Math.Max(2, (int)MathF.Ceiling(done / Spacing));
            for (int i = 0; i <= steps; i++)
            {
                float u = t * (1 - i / (float)steps);
                AddPoint(Lane.Bezier(curve, u), Lane.BezierTangent(curve, u));
            }
        }
        _laneFrom = _count;
        for (float a = (turning ? lane.Length : along) - Spacing; a > stand; a -= Spacing) AddPoint(lane.PointAt(a), lane.Direction);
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
        var lane = _car.lane;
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
        var lane = _car.lane;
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
        var lane = _car.lane;
        float along = _car.along;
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
        var m = _car.manager!;
        // Backing out retraces poses the car has just driven: the narrower margin it drives by will do.
        float margin = backingOut ? m.Settings.DriveMargin : m.Settings.PlanMargin;
        if (_count < 2 || !m.Clearance.SweepClear(_car.Object, _points!, _headings!, 1, _count - 1, _car.HalfLength, _car.HalfWidth, margin)) return false;
        var room = RoomOf();
        var areas = m.KeepClearAreas;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].Owner != null && areas[i].Owner != _car && Overlap(areas[i], room)) return false;
        // And the rooms of cars that set off round something earlier this very step.
        foreach (var c in m.Cars)
            if (c != _car && c.GettingRound && Overlap(c.Room, room)) return false;
        if (m.Clearance.Approaching(_car.Object, room) || m.Junctions.CrossesHeldWay(room, _car.Claim)) return false;
        // Nobody on a crossing the way round goes over: they could walk into it while the car drives it.
        foreach (var p in m.Clearance.MayBeCrossing())
            if (p.OnCrossing && p.Object.ActiveInHierarchy && TrafficClearance.CrossingUnder(room, p.Link, m.Settings.CrossingMargin)) return false;
        Room = room;
        return true;
    }

    KeepClear RoomOf()
    {
        var lane = _car.lane;
        var dir = lane.Direction;
        var right = lane.Right;
        float a0 = float.MaxValue, a1 = float.MinValue, s0 = float.MaxValue, s1 = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            var rel = (_points![i] - lane.Start) with { Y = 0 };
            float a = Vector3.Dot(rel, dir), s = Vector3.Dot(rel, right);
            a0 = MathF.Min(a0, a); a1 = MathF.Max(a1, a); s0 = MathF.Min(s0, s); s1 = MathF.Max(s1, s);
        }
        float grow = MathF.Max(_car.HalfLength, _car.HalfWidth) + 0.3f;
        var centre = lane.Start + dir * ((a0 + a1) / 2) + right * ((s0 + s1) / 2);
        return new KeepClear(centre with { Y = 0 }, dir, right, (a1 - a0) / 2 + grow, (s1 - s0) / 2 + grow, _car);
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

    /// <summary>Sets off along the way just planned.</summary>
    public void Begin()
    {
        Active = true;
        _done = 0;
        _segment = 0;
    }

    /// <summary>Off the way, where it is (put elsewhere, or the way ended).</summary>
    public void Stop() => Active = false;

    /// <summary>
    /// How fast the car may go on along the way this step; false when it need go no further (backed far
    /// enough out of a junction with something come up behind it), its way then ending where it stands.
    /// </summary>
    public bool MayGo(out float target)
    {
        var car = _car;
        var s = car.manager!.Settings;
        var d = _distances!;
        float speed = car.speed;
        bool reversing = _segment < _reverseEnd;
        float top = reversing ? s.ReverseSpeed : s.DetourSpeed;
        target = top;
        // Backing off ends at a standstill before it drives forward.
        if (reversing) target = MathF.Min(top, MathF.Sqrt(2 * s.Braking * MathF.Max(0, d[_reverseEnd] - _done)));
        // Something come into the way (the player's car, a person): wait for it.
        float look = _done + speed * speed / (2 * s.Braking) + s.LookMargin;
        int last = _segment + 1;
        int lastLook = reversing ? _reverseEnd : _count - 1;
        while (last < lastLook && d[last] < look) last++;
        if (!car.manager.Clearance.SweepClear(car.Object, _points!, _headings!, _segment + 1, last, car.HalfLength, car.HalfWidth, s.DriveMargin)) target = 0;
        // Backing out of a junction with something come up behind it: once out of the junction on its
        // own lane it need go no further, and stops backing there.
        if (_backsOut && target == 0 && speed < s.StandingSpeed && _segment >= _laneFrom && _points![_segment] is var here
            && car.lane.Project(here) + car.HalfLength < car.lane.Length - RoadNode.CrossingDepth)
        {
            _points[_segment] = car.Transform.Position with { Y = 0 };
            _count = _segment + 1;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Moves along the way at <paramref name="speed"/> for <paramref name="dt"/> (brought to a stand where a
    /// backing off ends); false once the way's end is reached, else where the car now stands and faces.
    /// </summary>
    public bool Advance(float dt, ref float speed, out Vector3 at, out Vector3 heading)
    {
        var d = _distances!;
        bool reversing = _segment < _reverseEnd;
        float limit = reversing ? d[_reverseEnd] : d[_count - 1];
        _done = MathF.Min(limit, _done + speed * dt);
        if (reversing && limit - _done < 0.05f) { _done = limit; speed = 0; }
        while (_segment < _count - 1 && d[_segment + 1] <= _done) _segment++;
        if (_segment >= _count - 1) { at = heading = default; return false; }
        float span = d[_segment + 1] - d[_segment];
        float t = span > 1e-5f ? (_done - d[_segment]) / span : 1;
        at = Vector3.Lerp(_points![_segment], _points[_segment + 1], t);
        var h = Vector3.Lerp(_headings![_segment], _headings[_segment + 1], t);
        heading = h.LengthSquared() > 1e-6f ? h : _headings[_segment + 1];
        return true;
    }
}
