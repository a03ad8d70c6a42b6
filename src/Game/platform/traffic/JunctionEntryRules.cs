using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Whether a claim may go into a junction now: no car in or waiting before it takes a crossing way, the
/// lane it leaves by has room for it beyond the crossing, no player car or person stands in its way
/// through, nobody out on a crossing it drives over has yet to get past its way, no car getting round
/// something has its room there, and no person has long been waiting at a crossing it would drive over.
/// </summary>
internal sealed class JunctionEntryRules
{
    readonly TrafficManager _traffic;
    readonly JunctionWays _ways;
    readonly List<int> _near = new();

    internal JunctionEntryRules(TrafficManager traffic, JunctionWays ways)
    {
        _traffic = traffic;
        _ways = ways;
    }

    internal bool MayEnter(JunctionClaim claim, JunctionArbiter.Movement move, JunctionArbiter.Junction j, bool checkExit, out Rigidbody? waitFor)
    {
        waitFor = null;
        foreach (var h in j.Holders)
            if (h != claim && h.Claimed is { } hm && _ways.Conflicts(hm, move)) { waitFor = h.Body; return false; }
        foreach (var w in j.Waiting)
        {
            if (w == claim || w.Queued is not { } wm) continue;
            bool earlier = w.Arrival < claim.Arrival || (w.Arrival == claim.Arrival && w.Order < claim.Order);
            if (earlier && _ways.Conflicts(wm, move)) { waitFor = w.Body; return false; }
        }
        if (checkExit && !ExitHasRoom(claim, move, j, out waitFor)) return false;
        if (PathBlocked(claim, move, j) is { } b) { waitFor = b; return false; }
        if (WalkerInTheWay(claim, move) is { } walker) { waitFor = walker; return false; }
        // Nor through the room of a car on its way round (turning about, or backing out of a junction).
        var areas = _traffic.KeepClearAreas;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].Owner is { GettingRound: true } other && other.Claim != claim && WayThrough(areas[i], move, claim.HalfWidth)) { waitFor = other.Claim.Body; return false; }
        var s = _traffic.Settings;
        foreach (var p in _priorityWalkers)
        {
            if (p.WaitingAt is not { } crossing || p.WaitedSeconds < s.PedestrianPrioritySeconds) continue;
            if (Vector3.DistanceSquared(crossing.Middle with { Y = 0 }, move.Node.Position) > s.CrossingNear * s.CrossingNear) continue;
            if (_ways.OverCrossing(move, crossing)) { waitFor = p.GetComponent<Rigidbody>(); return false; }
        }
        return true;
    }

    // Someone on a crossing the way goes over who has not yet got past where it goes over: given the
    // junction now, the car would reach the crossing while they are still on their way to its path.
    // Those already past it, walking away, hold nobody up.
    Rigidbody? WalkerInTheWay(JunctionClaim claim, JunctionArbiter.Movement move)
    {
        var s = _traffic.Settings;
        float clear = claim.HalfWidth + s.PathMargin + s.WalkerReach;
        foreach (var p in _traffic.Clearance.MayBeCrossing())
        {
            if (!p.OnCrossing || !p.Object.ActiveInHierarchy) continue;
            var crossing = p.Link;
            if (Vector3.DistanceSquared(crossing.Middle with { Y = 0 }, move.Node.Position) > s.CrossingNear * s.CrossingNear) continue;
            var (over, from, to) = _ways.SpanOver(move, crossing);
            if (!over) continue;
            bool fromA = p.From == crossing.A;
            float at = fromA ? p.Done : Vector3.Distance(crossing.A.Position with { Y = 0 }, crossing.B.Position with { Y = 0 }) - p.Done;
            if (fromA ? at < to + clear : at > from - clear) return p.GetComponent<Rigidbody>();
        }
        return null;
    }

    internal static bool WayThrough(in KeepClear room, JunctionArbiter.Movement move, float halfWidth, int from = 0)
    {
        var rel = (move.Node.Position - room.Centre) with { Y = 0 };
        float far = room.HalfAlong + room.HalfSide + 40f;
        if (rel.LengthSquared() > far * far) return false;
        var path = move.Path;
        for (int i = from; i < path.Length; i++)
            if (KeepClearZones.Inside(room, path[i], halfWidth)) return true;
        return false;
    }

    // The people who have waited at a crossing long enough to go first, or will have within this step:
    // the rest cannot, so the junctions need not ask about them.
    readonly List<Pedestrian> _priorityWalkers = new();

    internal void FindPriorityWalkers()
    {
        _priorityWalkers.Clear();
        float soon = _traffic.Settings.PedestrianPrioritySeconds - 2 * MathF.Max(_traffic.Time.FixedDeltaTime, _traffic.Time.DeltaTime);
        foreach (var p in _traffic.Pedestrians)
            if (p.WaitingAt != null && p.WaitedSeconds >= soon) _priorityWalkers.Add(p);
    }

    static bool Holds(JunctionArbiter.Junction j, Rigidbody body)
    {
        foreach (var h in j.Holders)
            if (h.Body == body) return true;
        return false;
    }

    // Room on the lane out, beyond the crossing, for this car and every car in the junction going the same way.
    bool ExitHasRoom(JunctionClaim claim, JunctionArbiter.Movement move, JunctionArbiter.Junction j, out Rigidbody? waitFor)
    {
        waitFor = null;
        if (move.OutLane < 0) return true;
        var edge = _traffic.Roads.Edges[move.OutLane / 2];
        var lane = edge.LaneFrom(move.OutLane % 2 == 0 ? edge.A : edge.B);
        float need = RoadNode.CrossingDepth + 2 * claim.HalfLength + _traffic.Settings.StopGap + _traffic.Settings.ExitMargin;
        foreach (var h in j.Holders)
            if (h != claim && h.Claimed is { } hm && hm.OutLane == move.OutLane) need += 2 * h.HalfLength + _traffic.Settings.StopGap;
        var dir = lane.Direction;
        var right = lane.Right;
        var cars = _traffic.Clearance.CarGrid;
        float pad = 2 * cars.MaxReach;
        cars.QueryStrip(lane.Start, dir, -pad, need + pad, claim.HalfWidth + pad + 0.3f, _near);
        foreach (int i in _near)
        {
            var m = _traffic.Clearance.Snapshot[i];
            if (m.Body == claim.Body || m.Ext.HalfLength < 1f || Holds(j, m.Body)) continue;
            var rel = m.Position - lane.Start;
            rel.Y = 0;
            float along = Vector3.Dot(rel, dir);
            if (along < -m.Reach || along > need + m.Reach) continue;
            float sideReach = MathF.Abs(Vector3.Dot(m.Forward, right)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, right)) * m.Ext.HalfWidth;
            if (MathF.Abs(Vector3.Dot(rel, right)) > claim.HalfWidth + sideReach + 0.3f) continue;
            float alongReach = MathF.Abs(Vector3.Dot(m.Forward, dir)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, dir)) * m.Ext.HalfWidth;
            if (along - alongReach < need) { waitFor = m.Body; return false; }
        }
        return true;
    }

    // The player's car, a person or anything else that is not traffic (nor holds the junction) standing on the way through.
    Rigidbody? PathBlocked(JunctionClaim claim, JunctionArbiter.Movement move, JunctionArbiter.Junction j)
    {
        float r = move.Node.KeepClearRadius + _traffic.Settings.PathReach;
        var at = move.Node.Position;
        float clearance = claim.HalfWidth + _traffic.Settings.PathMargin;
        var (minX, minZ, maxX, maxZ) = move.Bounds;
        _traffic.Clearance.Near(at.X - r, at.Z - r, at.X + r, at.Z + r, 0, 0, _near);
        foreach (int i in _near)
        {
            var m = _traffic.Clearance.Snapshot[i];
            if (m.Body == claim.Body || m.Ext.Traffic != null || Holds(j, m.Body)) continue;
            var rel = m.Position - move.Node.Position;
            if (MathF.Abs(rel.X) > r || MathF.Abs(rel.Z) > r) continue;
            // No point of the way comes within reach of a body standing this far off its box (its corners
            // lie within its half length and width of its middle).
            float off = clearance + m.Ext.HalfLength + m.Ext.HalfWidth + 0.01f;
            bool nearWay = m.Position.X >= minX - off && m.Position.X <= maxX + off && m.Position.Z >= minZ - off && m.Position.Z <= maxZ + off;
            if (nearWay)
                foreach (var p in move.Path)
                    if (TrafficClearance.DistanceToBox(m, p) < clearance) return m.Body;
            // A car driven by hand gives no word of where it goes: one already rolling into the junction is
            // looked for where it will be over the next moment too, so a waiting car does not set off into
            // a player who has just begun to turn across its way.
            if (m.Ext.Driven && !m.Body.IsKinematic && Ahead(m, move, claim.HalfWidth + _traffic.Settings.PathMargin)) return m.Body;
        }
        return null;
    }

    bool Ahead(in TrafficClearance.Mover m, JunctionArbiter.Movement move, float clearance)
    {
        var s = _traffic.Settings;
        var v = m.Body.Velocity with { Y = 0 };
        if (v.LengthSquared() < s.PlayerRollingSpeed * s.PlayerRollingSpeed) return false;
        float horizon = s.PlayerLookAhead;
        int steps = s.PlayerLookSteps;
        for (int k = 1; k <= steps; k++)
        {
            var ahead = m with { Position = m.Position + v * (horizon * k / steps) };
            foreach (var p in move.Path)
                if (TrafficClearance.DistanceToBox(ahead, p) < clearance) return true;
        }
        return false;
    }
}
