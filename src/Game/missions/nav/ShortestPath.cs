namespace FareRush;

/// <summary>
/// Dijkstra's search over numbered nodes, shared by the road planner (junctions) and the autopilot's
/// lane routes (lanes). The caller seeds it with <see cref="Offer"/>, and for each node the search
/// takes it offers that node's neighbours. Of two equally short ways the one through the lower
/// number wins, so a plan comes out the same every time. The arrays are kept between searches.
/// </summary>
public sealed class ShortestPath
{
    float[] _cost = [];
    int[] _via = [];
    bool[] _done = [];
    readonly PriorityQueue<int, (float Cost, int Node)> _open = new(CheapestFirst.Instance);

    /// <summary>Starts a search over nodes 0 to <paramref name="count"/> - 1, none reached yet.</summary>
    public void Begin(int count)
    {
        if (_cost.Length != count)
        {
            _cost = new float[count];
            _via = new int[count];
            _done = new bool[count];
        }
        Array.Fill(_cost, float.PositiveInfinity);
        Array.Fill(_via, -1);
        Array.Clear(_done);
        _open.Clear();
    }

    /// <summary>True once the search has taken the node: no cheaper way to it is left.</summary>
    public bool IsDone(int node) => _done[node];

    /// <summary>A way to <paramref name="node"/> costing <paramref name="cost"/>, over <paramref name="via"/> (the caller's own number: an edge, the node before).</summary>
    public void Offer(int node, float cost, int via)
    {
        if (_done[node] || !(cost < _cost[node])) return;
        _cost[node] = cost;
        _via[node] = via;
        _open.Enqueue(node, (cost, node));
    }

    /// <summary>
    /// Takes nodes cheapest first until <paramref name="goal"/>; <paramref name="expand"/> gets each
    /// node taken with its cost and offers its neighbours. False when the goal cannot be reached; a goal of
    /// -1 takes every node that can be, for a caller that weighs several ends by <see cref="Cost"/>.
    /// </summary>
    public bool Run(int goal, Action<int, float> expand)
    {
        while (_open.TryDequeue(out int node, out var at))
        {
            if (_done[node] || at.Cost > _cost[node]) continue; // a dearer way queued before a cheaper one
            if (node == goal) return true;
            _done[node] = true;
            expand(node, at.Cost);
        }
        return false;
    }

    /// <summary>The cost of the cheapest way to the node found so far; infinite when it was not reached.</summary>
    public float Cost(int node) => _cost[node];

    /// <summary>What the cheapest way to the node came over, as given to <see cref="Offer"/>; -1 when it was not reached.</summary>
    public int Via(int node) => _via[node];

    sealed class CheapestFirst : IComparer<(float Cost, int Node)>
    {
        public static readonly CheapestFirst Instance = new();

        public int Compare((float Cost, int Node) a, (float Cost, int Node) b)
        {
            int byCost = a.Cost.CompareTo(b.Cost);
            return byCost != 0 ? byCost : a.Node.CompareTo(b.Node);
        }
    }
}
