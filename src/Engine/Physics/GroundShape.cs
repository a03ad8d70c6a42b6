using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// A collider's footprint in world ground coordinates (x = world X, y = world Z): a box with its own
/// axes or a circle. Trigger pairs between two non-dynamic bodies, which Aether's contacts never
/// report, are found over these.
/// </summary>
internal struct GroundShape
{
    public bool IsCircle;
    public Vector2 Center;
    /// <summary>Unit axes of the box: its local X and local Z in ground coordinates.</summary>
    public Vector2 AxisX, AxisY;
    /// <summary>Half sizes of the box; for a circle, X is the radius.</summary>
    public Vector2 Half;

    public static GroundShape Box(Vector2 center, float angle, Vector2 half)
    {
        var (s, c) = MathF.SinCos(angle);
        return Box(center, c, s, half);
    }

    /// <summary>A box turned by the angle whose cosine and sine are given.</summary>
    public static GroundShape Box(Vector2 center, float cos, float sin, Vector2 half) =>
        new() { Center = center, AxisX = new(cos, sin), AxisY = new(-sin, cos), Half = half };

    public static GroundShape Circle(Vector2 center, float radius) =>
        new() { IsCircle = true, Center = center, Half = new(radius, radius) };

    public readonly void Bounds(out Vector2 min, out Vector2 max)
    {
        Vector2 ext = IsCircle
            ? Half
            : new(MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y,
                  MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y);
        min = Center - ext;
        max = Center + ext;
    }

    /// <summary>
    /// True when the two footprints overlap or touch. Separating axes for two boxes, the nearest point of
    /// the box for a circle: no shapes are built and nothing is allocated, so it can run for every pair
    /// every step.
    /// </summary>
    public static bool Overlap(in GroundShape a, in GroundShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Half.X + b.Half.X + Touch;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsCircle) return CircleMeetsBox(a, b);
        if (b.IsCircle) return CircleMeetsBox(b, a);
        var d = b.Center - a.Center;
        return !Separates(a.AxisX, a, b, d) && !Separates(a.AxisY, a, b, d)
            && !Separates(b.AxisX, a, b, d) && !Separates(b.AxisY, a, b, d);
    }

    // Footprints this close count as touching.
    const float Touch = 1e-6f;

    static bool Separates(Vector2 axis, in GroundShape a, in GroundShape b, Vector2 d)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb + Touch;
    }

    static bool CircleMeetsBox(in GroundShape circle, in GroundShape box)
    {
        var d = circle.Center - box.Center;
        float x = Vector2.Dot(d, box.AxisX), y = Vector2.Dot(d, box.AxisY);
        float ox = MathF.Max(MathF.Abs(x) - box.Half.X, 0), oy = MathF.Max(MathF.Abs(y) - box.Half.Y, 0);
        float r = circle.Half.X + Touch;
        return ox * ox + oy * oy <= r * r;
    }
}
