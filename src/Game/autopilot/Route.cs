using System.Numerics;

namespace FareRush;

/// <summary>
/// A route as the autopilot drives it: points on the ground with the distance run to each, and the
/// speed the car may have at each so that it can still slow for every turn and stop at the end.
/// </summary>
public sealed class Route(AutopilotFigures figures)
{
    readonly List<Vector3> _points = new();
    readonly List<float> _at = new();
    readonly List<float> _speed = new();

    readonly List<(float Start, float End)> _junctions = new();

    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>Stretches of the route (from, to along it) through a junction and its crossings, where the car must not stand.</summary>
    public IReadOnlyList<(float Start, float End)> Junctions => _junctions;
    public int Count => _points.Count;
    public float Length => _at.Count == 0 ? 0 : _at[^1];
    public Vector3 End => _points[^1];

    /// <summary>Distance along the route to point <paramref name="i"/>.</summary>
    public float DistanceAt(int i) => _at[i];
    /// <summary>The highest speed at point <paramref name="i"/> that still lets the car take every later turn and stop at the end.</summary>
    public float SpeedAt(int i) => _speed[i];

    /// <summary>
    /// Lays the route through <paramref name="points"/> and ends it at <paramref name="goal"/>, which may lie
    /// off the lane (a kerb-side stop): the last stretch bends over to it gently rather than sideways.
    /// </summary>
    public void Set(IReadOnlyList<Vector3> points, Vector3? goal, in SpeedLimits limits, RoadGraph? roads = null)
    {
        _points.Clear();
        foreach (var p in points) Add(p);
        if (goal is { } g && _points.Count > 0)
        {
            g.Y = 0;
            var last = _points[^1];
            if (_points.Count >= 2)
            {
                // Leave the lane a few metres before the end, so the move to the kerb is a slant.
                var prev = _points[^2];
                var dir = Vector3.Normalize(last - prev);
                float seg = Vector3.Distance(prev, last);
                _points.RemoveAt(_points.Count - 1);
                if (seg > figures.PullOver + 0.5f) Add(last - dir * figures.PullOver);
                // Stop no nearer than the lane's end allows: the goal's own spot, moved along the lane to it.
                var side = g - last;
                var along = Vector3.Dot(side, dir);
                Add(last + (side - dir * along) + dir * Math.Max(along, 0));
            }
            else Add(g);
        }
        Measure(limits);
        MarkJunctions(roads);
    }

    /// <summary>Half the side of the square round a junction's centre that covers its box and its crossings.</summary>
    public static float KeepClearOf(RoadNode node) => node.KeepClearRadius;

