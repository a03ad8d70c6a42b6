/*
 * Paints three round portraits pixel by pixel, with no image files. Man, Woman and Driver only
 * choose colours and options; Paint does the work, testing each pixel against a few ellipses and
 * bands. Each call paints a new texture, so a caller that needs one repeatedly should keep it.
 */
using FareRush.Engine;

namespace FareRush;

/// <summary>Round portraits painted in code for the message panel: a man, a woman and the driver in a cap.</summary>
public static class Portraits
{
    const int Size = 128;

    public static Texture2D Man() => Paint("man", Color.FromHex(0x2F6FDE), Color.FromHex(0xE0AC82), Color.FromHex(0x3B2418), longHair: false, cap: false);
    public static Texture2D Woman() => Paint("woman", Color.FromHex(0xD9483B), Color.FromHex(0xF1C9A5), Color.FromHex(0x6B3A1E), longHair: true, cap: false);
    public static Texture2D Driver() => Paint("driver", Color.FromHex(0x1F2933), Color.FromHex(0xC98E62), Color.FromHex(0x1C1A18), longHair: false, cap: true);

    static Texture2D Paint(string name, Color shirt, Color skin, Color hair, bool longHair, bool cap)
    {
        var t = new Texture2D(Size, Size) { Name = "portrait-" + name };
        var back = cap ? Theme.Taxi : Theme.SlateLight;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Pixel centres map to a square from -1 to 1, so x = 0 gives -0.992 and x = 127
                // gives 0.992. Pixels outside the unit circle become transparent, which makes the
                // picture round.
                float u = (x + 0.5f) / Size * 2 - 1, v = (y + 0.5f) / Size * 2 - 1; // -1..1, v down
                if (u * u + v * v > 1) { t.SetPixel(x, y, Color.Clear); continue; }
                // Shapes are painted back to front and the last match wins, so the order of the
                // tests below is the layering.
                var c = back;
                // Shoulders and shirt.
                if (Ellipse(u, v - 1.05f, 0.78f, 0.5f)) c = shirt;
                // Neck.
                if (MathF.Abs(u) < 0.13f && v > 0.2f && v < 0.6f) c = skin.Scaled(0.9f);
                // Long hair falls behind the head.
                if (longHair && Ellipse(u, v + 0.02f, 0.46f, 0.6f) && v > -0.55f) c = hair;
                // Head.
                if (Ellipse(u, v + 0.18f, 0.36f, 0.44f)) c = skin;
                // Hair on top.
                if (Ellipse(u, v + 0.46f, 0.38f, 0.22f) && v < -0.38f) c = hair;
                // Must follow the hair, which the crown and peak paint over. The peak reaches
                // further right (0.55) than left (-0.42).
                if (cap)
                {
                    if (Ellipse(u, v + 0.52f, 0.4f, 0.2f) && v < -0.4f) c = Theme.Taxi.Scaled(0.85f);
                    if (v > -0.44f && v < -0.36f && u > -0.42f && u < 0.55f) c = Theme.TextOnTaxi;
                }
                // Eyes and smile.
                if (Ellipse(u + 0.13f, v + 0.2f, 0.045f, 0.055f) || Ellipse(u - 0.13f, v + 0.2f, 0.045f, 0.055f)) c = Color.FromHex(0x1B1B1B);
                // Only the part of the ellipse below v = 0 is kept, which leaves a smile.
                if (Ellipse(u, v - 0.02f, 0.15f, 0.07f) && v > 0.0f) c = Color.FromHex(0x8A3A3A);
                // A thin ring around the edge.
                if (u * u + v * v > 0.9f) c = cap ? Theme.TaxiDark : Theme.Taxi;
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>
    /// Takes offsets from the centre, not coordinates: passing v + 0.18 centres the shape at v =
    /// -0.18, above the middle. The radii must not be zero.
    /// </summary>
    static bool Ellipse(float u, float v, float rx, float ry) => (u * u) / (rx * rx) + (v * v) / (ry * ry) <= 1;
}
