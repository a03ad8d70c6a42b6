using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The cars as the menus show them: the same models the city drives, sized from the car table.
/// Without a readable car table a simpler box model of our own stands in, so a menu never fails for a
/// display model. Length runs along +Z (the nose).
/// </summary>
public static class ShowroomCars
{
    /// <summary>The display mesh of car <paramref name="car"/> (1 to the car table's count).</summary>
    public static Mesh Model(Runtime rt, int car)
    {
        car = Math.Max(car, 1);
        try
        {
            var cars = CarTable.Load(GameSettings.Of(rt).ContentDir);
            if (car <= cars.Count) return CarModels.Build(car - 1, cars[car - 1].Length, cars[car - 1].Width);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning("Car table unreadable, the menus show simple cars: " + e.Message);
        }
        return Build(car);
    }

    sealed record Shape(Color Paint, float Length, float Width, float BodyHeight, float CabinHeight,
        float CabinLength, float CabinShift, float Clearance, bool Spoiler);

    static readonly Shape[] Shapes =
    [
        new(Theme.Taxi, 4.4f, 1.9f, 0.65f, 0.6f, 2.2f, -0.2f, 0.35f, false),                 // VICTORIA: the classic cab
        new(Color.FromHex(0xD7263D), 4.2f, 1.9f, 0.55f, 0.5f, 1.8f, -0.4f, 0.28f, false),   // SPORTY
        new(Color.FromHex(0x22252B), 6.0f, 2.0f, 0.65f, 0.6f, 3.6f, -0.3f, 0.35f, false),   // LIMO TEXI
        new(Color.FromHex(0x1F5FBF), 4.3f, 2.0f, 0.5f, 0.45f, 1.7f, -0.3f, 0.24f, true),    // BUGGAT 230
        new(Color.FromHex(0x3F6B3A), 4.6f, 2.0f, 0.9f, 0.75f, 2.8f, -0.4f, 0.5f, false),    // BRONS SUV
        new(Color.FromHex(0xF26B1D), 4.4f, 2.0f, 0.5f, 0.45f, 1.8f, -0.5f, 0.24f, true),    // GT RACER320
        new(Color.FromHex(0xC7CCD1), 4.3f, 1.9f, 0.55f, 0.5f, 1.9f, -0.4f, 0.28f, false),   // PORS 718
    ];

    /// <summary>The stand-in mesh of car <paramref name="car"/> (1 to 7), standing on y = 0.</summary>
    public static Mesh Build(int car)
    {
        var s = Shapes[Math.Clamp(car, 1, Shapes.Length) - 1];
        var b = new MeshBuilder();
        var dark = Color.FromHex(0x15181C);
        var glass = Color.FromHex(0x2B3F55);
        float bodyY = s.Clearance + s.BodyHeight / 2;
        float topY = s.Clearance + s.BodyHeight;

        b.AddBox(new Vector3(0, bodyY, 0), new Vector3(s.Width, s.BodyHeight, s.Length), s.Paint);
        // A darker band along the sills reads as the body's lower edge.
        b.AddBox(new Vector3(0, s.Clearance + 0.06f, 0), new Vector3(s.Width + 0.04f, 0.12f, s.Length - 0.3f), s.Paint.Scaled(0.6f));
        var cabin = new Vector3(0, topY + s.CabinHeight / 2, s.CabinShift);
        b.AddBox(cabin, new Vector3(s.Width - 0.25f, s.CabinHeight, s.CabinLength), s.Paint);
        b.AddBox(cabin + new Vector3(0, 0.02f, 0), new Vector3(s.Width - 0.2f, s.CabinHeight * 0.62f, s.CabinLength - 0.3f), glass);
        b.AddBox(cabin + new Vector3(0, 0.02f, 0), new Vector3(s.Width - 0.32f, s.CabinHeight * 0.62f, s.CabinLength + 0.05f), glass);

        float wheelR = s.Clearance + 0.12f;
        foreach (var z in new[] { s.Length / 2 - 0.85f, -s.Length / 2 + 0.85f })
            foreach (var x in new[] { s.Width / 2 - 0.1f, -s.Width / 2 + 0.1f })
            {
                b.AddBox(new Vector3(x, wheelR, z), new Vector3(0.32f, wheelR * 2, wheelR * 2), dark);
                b.AddBox(new Vector3(x + MathF.Sign(x) * 0.17f, wheelR, z), new Vector3(0.02f, wheelR, wheelR), Color.FromHex(0x9AA3AD));
            }

        float nose = s.Length / 2, tail = -s.Length / 2;
        foreach (var x in new[] { s.Width / 2 - 0.3f, -s.Width / 2 + 0.3f })
        {
            b.AddBox(new Vector3(x, bodyY + 0.08f, nose + 0.01f), new Vector3(0.35f, 0.14f, 0.04f), Color.FromHex(0xFFF4C7));
            b.AddBox(new Vector3(x, bodyY + 0.08f, tail - 0.01f), new Vector3(0.35f, 0.12f, 0.04f), Color.FromHex(0xC81E2B));
        }
        b.AddBox(new Vector3(0, bodyY - 0.12f, nose + 0.01f), new Vector3(s.Width * 0.5f, 0.12f, 0.04f), dark);

        // Every car in the fleet is a cab: a lit roof sign with a checker band.
        float roof = topY + s.CabinHeight;
        b.AddBox(new Vector3(0, roof + 0.13f, s.CabinShift), new Vector3(0.7f, 0.26f, 0.32f), Color.FromHex(0xFFE680));
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(-0.26f + i * 0.175f, roof + 0.05f, s.CabinShift), new Vector3(0.09f, 0.06f, 0.34f), i % 2 == 0 ? dark : Color.White);
        if (s.Spoiler)
        {
            b.AddBox(new Vector3(0, topY + 0.35f, tail + 0.3f), new Vector3(s.Width - 0.2f, 0.06f, 0.35f), dark);
            foreach (var x in new[] { 0.55f, -0.55f })
                b.AddBox(new Vector3(x, topY + 0.17f, tail + 0.3f), new Vector3(0.06f, 0.3f, 0.1f), dark);
        }
        return b.Build("car" + car);
    }
}
