using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The seven drivable cars' low-poly meshes, in garage order. Each is built around its own origin on
/// the ground, nose towards +Z, sized by the car's length and width.
/// </summary>
public static class CarModels
{
    static readonly Color Tyre = Color.FromHex(0x1C1C1E);
    static readonly Color Hub = Color.FromHex(0xB8BEC6);
    static readonly Color Glass = Color.FromHex(0x23364A);
    static readonly Color Head = Color.FromHex(0xFFF6D0);
    static readonly Color Tail = Color.FromHex(0xD0282E);
    static readonly Color Trim = Color.FromHex(0x2A2D31);
    static readonly Color Checker = Color.FromHex(0x151515);

    /// <summary>The whole car in one mesh, wheels and lights included (the menus' display model).</summary>
    public static Mesh Build(int index, float length, float width) => Build(index, length, width, wheelsAndLights: true);

    /// <summary>
    /// The car's body; without wheels and lights when the city fits those as objects of their own
    /// (<see cref="CarWheels"/>, <see cref="CarLights"/>).
    /// </summary>
    public static Mesh Build(int index, float length, float width, bool wheelsAndLights)
    {
        var b = new MeshBuilder();
        float l = length, w = width;
        switch (index)
        {
            case 0: // VICTORIA: the classic yellow cab with a roof sign and a checker band
                Body(b, l, w, 0.35f, 0.75f, Theme.Taxi, cabinFrom: -0.32f, cabinTo: 0.2f, cabinH: 0.62f, cabinInset: 0.14f);
                Band(b, l, w, 0.78f, Checker);
                RoofSign(b, 0.72f + 0.62f + 0.35f, -0.05f * l, w * 0.4f);
                break;
            case 1: // SPORTY: a red coupe, cabin set back, twin stripes
                Body(b, l, w, 0.3f, 0.62f, Color.FromHex(0xD22F27), cabinFrom: -0.38f, cabinTo: 0.05f, cabinH: 0.5f, cabinInset: 0.18f);
                b.AddBox(new Vector3(-0.22f, 0.93f, 0.28f * l), new Vector3(0.18f, 0.02f, 0.42f * l), Color.White);
                b.AddBox(new Vector3(0.22f, 0.93f, 0.28f * l), new Vector3(0.18f, 0.02f, 0.42f * l), Color.White);
                break;
            case 2: // LIMO TEXI: long black limousine with a yellow skirt and a roof sign
                Body(b, l, w, 0.35f, 0.72f, Color.FromHex(0x1E1F24), cabinFrom: -0.36f, cabinTo: 0.22f, cabinH: 0.6f, cabinInset: 0.12f);
                Band(b, l, w, 0.45f, Theme.Taxi);
                RoofSign(b, 0.7f + 0.6f + 0.35f, 0.05f * l, w * 0.45f);
                break;
            case 3: // BUGGAT 230: very low, two-tone blue and black, wedge nose
                Body(b, l, w, 0.28f, 0.55f, Color.FromHex(0x1F5FBF), cabinFrom: -0.22f, cabinTo: 0.12f, cabinH: 0.45f, cabinInset: 0.2f);
                b.AddBox(new Vector3(0, 0.62f, -0.05f * l), new Vector3(w * 0.62f, 0.6f, 0.5f * l), Color.FromHex(0x15171C));
                b.AddBox(new Vector3(0, 0.5f, 0.44f * l), new Vector3(w * 0.9f, 0.12f, 0.1f * l), Color.FromHex(0x1F5FBF).Scaled(0.8f));
                break;
            case 4: // BRONS SUV: tall and boxy, dark green, roof rack, big wheels
                Body(b, l, w, 0.5f, 0.95f, Color.FromHex(0x2F5D3A), cabinFrom: -0.42f, cabinTo: 0.22f, cabinH: 0.75f, cabinInset: 0.08f);
                b.AddBox(new Vector3(0, 1.45f + 0.75f + 0.08f, -0.1f * l), new Vector3(w * 0.8f, 0.1f, 0.5f * l), Trim);
                b.AddBox(new Vector3(0, 0.55f, -0.5f * l - 0.12f), new Vector3(0.7f, 0.7f, 0.25f), Trim); // spare wheel
                break;
            case 5: // GT RACER320: orange racer with a rear wing and side intakes
                Body(b, l, w, 0.3f, 0.58f, Color.FromHex(0xF07A1A), cabinFrom: -0.25f, cabinTo: 0.12f, cabinH: 0.48f, cabinInset: 0.2f);
                b.AddBox(new Vector3(0, 1.22f, -0.46f * l), new Vector3(w * 0.95f, 0.08f, 0.35f), Trim);
                b.AddBox(new Vector3(-w * 0.35f, 1.0f, -0.46f * l), new Vector3(0.08f, 0.4f, 0.2f), Trim);
                b.AddBox(new Vector3(w * 0.35f, 1.0f, -0.46f * l), new Vector3(0.08f, 0.4f, 0.2f), Trim);
                b.AddBox(new Vector3(-w / 2, 0.6f, -0.1f * l), new Vector3(0.04f, 0.25f, 0.5f), Trim);
                b.AddBox(new Vector3(w / 2, 0.6f, -0.1f * l), new Vector3(0.04f, 0.25f, 0.5f), Trim);
                break;
            default: // PORS 718: silver roadster, open top with two roll hoops
                Body(b, l, w, 0.3f, 0.6f, Color.FromHex(0xC4CAD1), cabinFrom: 0, cabinTo: 0, cabinH: 0, cabinInset: 0);
                b.AddBox(new Vector3(0, 0.92f, 0.12f * l), new Vector3(w * 0.8f, 0.35f, 0.06f), Glass); // windscreen
                b.AddBox(new Vector3(-0.4f, 0.85f, -0.1f * l), new Vector3(0.55f, 0.25f, 0.7f), Color.FromHex(0x7A2222)); // seats
                b.AddBox(new Vector3(0.4f, 0.85f, -0.1f * l), new Vector3(0.55f, 0.25f, 0.7f), Color.FromHex(0x7A2222));
                b.AddBox(new Vector3(-0.4f, 1.15f, -0.22f * l), new Vector3(0.45f, 0.35f, 0.08f), Trim);
                b.AddBox(new Vector3(0.4f, 1.15f, -0.22f * l), new Vector3(0.45f, 0.35f, 0.08f), Trim);
                break;
        }
        if (wheelsAndLights)
        {
            BakeWheels(b, Wheels(index, l, w));
            Lights(b, l, w, LightHeight(index));
        }
        return b.Build(wheelsAndLights ? $"car{index + 1}" : $"car{index + 1}-body");
    }

