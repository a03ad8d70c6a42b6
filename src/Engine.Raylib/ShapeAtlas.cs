using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Small generated masks (a rounded corner, a soft shadow corner, a disc, a ring) drawn as textured
/// quads, so panels and badges get smooth edges without multisampling the whole window.
/// </summary>
sealed class ShapeAtlas : IDisposable
{
    const int CornerSize = 64;
    const int DiscSize = 128;
    public const float RingInner = 0.72f;

    // Each mask is made the first time something is drawn with it.
    Raylib_cs.Texture2D? _corner, _soft, _disc, _ring;

    Raylib_cs.Texture2D Corner => _corner ??= Make(CornerSize, (x, y) => Coverage(CornerSize - Dist(x, y, CornerSize, CornerSize)));

    Raylib_cs.Texture2D Soft => _soft ??= Make(CornerSize, (x, y) =>
    {
        float t = Math.Clamp(Dist(x, y, CornerSize, CornerSize) / CornerSize, 0, 1);
        return 1 - t * t * (3 - 2 * t);
    });

    Raylib_cs.Texture2D DiscMask => _disc ??= Make(DiscSize, (x, y) => Coverage(DiscSize / 2f - 1 - Dist(x, y, DiscSize / 2f, DiscSize / 2f)));

    Raylib_cs.Texture2D RingMask => _ring ??= Make(DiscSize, (x, y) =>
    {
        float c = DiscSize / 2f;
        float d = Dist(x, y, c, c);
        return Math.Min(Coverage(c - 1 - d), Coverage(d - (c - 1) * RingInner));
    });

    static float Dist(int x, int y, float cx, float cy) => Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
    static float Coverage(float signedInside) => Math.Clamp(signedInside + 0.5f, 0f, 1f);

    static Raylib_cs.Texture2D Make(int size, Func<int, int, float> alpha)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(alpha(x, y), 0, 1) * 255 + 0.5f);
            }
        return Mipmaps.Load(px, size, size, 4, TextureWrap.Clamp);
    }

    /// <summary>A filled rectangle with smooth rounded corners of <paramref name="radius"/> pixels.</summary>
    public void RoundedRect(RRect r, float radius, RColor color)
    {
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        if (radius < 0.75f) { DrawRectangleRec(r, color); return; }
        NineSlice(Corner, r, radius, color);
    }

    /// <summary>A soft shadow under a rounded rectangle: offset down, fading over <paramref name="blur"/> pixels.</summary>
    public void Shadow(RRect r, float radius, float blur, float offsetY, RColor color)
    {
        // Half strength at the shape's own edge, fading out over the blur outside it.
        var s = new RRect(r.X - blur, r.Y - blur + offsetY, r.Width + 2 * blur, r.Height + 2 * blur);
        float c = Math.Min(radius + 2 * blur, Math.Min(s.Width, s.Height) / 2);
        NineSlice(Soft, s, c, color);
    }

    public void Disc(Vector2 center, float radius, RColor color) =>
        DrawTexturePro(DiscMask, new RRect(0, 0, DiscSize, DiscSize), new RRect(center.X - radius, center.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, color);

    public void Ring(Vector2 center, float radius, RColor color) =>
        DrawTexturePro(RingMask, new RRect(0, 0, DiscSize, DiscSize), new RRect(center.X - radius, center.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, color);

    // Corners from the mask (flipped for each side), edges and middle stretched from its inner row and column.
    static void NineSlice(Raylib_cs.Texture2D t, RRect r, float c, RColor color)
    {
        const float S = CornerSize;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float iw = r.Width - 2 * c, ih = r.Height - 2 * c;
        var o = Vector2.Zero;
        DrawTexturePro(t, new RRect(0, 0, S, S), new RRect(x0, y0, c, c), o, 0, color);
        DrawTexturePro(t, new RRect(0, 0, -S, S), new RRect(x1 - c, y0, c, c), o, 0, color);
        DrawTexturePro(t, new RRect(0, 0, S, -S), new RRect(x0, y1 - c, c, c), o, 0, color);
        DrawTexturePro(t, new RRect(0, 0, -S, -S), new RRect(x1 - c, y1 - c, c, c), o, 0, color);
        if (iw > 0)
        {
            DrawTexturePro(t, new RRect(S - 1, 0, 1, S), new RRect(x0 + c, y0, iw, c), o, 0, color);
            DrawTexturePro(t, new RRect(S - 1, 0, 1, -S), new RRect(x0 + c, y1 - c, iw, c), o, 0, color);
        }
        if (ih > 0)
        {
            DrawTexturePro(t, new RRect(0, S - 1, S, 1), new RRect(x0, y0 + c, c, ih), o, 0, color);
            DrawTexturePro(t, new RRect(0, S - 1, -S, 1), new RRect(x1 - c, y0 + c, c, ih), o, 0, color);
        }
        if (iw > 0 && ih > 0)
            DrawTexturePro(t, new RRect(S - 1, S - 1, 1, 1), new RRect(x0 + c, y0 + c, iw, ih), o, 0, color);
    }

    /// <summary>The textures the atlas holds for its life: corner, soft edge, disc, ring.</summary>
    public const int TextureCount = 4;

    public void Dispose()
    {
        foreach (var t in new[] { _corner, _soft, _disc, _ring })
            if (t is { } tex) UnloadTexture(tex);
    }
}
