using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Places where a traffic car must not come to rest: the shown pick-up, drop-off and parking zones
/// (found by their tags, so the manager follows them as they are shown and hidden), and the room a car
/// takes while it gets round something in its way (no other car goes in there until it is done).
/// Also the sweep tests the cars use to plan a way round and to drive it.
/// </summary>
public sealed partial class TrafficManager
{
    readonly List<(SceneObject Zone, BoxCollider Box)> _zones = new();
    readonly List<KeepClear> _keepClear = new();
    int _objectsSeen = -1;

    /// <summary>This step's places to keep clear: the shown mission zones, then the rooms of cars getting round.</summary>
    public IReadOnlyList<KeepClear> KeepClearAreas => _keepClear;

    static bool IsZoneTag(string tag) => tag == MissionTags.Pick || tag == MissionTags.Drop || tag == MissionTags.Park;

    void FindKeepClear()
    {
        // The zones are looked for again only when objects come or go; whether each is shown is read every step.
        var all = Runtime.Objects;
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
        foreach (var c in Cars)
            if (c.GettingRound && c.Object.ActiveInHierarchy) _keepClear.Add(c.Room);
    }

    /// <summary>
    /// The stretch of <paramref name="lane"/> (distances along it) over which a car <paramref name="halfWidth"/>
    /// wide each side of the centre line would overlap the area; false when it never would.
    /// </summary>
    public static bool SpanOn(in KeepClear area, in Lane lane, float halfWidth, out float from, out float to)
    {
        var dir = lane.Direction;
        var right = Lane.RightOf(dir);
        var rel = (area.Centre - lane.Start) with { Y = 0 };
        float ca = Vector3.Dot(rel, dir), cs = Vector3.Dot(rel, right);
        float ea = MathF.Abs(Vector3.Dot(area.Along, dir)) * area.HalfAlong + MathF.Abs(Vector3.Dot(area.Side, dir)) * area.HalfSide;
        float es = MathF.Abs(Vector3.Dot(area.Along, right)) * area.HalfAlong + MathF.Abs(Vector3.Dot(area.Side, right)) * area.HalfSide;
        from = ca - ea;
        to = ca + ea;
        return MathF.Abs(cs) < es + halfWidth + 0.2f;
    }

    internal TrafficCar? TrafficOf(Rigidbody body) => ExtentOf(body).Traffic;

    /// <summary>Where a body stands, as seen from a lane: its near and far ends along it, and its sides (right positive).</summary>
    internal bool Footprint(Rigidbody body, in Lane lane, out float nearEnd, out float farEnd, out float leftSide, out float rightSide)
    {
        nearEnd = farEnd = leftSide = rightSide = 0;
        foreach (var m in _snapshot)
        {
            if (m.Body != body) continue;
            var dir = lane.Direction;
            var right = Lane.RightOf(dir);
            var rel = (m.Position - lane.Start) with { Y = 0 };
            float ca = Vector3.Dot(rel, dir), cs = Vector3.Dot(rel, right);
            float ea = MathF.Abs(Vector3.Dot(m.Forward, dir)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, dir)) * m.Ext.HalfWidth;
            float es = MathF.Abs(Vector3.Dot(m.Forward, right)) * m.Ext.HalfLength + MathF.Abs(Vector3.Dot(m.Right, right)) * m.Ext.HalfWidth;
            (nearEnd, farEnd, leftSide, rightSide) = (ca - ea, ca + ea, cs - es, cs + es);
            return true;
        }
        return false;
    }

    /// <summary>
    /// True when a car of the given half length and width, driven over the poses from
    /// <paramref name="first"/> to <paramref name="last"/>, keeps <paramref name="margin"/> clear of every
    /// other body as they stand now. The car is taken as three discs along its heading.
    /// </summary>
    internal bool SweepClear(SceneObject self, Vector3[] points, Vector3[] headings, int first, int last, float halfLength, float halfWidth, float margin)
    {
        if (last < first) return true;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = first; i <= last; i++)
        {
            minX = MathF.Min(minX, points[i].X); maxX = MathF.Max(maxX, points[i].X);
            minZ = MathF.Min(minZ, points[i].Z); maxZ = MathF.Max(maxZ, points[i].Z);
        }
        float pad = halfLength + margin;
        float end = MathF.Max(0, halfLength - halfWidth);
        float radius = halfWidth + margin;
        float grow = pad + _grid.MaxReach;
        _grid.Query(minX - grow, minZ - grow, maxX + grow, maxZ + grow, _near);
        foreach (int n in _near)
        {
            var m = _snapshot[n];
            if (m.Object == self) continue;
            var p = m.Position;
            if (p.X < minX - pad - m.Reach || p.X > maxX + pad + m.Reach || p.Z < minZ - pad - m.Reach || p.Z > maxZ + pad + m.Reach) continue;
            for (int i = first; i <= last; i++)
            {
                var c = points[i];
                var h = headings[i];
                if (DistanceToBox(m, c) < radius || DistanceToBox(m, c + h * end) < radius || DistanceToBox(m, c - h * end) < radius) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// True when something moving will come into the area before it could stop: a traffic car within its
    /// braking distance and a little more, or another body within three seconds at its present speed.
    /// </summary>
    internal bool Approaching(SceneObject self, in KeepClear area)
    {
        float brake = Settings.Braking;
        foreach (var m in _snapshot)
        {
            if (m.Object == self) continue;
            Vector3 v;
            float horizon;
            float width;
            if (m.Ext.Traffic is { } t)
            {
                if (t.speed < 0.3f || t.GettingRound) continue;
                v = m.Forward * t.speed;
                horizon = (t.speed / (2 * brake) + Settings.ApproachRoom / t.speed);
                width = t.HalfWidth + 0.5f;
            }
            else
            {
                if (m.Body.IsKinematic) continue;
                v = m.Body.Velocity with { Y = 0 };
                if (v.LengthSquared() < 0.25f) continue;
                horizon = Settings.OtherApproachSeconds;
                width = m.Reach + 0.5f;
            }
            var rel = m.Position - area.Centre;
            float far = area.HalfAlong + area.HalfSide + v.Length() * horizon + width;
            if (rel.X * rel.X + rel.Z * rel.Z > far * far) continue;
            for (float s = 0; s <= horizon; s += 0.1f)
                if (Inside(area, m.Position + v * s, width)) return true;
        }
        return false;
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
