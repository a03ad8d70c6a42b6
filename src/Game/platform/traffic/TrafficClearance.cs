using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// What stands where this step and the questions the traffic asks of it: every moving body's place,
/// heading and size, read once per step and sorted into a grid, and the look-aheads, sweeps and
/// crossing checks the cars, the people and the junctions ask over them.
/// </summary>
public sealed class TrafficClearance
{
    readonly TrafficManager _traffic;

    internal TrafficClearance(TrafficManager traffic) => _traffic = traffic;

    internal readonly record struct Extent(float HalfLength, float HalfWidth, TrafficCar? Traffic, bool Driven);
    internal readonly record struct Mover(Rigidbody Body, SceneObject Object, Vector3 Position, Vector3 Forward, Vector3 Right, Extent Ext, float Reach);

    readonly List<Rigidbody> _movers = new();
    readonly Dictionary<Rigidbody, Extent> _extents = new();
    (Rigidbody? Body, Extent Ext)[] _extentOf = new (Rigidbody?, Extent)[128];
    // Each mover's place, heading and size, read once per step: the look-ahead asks for them
    // about a hundred times per car, and walking the transform chain each time was the cost.
    readonly List<Mover> _snapshot = new();
    // The snapshot sorted into cells: cars (and anything else at least a metre from middle to end) in one
    // grid, people and small things in another of smaller cells, so a query padded for a car's length
    // does not sweep in every person on the pavement; and scratch lists for the indices a query finds.
    readonly TrafficGrid _cars = new(12f), _small = new(6f);
    readonly List<int> _near = new(), _nearCars = new(), _nearSmall = new();
    /// <summary>The movers at least a metre from middle to end (cars): what the checks that pass over people look among.</summary>
    internal TrafficGrid CarGrid => _cars;
    internal List<Mover> Snapshot => _snapshot;
    // The snapshot's cars driven by hand (not traffic), by index in it: what a car asks about the player's car looks at these only.
    readonly List<int> _drivenByHand = new();
    internal List<int> DrivenByHand => _drivenByHand;

    // The people whose way is a crossing, in the order of the traffic's list, taken at most once a step.
    // Only they can be out on a crossing before their next step: one who reaches a crossing starts it
    // from the kerb and steps onto it only in the step after.
    readonly List<Pedestrian> _crossers = new();
    long _crossersAt = -1;

    /// <summary>Everyone who may be out on a crossing this step (ask each whether they are).</summary>
    internal List<Pedestrian> MayBeCrossing()
    {
        long now = _traffic.Steps;
        if (now == _crossersAt) return _crossers;
        _crossersAt = now;
        _crossers.Clear();
        foreach (var p in _traffic.Pedestrians)
            if (p.Link is { Crossing: true }) _crossers.Add(p);
        return _crossers;
    }

    // Asked before this step's movers were read (a query from a component stepped first): the manager's step is run now.
    void EnsureTaken()
    {
        if (_movers.Count == 0) _traffic.FixedUpdate();
    }

    /// <summary>
    /// Every mover whose centre may lie in the box grown by <paramref name="grow"/> and
    /// <paramref name="reaches"/> times the largest reach of its kind, into <paramref name="found"/> in snapshot order.
    /// </summary>
    internal void Near(float minX, float minZ, float maxX, float maxZ, float grow, float reaches, List<int> found)
    {
        float c = grow + reaches * _cars.MaxReach, p = grow + reaches * _small.MaxReach;
        _cars.Query(minX - c, minZ - c, maxX + c, maxZ + c, _nearCars);
        _small.Query(minX - p, minZ - p, maxX + p, maxZ + p, _nearSmall);
        TrafficGrid.Merge(_nearCars, _nearSmall, found);
    }

