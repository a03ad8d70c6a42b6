using System.Numerics;

namespace FareRush;

/// <summary>
/// Scenery that nothing collides with but the chase camera must keep out of: tree crowns, awnings,
/// bus shelters, signal heads, the arms of lamp posts, the drawn bodies of parked cars. Each is a box
/// turned about the vertical, as it is drawn; a grid over the ground finds the few near a line or a point.
/// Filled by the city builder where it places the scenery; read by the chase camera every frame.
/// </summary>
public sealed class CameraObstacles
{
    const float CellSize = 8f;

    readonly record struct Box(Vector3 Center, Vector3 Half, Quaternion ToLocal, string Kind);

    readonly List<Box> _boxes = new();
    readonly Dictionary<(int, int), List<int>> _cells = new();
    // Boxes met already in the query under way: a box spanning several cells is tested once.
    readonly List<int> _near = new();
    readonly List<(float Enter, float Exit)> _spans = new();
    int[] _seen = [];
    int _query;

    public int Count => _boxes.Count;

    /// <summary>How many boxes of a kind there are.</summary>
    public int CountOf(string kind) => _boxes.Count(b => b.Kind == kind);

    /// <summary>Adds a box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="yawDegrees"/> as the city's meshes turn theirs.</summary>
    public void Add(string kind, Vector3 center, Vector3 size, float yawDegrees = 0)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var half = size / 2;
        int index = _boxes.Count;
        _boxes.Add(new Box(center, half, Quaternion.Inverse(turn), kind));
        // The box's reach over the ground, whichever way it is turned.
        float c = MathF.Abs(MathF.Cos(yawDegrees * MathF.PI / 180f)), s = MathF.Abs(MathF.Sin(yawDegrees * MathF.PI / 180f));
        float rx = half.X * c + half.Z * s, rz = half.X * s + half.Z * c;
        for (int x = Cell(center.X - rx); x <= Cell(center.X + rx); x++)
            for (int z = Cell(center.Z - rz); z <= Cell(center.Z + rz); z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>
    /// How far along the line from <paramref name="from"/> to <paramref name="to"/> (0 to 1) it first
    /// comes within <paramref name="margin"/> of a box; 1 when it never does. Where the line starts inside
    /// boxes, it counts from where it comes out of them, so a camera already in one can always back out.
    /// Boxes narrower across than <paramref name="minWidth"/> are passed, and so are those narrower than
    /// <paramref name="postWidth"/> both ways over the ground (posts, poles, trunks).
    /// </summary>
    public float FirstHit(Vector3 from, Vector3 to, float margin, float minWidth = 0, float postWidth = 0)
    {
        var d = to - from;
        _spans.Clear();
        foreach (int i in Near(Vector3.Min(from, to), Vector3.Max(from, to), margin))
        {
            var b = _boxes[i];
            if (2 * MathF.Min(b.Half.X, b.Half.Z) < minWidth || 2 * MathF.Max(b.Half.X, b.Half.Z) < postWidth) continue;
            var o = Vector3.Transform(from - b.Center, b.ToLocal);
            var dir = Vector3.Transform(d, b.ToLocal);
            if (Span(o, dir, b.Half + new Vector3(margin), out float enter, out float exit)) _spans.Add((enter, exit));
        }
        if (_spans.Count == 0) return 1f;
        _spans.Sort();
        // Out of whatever the line starts in (boxes may overlap: a crown on a crown), then into the next.
        float free = 0f;
        foreach (var (enter, exit) in _spans)
        {
            if (enter > free) return enter;
            free = MathF.Max(free, exit);
            if (free >= 1f) return 1f;
        }
        return 1f;
    }

    /// <summary>The kind of the box <paramref name="p"/> is within <paramref name="margin"/> of, or null.</summary>
    public string? Inside(Vector3 p, float margin = 0)
    {
        foreach (int i in Near(p, p, margin))
        {
            var b = _boxes[i];
            var o = Vector3.Transform(p - b.Center, b.ToLocal);
            var h = b.Half + new Vector3(margin);
            if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) return b.Kind;
        }
        return null;
    }

    /// <summary>The boxes whose cells touch the ground under the span from <paramref name="min"/> to <paramref name="max"/>.</summary>
    List<int> Near(Vector3 min, Vector3 max, float margin)
    {
        _near.Clear();
        if (_seen.Length < _boxes.Count) { _seen = new int[_boxes.Count]; _query = 0; }
        _query++;
        for (int x = Cell(min.X - margin); x <= Cell(max.X + margin); x++)
            for (int z = Cell(min.Z - margin); z <= Cell(max.Z + margin); z++)
                if (_cells.TryGetValue((x, z), out var list))
                    foreach (int i in list)
                        if (_seen[i] != _query) { _seen[i] = _query; _near.Add(i); }
        return _near;
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    // The stretch (t from 0 to 1) of the line o + t·d inside the box of half-size h round the origin, if any.
    static bool Span(Vector3 o, Vector3 d, Vector3 h, out float enter, out float exit)
    {
        enter = 0f;
        exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) >= ha) return false;
                continue;
            }
            float t0 = (-ha - oa) / da, t1 = (ha - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}
