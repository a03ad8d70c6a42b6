using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// What a traffic car must stop short of beyond the plain way ahead: the player's car standing just off
/// its way, what stands on its way through a held junction (or its own body swinging into it there), and
/// the shown zones it may not come to rest in.
/// </summary>
public sealed class TrafficLookout
{
    readonly TrafficCar _car;
    readonly List<int> _near = new();
    float[] _alongs = new float[64];

    public TrafficLookout(TrafficCar car) => _car = car;

    // The distance ahead to the near end of the player's car when it stands just off the car's way (close
    // enough beside it that the car, stood within <paramref name="stop"/>, would hem it in), or null.
    public float? PlayerBeside(Vector3 pos, Vector3 fwd, float stop)
    {
        var right = Lane.RightOf(fwd);
        float? nearest = null;
        var clearance = _car.manager!.Clearance;
        foreach (int i in clearance.DrivenByHand)
        {
            var m = clearance.Snapshot[i];
            var rel = (m.Position - pos) with { Y = 0 };
            float alongReach = MathF.Abs(Vector3.Dot(m.Forward, fwd)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, fwd)) * m.Ext.HalfWidth;
            float sideReach = MathF.Abs(Vector3.Dot(m.Forward, right)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, right)) * m.Ext.HalfWidth;
            float apart = MathF.Abs(Vector3.Dot(rel, right)) - sideReach - _car.HalfWidth;
            float ahead = Vector3.Dot(rel, fwd) - alongReach;
            // Beside the way, not on it (what is on it is stopped for anyway), and ahead of the nose: stood
            // within reach, the car's front would come level with it.
            if (apart < 0.3f || apart > _car.manager.Settings.BesideRoom || ahead < _car.HalfLength || ahead > stop + 2 * _car.HalfLength) continue;
            if (nearest is not { } n || ahead < n) nearest = ahead;
        }
        return nearest;
    }

    // The nearest body on the way through the junction ahead of the car, and how far along the way
    // (from the car's centre) it comes within reach of the car's sides; or, nearer, the car's own body
    // swinging into it over the next stretch of the turn (its tail and flanks as well as its nose).
    public (Rigidbody? Body, float Gap) PathAhead(Vector3[] path, Vector3 pos, float range)
    {
        if (path.Length < 2) return (null, float.PositiveInfinity);
        int from = 0;
        float best = float.MaxValue;
        for (int i = 0; i < path.Length; i++)
        {
            float d = Vector3.DistanceSquared(path[i] with { Y = 0 }, pos with { Y = 0 });
            if (d < best) { best = d; from = i; }
        }
        var clearance = _car.manager!.Clearance;
        float minX = pos.X, maxX = pos.X, minZ = pos.Z, maxZ = pos.Z;
        int last = from;
        for (float run = 0; last < path.Length - 1 && run < range; last++)
        {
            run += Vector3.Distance(path[last], path[last + 1]);
            var p = path[last + 1];
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        var s = _car.manager.Settings;
        float reach = _car.HalfWidth + s.PathClearance;
        clearance.Near(minX, minZ, maxX, maxZ, reach, 1, _near);
        Rigidbody? hit = null;
        float gap = float.PositiveInfinity;
        float swing = _car.speed * _car.speed / (2 * s.Braking) + s.SwingLook;
        if (_near.Count == 0) return (null, float.PositiveInfinity);
        // How far along the way each point lies from the car, summed once for every body asked about.
        if (_alongs.Length < path.Length) _alongs = new float[Math.Max(path.Length, 2 * _alongs.Length)];
        float run0 = Vector3.Distance(pos with { Y = 0 }, path[from] with { Y = 0 });
        _alongs[from] = run0;
        for (int i = from; i < last; i++)
        {
            run0 += Vector3.Distance(path[i], path[i + 1]);
            _alongs[i + 1] = run0;
        }
        var snapshot = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clearance.Snapshot);
        foreach (int n in _near)
        {
            ref readonly var m = ref snapshot[n];
            if (m.Object == _car.Object) continue;
            float along = _alongs[from];
            for (int i = from; i < last && along < gap; i++)
            {
                along = _alongs[i + 1];
                var p = path[i + 1] with { Y = 0 };
                // Its body at that pose meets it: stood a little short of there (given as the gap that leaves that room).
                if (along < swing && TrafficClearance.BoxesMeet(p, p - (path[i] with { Y = 0 }), _car.HalfLength + s.SwingMargin, _car.HalfWidth + s.SwingMargin, m))
                {
                    float g = MathF.Max(0, along - 0.3f) + _car.HalfLength + s.StopGap;
                    if (g < gap) { gap = g; hit = m.Body; }
                    break;
                }
                // What lies beside the car's own length is not ahead of it.
                if (along < _car.HalfLength * 0.8f) continue;
                if (TrafficClearance.DistanceToBox(m, p) < reach) { gap = along; hit = m.Body; break; }
            }
        }
        return (hit, gap);
    }

    // Never to rest in a shown zone: short of it unless there is room beyond it; never into another car's room.
    public void HoldShortOfKeepClear(Vector3 pos, Vector3 fwd, ref float target, ref Rigidbody? waitFor, ref float room)
    {
        var s = _car.manager!.Settings;
        float front = _car.along + _car.HalfLength;
        float reach = _car.speed * _car.speed / (2 * s.Braking) + s.KeepClearLook;
        var areas = _car.manager.KeepClear.AreaSpan;
        if (areas.Length == 0) return;
        var lane = _car.lane;
        var dir = lane.Direction;
        var right = Lane.RightOf(dir);
        for (int i = 0; i < areas.Length; i++)
        {
            ref readonly var area = ref areas[i];
            if (area.Owner == _car) continue;
            // Most areas are nowhere near: beside the lane, behind it or beyond reach by more than their half
            // diagonal, found by two products before the exact span is worked out.
            var rel = (area.Centre - lane.Start) with { Y = 0 };
            float extent = area.HalfAlong + area.HalfSide + 0.01f;
            if (MathF.Abs(Vector3.Dot(rel, right)) >= extent + _car.HalfWidth + 0.2f) continue;
            float middle = Vector3.Dot(rel, dir);
            if (middle - extent > front + reach || middle + extent < 0 || middle - extent > lane.Length) continue;
            if (!KeepClearZones.SpanAlong(area, lane.Start, dir, right, _car.HalfWidth, out float from, out float to)) continue;
            if (from - front > reach || to < 0 || from > _car.lane.Length) continue;
            // Caught inside another car's room as it sets off round something: it stands where it is,
            // clear of the way planned round it, until that car is through.
            if (area.Owner != null && front > from + 0.5f)
            {
                if (_car.along - _car.HalfLength >= to) continue;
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
                float need = to - _car.along + 2 * _car.HalfLength + 0.3f + s.StopGap;
                var (gap, body) = _car.manager.ClearDistance(_car, pos, fwd, need, _car.HalfWidth);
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
        float v = _car.manager!.Clearance.TrafficOf(body) is { } t ? t.speed : body.IsKinematic ? 0 : (body.Velocity with { Y = 0 }).Length();
        return v * v / (2 * _car.manager.Settings.Braking);
    }
}
