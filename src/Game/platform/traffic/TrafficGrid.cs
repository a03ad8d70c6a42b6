using System.Numerics;

namespace FareRush;

/// <summary>
/// The movers of this step sorted into square cells on the ground, so a look-ahead asks only about its
/// neighbours instead of every car and person in the city. Built once per step from the snapshot; a
/// query gives snapshot indices in ascending order, so callers see the movers in the same order as a
/// scan of the whole snapshot would and pick the same one on a tie.
/// </summary>
sealed class TrafficGrid
{
    /// <summary>A few car lengths: a look-ahead spans a handful of cells.</summary>
    public const float CellSize = 12f;

    readonly Dictionary<long, List<int>> _cells = new();
    readonly List<List<int>> _used = new();
    readonly Stack<List<int>> _spare = new();
    int _count;

    /// <summary>The largest reach (half length or width) of any mover this step.</summary>
    public float MaxReach { get; private set; }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static long Key(int x, int z) => (long)x << 32 | (uint)z;

    public void Clear()
    {
        foreach (var l in _used)
        {
            l.Clear();
            _spare.Push(l);
        }
        _used.Clear();
        _cells.Clear();
        _count = 0;
        MaxReach = 0;
    }

    public void Add(int index, Vector3 at, float reach)
    {
        long k = Key(Cell(at.X), Cell(at.Z));
        if (!_cells.TryGetValue(k, out var list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : new List<int>();
            _cells[k] = list;
            _used.Add(list);
        }
        list.Add(index);
        _count++;
        MaxReach = MathF.Max(MaxReach, reach);
    }

    /// <summary>Every mover whose centre may lie in the box, into <paramref name="found"/>, in snapshot order.</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<int> found)
    {
        found.Clear();
        int x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > _cells.Count || float.IsNaN(minX + minZ + maxX + maxZ))
        {
            // A box wider than the occupied cells: every mover.
            for (int i = 0; i < _count; i++) found.Add(i);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) found.AddRange(list);
        found.Sort();
    }

    /// <summary>Movers that may lie in the rectangle from <paramref name="start"/> along <paramref name="dir"/>
    /// between <paramref name="from"/> and <paramref name="to"/>, and up to <paramref name="side"/> either side.</summary>
    public void QueryStrip(Vector3 start, Vector3 dir, float from, float to, float side, List<int> found)
    {
        if (MathF.Abs(dir.X * dir.X + dir.Z * dir.Z - 1) > 1e-3f)
        {
            Query(float.NaN, 0, 0, 0, found);
            return;
        }
        var right = Lane.RightOf(dir);
        float ax = dir.X, az = dir.Z, rx = right.X, rz = right.Z;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float a = (i & 1) == 0 ? from : to;
            float s = (i & 2) == 0 ? -side : side;
            float x = start.X + ax * a + rx * s, z = start.Z + az * a + rz * s;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        // Headings are flat but not always of unit length: a little slack on every side.
        Query(minX - 0.5f, minZ - 0.5f, maxX + 0.5f, maxZ + 0.5f, found);
    }
}
