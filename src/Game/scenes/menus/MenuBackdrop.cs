using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The 3D scenery behind the menus: a city corner by day and the garage's showroom.</summary>
public static class MenuBackdrop
{
    // The city's own daylight, so the menus look like the streets the player will drive.
    static readonly Color Haze = Color.FromHex(0xB4D2EA);

    /// <summary>A crossing with pavements, a few blocks, trees and lamps, merged into one mesh; the camera circles a cab.</summary>
    public static void CityCorner(Runtime rt, int car = 1)
    {
        Light(rt, new Color(0.46f, 0.5f, 0.58f), Haze, daylight: true);
        var b = new MeshBuilder();
        var windows = new MeshBuilder();
        var asphalt = Color.FromHex(0x3A3F47);
        var pavement = Color.FromHex(0x9C9A94);
        var paint = Color.FromHex(0xECECE4);

        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(240, 0.1f, 240), Color.FromHex(0x4F7A43));
        b.AddBox(new Vector3(0, 0.01f, 0), new Vector3(240, 0.02f, 12), asphalt);
        b.AddBox(new Vector3(0, 0.012f, 0), new Vector3(12, 0.02f, 240), asphalt);
        for (float d = -110; d <= 110; d += 6)
        {
            if (Math.Abs(d) < 9) continue;
            b.AddBox(new Vector3(d, 0.03f, 0), new Vector3(3f, 0.01f, 0.25f), paint);
            b.AddBox(new Vector3(0, 0.03f, d), new Vector3(0.25f, 0.01f, 3f), paint);
        }
        for (int i = -2; i <= 2; i++)
        {
            b.AddBox(new Vector3(i * 1.8f, 0.03f, 8.2f), new Vector3(0.9f, 0.01f, 3f), paint);
            b.AddBox(new Vector3(8.2f, 0.03f, i * 1.8f), new Vector3(3f, 0.01f, 0.9f), paint);
        }

