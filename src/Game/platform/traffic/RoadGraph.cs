using System.Numerics;

namespace FareRush;

/// <summary>
/// The city's roads as a graph: intersections (nodes) joined by road segments (edges). Traffic keeps
/// right: each edge has one lane each way, its centre line offset to the right of the direction of travel.
/// </summary>
public sealed class RoadGraph
{
    readonly List<RoadNode> _nodes = new();
    readonly List<RoadEdge> _edges = new();

    public IReadOnlyList<RoadNode> Nodes => _nodes;
    public IReadOnlyList<RoadEdge> Edges => _edges;

    public RoadNode AddNode(string name, Vector3 position)
    {
        var n = new RoadNode(_nodes.Count, name, position with { Y = 0 });
        _nodes.Add(n);
        return n;
    }

    /// <summary>Joins two intersections by a road of the given full width; the lanes sit at <paramref name="laneOffset"/> from its centre.</summary>
    public RoadEdge Connect(RoadNode a, RoadNode b, string name, float width, float laneOffset)
    {
        if (a == b) throw new ArgumentException("a road needs two different ends");
        var e = new RoadEdge(_edges.Count, name, a, b, width, laneOffset);
        _edges.Add(e);
        a.AddEdge(e);
        b.AddEdge(e);
        return e;
    }

    public RoadNode? FindNode(string name) => _nodes.FirstOrDefault(n => n.Name == name);

    public RoadNode NearestNode(Vector3 p)
    {
        if (_nodes.Count == 0) throw new InvalidOperationException("the road graph is empty");
        RoadNode best = _nodes[0];
        float bd = float.MaxValue;
        foreach (var n in _nodes)
        {
            float d = Flat(n.Position - p).LengthSquared();
            if (d < bd) { bd = d; best = n; }
        }
        return best;
    }

    /// <summary>A number for a lane, unique in its graph: its edge's id, doubled, and which way along the edge it runs.</summary>
    public static int KeyOf(Lane lane) => lane.Edge.Id * 2 + (lane.From == lane.Edge.A ? 0 : 1);

    /// <summary>The lane a <see cref="KeyOf"/> number stands for.</summary>
    public Lane LaneOfKey(int key)
    {
        var e = Edges[key / 2];
        return e.LaneFrom(key % 2 == 0 ? e.A : e.B);
    }

    /// <summary>The lane on whose side of the nearest road the point lies.</summary>
    public Lane LaneBeside(Vector3 p)
    {
        var (edge, centre, _) = NearestEdge(p);
        var right = Lane.RightOf(edge.Direction);
        var d = p - centre;
        return d.X * right.X + d.Z * right.Z >= 0 ? edge.LaneFrom(edge.A) : edge.LaneFrom(edge.B);
    }

    /// <summary>The road segment whose centre line passes closest to <paramref name="p"/>, with the closest point on it.</summary>
    public (RoadEdge Edge, Vector3 Point, float Distance) NearestEdge(Vector3 p)
    {
        if (_edges.Count == 0) throw new InvalidOperationException("the road graph has no roads");
        RoadEdge best = _edges[0];
        Vector3 bestPoint = default;
        float bd = float.MaxValue;
        foreach (var e in _edges)
        {
            var q = e.ClosestPoint(p);
            float d = Flat(q - p).Length();
            if (d < bd) { bd = d; best = e; bestPoint = q; }
        }
        return (best, bestPoint, bd);
    }

    /// <summary>The lane whose centre line is nearest to <paramref name="p"/>, preferring the one running along <paramref name="heading"/> when given.</summary>
    public Lane NearestLane(Vector3 p, Vector3? heading = null)
    {
        var (edge, _, _) = NearestEdge(p);
        var ab = edge.LaneFrom(edge.A);
        var ba = edge.LaneFrom(edge.B);
        if (heading is { } h && Flat(h).LengthSquared() > 1e-6f)
            return Vector3.Dot(Flat(h), ab.Direction) >= 0 ? ab : ba;
        return ab.DistanceTo(p) <= ba.DistanceTo(p) ? ab : ba;
    }

    /// <summary>True when the point is on a road's surface (within half its width of the centre line) or in an intersection.</summary>
    public bool OnRoad(Vector3 p)
    {
        foreach (var e in _edges)
            if (Flat(e.ClosestPoint(p) - p).Length() <= e.Width / 2) return true;
        return false;
    }

    internal static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}

/// <summary>An intersection (or a road end).</summary>
public sealed class RoadNode
{
    readonly List<RoadEdge> _edges = new();

    internal RoadNode(int id, string name, Vector3 position) { Id = id; Name = name; Position = position; }

    public int Id { get; }
    public string Name { get; }
    public Vector3 Position { get; }
    public IReadOnlyList<RoadEdge> Edges => _edges;
    public IEnumerable<RoadNode> Neighbours => _edges.Select(e => e.Other(this));

    /// <summary>Half the width of the widest road meeting here: the size of the junction box.</summary>
    /// <remarks>Asked for by every lane made and every junction test: kept, and worked out again when a road joins.</remarks>
    public float JunctionRadius { get; private set; }

    /// <summary>How far the crossings reach beyond the junction box along each road.</summary>
    public const float CrossingDepth = 4.5f;

