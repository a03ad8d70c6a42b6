using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Who goes into which junction when, for the traffic cars and the autopilot alike (the traffic manager
/// hands it out). A traffic car goes into a junction (its box and crossings) only once it holds a claim there, and then drives through without waiting on cross traffic. A claim is given in order of
/// arrival when no car in or waiting before it takes a crossing path, the lane it leaves by has room for
/// it beyond the crossing, no player car or person stands in its way through, nobody out on a crossing
/// it drives over has yet to get past its way, no car getting round something has its room there, and no
/// person has long been waiting at a crossing it would drive over. It is given up once the car's tail is
/// out, and lapses once its holder is neither in the junction nor on its way in.
/// </summary>
public sealed class JunctionArbiter
{
    readonly TrafficManager _traffic;
    readonly List<int> _near = new();

    internal JunctionArbiter(TrafficManager traffic)
    {
        _traffic = traffic;
        Fronts = new LaneFronts(traffic);
    }

    /// <summary>Who is first in line on each lane: only the first asks for the junction ahead.</summary>
    public LaneFronts Fronts { get; }

    sealed class Junction
    {
        public readonly List<JunctionClaim> Holders = new();
        public readonly List<JunctionClaim> Waiting = new();
    }

    /// <summary>One way through a junction: from the end of one lane into the start of another, or a path of the player's own.</summary>
    internal sealed class Movement
    {
        public required RoadNode Node { get; init; }
        /// <summary>Negative for a path of the player's own, which is never cached.</summary>
        public required long Key { get; init; }
        /// <summary>Key of the lane out, or -1 when unknown.</summary>
        public required int OutLane { get; init; }
        public required Vector3[] Path { get; init; }
    }

    readonly Dictionary<int, Junction> _junctions = new();
    readonly Dictionary<long, Movement> _movements = new();
    readonly Dictionary<(long, long), bool> _conflicts = new();
    readonly Dictionary<(long, SidewalkGraph.Link), (bool Over, float From, float To)> _overCrossing = new();
    long _ownPaths;

    public static int LaneKey(Lane lane) => lane.Edge.Id * 2 + (lane.From == lane.Edge.A ? 0 : 1);

    Junction JunctionAt(RoadNode node)
    {
        if (!_junctions.TryGetValue(node.Id, out var j)) _junctions[node.Id] = j = new Junction();
        return j;
    }

    /// <summary>The claims held on the junction.</summary>
    public IReadOnlyList<JunctionClaim> HoldersAt(RoadNode node) => JunctionAt(node).Holders;

    Movement MovementOf(Lane from, Lane to)
    {
        long key = (long)LaneKey(from) << 20 | (uint)LaneKey(to);
        if (_movements.TryGetValue(key, out var m)) return m;
        var pts = new List<Vector3>(64);
        for (float d = from.Length - RoadNode.CrossingDepth; d < from.Length; d += 0.5f) pts.Add(from.PointAt(d));
        var curve = from.TurnInto(to);
        for (int i = 0; i <= 16; i++) pts.Add(Lane.Bezier(curve, i / 16f));
        for (float d = 0.5f; d <= RoadNode.CrossingDepth + 2.5f; d += 0.5f) pts.Add(to.PointAt(d));
        m = new Movement { Node = from.To, Key = key, OutLane = LaneKey(to), Path = pts.ToArray() };
        _movements[key] = m;
        return m;
    }

    // Every way through every junction, laid out while the level loads rather than the first time a car takes it.
    internal void PrepareMovements()
    {
        int pairs = 0, crossings = 0;
        foreach (var node in _traffic.Roads.Nodes)
        {
            foreach (var into in node.Edges)
                foreach (var outOf in node.Edges)
                    MovementOf(into.LaneFrom(into.Other(node)), outOf.LaneFrom(node));
            int ways = node.Edges.Count * node.Edges.Count;
            pairs += ways * (ways - 1) / 2;
            crossings += ways * node.Edges.Count;
        }
        // Room for every answer the junctions can be asked, made now: the caches fill in play without
        // growing, which would be a large allocation in the middle of a level.
        _conflicts.EnsureCapacity(pairs);
        _overCrossing.EnsureCapacity(crossings);
    }

    bool Conflicts(Movement a, Movement b)
    {
        if (a.Key == b.Key) return false; // one behind the other on the same way: they follow
        bool cache = a.Key >= 0 && b.Key >= 0;
        var key = a.Key < b.Key ? (a.Key, b.Key) : (b.Key, a.Key);
        if (cache && _conflicts.TryGetValue(key, out bool c)) return c;
        c = false;
        float apart = _traffic.Settings.ConflictDistance;
        foreach (var p in a.Path)
        {
            foreach (var q in b.Path)
                if (Vector3.DistanceSquared(p, q) < apart * apart) { c = true; break; }
            if (c) break;
        }
        if (cache) _conflicts[key] = c;
        return c;
    }

    internal bool OverCrossing(Movement m, SidewalkGraph.Link crossing) => SpanOver(m, crossing).Over;

    // Whether the way goes over the crossing, and where along it (metres from its A end) the way's points near it lie.
    (bool Over, float From, float To) SpanOver(Movement m, SidewalkGraph.Link crossing)
    {
        if (m.Key >= 0 && _overCrossing.TryGetValue((m.Key, crossing), out var span)) return span;
        span = (false, float.MaxValue, float.MinValue);
        var a = crossing.A.Position with { Y = 0 };
        var b = crossing.B.Position with { Y = 0 };
        float length = Vector3.Distance(a, b);
        var dir = length > 1e-4f ? (b - a) / length : Vector3.UnitX;
        foreach (var p in m.Path)
        {
            if (RoutePlanner.DistanceToSegment(p with { Y = 0 }, a, b, out _) >= _traffic.Settings.CrossingReach) continue;
            float at = Math.Clamp(Vector3.Dot(p with { Y = 0 } - a, dir), 0, length);
            span = (true, MathF.Min(span.From, at), MathF.Max(span.To, at));
        }
        if (m.Key >= 0) _overCrossing[(m.Key, crossing)] = span;
        return span;
    }

    /// <summary>
    /// Asks for the junction at the end of <paramref name="from"/>, to leave it by <paramref name="to"/>.
    /// True once the claim holds it; while false the car waits at the crossing's near side.
    /// <paramref name="force"/> takes it whatever (a car that can no longer stop short).
    /// </summary>
    public bool Request(JunctionClaim claim, Lane from, Lane to, bool force, out Rigidbody? waitFor) =>
        Claim(claim, MovementOf(from, to), force, checkExit: true, out waitFor);

    /// <summary>
    /// Asks for <paramref name="node"/> on a path of the claimant's own (the player's car driven by the
    /// autopilot) leaving by <paramref name="outLane"/>: it is let in by the same rules as traffic, and
    /// once it holds the junction, traffic on crossing ways waits for it. The path is kept while it is
    /// asked for again with the same <paramref name="pathId"/>.
    /// </summary>
    public bool Request(JunctionClaim claim, RoadNode node, int pathId, IReadOnlyList<Vector3> path, Lane? outLane, bool force, out Rigidbody? waitFor)
    {
        var current = claim.Claimed ?? claim.Queued;
        Movement move;
        if (current != null && current.Node == node && claim.PathId == pathId) move = current;
        else
        {
            claim.PathId = pathId;
            move = new Movement { Node = node, Key = -(++_ownPaths), OutLane = outLane is { } l ? LaneKey(l) : -1, Path = path.Select(p => p with { Y = 0 }).ToArray() };
        }
        return Claim(claim, move, force, checkExit: false, out waitFor);
    }

    bool Claim(JunctionClaim claim, Movement move, bool force, bool checkExit, out Rigidbody? waitFor)
    {
        waitFor = null;
        var node = move.Node;
        var j = JunctionAt(node);
        if (claim.At == node) return true;
        if (claim.QueuedAt != node || claim.Queued?.Key != move.Key)
        {
            LeaveQueue(claim);
            claim.QueuedAt = node;
            claim.Queued = move;
            claim.Arrival = _traffic.Time.GameTime;
            j.Waiting.Add(claim);
        }
        if (!force && !MayEnter(claim, move, j, checkExit, out waitFor)) return false;
        LeaveQueue(claim);
        if (claim.At != null) Leave(claim);
        j.Holders.Add(claim);
        claim.AwaySince = -1;
        claim.At = node;
        claim.Claimed = move;
        return true;
    }

    bool MayEnter(JunctionClaim claim, Movement move, Junction j, bool checkExit, out Rigidbody? waitFor)
    {
        waitFor = null;
        foreach (var h in j.Holders)
            if (h != claim && h.Claimed is { } hm && Conflicts(hm, move)) { waitFor = h.Body; return false; }
        foreach (var w in j.Waiting)
        {
            if (w == claim || w.Queued is not { } wm) continue;
            bool earlier = w.Arrival < claim.Arrival || (w.Arrival == claim.Arrival && w.Order < claim.Order);
            if (earlier && Conflicts(wm, move)) { waitFor = w.Body; return false; }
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
            if (OverCrossing(move, crossing)) { waitFor = p.GetComponent<Rigidbody>(); return false; }
        }
        return true;
    }

    // Someone on a crossing the way goes over who has not yet got past where it goes over: given the
    // junction now, the car would reach the crossing while they are still on their way to its path.
    // Those already past it, walking away, hold nobody up.
    Rigidbody? WalkerInTheWay(JunctionClaim claim, Movement move)
    {
        var s = _traffic.Settings;
        float clear = claim.HalfWidth + s.PathMargin + s.WalkerReach;
        foreach (var p in _traffic.Pedestrians)
        {
            if (!p.OnCrossing || !p.Object.ActiveInHierarchy) continue;
            var crossing = p.Link;
            if (Vector3.DistanceSquared(crossing.Middle with { Y = 0 }, move.Node.Position) > s.CrossingNear * s.CrossingNear) continue;
            var (over, from, to) = SpanOver(move, crossing);
            if (!over) continue;
            bool fromA = p.From == crossing.A;
            float at = fromA ? p.Done : Vector3.Distance(crossing.A.Position with { Y = 0 }, crossing.B.Position with { Y = 0 }) - p.Done;
            if (fromA ? at < to + clear : at > from - clear) return p.GetComponent<Rigidbody>();
        }
        return null;
    }

    static bool WayThrough(in KeepClear room, Movement move, float halfWidth, int from = 0)
    {
        var rel = (move.Node.Position - room.Centre) with { Y = 0 };
        float far = room.HalfAlong + room.HalfSide + 40f;
        if (rel.LengthSquared() > far * far) return false;
        var path = move.Path;
        for (int i = from; i < path.Length; i++)
            if (KeepClearZones.Inside(room, path[i], halfWidth)) return true;
        return false;
    }

    /// <summary>
    /// True when the rest of a way held through a junction by another claim, from where its holder stands
    /// on, runs through the room: its holder would drive on into it.
    /// </summary>
    internal bool CrossesHeldWay(in KeepClear room, JunctionClaim self)
    {
        foreach (var j in _junctions.Values)
            foreach (var h in j.Holders)
            {
                if (h == self || h.Claimed is not { } move || h.Body is not { } body) continue;
                // One standing has yet to set off, and then sees what stands on its way.
                float v = _traffic.Clearance.TrafficOf(body) is { } car ? car.speed : body.IsKinematic ? 0 : (body.Velocity with { Y = 0 }).Length();
                if (v < _traffic.Settings.StandingSpeed) continue;
                var at = body.Transform.Position with { Y = 0 };
                int from = 0;
                float best = float.MaxValue;
                for (int i = 0; i < move.Path.Length; i++)
                    if (Vector3.DistanceSquared(move.Path[i] with { Y = 0 }, at) is var d && d < best) (best, from) = (d, i);
                if (WayThrough(room, move, h.HalfWidth, from)) return true;
            }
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

    static bool Holds(Junction j, Rigidbody body)
    {
        foreach (var h in j.Holders)
            if (h.Body == body) return true;
        return false;
    }

    // Room on the lane out, beyond the crossing, for this car and every car in the junction going the same way.
    bool ExitHasRoom(JunctionClaim claim, Movement move, Junction j, out Rigidbody? waitFor)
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
        float pad = 2 * _traffic.Clearance.Grid.MaxReach;
        _traffic.Clearance.Grid.QueryStrip(lane.Start, dir, -pad, need + pad, claim.HalfWidth + pad + 0.3f, _near);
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
    Rigidbody? PathBlocked(JunctionClaim claim, Movement move, Junction j)
    {
        float r = move.Node.KeepClearRadius + _traffic.Settings.PathReach;
        var at = move.Node.Position;
        _traffic.Clearance.Grid.Query(at.X - r, at.Z - r, at.X + r, at.Z + r, _near);
        foreach (int i in _near)
        {
            var m = _traffic.Clearance.Snapshot[i];
            if (m.Body == claim.Body || m.Ext.Traffic != null || Holds(j, m.Body)) continue;
            var rel = m.Position - move.Node.Position;
            if (MathF.Abs(rel.X) > r || MathF.Abs(rel.Z) > r) continue;
            foreach (var p in move.Path)
                if (TrafficClearance.DistanceToBox(m, p) < claim.HalfWidth + _traffic.Settings.PathMargin) return m.Body;
            // A car driven by hand gives no word of where it goes: one already rolling into the junction is
            // looked for where it will be over the next moment too, so a waiting car does not set off into
            // a player who has just begun to turn across its way.
            if (m.Ext.Driven && !m.Body.IsKinematic && Ahead(m, move, claim.HalfWidth + _traffic.Settings.PathMargin)) return m.Body;
        }
        return null;
    }

    bool Ahead(in TrafficClearance.Mover m, Movement move, float clearance)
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

    /// <summary>
    /// Gives up every claim whose holder is neither in its junction nor on its way in: a car that has
    /// left it or turned away, or the player's car standing back from it or driven off elsewhere by hand.
    /// </summary>
    internal void ExpireClaims()
    {
        double now = _traffic.Time.GameTime;
        foreach (var j in _junctions.Values)
        {
            if (j.Holders.Count == 0) continue;
            for (int i = j.Holders.Count - 1; i >= 0; i--)
            {
                var h = j.Holders[i];
                if (HolderThere(h)) { h.AwaySince = -1; continue; }
                if (h.AwaySince < 0) h.AwaySince = now;
                if (now - h.AwaySince >= _traffic.Settings.ClaimGraceSeconds) Leave(h);
            }
        }
    }

    bool HolderThere(JunctionClaim h)
    {
        if (h.At is not { } node || h.Body is not { } body || !body.IsActiveAndEnabled) return false;
        if (_traffic.Clearance.TrafficOf(body) is { } car)
            return !car.GettingRound && (car.lane.To == node || (car.lane.From == node && car.along - car.HalfLength <= RoadNode.CrossingDepth + 1f));
        var pos = body.Transform.Position;
        var rel = (pos - node.Position) with { Y = 0 };
        // How far outside the junction's box (crossings and all) it stands.
        float outside = MathF.Max(MathF.Abs(rel.X), MathF.Abs(rel.Z)) - node.KeepClearRadius;
        if (outside <= h.HalfLength + 1f) return true;
        // Further back it holds the junction only while it drives in.
        var v = body.Velocity with { Y = 0 };
        float towards = rel.LengthSquared() > 1e-4f ? -Vector3.Dot(v, Vector3.Normalize(rel)) : 0;
        return towards > 0.5f && outside < h.HalfLength + 12f + towards * 2f;
    }

    /// <summary>Gives up the claim (the car's tail is out of the junction) and its place in any queue.</summary>
    public void Leave(JunctionClaim claim)
    {
        if (claim.At is { } node) JunctionAt(node).Holders.Remove(claim);
        claim.At = null;
        claim.Claimed = null;
        LeaveQueue(claim);
    }

    void LeaveQueue(JunctionClaim claim)
    {
        if (claim.QueuedAt is { } node) JunctionAt(node).Waiting.Remove(claim);
        claim.QueuedAt = null;
        claim.Queued = null;
    }

    /// <summary>True when a claim held on a junction near <paramref name="mid"/> takes a way over the crossing.</summary>
    internal bool HeldOver(SidewalkGraph.Link crossing, Vector3 mid)
    {
        float near = _traffic.Settings.CrossingNear;
        foreach (var j in _junctions.Values)
            foreach (var h in j.Holders)
                if (h.Claimed is { } move && Vector3.DistanceSquared(move.Node.Position, mid) < near * near && OverCrossing(move, crossing)) return true;
        return false;
    }
}
