using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Places where a traffic car must not come to rest: the shown pick-up, drop-off and parking zones
/// (found by their tags, so they are followed as they are shown and hidden), and the room a car takes
/// while it gets round something in its way (no other car goes in there until it is done). Gathered
/// once a step.
/// </summary>
public sealed class KeepClearZones
{
    readonly TrafficManager _traffic;
    readonly List<(SceneObject Zone, BoxCollider Box)> _zones = new();
    readonly List<KeepClear> _keepClear = new();
    int _objectsSeen = -1;

    internal KeepClearZones(TrafficManager traffic) => _traffic = traffic;

    /// <summary>This step's places to keep clear: the shown mission zones, then the rooms of cars getting round.</summary>
    public IReadOnlyList<KeepClear> Areas => _keepClear;
    /// <summary>The same areas for a loop run by every car each step: read in place, through no interface.</summary>
    internal ReadOnlySpan<KeepClear> AreaSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keepClear);

    static bool IsZoneTag(string tag) => tag == MissionTags.Pick || tag == MissionTags.Drop || tag == MissionTags.Park;

    internal void Find()
    {
        // The zones are looked for again only when objects come or go; whether each is shown is read every step.
        var all = _traffic.Runtime.Objects;
        if (all.Count != _objectsSeen)
        {
            _objectsSeen = all.Count;
            _zones.Clear();
            for (int i = 0; i < all.Count; i++)
                if (IsZoneTag(all[i].Tag) && all[i].GetComponent<BoxCollider>() is { } box) _zones.Add((all[i], box));
        }
        _keepClear.Clear();
        foreach (var (zone, box) in _zones)
        {
            if (zone.IsDestroyed || !zone.ActiveInHierarchy || !box.Enabled) continue;
            var t = zone.Transform;
            var fwd = t.Forward with { Y = 0 };
            fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var side = Lane.RightOf(fwd);
            var centre = t.Position + fwd * box.Center.Z + side * box.Center.X;
            _keepClear.Add(new KeepClear(centre with { Y = 0 }, fwd, side, box.Size.Z / 2, box.Size.X / 2, null));
        }
        foreach (var c in _traffic.Cars)
            if (c.GettingRound && c.Object.ActiveInHierarchy) _keepClear.Add(c.Room);
    }

    /// <summary>
    /// The stretch of <paramref name="lane"/> (distances along it) over which a car <paramref name="halfWidth"/>
    /// wide each side of the centre line would overlap the area; false when it never would.
    /// </summary>
    public static bool SpanOn(in KeepClear area, in Lane lane, float halfWidth, out float from, out float to) =>
        SpanAlong(area, lane.Start, lane.Direction, Lane.RightOf(lane.Direction), halfWidth, out from, out to);

    /// <summary>The same for a lane given by its start, heading and right-hand side (worked out once for many areas).</summary>
    internal static bool SpanAlong(in KeepClear area, Vector3 start, Vector3 dir, Vector3 right, float halfWidth, out float from, out float to)
    {
        var rel = (area.Centre - start) with { Y = 0 };
        float ca = Vector3.Dot(rel, dir), cs = Vector3.Dot(rel, right);
        float ea = MathF.Abs(Vector3.Dot(area.Along, dir)) * area.HalfAlong + MathF.Abs(Vector3.Dot(area.Side, dir)) * area.HalfSide;
        float es = MathF.Abs(Vector3.Dot(area.Along, right)) * area.HalfAlong + MathF.Abs(Vector3.Dot(area.Side, right)) * area.HalfSide;
        from = ca - ea;
        to = ca + ea;
        return MathF.Abs(cs) < es + halfWidth + 0.2f;
    }

    internal static bool Inside(in KeepClear area, Vector3 p, float grow)
    {
        var rel = (p - area.Centre) with { Y = 0 };
        return MathF.Abs(Vector3.Dot(rel, area.Along)) < area.HalfAlong + grow && MathF.Abs(Vector3.Dot(rel, area.Side)) < area.HalfSide + grow;
    }
}

/// <summary>
/// A rectangle on the ground that traffic keeps clear of. With no <see cref="Owner"/> it is a mission
/// zone: cars drive through it but never stop inside. With an owner it is the room that car needs to get
/// round something: nobody else drives into it.
/// </summary>
public readonly record struct KeepClear(Vector3 Centre, Vector3 Along, Vector3 Side, float HalfAlong, float HalfSide, TrafficCar? Owner);
