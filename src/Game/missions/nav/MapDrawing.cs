using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The drawn pieces of the navigation aids: the map's ground plane (land, water, building footprints,
/// roads), the map icons and the 3D direction arrow. Icons lie in their local X/Y plane with their
/// tip along +Y, so a turn of 90° about X lays them flat facing up, tip along the heading.
/// </summary>
public static class MapDrawing
{
    public static readonly Color Land = Color.FromHex(0x2C3540);
    public static readonly Color Block = Color.FromHex(0x3D4957);
    public static readonly Color Road = Color.FromHex(0x8D99A6);
    public static readonly Color Water = Color.FromHex(0x2F6C9E);
    public static readonly Color Outline = Color.FromHex(0x111820);

    /// <summary>The map's ground: a square of land <paramref name="extent"/> from the origin each way, with what the city holds drawn on it.</summary>
    public static Mesh Plane(RoadGraph roads, CityStatics? statics, float extent)
    {
        var b = new MeshBuilder();
        Rect(b, -extent, -extent, extent, extent, 0, Land);
        if (statics != null)
        {
            foreach (var w in statics.Water)
            {
                if (w.GetComponent<BoxCollider>() is not { } box) continue;
                var c = w.Transform.Position + box.Center;
                // The harbour runs on beyond its trigger volumes: draw the water out to the map's edge.
                Rect(b, c.X - box.Size.X / 2, -extent, c.X + box.Size.X / 2, c.Z + box.Size.Z / 2, 0.02f, Water);
            }
            foreach (var o in statics.Buildings)
            {
                if (o.GetComponent<BoxCollider>() is not { } box) continue;
                var c = o.Transform.Position + box.Center;
                var s = box.Size * o.Transform.LossyScale;
                b.AddBox(c with { Y = 0.05f }, new Vector3(s.X, 0.02f, s.Z), Block, o.Transform.EulerAngles.Y, bottom: false);
            }
        }
        foreach (var e in roads.Edges)
        {
            // Each road runs on into its junction boxes so the crossings are filled.
            var dir = e.Direction;
            var a = e.A.Position - dir * e.A.JunctionRadius;
            var z = e.B.Position + dir * e.B.JunctionRadius;
            var side = Lane.RightOf(dir) * (e.Width / 2);
            var y = new Vector3(0, 0.1f, 0);
            b.AddQuad(a - side + y, a + side + y, z + side + y, z - side + y, Road);
        }
        return b.Build("map-plane");
    }

    static void Rect(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c) =>
        b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    /// <summary>The car's icon: a taxi-yellow arrowhead with a dark rim, <paramref name="size"/> metres long.</summary>
    public static Mesh CarIcon(float size)
    {
        var b = new MeshBuilder();
        Arrowhead(b, size * 1.18f, -0.05f, Outline);
        Arrowhead(b, size, -0.15f, Theme.Taxi);
        return b.Build("map-car-icon");
    }

    static void Arrowhead(MeshBuilder b, float size, float z, Color c)
    {
        float h = size / 2;
        var tip = new Vector3(0, h, z);
        var left = new Vector3(-h * 0.8f, -h, z);
        var notch = new Vector3(0, -h * 0.45f, z);
        var right = new Vector3(h * 0.8f, -h, z);
        b.AddTriangle(tip, left, notch, c);
        b.AddTriangle(tip, notch, right, c);
    }

    /// <summary>A round pin with a white ring and a glyph: the pick-up (a person) and drop-off (a flag) icons.</summary>
    public static Mesh GoalIcon(float size, Color colour, bool flag)
    {
        var b = new MeshBuilder();
        float r = size / 2;
        Disc(b, Vector2.Zero, r * 1.12f, -0.05f, Outline);
        Disc(b, Vector2.Zero, r, -0.1f, Color.White);
        Disc(b, Vector2.Zero, r * 0.82f, -0.15f, colour);
        float g = r * 0.5f, z = -0.2f;
        if (flag)
        {
            Box2(b, -g * 0.75f, -g, -g * 0.5f, g, z, Color.White);                // the pole
            Box2(b, -g * 0.5f, g * 0.1f, g * 0.9f, g, z, Color.White);            // the cloth
        }
        else
        {
            Disc(b, new Vector2(0, g * 0.55f), g * 0.38f, z, Color.White);        // head
            Box2(b, -g * 0.5f, -g, g * 0.5f, g * 0.05f, z, Color.White);          // body
        }
        return b.Build(flag ? "map-drop-icon" : "map-pick-icon");
    }

    /// <summary>A rounded square with a "P" of bars: the parking bay's icon.</summary>
    public static Mesh ParkIcon(float size, Color colour)
    {
        var b = new MeshBuilder();
        float r = size / 2;
        Box2(b, -r * 1.1f, -r * 1.1f, r * 1.1f, r * 1.1f, -0.05f, Outline);
        Box2(b, -r, -r, r, r, -0.1f, Color.White);
        Box2(b, -r * 0.84f, -r * 0.84f, r * 0.84f, r * 0.84f, -0.15f, colour);
        float g = r * 0.55f, w = g * 0.3f, z = -0.2f;
        Box2(b, -g * 0.6f, -g, -g * 0.6f + w, g, z, Color.White);                 // stem
        Box2(b, -g * 0.6f, g - w, g * 0.6f, g, z, Color.White);                   // top of the bowl
        Box2(b, -g * 0.6f, 0, g * 0.6f, w, z, Color.White);                       // bottom of the bowl
        Box2(b, g * 0.6f - w, 0, g * 0.6f, g, z, Color.White);                    // its right side
        return b.Build("map-park-icon");
    }