    /// <summary>
    /// A simple traffic car: one of three shapes, painted by the renderer's tint. Its wheels are objects of
    /// their own (<see cref="FitTrafficWheels"/>), so they are left out here.
    /// </summary>
    public static Mesh Traffic(int shape)
    {
        var b = new MeshBuilder();
        var paint = Color.White;
        var (l, w, _) = TrafficShapes[shape % 3];
        switch (shape % 3)
        {
            case 0: Body(b, l, w, 0.33f, 0.7f, paint, -0.3f, 0.18f, 0.58f, 0.14f); break;
            case 1: Body(b, l, w, 0.33f, 0.75f, paint, -0.42f, 0.12f, 0.62f, 0.1f); break;
            default: Body(b, l, w, 0.45f, 1.4f, paint, -0.5f, 0.3f, 0.5f, 0.04f); break; // van
        }
        Lights(b, l, w, 0.6f);
        return b.Build($"traffic{shape % 3}");
    }

    // Length, width and wheel radius of the three traffic shapes.
    public const int TrafficShapeCount = 3;

    static readonly (float Length, float Width, float Radius)[] TrafficShapes = [(4.3f, 1.8f, 0.34f), (3.7f, 1.7f, 0.33f), (5.2f, 2.0f, 0.42f)];

    /// <summary>Length and width of a traffic shape's body.</summary>
    public static (float Length, float Width) TrafficSize(int shape) => (TrafficShapes[shape % 3].Length, TrafficShapes[shape % 3].Width);

