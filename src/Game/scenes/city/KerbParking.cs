using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>One car left at a kerb: its centre on the ground, its heading in degrees, its traffic shape, size and paint.</summary>
public readonly record struct ParkedCar(Vector3 Position, float Yaw, int Shape, float Length, float Width, Color Paint);

/// <summary>
/// A run of parking bays along one kerb of a road, from <see cref="From"/> to <see cref="To"/> metres
/// along the road from its end A, on the side <see cref="Side"/> (+1 to the right of A to B, -1 left).
/// </summary>
public readonly record struct BayRun(float Side, float From, float To);

/// <summary>A place beside a road that bays keep away from: <see cref="Clear"/> metres along the road either way, <see cref="Ahead"/> in the way of <see cref="Heading"/> (zero for none).</summary>
public readonly record struct BayKeepClear(Vector3 At, float Clear, Vector3 Heading = default, float Ahead = 0);

/// <summary>
/// Parking along the kerbs of roads wide enough to leave a strip between the lane's traffic and the
/// kerb (on this city's plan, Grand Avenue). The bays keep clear of the junctions and their crossings,
/// of every named spot (where the taxi pulls in to pick up, set down or park, with room to slant over
/// to the kerb and out again) and of the bus stops. Which kerbs have bays, which bays are taken and by
/// what car come from the generator passed in, which nothing else draws from.
/// </summary>
public static class KerbParking
{
    public const float BayLength = 6f;
    /// <summary>Depth of a bay out from the kerb: the widest parked car and a little air.</summary>
    public const float BayDepth = 2.1f;
    /// <summary>Between a parked car's side and the kerb.</summary>
    public const float KerbGap = 0.15f;
    /// <summary>Half the room the lane's own traffic needs round its centre line: the widest car in town, the taxi included, and a margin.</summary>
    public const float LaneHalfRoom = 1.4f;
    /// <summary>From where the road's own surface starts to the first bay: past the crossing, the stop line and the turn in.</summary>
    public const float JunctionClear = 16f;
    /// <summary>Along the road either side of a spot, no bays: the zone, the taxi's slant in to the kerb and its way out.</summary>
    public const float SpotClear = 22f;
    /// <summary>
    /// Ahead of a spot, the way the taxi leaves it, no bays for longer, across the junctions too: a taxi
    /// that sets off from the kerb drives on along it until its driver pulls out into the lane.
    /// </summary>
    public const float SpotLeave = 130f;
    /// <summary>Along the road either side of a bus stop, no bays: the bus pulls in there.</summary>
    public const float BusStopClear = 10f;

    const float KerbsWithBays = 0.8f;
    const float BaysTaken = 0.72f;
    // The two car shapes narrow enough for the bays; the van would stand out into the lane.
    static readonly int[] Shapes = [0, 1];

    /// <summary>True when the road leaves a bay's depth between the room its lane's traffic needs and the kerb.</summary>
    public static bool HasRoom(RoadEdge e) => e.Width / 2 - e.LaneOffset - LaneHalfRoom >= BayDepth - 0.01f;

    /// <summary>
    /// The bays along both kerbs of <paramref name="e"/>, whose own surface runs from <paramref name="from"/>
    /// to <paramref name="to"/> metres along it, and the cars in them. <paramref name="keepClear"/> are
    /// places beside the road (a spot, a bus stop) with the distance along the road to keep from each,
    /// and, for a place the taxi leaves heading one way, the longer distance to keep ahead of it.
    /// </summary>
    public static (List<BayRun> Runs, List<ParkedCar> Cars) Along(RoadEdge e, float from, float to,
        IReadOnlyList<BayKeepClear> keepClear, GameRandom rnd)
    {
        var runs = new List<BayRun>();
        var cars = new List<ParkedCar>();
        if (!HasRoom(e)) return (runs, cars);
        var a = e.A.Position;
        var dir = e.Direction;
        var right = Lane.RightOf(dir);
        float hw = e.Width / 2;
        float first = from + JunctionClear, span = to - JunctionClear - first;
        int slots = (int)MathF.Floor(span / BayLength);
        if (slots < 2) return (runs, cars);
        first += (span - slots * BayLength) / 2;

        foreach (var s in new[] { -1f, 1f })
        {
            if (rnd.Value >= KerbsWithBays) continue;
            bool Free(float s0, float s1)
            {
                foreach (var k in keepClear)
                {
                    var d = k.At - a;
                    float across = Vector3.Dot(d, right) * s, along = Vector3.Dot(d, dir);
                    if (across <= 0 || across > hw + CityPlan.PavementWidth) continue; // the other side, or another road
                    float heading = Vector3.Dot(k.Heading, dir);
                    float lo = along - (heading < -0.5f ? k.Ahead : k.Clear), hi = along + (heading > 0.5f ? k.Ahead : k.Clear);
                    if (hi > s0 && lo < s1) return false;
                }
                return true;
            }
            int start = -1;
            for (int i = 0; i <= slots; i++)
            {
                bool free = i < slots && Free(first + i * BayLength, first + (i + 1) * BayLength);
                if (free && start < 0) start = i;
                if (free || start < 0) continue;
                if (i - start >= 2) runs.Add(new BayRun(s, first + start * BayLength, first + i * BayLength));
                start = -1;
            }
        }

        foreach (var run in runs)
        {
            // Cars face the way of the lane beside them.
            var heading = run.Side * dir;
            float yaw = MathX.Yaw(heading);
            for (float b = run.From; b + BayLength <= run.To + 0.01f; b += BayLength)
            {
                if (rnd.Value >= BaysTaken) continue;
                int shape = Shapes[rnd.Range(0, Shapes.Length)];
                var (l, w) = CarModels.TrafficSize(shape);
                var paint = CityPalette.ParkedPaints[rnd.Range(0, CityPalette.ParkedPaints.Length)];
                // Not every driver parks dead centre or hard against the kerb.
                float along = b + BayLength / 2 + rnd.Range(-0.5f, 0.5f) * (BayLength - l - 0.6f);
                float across = hw - KerbGap - w / 2 - rnd.Range(0f, 0.1f);
                cars.Add(new ParkedCar(a + dir * along + right * (run.Side * across), yaw, shape, l, w, paint));
            }
        }
        return (runs, cars);
    }
}
