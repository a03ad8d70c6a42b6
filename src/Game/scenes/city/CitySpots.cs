using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A named place on a road for laying out levels: <see cref="Position"/> is where a car stops (the
/// kerb side of the lane), facing <see cref="Yaw"/>; <see cref="Pavement"/> is beside it, where a
/// passenger waits.
/// </summary>
public sealed record CitySpot(string Name, string Street, Vector3 Position, float Yaw, Vector3 Pavement)
{
    public Quaternion Rotation => MathX.FromEuler(new Vector3(0, Yaw, 0));
    public Vector3 Forward => MathX.Forward(Rotation);
}

/// <summary>The city's named spots: pick-ups, drop-offs and parking places along the roads, mid-block.</summary>
public static class CitySpots
{
    /// <summary>Where the player's car waits when no level places it.</summary>
    public const string StartSpot = "Taxi Rank";

    // (name, from node, to node, share of the lane travelled)
    static readonly (string Name, string From, string To, float T)[] Table =
    [
        ("Taxi Rank", "B3", "C3", 0.35f),
        ("Harbour Pier", "B1", "C1", 0.5f),
        ("Fish Market", "E1", "D1", 0.5f),
        ("Ferry Terminal", "A1", "B1", 0.45f),
        ("Central Station", "C3", "D3", 0.5f),
        ("City Hall", "C3", "B3", 0.7f),
        ("Park Gate", "C4", "C3", 0.5f),
        ("Museum", "B3", "B4", 0.5f),
        ("Hospital", "D2", "D3", 0.5f),
        ("University", "B5", "C5", 0.5f),
        ("Stadium", "E4", "E5", 0.5f),
        ("Old Mill", "A2", "B2", 0.5f),
        ("Shopping Mall", "D2", "C2", 0.5f),
        ("Library", "C4", "D4", 0.5f),
        ("Hotel Royale", "A3", "A4", 0.5f),
        ("Police Station", "D4", "D3", 0.5f),
        ("Bus Depot", "E2", "E1", 0.5f),
        ("Cinema", "C2", "C3", 0.5f),
        ("Town Square", "D3", "D4", 0.3f),
        ("Lighthouse Cafe", "D1", "C1", 0.6f),
    ];

    // Worked out from the fixed plan once, by whichever thread asks first, and never changed.
    static readonly Lazy<IReadOnlyList<CitySpot>> _all = new(() => Build(CityPlan.BuildGraph()));

    /// <summary>Every spot, in a fixed order.</summary>
    public static IReadOnlyList<CitySpot> All => _all.Value;

    public static CitySpot Get(string name) =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"No city spot named '{name}'");

    public static IReadOnlyList<CitySpot> Build(RoadGraph roads)
    {
        var list = new List<CitySpot>();
        foreach (var (name, from, to, t) in Table)
        {
            var a = roads.FindNode(from) ?? throw new InvalidOperationException($"spot {name}: no junction {from}");
            var b = roads.FindNode(to) ?? throw new InvalidOperationException($"spot {name}: no junction {to}");
            var edge = a.Edges.First(e => e.Other(a) == b);
            var lane = edge.LaneFrom(a);
            var onLane = lane.PointAt(lane.Length * t);
            var right = lane.Right;
            var stop = onLane + right * 1.2f;
            var centre = edge.ClosestPoint(onLane);
            var pavement = centre + right * (edge.Width / 2 + CityPlan.PavementWidth / 2) + new Vector3(0, CityPlan.KerbHeight, 0);
            list.Add(new CitySpot(name, edge.Name, stop, lane.Yaw, pavement));
        }
        return list;
    }
}