    void MarkJunctions(RoadGraph? roads)
    {
        _junctions.Clear();
        if (roads == null || _points.Count < 2) return;
        const float step = 0.5f;
        float open = -1;
        for (float s = 0; s <= Length + step; s += step)
        {
            var (p, _) = At(Math.Min(s, Length));
            bool inside = false;
            var nodes = roads.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                float r = KeepClearOf(n);
                if (MathF.Abs(p.X - n.Position.X) <= r && MathF.Abs(p.Z - n.Position.Z) <= r) { inside = true; break; }
            }
            if (inside && open < 0) open = s;
            else if (!inside && open >= 0) { _junctions.Add((open, s)); open = -1; }
        }
        if (open >= 0) _junctions.Add((open, Length));
    }

    /// <summary>The junction stretch that a car body from <paramref name="from"/> to <paramref name="to"/> (along the route) touches first, if any.</summary>
    public (float Start, float End)? JunctionOverlapping(float from, float to)
    {
        foreach (var j in _junctions)
            if (j.End > from && j.Start < to) return j;
        return null;
    }

    /// <summary>
    /// Turns the road planner's about-turns (a lane end followed by the opposite lane's start beside it)
    /// into a half circle that runs on into the junction first, which the car can actually drive.
    /// </summary>
    /// <param name="intoJunction">How far into the junction an about-turn runs before it bends round.</param>
    public static void RoundAboutTurns(List<Vector3> points, float intoJunction)
    {
        for (int i = 1; i + 1 < points.Count; i++)
        {
            int j = LaneRoutes.AboutTurnAfter(points, i);
            if (j < 0) continue;
            // The half circle spans from point i to where the way has stepped across: the next point when
            // the stretch leaving point i already runs back.
            j = Math.Max(j, i + 1);
            var dIn = Vector3.Normalize(points[i] - points[i - 1]);
            var w = points[j] - points[i];
            w -= dIn * Vector3.Dot(w, dIn);
            float r = w.Length() / 2;
            if (r < 1f) continue;
            var arc = new List<Vector3>();
            var c = points[i] + dIn * intoJunction + w / 2;
            var u = -w / (2 * r);
            for (int k = 0; k <= 8; k++)
            {
                float a = MathF.PI * k / 8;
                arc.Add(c + u * r * MathF.Cos(a) + dIn * r * MathF.Sin(a));
            }
            points.RemoveRange(i + 1, j - i - 1);
            points.InsertRange(i + 1, arc);
            i += arc.Count;
        }
    }

    void Add(Vector3 p)
    {
        p.Y = 0;
        if (_points.Count > 0 && Vector3.DistanceSquared(_points[^1], p) < 0.01f) return;
        _points.Add(p);
    }

    void Measure(in SpeedLimits limits)
    {
        _at.Clear();
        _speed.Clear();
        float run = 0;
        for (int i = 0; i < _points.Count; i++)
        {
            if (i > 0) run += Vector3.Distance(_points[i - 1], _points[i]);
            _at.Add(run);
            _speed.Add(Math.Min(limits.Cruise, CornerSpeed(i, limits)));
        }
        if (_speed.Count == 0) return;
        _speed[^1] = 0;
        // Backwards: no point faster than a comfortable brake down to the next one allows.
        for (int i = _points.Count - 2; i >= 0; i--)
        {
            float d = _at[i + 1] - _at[i];
            _speed[i] = Math.Min(_speed[i], MathF.Sqrt(_speed[i + 1] * _speed[i + 1] + 2 * limits.Braking * d));
        }
    }

    // The speed through a corner point: the radius from the turn over the neighbouring pieces.
    float CornerSpeed(int i, in SpeedLimits limits)
    {
        if (i == 0 || i == _points.Count - 1) return limits.Cruise;
        var a = _points[i] - _points[i - 1];
        var b = _points[i + 1] - _points[i];
        float la = a.Length(), lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f) return limits.Cruise;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1, 1);
        float turn = MathF.Acos(cos);
        if (turn < 0.02f) return limits.Cruise;
        float radius = MathF.Min(la, lb) / turn;
        return Math.Max(limits.Slowest, MathF.Sqrt(limits.SideAccel * radius));
    }

    /// <summary>
    /// Where the car is along the route: the nearest piece searched forward from <paramref name="from"/>
    /// (the route is driven one way), the distance run, and how far off the line the car is.
    /// </summary>
    public (int Piece, float Along, float Off) Locate(Vector3 p, int from)
    {
        if (_points.Count < 2) return (0, 0, _points.Count == 0 ? 0 : Flat(p - _points[0]).Length());
        int best = Math.Clamp(from, 0, _points.Count - 2);
        float bestD = float.MaxValue, bestAlong = 0;
        int last = Math.Min(_points.Count - 2, from + 12);
        for (int i = Math.Max(0, from - 1); i <= last; i++)
        {
            float d = RoutePlanner.DistanceToSegment(p, _points[i], _points[i + 1], out float t);
            if (d < bestD - 1e-3f)
            {
                bestD = d;
                best = i;
                bestAlong = _at[i] + t * (_at[i + 1] - _at[i]);
            }
        }
        return (best, bestAlong, bestD);
    }

    /// <summary>The point at a distance along the route, with the direction of travel there; past the end it runs on straight.</summary>
    public (Vector3 Point, Vector3 Dir) At(float along, int hint = 0)
    {
        if (_points.Count == 0) return (Vector3.Zero, Vector3.UnitZ);
        if (_points.Count == 1) return (_points[0], Vector3.UnitZ);
        int i = Math.Clamp(hint, 0, _points.Count - 2);
        while (i > 0 && _at[i] > along) i--;
        while (i < _points.Count - 2 && _at[i + 1] < along) i++;
        var a = _points[i];
        var b = _points[i + 1];
        float len = _at[i + 1] - _at[i];
        var dir = len > 1e-5f ? (b - a) / len : Vector3.UnitZ;
        return (a + dir * (along - _at[i]), dir);
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}

/// <summary>How the autopilot takes its speed: cruising, in corners, and braking to a stop.</summary>
public readonly record struct SpeedLimits(float Cruise, float SideAccel, float Braking, float Slowest);
