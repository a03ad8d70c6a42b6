using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Draws the road route from the car to the mini-map's current goal on the map layer, so both map
/// cameras show it. The route is planned again when the goal changes or the car strays from it; while
/// the car follows it, the part already driven is folded away in place, without new arrays.
/// </summary>
public sealed class RouteLine : Component
{
    public GameUI? gameUI;
    public RoadGraph? roads;
    /// <summary>How far the car may be from the route before a new one is planned, in metres.</summary>
    public float OffRouteDistance = 16f;
    /// <summary>How closely (cosine) a car in a turn about must point the way out of it to count as turned round.</summary>
    const float TurnedRound = 0.8f;
    /// <summary>How far the car moves along the route before the driven part is folded away again.</summary>
    public float TrimStep = 4f;
    public float Width = 5f;
    /// <summary>Height above the map plane: over the roads, under the icons.</summary>
    public float Lift = 2f;
    public Color Colour = Color.FromHex(0x2E9BFF);

    // A person's route: it may turn about where that saves going round a block. The autopilot plans its own.
    readonly PlayerRoutes _routes = new();
    readonly List<Vector3> _points = new();
    Transform? _goal;
    int _segment;
    Vector3 _trimmedAt;
    Mesh? _mesh;
    MeshRenderer? _renderer;

    /// <summary>The route now shown, car end first (empty when none).</summary>
    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>How many routes have been planned; a route followed to its end needs one.</summary>
    public int Plans { get; private set; }
    /// <summary>Index of the route segment the car is on.</summary>
    public int Segment => _segment;
    /// <summary>The route's turns about as point indices where each begins and ends (see <see cref="PlayerRoutes.TurnAbouts"/>).</summary>
    public IReadOnlyList<(int Start, int End)> TurnAbouts => _routes.TurnAbouts;

    /// <summary>
    /// How far along the route the next turn about begins from where the car is, in metres: 0 while the car
    /// is in one and not yet pointing the way out of it; null when the route holds no more.
    /// </summary>
    public float? TurnAboutAhead()
    {
        if (_points.Count < 2 || gameUI?.player is not { } car) return null;
        DistanceAhead(car.Position, out int seg, out var onRoute);
        var facing = car.Forward with { Y = 0 };
        foreach (var (start, end) in _routes.TurnAbouts)
        {
            if (end <= seg) continue;
            if (start <= seg)
            {
                // A car turned round its own way (tighter or wider than the drawn half circle) is done with it.
                var outward = end + 1 < _points.Count ? _points[end + 1] - _points[end] : Vector3.Zero;
                if (outward.LengthSquared() > 1e-4f && facing.LengthSquared() > 1e-4f
                    && Vector3.Dot(Vector3.Normalize(outward), Vector3.Normalize(facing)) > TurnedRound) continue;
                return 0;
            }
            float run = Vector3.Distance(onRoute with { Y = 0 }, _points[seg + 1]);
            for (int i = seg + 1; i < start; i++) run += Vector3.Distance(_points[i], _points[i + 1]);
            return run;
        }
        return null;
    }

    public override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent(new MeshRenderer());
        _renderer.Lit = false;
        _renderer.Layer = Layers.MapIcons;
        _renderer.Enabled = false;
    }

    public override void LateUpdate()
    {
        if (gameUI?.player is not { } car || roads == null) return;
        var (icon, goal) = gameUI.CurrentGoal();
        // The route belongs to the goal the mini-map shows; with its icon hidden (a passenger boarding
        // or stepping out) there is nothing to lead to.
        if (goal == null || icon == null || !icon.ActiveInHierarchy) { Clear(); return; }

        var p = car.Position;
        if (goal.Transform != _goal || _points.Count < 2 || DistanceAhead(p, out _, out _) > OffRouteDistance)
        {
            Replan(p, car.Forward, goal.Transform);
            return;
        }
        DistanceAhead(p, out int seg, out var onRoute);
        if (seg != _segment || Vector3.DistanceSquared(onRoute, _trimmedAt) > TrimStep * TrimStep)
        {
            _segment = seg;
            _trimmedAt = onRoute;
            WriteMesh(onRoute);
        }
    }

    void Replan(Vector3 carAt, Vector3 facing, Transform goal)
    {
        _goal = goal;
        Plans++;
        _segment = 0;
        if (!_routes.Plan(roads!, carAt, goal.Position, _points, facing) || _points.Count < 2)
        {
            _points.Clear();
            _renderer!.Enabled = false;
            return;
        }
        _trimmedAt = _points[0];
        BuildMesh();
        WriteMesh(_points[0]);
        _renderer!.Enabled = true;
    }

    void Clear()
    {
        if (_goal == null && _points.Count == 0) return;
        _goal = null;
        _points.Clear();
        if (_renderer != null) _renderer.Enabled = false;
    }

    // The nearest point on the segments not yet driven: a route that doubles back near itself must not
    // drag the car's place back onto a part already driven.
    float DistanceAhead(Vector3 p, out int segment, out Vector3 nearest)
    {
        float best = float.MaxValue;
        segment = _segment;
        nearest = p;
        for (int i = _segment; i + 1 < _points.Count; i++)
        {
            float d = RoutePlanner.DistanceToSegment(p, _points[i], _points[i + 1], out float t);
            if (d < best)
            {
                best = d;
                segment = i;
                nearest = Vector3.Lerp(_points[i], _points[i + 1], t);
            }
        }
        return best;
    }

    // One quad per segment, each stretched by half the width at both ends so the bends have no gaps. The
    // mesh keeps room for more segments than the route has, so most new routes fit the arrays already made;
    // the quads past the route's end are folded into a point and draw nothing.
    void BuildMesh()
    {
        int segments = _points.Count - 1;
        _mesh ??= new Mesh { Name = "route" };
        if (_mesh.Vertices.Length < segments * 4)
        {
            int room = MinQuads;
            while (room < segments) room *= 2;
            _mesh.Vertices = new Vector3[room * 4];
            _mesh.Colors = new Color[room * 4];
            var tris = new int[room * 6];
            for (int q = 0; q < room; q++)
            {
                int v = q * 4, t = q * 6;
                tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
                tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            }
            _mesh.Triangles = tris;
        }
        Array.Fill(_mesh.Colors!, Colour);
        _renderer!.Mesh = _mesh;
    }

    /// <summary>The fewest quads the route's mesh has room for.</summary>
    const int MinQuads = 32;

    void WriteMesh(Vector3 start)
    {
        var verts = _mesh!.Vertices;
        float y = Lift;
        float half = Width / 2;
        int quads = verts.Length / 4;
        for (int s = 0; s < quads; s++)
        {
            int v = s * 4;
            if (s < _segment || s + 1 >= _points.Count)
            {
                // Driven, or past the route's end: folded into a point under the car's end of the line.
                verts[v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = start with { Y = y };
                continue;
            }
            var a = s == _segment ? start : _points[s];
            var b = _points[s + 1];
            var dir = b - a;
            dir.Y = 0;
            float len = dir.Length();
            dir = len > 1e-4f ? dir / len : Vector3.UnitZ;
            var side = new Vector3(dir.Z, 0, -dir.X) * half;
            var a0 = a - dir * half;
            var b0 = b + dir * half;
            verts[v] = (a0 - side) with { Y = y };
            verts[v + 1] = (a0 + side) with { Y = y };
            verts[v + 2] = (b0 + side) with { Y = y };
            verts[v + 3] = (b0 - side) with { Y = y };
        }
        _mesh.MarkChanged();
    }
}
