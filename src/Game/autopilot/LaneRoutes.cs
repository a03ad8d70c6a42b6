using System.Numerics;

namespace FareRush;

/// <summary>
/// Routes for the autopilot. The road planner's shortest way may turn about in a junction, which a
/// car cannot do there without blocking the cross traffic that waits for it; such a route is planned
/// again over the lanes with about-turns left out, so the car goes round the block instead. So is a
/// route that brushes past a fixed obstacle (road works along a kerb), with the lanes past one left out.
/// </summary>
public sealed class LaneRoutes
{
    readonly AutopilotFigures _figures;

    readonly RoutePlanner _planner = new();
    readonly ShortestPath _search = new();
    readonly Action<int, float> _expand;
    RoadGraph? _roads;
    int _goalKey = -1;
    readonly HashSet<int> _blocked = new();
    IReadOnlyList<(Vector3 Centre, float Radius)> _obstacles = [];

    /// <param name="figures">How it plans; the shipped figures when not given.</param>
    public LaneRoutes(AutopilotFigures? figures = null)
    {
        _figures = figures ?? AutopilotFigures.Shipped;
        _expand = ExpandLane;
    }

    /// <summary>Fixed obstacles (centre on the ground, radius) that routes keep clear of.</summary>
    public void SetObstacles(RoadGraph roads, IReadOnlyList<(Vector3 Centre, float Radius)> obstacles)
    {
        _obstacles = obstacles;
        _blocked.Clear();
        foreach (var e in roads.Edges)
            foreach (var lane in new[] { e.LaneFrom(e.A), e.LaneFrom(e.B) })
                if (Brushes([lane.Start, lane.End])) _blocked.Add(RoadGraph.KeyOf(lane));
    }

    /// <summary>True when the way passes a fixed obstacle closer than the clearance.</summary>
    bool Brushes(IReadOnlyList<Vector3> points)
    {
        foreach (var (c, r) in _obstacles)
            for (int i = 0; i + 1 < points.Count; i++)
                if (RoutePlanner.DistanceToSegment(c, points[i] with { Y = 0 }, points[i + 1] with { Y = 0 }, out _) < r + _figures.ObstacleClearance) return true;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="points"/> with a route from <paramref name="from"/> to <paramref name="to"/>; false
    /// when there is none. With a <paramref name="heading"/> it sets off the way the car points (see
    /// <see cref="RoutePlanner.PlanInto"/>).
    /// </summary>
    public bool Plan(RoadGraph roads, Vector3 from, Vector3 to, List<Vector3> points, Vector3? heading = null)
    {
        if (!_planner.PlanInto(roads, from, to, points, heading)) return false;
        if (!HasAboutTurn(points) && !Brushes(points)) return true;
        var planned = new List<Vector3>(points);
        if (PlanWithoutAboutTurns(roads, from, to, points, heading)) return true;
        points.Clear();
        points.AddRange(planned);
        return true;
    }

    /// <summary>True when the way runs back on itself within a few metres somewhere.</summary>
    public static bool HasAboutTurn(IReadOnlyList<Vector3> points)
    {
        for (int i = 1; i + 1 < points.Count; i++)
            if (AboutTurnAfter(points, i) >= 0) return true;
        return false;
    }

    /// <summary>How near a way must come back to count as turning about.</summary>
    const float AboutTurnReach = 12f;

    /// <summary>
    /// The first point j (from <paramref name="i"/> on, within a few metres of point i) whose next stretch
    /// runs back against the way arriving at point i; -1 when there is none. The stretch leaving point i
    /// itself counts, so a way that ends by running back turns about too.
    /// </summary>
    public static int AboutTurnAfter(IReadOnlyList<Vector3> points, int i)
    {
        var dIn = points[i] - points[i - 1];
        if (dIn.LengthSquared() < 1e-4f) return -1;
        dIn = Vector3.Normalize(dIn);
        for (int j = i; j + 1 < points.Count && Vector3.Distance(points[i], points[j]) < AboutTurnReach; j++)
        {
            var dOut = points[j + 1] - points[j];
            if (dOut.LengthSquared() >= 1e-4f && Vector3.Dot(Vector3.Normalize(dOut), dIn) < -0.9f) return j;
        }
        return -1;
    }

    bool PlanWithoutAboutTurns(RoadGraph roads, Vector3 from, Vector3 to, List<Vector3> points, Vector3? heading)
    {
        points.Clear();
        if (roads.Edges.Count == 0) return false;
        var start = heading is { } h && RoutePlanner.EdgeAlong(roads, from, h) is var (edge, forward)
            ? edge.LaneFrom(forward ? edge.A : edge.B)
            : roads.LaneBeside(from);
        var goal = roads.LaneBeside(to);
        float startAlong = start.Project(from), goalAlong = goal.Project(to);
        if (RoadGraph.KeyOf(start) == RoadGraph.KeyOf(goal) && goalAlong >= startAlong)
        {
            points.Add(start.PointAt(startAlong));
            points.Add(goal.PointAt(goalAlong));
            return true;
        }

        int s = RoadGraph.KeyOf(start), g = RoadGraph.KeyOf(goal);
        _goalKey = g;
        _roads = roads;
        _search.Begin(roads.Edges.Count * 2);
        // The start lane itself is left at its end; the goal lane is reached through a turn into it.
        Turns(start, start.Length - startAlong, s);
        bool found = _search.Run(g, _expand);
        _roads = null;
        if (!found) return false;

        var chain = new List<Lane>();
        for (int k = g; k != s || chain.Count == 0; k = _search.Via(k))
        {
            chain.Add(roads.LaneOfKey(k));
            if (_search.Via(k) < 0) return false;
        }
        chain.Add(start);
        chain.Reverse();

        points.Add(start.PointAt(startAlong));
        points.Add(start.End);
        for (int i = 1; i < chain.Count; i++)
        {
            var curve = chain[i - 1].TurnInto(chain[i]);
            int steps = _figures.TurnSteps;
            for (int k = 1; k <= steps; k++) points.Add(Lane.Bezier(curve, k / (float)steps));
            points.Add(i == chain.Count - 1 ? goal.PointAt(goalAlong) : chain[i].End);
        }
        return true;
    }

    void ExpandLane(int key, float cost)
    {
        var lane = _roads!.LaneOfKey(key);
        Turns(lane, cost + lane.Length, key);
    }

    /// <summary>Offers each lane a car at the end of <paramref name="lane"/> can turn into, having driven <paramref name="cost"/> metres.</summary>
    void Turns(Lane lane, float cost, int fromKey)
    {
        var node = lane.To;
        foreach (var e in node.Edges)
        {
            if (e == lane.Edge && node.Edges.Count > 1) continue;
            var next = e.LaneFrom(node);
            int k = RoadGraph.KeyOf(next);
            if (_search.IsDone(k) || (_blocked.Contains(k) && k != _goalKey)) continue;
            float cross = lane.Direction.X * next.Direction.Z - lane.Direction.Z * next.Direction.X;
            // Right is (z, -x) of a heading: a positive cross product turns left.
            float c = cost + (cross > 0.5f ? _figures.LeftTurnCost : 0);
            _search.Offer(k, c, fromKey);
        }
    }
}
