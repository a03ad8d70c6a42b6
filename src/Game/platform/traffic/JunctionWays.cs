using System.Numerics;

namespace FareRush;

/// <summary>
/// The ways through the junctions and what they cross: each lane-to-lane way laid out once, whether two
/// ways come too close to share a junction, and where a way goes over a pedestrian crossing. The answers
/// for lane ways are kept; a path of the player's own is looked at afresh each time.
/// </summary>
internal sealed class JunctionWays
{
    readonly TrafficManager _traffic;
    readonly Dictionary<long, JunctionArbiter.Movement> _movements = new();
    readonly Dictionary<(long, long), bool> _conflicts = new();
    readonly Dictionary<(long, SidewalkGraph.Link), (bool Over, float From, float To)> _overCrossing = new();
    long _ownPaths;

    internal JunctionWays(TrafficManager traffic) => _traffic = traffic;

    internal JunctionArbiter.Movement MovementOf(Lane from, Lane to)
    {
        long key = (long)JunctionArbiter.LaneKey(from) << 20 | (uint)JunctionArbiter.LaneKey(to);
        if (_movements.TryGetValue(key, out var m)) return m;
        var pts = new List<Vector3>(64);
        for (float d = from.Length - RoadNode.CrossingDepth; d < from.Length; d += 0.5f) pts.Add(from.PointAt(d));
        var curve = from.TurnInto(to);
        for (int i = 0; i <= 16; i++) pts.Add(Lane.Bezier(curve, i / 16f));
        for (float d = 0.5f; d <= RoadNode.CrossingDepth + 2.5f; d += 0.5f) pts.Add(to.PointAt(d));
        m = new JunctionArbiter.Movement { Node = from.To, Key = key, OutLane = JunctionArbiter.LaneKey(to), Path = pts.ToArray() };
        _movements[key] = m;
        return m;
    }

    /// <summary>A way of the player's own through <paramref name="node"/>, with a key of its own.</summary>
    internal JunctionArbiter.Movement OwnPath(RoadNode node, IReadOnlyList<Vector3> path, Lane? outLane) =>
        new() { Node = node, Key = -(++_ownPaths), OutLane = outLane is { } l ? JunctionArbiter.LaneKey(l) : -1, Path = path.Select(p => p with { Y = 0 }).ToArray() };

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

    internal bool Conflicts(JunctionArbiter.Movement a, JunctionArbiter.Movement b)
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

    internal bool OverCrossing(JunctionArbiter.Movement m, SidewalkGraph.Link crossing) => SpanOver(m, crossing).Over;

    /// <summary>Whether the way goes over the crossing, and where along it (metres from its A end) the way's points near it lie.</summary>
    internal (bool Over, float From, float To) SpanOver(JunctionArbiter.Movement m, SidewalkGraph.Link crossing)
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
}