        uint[] walls = [0xB5643C, 0xD9C8A9, 0x6F7F8F, 0xA34A4A, 0xE3B35A, 0x7C9A8B, 0x8E7DAA, 0xC9A07A];
        int w = 0;
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            b.AddBox(new Vector3(sx * 64, 0.1f, sz * 64), new Vector3(116, 0.2f, 116), pavement);
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                {
                    float x = sx * (16 + col * 14), z = sz * (16 + row * 14);
                    float h = 8 + ((row * 7 + col * 5 + w) % 6) * 4;
                    Building(b, windows, new Vector3(x, 0.2f, z), new Vector3(11, h, 11), Color.FromHex(walls[w++ % walls.Length]), w);
                }
            Tree(b, new Vector3(sx * 8.5f, 0.2f, sz * 12));
            Tree(b, new Vector3(sx * 12, 0.2f, sz * 8.5f));
            Lamp(b, new Vector3(sx * 7.2f, 0.2f, sz * 7.2f));
        }

        var city = rt.CreateObject("MenuCity");
        city.AddComponent(new MeshRenderer { Mesh = b.Build("menu city"), Static = true });
        city.CreateChild("MenuWindows").AddComponent(new MeshRenderer
        {
            Mesh = windows.Build("menu windows"), Static = true, Texture = AssetCache.Of(rt).Facades, Cutout = true, CastShadows = false,
        });

        var cab = rt.CreateObject("MenuCab", new Vector3(1.5f, 0.02f, -2.5f));
        cab.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        cab.AddComponent(new MeshRenderer { Mesh = ShowroomCars.Model(rt, car) });

        var cam = rt.CreateObject("Main Camera", new Vector3(9, 4.2f, -11));
        cam.AddComponent(new Camera { FieldOfView = 50, ClearColor = CityScene.Sky });
        cam.AddComponent(new CameraOrbit { Focus = new Vector3(1.5f, 1.0f, -2.5f), Radius = 10, Height = 3.4f });
    }

    /// <summary>A dark showroom with a lit turntable; returns the turntable, which the cars stand on.</summary>
    public static SceneObject Showroom(Runtime rt)
    {
        Light(rt, new Color(0.5f, 0.5f, 0.56f), Color.FromHex(0x161B22), daylight: false);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), Color.FromHex(0x262B33));
        for (int i = -6; i <= 6; i++)
        {
            b.AddBox(new Vector3(i * 4, 0.005f, 0), new Vector3(0.05f, 0.01f, 60), Color.FromHex(0x2F353E));
            b.AddBox(new Vector3(0, 0.005f, i * 4), new Vector3(60, 0.01f, 0.05f), Color.FromHex(0x2F353E));
        }
        // The room has a back wall and two side walls; the side the camera looks from stays open.
        // The back wall's face is at z = 13.8, and the strips and stripe lie just in front of it
        // so they are not buried.
        b.AddBox(new Vector3(0, 6, 14), new Vector3(60, 12, 0.4f), Color.FromHex(0x1C2128));
        b.AddBox(new Vector3(-16, 6, 0), new Vector3(0.4f, 12, 40), Color.FromHex(0x1C2128));
        b.AddBox(new Vector3(16, 6, 0), new Vector3(0.4f, 12, 40), Color.FromHex(0x1C2128));
        // Light strips on the back wall and a taxi-yellow stripe behind the car.
        for (int i = -3; i <= 3; i++)
            b.AddBox(new Vector3(i * 6, 9.5f, 13.7f), new Vector3(4, 0.25f, 0.1f), Color.FromHex(0xF4F1E1));
        b.AddBox(new Vector3(0, 1.2f, 13.75f), new Vector3(60, 0.35f, 0.05f), Theme.Taxi);
        var room = rt.CreateObject("Showroom");
        room.AddComponent(new MeshRenderer { Mesh = b.Build("showroom"), Static = true });

        var table = rt.CreateObject("Turntable", new Vector3(0, 0, 0));
        // The disc's top is at 0.18 above the turntable's origin, which is the height at which a
        // car's wheels meet it.
        table.AddComponent(new MeshRenderer { Mesh = Disc(4.2f, 0.18f, Color.FromHex(0x4A525E), Color.FromHex(0xF5C518)) });
        table.AddComponent(new Turntable { DegreesPerSecond = 20 });

        // The car sits left of centre: the garage's card takes the right of the screen.
        var cam = rt.CreateObject("Main Camera", new Vector3(-4.4f, 3.1f, -8.8f));
        cam.Transform.LookAt(new Vector3(1.7f, 0.8f, 0));
        cam.AddComponent(new Camera { FieldOfView = 45, ClearColor = Color.FromHex(0x161B22) });
        return table;
    }

    static void Light(Runtime rt, Color ambient, Color fog, bool daylight)
    {
        // Replaces the whole settings object, so nothing carries over from an earlier scene. The
        // city's ground ends 120 from its centre, inside the fog range, which softens the edge;
        // the showroom is too small for fog to reach.
        rt.RenderSettings = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)),
            SunColor = daylight ? new Color(1f, 0.95f, 0.86f) : new Color(0.95f, 0.95f, 1f),
            Ambient = ambient,
            FogColor = fog,
            FogStart = 60,
            FogEnd = 200,
            SkyTop = daylight ? CityScene.SkyTop : null,
            GroundAmbient = daylight ? CityScene.GroundLight : null,
            CastShadows = daylight,
            ShadowReach = 0.45f,
        };
    }

    // The city's own kind of building: a darkened foot, window bands a floor each (some lit), a ledge over
    // the ground floor, a parapet, and an awning over the shop on the side facing the crossing.
    static void Building(MeshBuilder b, MeshBuilder windows, Vector3 foot, Vector3 size, Color wall, int n)
    {
        b.AddShadedBox(foot + new Vector3(0, size.Y / 2, 0), size, wall, footShade: 0.6f, bottom: false);
        b.AddBox(foot + new Vector3(0, Facades.FloorHeight, 0), new Vector3(size.X + 0.4f, 0.25f, size.Z + 0.4f), wall.Scaled(0.86f));
        b.AddBox(foot + new Vector3(0, size.Y + 0.2f, 0), new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f), wall.Scaled(0.75f));
        float hx = size.X / 2 + 0.03f, hz = size.Z / 2 + 0.03f;
        int floors = (int)(size.Y / Facades.FloorHeight);
        for (int f = 1; f < floors; f++)
        {
            float y0 = foot.Y + f * Facades.FloorHeight, y1 = y0 + Facades.FloorHeight;
            var (top, bottom) = Facades.Rows((f * 3 + n) % 5 == 0);
            Vector3 P(float x, float y, float z) => new(foot.X + x, y, foot.Z + z);
            float i = 0.5f;
            // Each band faces out, in the wall's colour (darkened towards the foot as the box is) where the texture is clear.
            Color c0 = wall.Scaled(0.6f + 0.4f * (y0 - foot.Y) / size.Y), c1 = wall.Scaled(0.6f + 0.4f * (y1 - foot.Y) / size.Y);
            void Band(Vector3 a0, Vector3 a1, Vector3 d1, Vector3 d0)
            {
                windows.AddQuad(d0, d1, a1, a0, Color.White, new(3, top), new(0, bottom));
                windows.ShadeLastQuad(c0, c1, c1, c0);
            }
            Band(P(hx - i, y0, -hz), P(hx - i, y1, -hz), P(-hx + i, y1, -hz), P(-hx + i, y0, -hz));
            Band(P(-hx + i, y0, hz), P(-hx + i, y1, hz), P(hx - i, y1, hz), P(hx - i, y0, hz));
            Band(P(hx, y0, hz - i), P(hx, y1, hz - i), P(hx, y1, -hz + i), P(hx, y0, -hz + i));
            Band(P(-hx, y0, -hz + i), P(-hx, y1, -hz + i), P(-hx, y1, hz - i), P(-hx, y0, hz - i));
        }
        // The shop: glass and an awning on the face towards the crossing at the origin.
        var toward = MathF.Abs(foot.X) < MathF.Abs(foot.Z) ? new Vector3(0, 0, -MathF.Sign(foot.Z)) : new Vector3(-MathF.Sign(foot.X), 0, 0);
        var along = new Vector3(toward.Z, 0, -toward.X);
        var face = foot + toward * (size.X / 2 + 0.04f);
        var glass = Color.FromHex(0x6E8FA6);
        // Both sides of each: the shop's glass and awning are single sheets, seen from whichever side the camera is on.
        void Both(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
        {
            b.AddQuad(p0, p1, p2, p3, c);
            b.AddQuad(p3, p2, p1, p0, c);
        }
        Both(face - along * 4 + Vector3.UnitY * 0.4f, face - along * 4 + Vector3.UnitY * 2.5f, face + along * 4 + Vector3.UnitY * 2.5f, face + along * 4 + Vector3.UnitY * 0.4f, glass);
        var (canvas, edge) = CityPalette.Awnings[n % CityPalette.Awnings.Length];
        var o = toward * 1.3f;
        Both(face - along * 4.5f + Vector3.UnitY * 2.8f, face - along * 4.5f + Vector3.UnitY * 2.4f + o, face + along * 4.5f + Vector3.UnitY * 2.4f + o, face + along * 4.5f + Vector3.UnitY * 2.8f, canvas);
        Both(face - along * 4.5f + Vector3.UnitY * 2.15f + o, face - along * 4.5f + Vector3.UnitY * 2.4f + o, face + along * 4.5f + Vector3.UnitY * 2.4f + o, face + along * 4.5f + Vector3.UnitY * 2.15f + o, edge);
    }

    static void Tree(MeshBuilder b, Vector3 foot)
    {
        b.AddBox(foot + new Vector3(0, 1.2f, 0), new Vector3(0.3f, 2.4f, 0.3f), Color.FromHex(0x6B4A2E));
        // The crown starts at 2.2, below the trunk's top at 2.4, so no gap shows; the two crown
        // boxes are turned by different angles to look less square.
        b.AddBox(foot + new Vector3(0, 3.2f, 0), new Vector3(2.2f, 2f, 2.2f), Color.FromHex(0x3E7D3A), 20);
        b.AddBox(foot + new Vector3(0, 4.3f, 0), new Vector3(1.4f, 1.2f, 1.4f), Color.FromHex(0x4C9244), 45);
    }

    static void Lamp(MeshBuilder b, Vector3 foot)
    {
        b.AddBox(foot + new Vector3(0, 2.5f, 0), new Vector3(0.15f, 5, 0.15f), Color.FromHex(0x30353C));
        // Just a pale box; it adds no light to the scene.
        b.AddBox(foot + new Vector3(0, 5.05f, 0), new Vector3(0.6f, 0.2f, 0.6f), Color.FromHex(0xFFE9A8));
    }

    /// <summary>A flat disc with a coloured rim, as a many-sided prism.</summary>
    static Mesh Disc(float radius, float height, Color top, Color rim)
    {
        var b = new MeshBuilder();
        const int sides = 48;
        for (int i = 0; i < sides; i++)
        {
            // Each of the 48 sides covers 7.5 degrees, with one wedge on top and one quad on the
            // rim. Alternate wedges are 6% brighter, which makes the turning visible on a plain
            // disc. There is no underside.
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, height, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, height, MathF.Sin(a1) * radius);
            b.AddTriangle(new Vector3(0, height, 0), p1, p0, i % 2 == 0 ? top : top.Scaled(1.06f));
            b.AddQuad(p0 with { Y = 0 }, p0, p1, p1 with { Y = 0 }, rim);
        }
        return b.Build("turntable");
    }
}

