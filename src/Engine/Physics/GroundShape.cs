using System.Numerics;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ShapeTests = nkast.Aether.Physics2D.Collision.Collision;

namespace FareRush.Engine;

/// <summary>
/// A collider's footprint in world ground coordinates (x = world X, y = world Z): a box with its own
/// axes or a circle. Trigger pairs between two non-dynamic bodies, which Aether's contacts never
/// report, are found over these; whether two of them overlap is Aether's shape test.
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

    /// <summary>True when the two footprints overlap or touch; Aether's own shape test decides.</summary>
    public static bool Overlap(in GroundShape a, in GroundShape b)
    {
        var scratch = _scratch ??= new Scratch();
        var sa = scratch.Shape(a, first: true);
        var sb = scratch.Shape(b, first: false);
        var xa = TransformOf(a);
        var xb = TransformOf(b);
        return ShapeTests.TestOverlap(sa, 0, sb, 0, ref xa, ref xb);
    }

    static ATransform TransformOf(in GroundShape g) =>
        new(new AVec(g.Center.X, g.Center.Y), g.IsCircle ? AComplex.One : new AComplex(g.AxisX.X, g.AxisX.Y));

    // The shapes handed to Aether are made once per thread and resized for each test, so a test
    // allocates nothing; several worlds can step at once on different threads.
    [ThreadStatic] static Scratch? _scratch;

    sealed class Scratch
    {
        readonly PolygonShape _boxA = NewBox(), _boxB = NewBox();
        readonly CircleShape _circleA = new(1, 0), _circleB = new(1, 0);

        public Shape Shape(in GroundShape g, bool first)
        {
            if (g.IsCircle)
            {
                var circle = first ? _circleA : _circleB;
                circle.Radius = g.Half.X;
                return circle;
            }
            var box = first ? _boxA : _boxB;
            // A rectangle's edge normals do not change with its size: only the corners are moved.
            var v = box.Vertices;
            float x = g.Half.X, y = g.Half.Y;
            v[0] = new AVec(-x, -y);
            v[1] = new AVec(x, -y);
            v[2] = new AVec(x, y);
            v[3] = new AVec(-x, y);
            return box;
        }

        // No skin round the box: footprints meet where their edges do, as the colliders' sizes say.
        static PolygonShape NewBox() => new(PolygonTools.CreateRectangle(1, 1), 0) { Radius = 0 };
    }
}
