using System.Numerics;

namespace FareRush;

/// <summary>
/// The route a player is shown: the shortest way over the lanes, where a person may turn about, round a
/// junction or with a three-point turn on the street where the car stands, when that saves going round
/// a block, and may come into the goal's zone from either end (from the far end across the road to its
/// kerb). Each of those costs some metres on top of the way driven, so the route only takes one where it
/// saves clearly more. The search arrays are kept between plans.
/// </summary>
public sealed class PlayerRoutes
{
    /// <summary>What turning about round a junction costs on top of the way, in metres: slow, and across the traffic.</summary>
    public const float JunctionTurnAboutCost = 30f;
    /// <summary>What a three-point turn on the street costs on top of the way, in metres.</summary>
    public const float StreetTurnAboutCost = 45f;
    /// <summary>What coming into the zone from its far end costs, in metres: the car crosses the road to its kerb.</summary>
    public const float FarEndCost = 15f;
    /// <summary>How far before the zone a car coming from its far end leaves its lane for the zone.</summary>
    public const float CrossOver = 10f;
    /// <summary>How far into a junction a turn about runs before it bends round.</summary>
    const float IntoJunction = 1.5f;
    const int TurnSteps = 4;
    const int LoopSteps = 8;

    readonly ShortestPath _search = new();
    readonly Action<int, float> _expand;
    int _seedAhead, _seedTurned;
    readonly List<(int Start, int End)> _turnAbouts = new();
    readonly List<Lane> _chain = new();
    // Each lane of the graph planned over, by its key, made when first reached: a plan reaches hundreds.
    Lane?[] _lanes = [];
    RoadGraph? _lanesOf;

    public PlayerRoutes() => _expand = ExpandLane;

    /// <summary>The last route's turns about, in order along it: the indices of the points where each begins and ends.</summary>
    public IReadOnlyList<(int Start, int End)> TurnAbouts => _turnAbouts;

