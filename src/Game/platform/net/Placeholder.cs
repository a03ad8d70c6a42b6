using FareRush.Engine;

namespace FareRush;

/// <summary>The small image shown where a banner image could not be had: a slate and taxi-yellow check.</summary>
public static class Placeholder
{
    public const int Size = 8;

    public static Texture2D Create()
    {
        var t = new Texture2D(Size, Size) { Name = "placeholder", Smooth = false };
        var dark = new Color(0.16f, 0.19f, 0.24f);
        var taxi = new Color(0.98f, 0.78f, 0.16f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? dark : taxi);
        return t;
    }

    public static bool Is(Texture2D? t) => t?.Name == "placeholder";

    /// <summary>What a banner holds whose answer was refused (no image, or too big a one): nothing shown, nothing to press.</summary>
    public static Texture2D Refused() => new(1, 1) { Name = "refused" };

    public static bool IsRefused(Texture2D? t) => t?.Name == "refused";
}