/// <summary>Turns its object about the vertical axis in real time, so it keeps turning while a panel stops the game.</summary>
public sealed class Turntable : Component
{
    /// <summary>
    /// At 20 a full turn takes 18 seconds.
    /// </summary>
    public float DegreesPerSecond { get; set; } = 20;

    public override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.UnscaledDeltaTime, 0));
}

/// <summary>Swings the camera slowly to and fro round a point it keeps looking at, staying over the road.</summary>
public sealed class CameraOrbit : Component
{
    public Vector3 Focus { get; set; }
    /// <summary>
    /// Horizontal distance from Focus; Height is added on top of it, so the true distance is a
    /// little longer.
    /// </summary>
    public float Radius { get; set; } = 10;
    public float Height { get; set; } = 4;
    /// <summary>Middle of the swing, degrees about the vertical (0 looks along +Z).</summary>
    public float CenterAngle { get; set; } = -30;
    /// <summary>
    /// Degrees to each side of CenterAngle: the defaults swing between -52 and -8.
    /// </summary>
    public float Swing { get; set; } = 22;
    /// <summary>Seconds for one swing there and back.</summary>
    public float Period { get; set; } = 40;
    double _t;

    /// <summary>
    /// Places the camera at once, without waiting for the first LateUpdate.
    /// </summary>
    public override void Start() => Place();

    public override void LateUpdate()
    {
        _t += Time.UnscaledDeltaTime;
        Place();
    }

    void Place()
    {
        // One sine wave per Period, which must not be 0. With the defaults, 10 seconds is a
        // quarter of 40, so the sine is 1 and the angle -30 + 22 = -8.
        float angle = CenterAngle + Swing * MathF.Sin((float)(_t / Period * Math.Tau));
        float a = angle * MathX.Deg2Rad;
        // Angle 0 stands on the -Z side of Focus. At -30 with radius 10 the offset is -5 in x and
        // -8.66 in z.
        Transform.Position = Focus + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Focus);
    }
}
