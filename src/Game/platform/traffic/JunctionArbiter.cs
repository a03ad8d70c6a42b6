using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Who goes into which junction when, for the traffic cars and the autopilot alike (the traffic manager
/// hands it out). A traffic car goes into a junction (its box and crossings) only once it holds a claim
/// there, and then drives through without waiting on cross traffic. Claims are given in order of arrival
/// by the rules of <see cref="JunctionEntryRules"/>, over the ways <see cref="JunctionWays"/> lays out. A
/// claim is given up once the car's tail is out, and lapses once its holder is neither in the junction nor
/// on its way in.
/// </summary>
public sealed class JunctionArbiter
{
    readonly TrafficManager _traffic;
    readonly JunctionWays _ways;
    readonly JunctionEntryRules _rules;

    internal JunctionArbiter(TrafficManager traffic)
    {
        _traffic = traffic;
        Fronts = new LaneFronts(traffic);
        _ways = new JunctionWays(traffic);
        _rules = new JunctionEntryRules(traffic, _ways);
    }

    /// <summary>Who is first in line on each lane: only the first asks for the junction ahead.</summary>
    public LaneFronts Fronts { get; }

    /// <summary>The claims holding a junction, and those waiting for it in order of arrival.</summary>
    internal sealed class Junction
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

        (float MinX, float MinZ, float MaxX, float MaxZ)? _bounds;

        /// <summary>The box on the ground that holds every point of the path.</summary>
        public (float MinX, float MinZ, float MaxX, float MaxZ) Bounds
        {
            get
            {
                if (_bounds is { } b) return b;
                float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
                foreach (var p in Path)
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
                }
                _bounds = (minX, minZ, maxX, maxZ);
                return _bounds.Value;
            }
        }
    }

    readonly Dictionary<int, Junction> _junctions = new();

    public static int LaneKey(Lane lane) => lane.Edge.Id * 2 + (lane.From == lane.Edge.A ? 0 : 1);

    Junction JunctionAt(RoadNode node)
    {
        if (!_junctions.TryGetValue(node.Id, out var j)) _junctions[node.Id] = j = new Junction();
        return j;
    }

    /// <summary>The claims held on the junction.</summary>
    public IReadOnlyList<JunctionClaim> HoldersAt(RoadNode node) => JunctionAt(node).Holders;

    // Every way through every junction, laid out while the level loads rather than the first time a car takes it.
    internal void PrepareMovements() => _ways.PrepareMovements();

    internal bool OverCrossing(Movement m, SidewalkGraph.Link crossing) => _ways.OverCrossing(m, crossing);

    // The people who have waited at a crossing long enough to go first, found once a step for the junctions to ask about.
    internal void FindPriorityWalkers() => _rules.FindPriorityWalkers();

    /// <summary>
    /// Asks for the junction at the end of <paramref name="from"/>, to leave it by <paramref name="to"/>.
    /// True once the claim holds it; while false the car waits at the crossing's near side.
    /// <paramref name="force"/> takes it whatever (a car that can no longer stop short).
    /// </summary>
    public bool Request(JunctionClaim claim, Lane from, Lane to, bool force, out Rigidbody? waitFor) =>
        Claim(claim, _ways.MovementOf(from, to), force, checkExit: true, out waitFor);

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
            move = _ways.OwnPath(node, path, outLane);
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
        if (!force && !_rules.MayEnter(claim, move, j, checkExit, out waitFor)) return false;
        LeaveQueue(claim);
        if (claim.At != null) Leave(claim);
        j.Holders.Add(claim);
        claim.AwaySince = -1;
        claim.At = node;
        claim.Claimed = move;
        return true;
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
                if (JunctionEntryRules.WayThrough(room, move, h.HalfWidth, from)) return true;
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