    /// <summary>
    /// Fills <paramref name="points"/> with the route from <paramref name="from"/> to <paramref name="to"/>,
    /// setting off along the lane the car points along (<paramref name="heading"/>; without one, the lane on
    /// whose side of the road the car is). False, and no points, when the roads cannot join them.
    /// </summary>
    public bool Plan(RoadGraph roads, Vector3 from, Vector3 to, List<Vector3> points, Vector3? heading = null)
    {
        points.Clear();
        _turnAbouts.Clear();
        if (roads.Edges.Count == 0) return false;

        var start = heading is { } h && RoutePlanner.EdgeAlong(roads, from, h) is var (edge, forward)
            ? edge.LaneFrom(forward ? edge.A : edge.B)
            : roads.LaneBeside(from);
        var turned = Reverse(start);
        var goal = roads.LaneBeside(to);
        var farEnd = Reverse(goal);
        float startAlong = start.Project(from);
        float turnedAlong = turned.Project(from);

        int lanes = roads.Edges.Count * 2;
        if (_lanesOf != roads || _lanes.Length != lanes)
        {
            _lanes = new Lane?[lanes];
            _lanesOf = roads;
        }
        _seedAhead = lanes;
        _seedTurned = lanes + 1;
        _search.Begin(lanes);
        Turns(start, start.Length - startAlong, _seedAhead);
        Turns(turned, StreetTurnAboutCost + turned.Length - turnedAlong, _seedTurned);
        _search.Run(-1, _expand);

        // The ways in: along the goal's own lane, or along the other lane and across to the zone; either
        // from a lane reached at its start, or straight on from where the car stands (before or after turning).
        float best = float.PositiveInfinity;
        (Lane Lane, bool FarEnd, int From) pick = default;
        for (int way = 0; way < 2; way++)
        {
            var (lane, far) = way == 0 ? (goal, false) : (farEnd, true);
            float extra = lane.Project(to) + (far ? FarEndCost : 0);
            int key = RoadGraph.KeyOf(lane);
            if (_search.Via(key) >= 0 && _search.Cost(key) + extra < best)
            {
                best = _search.Cost(key) + extra;
                pick = (lane, far, key);
            }
            if (key == RoadGraph.KeyOf(start) && lane.Project(to) >= startAlong && extra - startAlong < best)
            {
                best = extra - startAlong;
                pick = (lane, far, _seedAhead);
            }
            if (key == RoadGraph.KeyOf(turned) && lane.Project(to) >= turnedAlong && StreetTurnAboutCost + extra - turnedAlong < best)
            {
                best = StreetTurnAboutCost + extra - turnedAlong;
                pick = (lane, far, _seedTurned);
            }
        }
        if (float.IsPositiveInfinity(best)) return false;

        // The lanes driven, back from the way in to the seed the car set off by.
        _chain.Clear();
        int k = pick.From;
        for (int guard = 0; k < lanes && guard <= lanes; guard++)
        {
            _chain.Add(LaneOf(k));
            k = _search.Via(k);
        }
        _chain.Reverse();
        bool turnsFirst = k == _seedTurned;

        Add(points, start.PointAt(startAlong));
        var first = start;
        if (turnsFirst)
        {
            int begins = points.Count - 1;
            TurnAbout(points, start.PointAt(startAlong), start.Direction, turned.PointAt(turnedAlong), 0);
            _turnAbouts.Add((begins, points.Count - 1));
            first = turned;
        }
        var previous = first;
        if (_chain.Count > 0)
        {
            Add(points, first.End);
            for (int c = 0; c < _chain.Count; c++)
            {
                var lane = _chain[c];
                if (RoadGraph.KeyOf(lane) == RoadGraph.KeyOf(Reverse(previous)))
                {
                    int begins = points.Count - 1;
                    TurnAbout(points, previous.End, previous.Direction, lane.Start, IntoJunction);
                    _turnAbouts.Add((begins, points.Count - 1));
                }
                else
                {
                    var curve = previous.TurnInto(lane);
                    for (int i = 1; i <= TurnSteps; i++) Add(points, Lane.Bezier(curve, i / (float)TurnSteps));
                }
                // The lane the goal is on is driven only as far as the goal.
                if (c < _chain.Count - 1) Add(points, lane.End);
                previous = lane;
            }
        }
        float at = pick.Lane.Project(to);
        if (pick.FarEnd)
        {
            float leave = Math.Max(pick.Lane.Project(points[^1]), at - CrossOver);
            Add(points, pick.Lane.PointAt(leave));
            Add(points, to);
        }
        else Add(points, pick.Lane.PointAt(at));
        return points.Count >= 2;
    }

    /// <summary>A half circle from a point on one lane over to the lane beside it running the other way, running on <paramref name="into"/> metres first.</summary>
    static void TurnAbout(List<Vector3> points, Vector3 from, Vector3 dir, Vector3 to, float into)
    {
        var across = to - from;
        across -= dir * Vector3.Dot(across, dir);
        float r = across.Length() / 2;
        if (r < 0.5f) { Add(points, to); return; }
        var u = across / (2 * r);
        var centre = from + dir * into + u * r;
        for (int i = 0; i <= LoopSteps; i++)
        {
            float a = MathF.PI * i / LoopSteps;
            Add(points, centre - u * r * MathF.Cos(a) + dir * r * MathF.Sin(a));
        }
        Add(points, to);
    }

    void ExpandLane(int key, float cost)
    {
        var lane = LaneOf(key);
        Turns(lane, cost + lane.Length, key);
    }

    Lane LaneOf(int key) => _lanes[key] ??= _lanesOf!.LaneOfKey(key);

    /// <summary>Offers each lane a car at the end of <paramref name="lane"/> can go on by, having come <paramref name="cost"/> metres; turning about costs extra.</summary>
    void Turns(Lane lane, float cost, int fromKey)
    {
        var edges = lane.To.Edges;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            // The key of the lane leaving the junction along e (see RoadGraph.KeyOf), without making the lane.
            int k = e.Id * 2 + (lane.To == e.A ? 0 : 1);
            if (_search.IsDone(k)) continue;
            _search.Offer(k, cost + (e == lane.Edge ? JunctionTurnAboutCost : 0), fromKey);
        }
    }

    static Lane Reverse(Lane lane) => lane.Edge.LaneFrom(lane.To);

    static void Add(List<Vector3> points, Vector3 p)
    {
        p.Y = 0;
        if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 1e-4f) return;
        points.Add(p);
    }
}
