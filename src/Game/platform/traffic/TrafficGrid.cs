using System.Numerics;

namespace FareRush;

/// <summary>
/// Movers of this step sorted into square cells on the ground, so a look-ahead asks only about its
/// neighbours instead of every car and person in the city. Built once per step from the snapshot (the
/// cars in one grid, the people in another of smaller cells); a query gives snapshot indices in
/// ascending order, so callers see the movers in the same order as a scan of the whole snapshot would
/// and pick the same one on a tie.
/// </summary>
sealed class TrafficGrid
{
    /// <summary>The side of a cell: a few car lengths for cars, so a look-ahead spans a handful of cells.</summary>
    public float CellSize { get; }

    // Cells hashed into a fixed table of buckets, each a chain of movers through _next (newest first);
    // a bucket may hold movers of several cells, told apart by the cell kept for each.
    const int Buckets = 1024;
    readonly int[] _head = new int[Buckets];
    int[] _next = new int[128], _cellX = new int[128], _cellZ = new int[128], _index = new int[128];
    int _count, _occupied;

    public TrafficGrid(float cellSize = 12f)
    {
        CellSize = cellSize;
        Array.Fill(_head, -1);
    }

    /// <summary>The largest reach (half length or width) of any mover this step.</summary>
    public float MaxReach { get; private set; }

    /// <summary>How many movers it holds this step.</summary>
    public int Count => _count;

    int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (Buckets - 1));

    public void Clear()
    {
        Array.Fill(_head, -1);
        _count = 0;
        _occupied = 0;
        MaxReach = 0;
    }

    /// <summary>Adds a mover by its snapshot index; the indices rise from one mover to the next after each clear.</summary>
    public void Add(int index, Vector3 at, float reach)
    {
        if (_count > 0 && index <= _index[_count - 1]) throw new ArgumentException("movers are added in order", nameof(index));
        if (_count == _next.Length)
        {
            Array.Resize(ref _next, _count * 2);
            Array.Resize(ref _cellX, _count * 2);
            Array.Resize(ref _cellZ, _count * 2);
            Array.Resize(ref _index, _count * 2);
        }
        int x = Cell(at.X), z = Cell(at.Z), b = Bucket(x, z);
        if (_head[b] < 0) _occupied++;
        _cellX[_count] = x;
        _cellZ[_count] = z;
        _index[_count] = index;
        _next[_count] = _head[b];
        _head[b] = _count;
        _count++;
        MaxReach = MathF.Max(MaxReach, reach);
    }

    /// <summary>
    /// Every mover whose centre may lie in the box, into <paramref name="found"/>, in snapshot order (or, not
    /// <paramref name="sorted"/>, in no order, for a caller that breaks ties by index itself).
    /// </summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<int> found, bool sorted = true)
    {
        found.Clear();
        if (float.IsNaN(minX + minZ + maxX + maxZ))
        {
            for (int i = 0; i < _count; i++) found.Add(_index[i]);
            return;
        }
        int x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > _occupied)
        {
            // A box wider than the occupied cells: every mover.
            for (int i = 0; i < _count; i++) found.Add(_index[i]);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int i = _head[Bucket(x, z)]; i >= 0; i = _next[i])
                    if (_cellX[i] == x && _cellZ[i] == z) found.Add(_index[i]);
        if (sorted && found.Count > 1) SortSmall(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(found));
    }

    /// <summary>Two queries' finds (each in snapshot order) as one list in snapshot order.</summary>
    public static void Merge(List<int> a, List<int> b, List<int> into)
    {
        into.Clear();
        int i = 0, j = 0;
        while (i < a.Count && j < b.Count) into.Add(a[i] < b[j] ? a[i++] : b[j++]);
        while (i < a.Count) into.Add(a[i++]);
        while (j < b.Count) into.Add(b[j++]);
    }

    // A query finds a handful of movers, each cell's newest first: sorted in place by insertion, which
    // for so few beats the general sort's set-up.
    static void SortSmall(Span<int> a)
    {
        if (a.Length > 24)
        {
            a.Sort();
            return;
        }
        for (int i = 1; i < a.Length; i++)
        {
            int v = a[i], k = i - 1;
            while (k >= 0 && a[k] > v)
            {
                a[k + 1] = a[k];
                k--;
            }
            a[k + 1] = v;
        }
    }

    /// <summary>Movers that may lie in the rectangle from <paramref name="start"/> along <paramref name="dir"/>
    /// between <paramref name="from"/> and <paramref name="to"/>, and up to <paramref name="side"/> either side.</summary>
    public void QueryStrip(Vector3 start, Vector3 dir, float from, float to, float side, List<int> found, bool sorted = true)
    {
        if (MathF.Abs(dir.X * dir.X + dir.Z * dir.Z - 1) > 1e-3f)
        {
            Query(float.NaN, 0, 0, 0, found, sorted);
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
        Query(minX - 0.5f, minZ - 0.5f, maxX + 0.5f, maxZ + 0.5f, found, sorted);
    }
}