    /// <summary>Reads every active body of the world into this step's snapshot and grid.</summary>
    internal void Take(BodySet bodies)
    {
        _movers.Clear();
        _snapshot.Clear();
        _drivenByHand.Clear();
        _cars.Clear();
        _small.Clear();
        if (_extentOf.Length < bodies.Count) Array.Resize(ref _extentOf, Math.Max(bodies.Count, 2 * _extentOf.Length));
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsActiveAndEnabled) continue;
            _movers.Add(b);
            // The bodies keep their order while none come or go: each one's size is found once.
            if (_extentOf[i].Body != b) _extentOf[i] = (b, ExtentOf(b));
            var ext = _extentOf[i].Ext;
            var t = b.Transform;
            var ofwd = t.Forward with { Y = 0 };
            ofwd = ofwd.LengthSquared() > 1e-6f ? Vector3.Normalize(ofwd) : Vector3.UnitZ;
            var at = t.Position;
            float reach = MathF.Max(ext.HalfLength, ext.HalfWidth);
            (ext.HalfLength < 1f ? _small : _cars).Add(_snapshot.Count, at, reach);
            if (ext.Driven && ext.Traffic == null) _drivenByHand.Add(_snapshot.Count);
            _snapshot.Add(new Mover(b, b.Object, at, ofwd, Lane.RightOf(ofwd), ext, reach));
        }
    }

    /// <summary>
    /// The nearest body ahead of <paramref name="pos"/> along <paramref name="fwd"/> within
    /// <paramref name="range"/> that overlaps a path <paramref name="halfWidth"/> wide each side:
    /// the distance from <paramref name="pos"/> to its near side, and the body; (infinity, null) when clear.
    /// </summary>
    public (float Gap, Rigidbody? Body) ClearDistance(TrafficCar? self, Vector3 pos, Vector3 fwd, float range, float halfWidth, bool ignoreCrossTraffic = false) =>
        ClearDistance(self?.Object, pos, fwd, range, halfWidth, ignoreCrossTraffic, ignorePeople: false, besideWithin: self?.HalfLength ?? 0);

    /// <param name="ignoreCrossTraffic">Leave out traffic cars not heading roughly our way (inside a held junction they keep out of our path).</param>
    /// <param name="ignorePeople">Leave out the walkers (for a walker's own look ahead).</param>
    /// <param name="besideWithin">Leave out what stands beside the asker, clear of its sides, and begins no further ahead than this: driving straight on passes it.</param>
    public (float Gap, Rigidbody? Body) ClearDistance(SceneObject? own, Vector3 pos, Vector3 fwd, float range, float halfWidth, bool ignoreCrossTraffic, bool ignorePeople, float besideWithin = 0)
    {
        EnsureTaken();
        var right = Lane.RightOf(fwd);
        float best = float.PositiveInfinity;
        Rigidbody? hit = null;
        float far = range + halfWidth;
        // Only movers whose centre can lie on the path: ahead (what is level or behind is never counted),
        // up to the range and a body's reach beyond it. Found in no particular order: of two at the same
        // gap the one first in the snapshot is kept, as a scan of it in order would.
        int first = int.MaxValue;
        _cars.QueryStrip(pos, fwd, 0, range + 2 * _cars.MaxReach, halfWidth + 0.3f + 2 * _cars.MaxReach, _near, sorted: false);
        _small.QueryStrip(pos, fwd, 0, range + 2 * _small.MaxReach, halfWidth + 0.3f + 2 * _small.MaxReach, _nearSmall, sorted: false);
        _near.AddRange(_nearSmall);
        var snapshot = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_snapshot);
        foreach (int i in _near)
        {
            ref readonly var m = ref snapshot[i];
            if (m.Object == own || (ignorePeople && m.Object.Tag == MissionTags.Human)) continue;
            var rel = m.Position - pos;
            rel.Y = 0;
            float reach = far + m.Reach;
            if (rel.LengthSquared() > reach * reach) continue;
            // Behind, or off to the side by more than any turn of its box could make up: not on the path.
            float along = Vector3.Dot(rel, fwd);
            if (along <= 0) continue;
            float side = MathF.Abs(Vector3.Dot(rel, right));
            var ext = m.Ext;
            if (side > halfWidth + ext.HalfLength + ext.HalfWidth + 0.31f) continue;
            var b = m.Body;
            var ofwd = m.Forward;
            var oright = m.Right;
            float alongReach = MathF.Abs(Vector3.Dot(ofwd, fwd)) * ext.HalfLength + MathF.Abs(Vector3.Dot(oright, fwd)) * ext.HalfWidth;
            float sideReach = MathF.Abs(Vector3.Dot(ofwd, right)) * ext.HalfLength + MathF.Abs(Vector3.Dot(oright, right)) * ext.HalfWidth;
            if (along - alongReach > range) continue;
            if (side > halfWidth + sideReach + 0.3f) continue;
            if (along - alongReach < besideWithin && side > halfWidth + sideReach) continue;
            if (ignoreCrossTraffic && ext.Traffic != null && Vector3.Dot(ofwd, fwd) < 0.5f) continue;
            float gap = along - alongReach;
            if (gap < best || (gap == best && hit != null && i < first)) { best = gap; hit = b; first = i; }
        }
        return (best, hit);
    }

    /// <summary>True when a car (traffic or the player's) is moving within <paramref name="distance"/> of the point.</summary>
    public bool CarNear(Vector3 point, float distance)
    {
        EnsureTaken();
        float d2 = distance * distance;
        foreach (var b in _movers)
        {
            var ext = ExtentOf(b);
            bool moving = ext.Traffic != null ? ext.Traffic.speed > 0.5f : !b.IsKinematic && b.Velocity.LengthSquared() > 1f;
            if (!moving || ext.HalfLength < 1f) continue;
            var d = b.Transform.Position - point;
            d.Y = 0;
            if (d.LengthSquared() < d2) return true;
        }
        return false;
    }

    Extent ExtentOf(Rigidbody b)
    {
        if (_extents.TryGetValue(b, out var e)) return e;
        var traffic = b.GetComponent<TrafficCar>();
        if (b.GetComponent<BoxCollider>() is { } box && !box.IsTrigger) e = new Extent(box.Size.Z / 2, box.Size.X / 2, traffic, false);
        else if (b.GetComponent<SphereCollider>() is { } s) e = new Extent(s.Radius, s.Radius, traffic, false);
        else e = new Extent(1f, 1f, traffic, false);
        // The player's car wakes everyone near it even while it stands frozen (kinematic) at a kerb.
        e = e with { Driven = b.GetComponent<VehicleController>() != null };
        _extents[b] = e;
        return e;
    }

    internal static float DistanceToBox(in Mover m, Vector3 p)
    {
        var rel = p - m.Position;
        float dz = MathF.Max(0, MathF.Abs(rel.X * m.Forward.X + rel.Z * m.Forward.Z) - m.Ext.HalfLength);
        float dx = MathF.Max(0, MathF.Abs(rel.X * m.Right.X + rel.Z * m.Right.Z) - m.Ext.HalfWidth);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// True while a car stands on the crossing, is coming towards it within the next seconds, or holds the
    /// junction on a way over it: a person waits at the kerb.
    /// </summary>
    public bool CrossingBusy(SidewalkGraph.Link crossing)
    {
        EnsureTaken();
        var a = crossing.A.Position with { Y = 0 };
        var b = crossing.B.Position with { Y = 0 };
        var mid = (a + b) / 2;
        float reachOut = _traffic.Settings.CrossingCheck + 2f;
        float around = MathF.Sqrt(reachOut * reachOut + 400f);
        _cars.Query(mid.X - around, mid.Z - around, mid.X + around, mid.Z + around, _near);
        foreach (int i in _near)
        {
            var m = _snapshot[i];
            if (m.Ext.HalfLength < 1f) continue; // people and small things
            var pos = m.Position with { Y = 0 };
            if (Vector3.DistanceSquared(pos, mid) > reachOut * reachOut + 400f) continue;
            // Standing on it, or over its edge.
            if (DistanceToBox(m, ClosestOn(a, b, pos)) < _traffic.Settings.CrossingMargin) return true;
            Vector3 v = m.Ext.Traffic is { } t ? m.Forward * t.speed : m.Body.IsKinematic ? Vector3.Zero : m.Body.Velocity with { Y = 0 };
            if (v.LengthSquared() < 0.25f) continue;
            for (float s = 0.25f; s <= _traffic.Settings.CrossingSeconds; s += 0.25f)
            {
                var q = pos + v * s;
                if (Vector3.DistanceSquared(q, mid) > reachOut * reachOut) break;
                if (RoutePlanner.DistanceToSegment(q, a, b, out _) < m.Reach + _traffic.Settings.CrossingMargin) return true;
            }
        }
        // A car on its way round (turning about, say) whose room takes in the crossing.
        var areas = _traffic.KeepClear.AreaSpan;
        for (int i = 0; i < areas.Length; i++)
            if (areas[i].Owner is { GettingRound: true } && CrossingUnder(areas[i], crossing, _traffic.Settings.CrossingMargin)) return true;
        return _traffic.Junctions.HeldOver(crossing, mid);
    }

    static Vector3 ClosestOn(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return a + ab * t;
    }

    /// <summary>The nearest solid thing that is not a person within <paramref name="range"/> ahead of a walker, or null.</summary>
    public Rigidbody? BodyAhead(SceneObject walker, Vector3 pos, Vector3 dir, float range)
    {
        EnsureTaken();
        var (_, body) = ClearDistance(walker, pos, dir, range, 0.3f, ignoreCrossTraffic: false, ignorePeople: true);
        return body;
    }

    internal TrafficCar? TrafficOf(Rigidbody body) => ExtentOf(body).Traffic;

    /// <summary>Where a body stands, as seen from a lane: its near and far ends along it, and its sides (right positive).</summary>
    internal bool Footprint(Rigidbody body, in Lane lane, out float nearEnd, out float farEnd, out float leftSide, out float rightSide)
    {
        nearEnd = farEnd = leftSide = rightSide = 0;
        foreach (var m in _snapshot)
        {
            if (m.Body != body) continue;
            var dir = lane.Direction;
            var right = Lane.RightOf(dir);
            var rel = (m.Position - lane.Start) with { Y = 0 };
            float ca = Vector3.Dot(rel, dir), cs = Vector3.Dot(rel, right);
            float ea = MathF.Abs(Vector3.Dot(m.Forward, dir)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, dir)) * m.Ext.HalfWidth;
            float es = MathF.Abs(Vector3.Dot(m.Forward, right)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, right)) * m.Ext.HalfWidth;
            (nearEnd, farEnd, leftSide, rightSide) = (ca - ea, ca + ea, cs - es, cs + es);
            return true;
        }
        return false;
    }

    /// <summary>
    /// True when a car of the given half length and width, driven over the poses from
    /// <paramref name="first"/> to <paramref name="last"/>, keeps <paramref name="margin"/> clear of every
    /// other body as they stand now, corners and all.
    /// </summary>
    internal bool SweepClear(SceneObject self, Vector3[] points, Vector3[] headings, int first, int last, float halfLength, float halfWidth, float margin)
    {
        if (last < first) return true;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = first; i <= last; i++)
        {
            minX = MathF.Min(minX, points[i].X); maxX = MathF.Max(maxX, points[i].X);
            minZ = MathF.Min(minZ, points[i].Z); maxZ = MathF.Max(maxZ, points[i].Z);
        }
        float pad = halfLength + halfWidth + margin;
        Near(minX, minZ, maxX, maxZ, pad, 1, _near);
        foreach (int n in _near)
        {
            var m = _snapshot[n];
            if (m.Object == self) continue;
            var p = m.Position;
            if (p.X < minX - pad - m.Reach || p.X > maxX + pad + m.Reach || p.Z < minZ - pad - m.Reach || p.Z > maxZ + pad + m.Reach) continue;
            for (int i = first; i <= last; i++)
                if (BoxesMeet(points[i], headings[i], halfLength + margin, halfWidth + margin, m)) return false;
        }
        return true;
    }

    // Whether a box at a pose (heading along the ground) and a mover's box overlap, by their four axes.
    internal static bool BoxesMeet(Vector3 centre, Vector3 heading, float halfLength, float halfWidth, in Mover m)
    {
        var f = heading with { Y = 0 };
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = Lane.RightOf(f);
        var d = (m.Position - centre) with { Y = 0 };
        var (mf, mr, ml, mw) = (m.Forward, m.Right, m.Ext.HalfLength, m.Ext.HalfWidth);
        return Meet(f) && Meet(r) && Meet(mf) && Meet(mr);

        bool Meet(Vector3 axis)
        {
            float ra = MathF.Abs(Vector3.Dot(f, axis)) * halfLength + MathF.Abs(Vector3.Dot(r, axis)) * halfWidth;
            float rb = MathF.Abs(Vector3.Dot(mf, axis)) * ml + MathF.Abs(Vector3.Dot(mr, axis)) * mw;
            return MathF.Abs(Vector3.Dot(d, axis)) < ra + rb;
        }
    }

    /// <summary>True when the crossing runs through the area (grown by <paramref name="grow"/>).</summary>
    internal static bool CrossingUnder(in KeepClear area, SidewalkGraph.Link crossing, float grow)
    {
        var a = crossing.A.Position with { Y = 0 };
        var b = crossing.B.Position with { Y = 0 };
        // A point inside lies within the area's half diagonal (and the growth) of its centre: a crossing
        // further off than that anywhere along it cannot run through.
        float reach = area.HalfAlong + area.HalfSide + 2 * grow + 0.01f;
        if (RoutePlanner.DistanceToSegment(area.Centre with { Y = 0 }, a, b, out _) > reach) return false;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.5f));
        for (int i = 0; i <= steps; i++)
            if (KeepClearZones.Inside(area, Vector3.Lerp(a, b, i / (float)steps), grow)) return true;
        return false;
    }

    /// <summary>
    /// True when something moving will come into the area before it could stop: a traffic car within its
    /// braking distance and a little more, or another body within three seconds at its present speed.
    /// </summary>
    internal bool Approaching(SceneObject self, in KeepClear area)
    {
        float brake = _traffic.Settings.Braking;
        foreach (var m in _snapshot)
        {
            if (m.Object == self) continue;
            Vector3 v;
            float horizon;
            float width;
            if (m.Ext.Traffic is { } t)
            {
                if (t.speed < 0.3f || t.GettingRound) continue;
                v = m.Forward * t.speed;
                horizon = (t.speed / (2 * brake) + _traffic.Settings.ApproachRoom / t.speed);
                width = t.HalfWidth + 0.5f;
            }
            else
            {
                if (m.Body.IsKinematic) continue;
                v = m.Body.Velocity with { Y = 0 };
                if (v.LengthSquared() < 0.25f) continue;
                horizon = _traffic.Settings.OtherApproachSeconds;
                width = m.Reach + 0.5f;
            }
            var rel = m.Position - area.Centre;
            float far = area.HalfAlong + area.HalfSide + v.Length() * horizon + width;
            if (rel.X * rel.X + rel.Z * rel.Z > far * far) continue;
            for (float s = 0; s <= horizon; s += 0.1f)
                if (KeepClearZones.Inside(area, m.Position + v * s, width)) return true;
        }
        return false;
    }
}
