using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The shortest way along the roads between two places, as points on the centre lines of the lanes
/// driven (traffic keeps right). The route joins the road network at the nearest road to each end and
/// leaves it on the lane whose kerb the goal lies by, so the car arrives on the goal's side of the street.
/// One planner keeps its search arrays between plans; <see cref="Plan"/> is the one-off form.
/// </summary>
public sealed class RoutePlanner
{
    /// <summary>Points put into each turn across a junction, the lane ends excluded.</summary>
    const int TurnSteps = 4;
    /// <summary>How much further than the nearest road a road the car is lined up with may be, in metres.</summary>
    const float HeadingReach = 4f;

    readonly ShortestPath _search = new();
    readonly Action<int, float> _expand;
    RoadGraph? _roads;
    readonly List<RoadNode> _path = new();

    public RoutePlanner() => _expand = ExpandJunction;

    /// <summary>The route from <paramref name="from"/> to <paramref name="to"/>; empty when the roads cannot join them.</summary>
    public static IReadOnlyList<Vector3> Plan(RoadGraph roads, Vector3 from, Vector3 to)
    {
        var points = new List<Vector3>();
        new RoutePlanner().PlanInto(roads, from, to, points);
        return points;
    }

    /// <summary>
    /// Fills <paramref name="points"/> with the route; false (and no points) when there is none. With a
    /// <paramref name="heading"/> the route sets off the way the car points: along the nearby road it is
    /// lined up with, in the lane running that way, even from the wrong side of the road or the middle of a
    /// junction; without one, the side of the road the start lies on chooses the lane.
    /// </summary>
    public bool PlanInto(RoadGraph roads, Vector3 from, Vector3 to, List<Vector3> points, Vector3? heading = null)
    {
        points.Clear();
        if (roads.Edges.Count == 0) return false;

        var (startEdge, startCentre, _) = roads.NearestEdge(from);
        var (goalEdge, goalCentre, _) = roads.NearestEdge(to);
        // The side of the road says which lane: right of A→B is the lane running from A to B.
        bool startForward = Side(startEdge, from, startCentre) >= 0;
        bool goalForward = Side(goalEdge, to, goalCentre) >= 0;
        if (heading is { } h && EdgeAlong(roads, from, h) is { } along) (startEdge, startForward) = along;
        var startLane = startForward ? startEdge.LaneFrom(startEdge.A) : startEdge.LaneFrom(startEdge.B);
        var goalLaneDirect = goalForward ? goalEdge.LaneFrom(goalEdge.A) : goalEdge.LaneFrom(goalEdge.B);

        float startAlong = startLane.Project(from);
        if (startEdge == goalEdge && startForward == goalForward && startLane.Project(to) >= startAlong)
        {
            Add(points, startLane.PointAt(startAlong));
            Add(points, startLane.PointAt(startLane.Project(to)));
            return true;
        }

        var leaveAt = startLane.To;
        var enterAt = goalLaneDirect.From;
        if (!Search(roads, leaveAt, enterAt)) return false;

        Add(points, startLane.PointAt(startAlong));
        Add(points, startLane.End);
        var previous = startLane;
        for (int i = 1; i < _path.Count; i++)
        {
            var node = _path[i];
            var lane = roads.Edges[_search.Via(node.Id)].LaneFrom(_path[i - 1]);
            AddTurn(points, previous, lane);
            Add(points, lane.End);
            previous = lane;
        }
        AddTurn(points, previous, goalLaneDirect);
        Add(points, goalLaneDirect.PointAt(goalLaneDirect.Project(to)));
        return true;
    }

    /// <summary>
    /// The road near <paramref name="at"/> that a car pointing along <paramref name="heading"/> is lined up
    /// with (no further than <see cref="HeadingReach"/> beyond the nearest road), and whether it points from
    /// the road's A to its B; null without a heading on the ground.
    /// </summary>
    public static (RoadEdge Edge, bool Forward)? EdgeAlong(RoadGraph roads, Vector3 at, Vector3 heading)
    {
        var flat = heading with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f || roads.Edges.Count == 0) return null;
        var facing = Vector3.Normalize(flat);
        float nearest = roads.NearestEdge(at).Distance;
        (RoadEdge Edge, bool Forward)? best = null;
        float bestAlong = -1;
        foreach (var edge in roads.Edges)
        {
            var gap = edge.ClosestPoint(at) - at;
            if ((gap with { Y = 0 }).Length() > nearest + HeadingReach) continue;
            float along = Vector3.Dot(facing, edge.Direction);
            if (MathF.Abs(along) <= bestAlong) continue;
            bestAlong = MathF.Abs(along);
            best = (edge, along >= 0);
        }
        return best;
    }

    static float Side(RoadEdge edge, Vector3 p, Vector3 centre)
    {
        var right = Lane.RightOf(edge.Direction);
        var d = p - centre;
        return d.X * right.X + d.Z * right.Z;
    }

    // The shortest way over the junctions, the roads' lengths the cost; each junction is reached over an edge.
    bool Search(RoadGraph roads, RoadNode start, RoadNode goal)
    {
        _roads = roads;
        _search.Begin(roads.Nodes.Count);
        _search.Offer(start.Id, 0, -1);
        bool found = _search.Run(goal.Id, _expand);
        _roads = null;
        if (!found) return false;

        _path.Clear();
        for (var node = goal; ;)
        {
            _path.Add(node);
            if (node == start) break;
            node = roads.Edges[_search.Via(node.Id)].Other(node);
        }
        _path.Reverse();
        return true;
    }

    void ExpandJunction(int id, float cost)
    {
        var node = _roads!.Nodes[id];
        var edges = node.Edges;
        for (int k = 0; k < edges.Count; k++)
        {
            var e = edges[k];
            _search.Offer(e.Other(node).Id, cost + e.Length, e.Id);
        }
    }

    static void AddTurn(List<Vector3> points, Lane from, Lane into)
    {
        var curve = from.TurnInto(into);
        for (int i = 1; i <= TurnSteps; i++) Add(points, Lane.Bezier(curve, i / (float)TurnSteps));
    }

    static void Add(List<Vector3> points, Vector3 p)
    {
        p.Y = 0;
        if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 1e-4f) return;
        points.Add(p);
    }

    /// <summary>Distance on the ground from <paramref name="p"/> to the segment a–b, and how far along it the nearest point lies (0 to 1).</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        t = len2 < 1e-9f ? 0 : MathX.Clamp01(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2);
        float dx = a.X + abx * t - p.X, dz = a.Z + abz * t - p.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
