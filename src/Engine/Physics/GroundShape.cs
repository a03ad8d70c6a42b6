using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// A collider's footprint in world ground coordinates (x = world X, y = world Z): a box with its own
/// axes or a circle. Used for the overlap tests Aether cannot do between two non-dynamic bodies.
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

    public static bool Overlap(in GroundShape a, in GroundShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Half.X + b.Half.X;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsCircle) return BoxCircle(b, a.Center, a.Half.X);
        if (b.IsCircle) return BoxCircle(a, b.Center, b.Half.X);
        return BoxBox(a, b);
    }

    static bool BoxCircle(in GroundShape box, Vector2 c, float r)
    {
        var d = c - box.Center;
        float lx = Math.Clamp(Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float ly = Math.Clamp(Vector2.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var nearest = box.Center + box.AxisX * lx + box.AxisY * ly;
        return Vector2.DistanceSquared(nearest, c) <= r * r;
    }

    // Separating axes: the two boxes' own axes.
    static bool BoxBox(in GroundShape a, in GroundShape b)
    {
        var d = b.Center - a.Center;
        return !Separated(a.AxisX, d, a, b) && !Separated(a.AxisY, d, a, b)
            && !Separated(b.AxisX, d, a, b) && !Separated(b.AxisY, d, a, b);
    }

    static bool Separated(Vector2 axis, Vector2 d, in GroundShape a, in GroundShape b)
    {
        float ra = MathF.Abs(Vector2.Dot(a.AxisX, axis)) * a.Half.X + MathF.Abs(Vector2.Dot(a.AxisY, axis)) * a.Half.Y;
        float rb = MathF.Abs(Vector2.Dot(b.AxisX, axis)) * b.Half.X + MathF.Abs(Vector2.Dot(b.AxisY, axis)) * b.Half.Y;
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }
}
