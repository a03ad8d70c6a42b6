using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The safety net for cars that stand too long: one standing past <see cref="TrafficSettings.StuckSeconds"/>
/// out of the player's sight is put on another lane, where the camera cannot show it and no other mover
/// stands near.
/// </summary>
public sealed class TrafficUnsticker
{
    readonly TrafficManager _traffic;
    readonly List<int> _near = new();
    GameRandom _respawn = new(1);

    internal TrafficUnsticker(TrafficManager traffic) => _traffic = traffic;

    /// <summary>Seeds the places cars are moved to (apart from the seed the city was placed by).</summary>
    internal void Seed(int seed) => _respawn = new GameRandom(seed);

    internal void Step()
    {
        var roads = _traffic.Roads;
        foreach (var c in _traffic.Cars)
        {
            if (c.WaitingSeconds < _traffic.Settings.StuckSeconds || !c.Object.ActiveInHierarchy) continue;
            if (_traffic.Sight.Seen(c.Transform.Position)) continue;
            for (int attempt = 0; attempt < 40; attempt++)
            {
                var edge = roads.Edges[_respawn.Range(0, roads.Edges.Count)];
                var lane = edge.LaneFrom(_respawn.Range(0, 2) == 0 ? edge.A : edge.B);
                float lo = RoadNode.CrossingDepth + c.HalfLength + 2f, hi = lane.Length - RoadNode.CrossingDepth - c.HalfLength - 10f;
                if (hi <= lo) continue;
                var p = lane.PointAt(_respawn.Range(lo, hi));
                if (_traffic.Sight.Seen(p) || Crowded(c.Object, p)) continue;
                c.Place(lane, lane.Project(p), new GameRandom(_respawn.Range(1, int.MaxValue)));
                c.speed = 0;
                break;
            }
        }
    }

    // A plain loop: a lambda here would capture the car and cost an allocation per car every step.
    bool Crowded(SceneObject self, Vector3 p)
    {
        var clearance = _traffic.Clearance;
        float r = _traffic.Settings.CrowdedRadius;
        clearance.Near(p.X - r, p.Z - r, p.X + r, p.Z + r, 0, 0, _near);
        foreach (int i in _near)
            if (clearance.Snapshot[i] is var m && m.Object != self && Vector3.DistanceSquared(m.Position with { Y = 0 }, p) < r * r) return true;
        return false;
    }
}
