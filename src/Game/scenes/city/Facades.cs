using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The window texture laid over the city's walls in bands, one band per floor. A tile is one window bay,
/// <see cref="BayWidth"/> by <see cref="FloorHeight"/>: a framed window with a sill and a shaded reveal
/// under the lintel, so the glass reads as set back into the wall. Around the window the tile is clear
/// and the wall shows through. The upper half of the texture is a floor by day, the lower half one with
/// its lights on.
/// </summary>
public static class Facades
{
    public const float BayWidth = 3f;
    public const float FloorHeight = 3.4f;
    const int Size = 64;

    /// <summary>Texture rows of a floor: by day, or lit.</summary>
    public static (float Top, float Bottom) Rows(bool lit) => lit ? (0.5f, 1f) : (0f, 0.5f);

    /// <summary>A new facade texture; a runtime shares one through its <see cref="AssetCache"/>.</summary>
    public static Texture2D Make()
    {
        var t = new Texture2D(Size, Size * 2) { Name = "facade windows", Mipmaps = true };
        var frame = Color.FromHex(0xE9E5DC);
        var reveal = Color.FromHex(0x262B33);
        var sill = Color.FromHex(0xD8D2C6);
        for (int half = 0; half < 2; half++)
        {
            bool lit = half == 1;
            var glassTop = lit ? Color.FromHex(0xF7D58C) : Color.FromHex(0x34506B);
            var glassBottom = lit ? Color.FromHex(0xE9B45E) : Color.FromHex(0x5B7D99);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var c = new Color(1, 1, 1, 0);
                    if (x >= 10 && x < 54 && y >= 12 && y < 52)
                    {
                        bool edge = x < 13 || x >= 51 || y < 15 || y >= 49 || (x >= 31 && x < 33);
                        if (edge) c = frame;
                        else if (y < 19 || x < 16) c = reveal; // the lintel's and the jamb's shade on the glass
                        else
                        {
                            float k = (y - 19) / 30f;
                            c = Color.Lerp(glassTop, glassBottom, k);
                            // A pale streak of sky reflected across the pane.
                            if (!lit && Math.Abs((x - 16) - (y - 19) * 0.9f - 8) < 2.5f) c = Color.Lerp(c, Color.FromHex(0xA9C6DC), 0.5f);
                        }
                    }
                    else if (x >= 8 && x < 56 && y >= 52 && y < 56) c = sill;
                    t.SetPixel(x, y + half * Size, c);
                }
        }
        return t;
    }
}
