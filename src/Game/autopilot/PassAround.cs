using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A way round something that stands in the lane and will never move (a car parked out into it, a crate):
/// the route ahead moved over to one side past it, as a driver pulls out past a parked car and back in.
/// The side taken is the one with road enough, towards the road's middle first.
/// </summary>
public static class PassAround
{
    const float Step = 1f;

    /// <summary>True for a solid that nothing drives: no body of its own, no person.</summary>
    public static bool NeverMoves(Collider c) =>
        !c.IsTrigger && c.AttachedRigidbody == null && !c.CompareTag(MissionTags.Human) && !c.CompareTag(MissionTags.Player);

    /// <summary>
    /// Fills <paramref name="into"/> with the route from <paramref name="along"/> on, moved aside past
    /// <paramref name="obstacle"/>; false when neither side leaves road enough, or the way round would run
    /// through a junction (there the car waits, as a driver would).
    /// </summary>
    public static bool Plan(Route route, int piece, float along, float halfLength, float halfWidth, Collider obstacle, RoadGraph roads,
        AutopilotFigures figures, List<Vector3> into)
    {
        into.Clear();
        if (route.Count < 2 || obstacle is not BoxCollider box) return false;
        var t = obstacle.Transform;
        var centre = t.Position with { Y = 0 };
        float at = route.Locate(centre, piece).Along;
        var (p, dir) = route.At(at);
        var right = Lane.RightOf(dir);

        // The box's corners in the route's frame there: across (to the right) and along.
        var fwd = Vector3.Normalize(t.Forward with { Y = 0 });
        var side = Lane.RightOf(fwd);
        float lo = float.MaxValue, hi = float.MinValue, first = float.MaxValue, last = float.MinValue;
        foreach (var sx in new[] { -0.5f, 0.5f })
            foreach (var sz in new[] { -0.5f, 0.5f })
            {
                var corner = centre + side * (box.Size.X * sx) + fwd * (box.Size.Z * sz) - p;
                float x = Vector3.Dot(corner, right), z = Vector3.Dot(corner, dir);
                lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
                first = MathF.Min(first, z); last = MathF.Max(last, z);
            }
        // Out fully by the time the nose meets it, and back in only once the tail is past.
        float start = along, outBy = at + first - halfLength, backFrom = at + last + halfLength, end = backFrom + figures.PassRamp;
        if (outBy <= start + 3f || end >= route.Length - 1f) return false;
        if (route.JunctionOverlapping(start, end) != null) return false;

        // To the left (the road's middle) the car's right side must clear the box's left; to the right, the other way.
        float leftShift = -(halfWidth + figures.PassClearance - lo);
        float rightShift = hi + figures.PassClearance + halfWidth;
        foreach (var shift in MathF.Abs(leftShift) <= MathF.Abs(rightShift) ? [leftShift, rightShift] : new[] { rightShift, leftShift })
        {
            if (MathF.Abs(shift) > 4.5f) continue;
            if (TryShift(route, start, outBy, backFrom, end, shift, halfWidth, roads, into)) return true;
        }
        into.Clear();
        return false;
    }

    static bool TryShift(Route route, float start, float outBy, float backFrom, float end, float shift, float halfWidth, RoadGraph roads, List<Vector3> into)
    {
        into.Clear();
        for (float s = start; s < end + Step / 2; s += Step)
        {
            float share = s < outBy ? Smooth((s - start) / (outBy - start)) : s <= backFrom ? 1f : 1f - Smooth((s - backFrom) / (end - backFrom));
            var (q, d) = route.At(s);
            var r = Lane.RightOf(d);
            var point = q + r * (shift * share);
            float edge = MathF.Sign(shift) * halfWidth;
            if (share > 0 && !roads.OnRoad(point + r * edge)) return false;
            into.Add(point);
        }
        for (int i = 0; i < route.Count; i++)
            if (route.DistanceAt(i) > end + 0.5f) into.Add(route.Points[i]);
        return into.Count >= 2;
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}