    static void Disc(MeshBuilder b, Vector2 c, float r, float z, Color colour, int segments = 28)
    {
        var centre = new Vector3(c.X, c.Y, z);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.AddTriangle(centre, new Vector3(c.X + r * MathF.Cos(a0), c.Y + r * MathF.Sin(a0), z),
                new Vector3(c.X + r * MathF.Cos(a1), c.Y + r * MathF.Sin(a1), z), colour);
        }
    }

    static void Box2(MeshBuilder b, float x0, float y0, float x1, float y1, float z, Color c) =>
        b.AddQuad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), c);

    /// <summary>
    /// The direction arrow: a bevelled 3D arrow along +Z (its pivot's forward), a shaft and a head,
    /// shaded lighter on top so it reads against the road from the chase camera.
    /// </summary>
    public static Mesh Arrow3D(Color colour)
    {
        // Outline in the X/Z plane, counter-clockwise seen from above, tip at +Z.
        Vector2[] outline =
        [
            new(0, 0.95f), new(-0.55f, 0.25f), new(-0.2f, 0.25f), new(-0.2f, -0.6f),
            new(0.2f, -0.6f), new(0.2f, 0.25f), new(0.55f, 0.25f),
        ];
        var b = new MeshBuilder();
        float top = 0.09f, bottom = -0.09f;
        var topColour = colour;
        var sideColour = colour.Scaled(0.72f);
        var bottomColour = colour.Scaled(0.5f);
        // Top and bottom as fans from the shaft's middle and the head's base: the outline is not convex.
        Vector3 T(Vector2 p, float y) => new(p.X, y, p.Y);
        int[][] pieces = [[0, 1, 2, 5, 6], [2, 3, 4, 5]];
        foreach (var piece in pieces)
        {
            for (int i = 1; i + 1 < piece.Length; i++)
            {
                b.AddTriangle(T(outline[piece[0]], top), T(outline[piece[i + 1]], top), T(outline[piece[i]], top), topColour);
                b.AddTriangle(T(outline[piece[0]], bottom), T(outline[piece[i]], bottom), T(outline[piece[i + 1]], bottom), bottomColour);
            }
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            b.AddQuad(T(p, bottom), T(p, top), T(q, top), T(q, bottom), sideColour);
        }
        return b.Build("direction-arrow-3d");
    }
    /// <summary>
    /// The turn-about sign the direction arrow shows instead while the route turns round: a band up the
    /// right, over to the left in a half circle and back down to a head pointing behind, seen as the car is
    /// pointed (+Z ahead, +X right), in the arrow's colours.
    /// </summary>
    public static Mesh TurnAbout3D(Color colour)
    {
        const float half = 0.13f, r = 0.36f, rise = 0.35f, low = -0.55f, back = -0.1f;
        // The band's centre line, from the tail on the right to the base of the head on the left.
        var line = new List<Vector2> { new(r, low), new(r, rise) };
        for (int i = 1; i < 8; i++)
        {
            float a = MathF.PI * i / 8;
            line.Add(new Vector2(r * MathF.Cos(a), rise + r * MathF.Sin(a)));
        }
        line.Add(new Vector2(-r, rise));
        line.Add(new Vector2(-r, back));
        var b = new MeshBuilder();
        float top = 0.09f, bottom = -0.09f;
        var sideColour = colour.Scaled(0.72f);
        var bottomColour = colour.Scaled(0.5f);
        Vector3 T(Vector2 p, float y) => new(p.X, y, p.Y);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var d = Vector2.Normalize(line[i + 1] - line[i]);
            // The band's edges at both ends of the piece, widened along the mean of the neighbouring pieces.
            Vector2 Side(int k)
            {
                var before = k > 0 ? Vector2.Normalize(line[k] - line[k - 1]) : d;
                var after = k + 1 < line.Count ? Vector2.Normalize(line[k + 1] - line[k]) : d;
                var mean = Vector2.Normalize(before + after);
                return new Vector2(-mean.Y, mean.X) * half;
            }
            var (p, q) = (line[i], line[i + 1]);
            var (sp, sq) = (Side(i), Side(i + 1));
            b.AddQuad(T(p - sp, top), T(p + sp, top), T(q + sq, top), T(q - sq, top), colour);
            b.AddQuad(T(p - sp, bottom), T(q - sq, bottom), T(q + sq, bottom), T(p + sp, bottom), bottomColour);
            b.AddQuad(T(p + sp, bottom), T(q + sq, bottom), T(q + sq, top), T(p + sp, top), sideColour);
            b.AddQuad(T(p - sp, top), T(q - sq, top), T(q - sq, bottom), T(p - sp, bottom), sideColour);
        }
        // The head, pointing behind.
        var tip = new Vector2(-r, back - 0.5f);
        var l = new Vector2(-r - 0.32f, back);
        var rr = new Vector2(-r + 0.32f, back);
        b.AddTriangle(T(l, top), T(rr, top), T(tip, top), colour);
        b.AddTriangle(T(l, bottom), T(tip, bottom), T(rr, bottom), bottomColour);
        foreach (var (m, n) in new[] { (l, tip), (tip, rr), (rr, l) })
            b.AddQuad(T(m, bottom), T(m, top), T(n, top), T(n, bottom), sideColour);
        return b.Build("turn-about-3d");
    }
}
