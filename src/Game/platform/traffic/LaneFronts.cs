using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Who is first in line on each lane before its junction, taken once a step: the first car in line asks
/// for the junction, never one behind it (which would hold up the one in front).
/// </summary>
public sealed class LaneFronts
{
    readonly TrafficManager _traffic;
    readonly List<int> _near = new();

    internal LaneFronts(TrafficManager traffic) => _traffic = traffic;

    /// <summary>
    /// True when no other car is further along the car's lane before its junction: the first one in line
    /// asks for the junction, never one behind it (which would hold up the one in front).
    /// </summary>
    public bool FrontOfLane(TrafficCar car) =>
        (!FrontOn(JunctionArbiter.LaneKey(car.lane), out var f) || f == car) && !OtherCarAhead(car.lane, car.along, car.Object);

    /// <summary>True when a car (traffic or not) stands or drives ahead of <paramref name="pos"/> on its lane before the junction.</summary>
    public bool CarAheadOnLane(Vector3 pos, Vector3 heading, SceneObject self)
    {
        if (_traffic.Roads.Edges.Count == 0) return false;
        var lane = _traffic.Roads.NearestLane(pos, heading);
        float along = lane.Project(pos);
        if (FrontOn(JunctionArbiter.LaneKey(lane), out var f) && f.Object != self && f.along > along) return true;
        return OtherCarAhead(lane, along, self);
    }

    bool OtherCarAhead(Lane lane, float along, SceneObject self)
    {
        var dir = lane.Direction;
        var right = lane.Right;
        _traffic.Clearance.CarGrid.QueryStrip(lane.Start, dir, along, lane.Length, 2f, _near);
        foreach (int i in _near)
        {
            var m = _traffic.Clearance.Snapshot[i];
            if (m.Object == self || m.Ext.HalfLength < 1f || m.Ext.Traffic != null) continue;
            var rel = (m.Position - lane.Start) with { Y = 0 };
            float a = Vector3.Dot(rel, dir);
            if (a <= along || a > lane.Length) continue;
            if (MathF.Abs(Vector3.Dot(rel, right)) < 2f) return true;
        }
        return false;
    }

    /// <summary>Takes this step's front car of every lane.</summary>
    internal void Find()
    {
        _frontsAt++;
        int lanes = _traffic.Roads.Edges.Count * 2;
        if (_fronts.Length < lanes) (_fronts, _frontStamps) = (new TrafficCar?[lanes], new int[lanes]);
        foreach (var c in _traffic.Cars)
        {
            if (c.Turning || !c.Object.ActiveInHierarchy) continue;
            int k = JunctionArbiter.LaneKey(c.lane);
            if (_frontStamps[k] != _frontsAt || c.along > _fronts[k]!.along)
            {
                _fronts[k] = c;
                _frontStamps[k] = _frontsAt;
            }
        }
    }

    // The car furthest along each lane this step, by lane key; a stamp other than this step's is no entry.
    TrafficCar?[] _fronts = [];
    int[] _frontStamps = [];
    int _frontsAt;

    bool FrontOn(int laneKey, out TrafficCar front)
    {
        front = null!;
        if (_frontsAt == 0 || (uint)laneKey >= (uint)_fronts.Length || _frontStamps[laneKey] != _frontsAt) return false;
        front = _fronts[laneKey]!;
        return true;
    }
}