    /// <summary>Half the side of the square round the centre that covers the box and its crossings: where no car should stand.</summary>
    public float KeepClearRadius => JunctionRadius + CrossingDepth;

    internal void AddEdge(RoadEdge e)
    {
        _edges.Add(e);
        JunctionRadius = MathF.Max(JunctionRadius, e.Width / 2);
    }
    public override string ToString() => $"node {Name}";
}

/// <summary>A road segment between two intersections, with one lane each way.</summary>
public sealed class RoadEdge
{
    internal RoadEdge(int id, string name, RoadNode a, RoadNode b, float width, float laneOffset)
    {
        Id = id; Name = name; A = a; B = b; Width = width; LaneOffset = laneOffset;
    }

    public int Id { get; }
    /// <summary>The street's name ("Grand Avenue").</summary>
    public string Name { get; }
    public RoadNode A { get; }
    public RoadNode B { get; }
    public float Width { get; }
    /// <summary>Distance of each lane's centre line from the road's centre line.</summary>
    public float LaneOffset { get; }
    public float Length => Vector3.Distance(A.Position, B.Position);
    /// <summary>Unit direction from A to B.</summary>
    public Vector3 Direction => Vector3.Normalize(B.Position - A.Position);

    public RoadNode Other(RoadNode n) => n == A ? B : n == B ? A : throw new ArgumentException($"{n} is not an end of {Name}");

    public Vector3 ClosestPoint(Vector3 p)
    {
        var ab = B.Position - A.Position;
        float t = Math.Clamp(Vector3.Dot(RoadGraph.Flat(p - A.Position), ab) / ab.LengthSquared(), 0, 1);
        return A.Position + ab * t;
    }

    /// <summary>The lane leaving <paramref name="from"/> towards the other end; it starts and ends at the junction boxes' edges.</summary>
    public Lane LaneFrom(RoadNode from)
    {
        var to = Other(from);
        var dir = Vector3.Normalize(to.Position - from.Position);
        var right = Lane.RightOf(dir);
        var start = from.Position + dir * from.JunctionRadius + right * LaneOffset;
        var end = to.Position - dir * to.JunctionRadius + right * LaneOffset;
        return new Lane(this, from, to, start, end);
    }

    public override string ToString() => $"{Name} ({A.Name}-{B.Name})";
}

/// <summary>One direction of travel along a road: its centre line from junction to junction.</summary>
public readonly record struct Lane(RoadEdge Edge, RoadNode From, RoadNode To, Vector3 Start, Vector3 End)
{
    // The ends are fixed once the lane is made (no 'with' can move one), so its heading and length are
    // worked out then: every car asks for them many times a step.
    public Vector3 Start { get; } = Start;
    public Vector3 End { get; } = End;
    public Vector3 Direction { get; } = Vector3.Normalize(End - Start);
    public float Length { get; } = Vector3.Distance(Start, End);
    public Vector3 Right => RightOf(Direction);
    /// <summary>Heading in degrees about the vertical axis (0 = +Z, 90 = +X).</summary>
    public float Yaw => FareRush.Engine.MathX.Yaw(Direction);

    public Vector3 PointAt(float distance) => Start + Direction * Math.Clamp(distance, 0, Length);

    /// <summary>Distance along the lane of the point nearest to <paramref name="p"/>.</summary>
    public float Project(Vector3 p) => Math.Clamp(Vector3.Dot(RoadGraph.Flat(p - Start), Direction), 0, Length);

    public float DistanceTo(Vector3 p) => RoadGraph.Flat(PointAt(Project(p)) - p).Length();

    /// <summary>The right-hand side of a heading on the ground plane.</summary>
    public static Vector3 RightOf(Vector3 dir) => Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));

    /// <summary>
    /// The curve that carries traffic from the end of this lane onto the start of <paramref name="next"/>
    /// across the junction: a quadratic curve whose middle point is where the two centre lines cross.
    /// </summary>
    public (Vector3 P0, Vector3 P1, Vector3 P2) TurnInto(Lane next)
    {
        var p0 = End;
        var p2 = next.Start;
        var d0 = Direction;
        var d2 = next.Direction;
        float cross = d0.X * d2.Z - d0.Z * d2.X;
        Vector3 p1;
        if (MathF.Abs(cross) < 1e-3f) p1 = (p0 + p2) / 2;
        else
        {
            var w = p2 - p0;
            float s = (w.X * d2.Z - w.Z * d2.X) / cross;
            p1 = p0 + d0 * s;
        }
        return (p0, p1, p2);
    }

    public static Vector3 Bezier((Vector3 P0, Vector3 P1, Vector3 P2) c, float t)
    {
        float u = 1 - t;
        return u * u * c.P0 + 2 * u * t * c.P1 + t * t * c.P2;
    }

    public static Vector3 BezierTangent((Vector3 P0, Vector3 P1, Vector3 P2) c, float t) =>
        2 * (1 - t) * (c.P1 - c.P0) + 2 * t * (c.P2 - c.P1);

    /// <summary>Length of a turn curve, measured in a few straight pieces.</summary>
    public static float BezierLength((Vector3 P0, Vector3 P1, Vector3 P2) c)
    {
        float len = 0;
        var prev = c.P0;
        for (int i = 1; i <= 8; i++)
        {
            var p = Bezier(c, i / 8f);
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }
}