    /// <summary>
    /// The four wheels of a traffic shape standing still, in one mesh to merge under its body: plain
    /// six-sided tyres with a square hub, since a parked car's wheels never turn and are mostly hidden.
    /// </summary>
    public static Mesh BuildParkedWheels(int shape)
    {
        var (l, w, r) = TrafficShapes[shape % 3];
        const int sides = 6;
        const float half = 0.13f;
        var b = new MeshBuilder();
        foreach (var z in new[] { 0.32f * l, -0.32f * l })
            foreach (var s in new[] { -1f, 1f })
            {
                var c = new Vector3(s * (w / 2 - 0.1f), r, z);
                Vector3 P(float x, float a, float rr) => c + new Vector3(x, rr * MathF.Cos(a), rr * MathF.Sin(a));
                for (int i = 0; i < sides; i++)
                {
                    float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
                    b.AddQuad(P(-half, a0, r), P(-half, a1, r), P(half, a1, r), P(half, a0, r), Tyre);
                    // Only the outer face shows.
                    b.AddTriangle(c + new Vector3(s * half, 0, 0), P(s * half, s > 0 ? a0 : a1, r), P(s * half, s > 0 ? a1 : a0, r), Tyre);
                }
                float x = s * (half + 0.01f), k = r * 0.45f;
                var h0 = c + new Vector3(x, -k, -k); var h1 = c + new Vector3(x, k, -k);
                var h2 = c + new Vector3(x, k, k); var h3 = c + new Vector3(x, -k, k);
                if (s > 0) b.AddQuad(h0, h1, h2, h3, Hub); else b.AddQuad(h3, h2, h1, h0, Hub);
            }
        return b.Build($"parked-wheels{shape % 3}");
    }

    static readonly float[] WheelRadius = [0.36f, 0.34f, 0.36f, 0.35f, 0.46f, 0.35f, 0.34f];
    const int Limo = 2, Suv = 4;

    /// <summary>Where a drivable car's wheels sit: front axle first; the limousine has two rear axles.</summary>
    public static WheelLayout Wheels(int index, float length, float width)
    {
        float r = WheelRadius[Math.Clamp(index, 0, WheelRadius.Length - 1)];
        float[] axles = index == Limo ? [0.33f * length, -0.2f * length, -0.36f * length] : [0.32f * length, -0.32f * length];
        return new WheelLayout(r, width / 2 - 0.1f, axles);
    }

    public static float LightHeight(int index) => index == Suv ? 0.85f : 0.62f;

    /// <summary>Gives a traffic car made by the traffic manager two turning axles, front and back.</summary>
    public static CarWheels? FitTrafficWheels(SceneObject car, Transform? camera)
    {
        var model = car.FindDescendant("Model")?.GetComponent<MeshRenderer>();
        var name = model?.Mesh?.Name;
        if (name == null || !name.StartsWith("traffic")) return null;
        var (l, w, r) = TrafficShapes[name[^1] - '0'];
        var layout = new WheelLayout(r, w / 2 - 0.1f, [0.32f * l, -0.32f * l]);
        return CarWheels.Fit(car, layout, steering: null, camera, steeredFront: false);
    }

    /// <summary>Headlights: two quads facing out of the nose, drawn unlit so they read as lamps.</summary>
    public static Mesh HeadlightMesh(float l, float w, float y)
    {
        var b = new MeshBuilder();
        float z = 0.5f * l + 0.035f, hw = w * 0.11f;
        foreach (var s in new[] { -1f, 1f })
        {
            float x = s * w * 0.33f;
            b.AddQuad(new Vector3(x + hw, y - 0.08f, z), new Vector3(x + hw, y + 0.08f, z),
                new Vector3(x - hw, y + 0.08f, z), new Vector3(x - hw, y - 0.08f, z), Head);
        }
        return b.Build("headlights");
    }

    /// <summary>The two rear lights, full red: <see cref="CarLights"/> dims them by the renderer's tint.</summary>
    public static Mesh RearLightMesh(float l, float w, float y)
    {
        var b = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
            b.AddBox(new Vector3(s * w * 0.35f, y, -0.5f * l - 0.02f), new Vector3(w * 0.2f, 0.14f, 0.05f), BrakeGlow, bottom: false);
        return b.Build("rear-lights");
    }

    static readonly Color BrakeGlow = Color.FromHex(0xFF3A30);

    /// <summary>Lower body, and a glass cabin with a painted roof.</summary>
    static void Body(MeshBuilder b, float l, float w, float clearance, float bodyH, Color paint,
        float cabinFrom, float cabinTo, float cabinH, float cabinInset)
    {
        b.AddBox(new Vector3(0, clearance + bodyH / 2, 0), new Vector3(w, bodyH, l), paint);
        b.AddBox(new Vector3(0, clearance + 0.08f, 0.5f * l + 0.06f), new Vector3(w * 0.96f, 0.16f, 0.12f), Trim); // bumpers
        b.AddBox(new Vector3(0, clearance + 0.08f, -0.5f * l - 0.06f), new Vector3(w * 0.96f, 0.16f, 0.12f), Trim);
        if (cabinH <= 0) return;
        float cz = (cabinFrom + cabinTo) / 2 * l, cl = (cabinTo - cabinFrom) * l;
        float top = clearance + bodyH;
        b.AddBox(new Vector3(0, top + cabinH / 2, cz), new Vector3(w - 2 * cabinInset, cabinH, cl), Glass);
        b.AddBox(new Vector3(0, top + cabinH + 0.04f, cz), new Vector3(w - 2 * cabinInset + 0.04f, 0.08f, cl * 0.86f), paint);
        // Pillars between the windows, in the body colour.
        b.AddBox(new Vector3(0, top + cabinH / 2, cz), new Vector3(w - 2 * cabinInset + 0.03f, cabinH, 0.12f), paint);
    }

    static void Band(MeshBuilder b, float l, float w, float y, Color c) =>
        b.AddBox(new Vector3(0, y, 0), new Vector3(w + 0.03f, 0.14f, l * 0.7f), c);

    static void RoofSign(MeshBuilder b, float y, float z, float width)
    {
        b.AddBox(new Vector3(0, y, z), new Vector3(width, 0.26f, 0.4f), Color.FromHex(0xFFF3A0));
        b.AddBox(new Vector3(0, y, z), new Vector3(width * 0.8f, 0.12f, 0.42f), Checker);
    }

    static void BakeWheels(MeshBuilder b, WheelLayout layout)
    {
        var wheel = BuildWheel(layout.Radius);
        foreach (var z in layout.AxleZ)
            foreach (var s in new[] { -1f, 1f })
                b.AddMesh(wheel, Matrix4x4.CreateTranslation(s * layout.HalfTrack, layout.Radius, z), Color.White);
    }

    /// <summary>
    /// One wheel round the X axis at the origin: a twelve-sided tyre with a hub and a dark cross on both
    /// faces, so its turning shows. <see cref="AssetCache.Wheel"/> shares one among every wheel of that size.
    /// </summary>
    public static Mesh BuildWheel(float radius)
    {
        const int sides = 12;
        const float half = 0.15f;
        var b = new MeshBuilder();
        Vector3 P(float x, float a, float r) => new(x, r * MathF.Cos(a), r * MathF.Sin(a));
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            b.AddQuad(P(-half, a0, radius), P(-half, a1, radius), P(half, a1, radius), P(half, a0, radius), Tyre);
            foreach (var s in new[] { -1f, 1f })
            {
                // Each face winds about its own outward side.
                float b0 = s > 0 ? a0 : a1, b1 = s > 0 ? a1 : a0;
                b.AddTriangle(new Vector3(s * half, 0, 0), P(s * half, b0, radius), P(s * half, b1, radius), Tyre);
                b.AddTriangle(new Vector3(s * (half + 0.01f), 0, 0), P(s * (half + 0.01f), b0, radius * 0.62f), P(s * (half + 0.01f), b1, radius * 0.62f), Hub);
            }
        }
        foreach (var s in new[] { -1f, 1f })
        {
            // t carries the side, so both quads wind about the outward face.
            float x = s * (half + 0.02f), k = radius * 0.55f, t = s * radius * 0.1f;
            b.AddQuad(new Vector3(x, -k, -t), new Vector3(x, k, -t), new Vector3(x, k, t), new Vector3(x, -k, t), Trim);
            b.AddQuad(new Vector3(x, -t, -k), new Vector3(x, t, -k), new Vector3(x, t, k), new Vector3(x, -t, k), Trim);
        }
        return b.Build($"wheel-{radius:0.00}");
    }

    /// <summary>Two wheels on one axle, <paramref name="halfTrack"/> either side of the origin.</summary>
    public static Mesh BuildAxle(Mesh wheel, float radius, float halfTrack)
    {
        var b = new MeshBuilder();
        b.AddMesh(wheel, Matrix4x4.CreateTranslation(-halfTrack, 0, 0), Color.White);
        b.AddMesh(wheel, Matrix4x4.CreateTranslation(halfTrack, 0, 0), Color.White);
        return b.Build($"axle-{radius:0.00}-{halfTrack:0.00}");
    }

    static void Lights(MeshBuilder b, float l, float w, float y)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(s * w * 0.33f, y, 0.5f * l + 0.01f), new Vector3(w * 0.22f, 0.14f, 0.04f), Head);
            b.AddBox(new Vector3(s * w * 0.35f, y, -0.5f * l - 0.01f), new Vector3(w * 0.2f, 0.12f, 0.04f), Tail);
        }
    }
}

/// <summary>A car's wheel size, their distance from the middle line, and the axles' places along the car (front first).</summary>
public sealed record WheelLayout(float Radius, float HalfTrack, float[] AxleZ);
