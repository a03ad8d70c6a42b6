using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Textures uploaded with their whole chain of smaller copies made here, each level the average of
/// 2x2 pixels of the one above, as the driver's own mipmap generation makes them. On a software
/// renderer that generation draws through a shader compiled the first time it is used for each pixel
/// format, which cost a start well over a hundred milliseconds per format; averaging a small texture
/// takes a fraction of one.
/// </summary>
static unsafe class Mipmaps
{
    /// <summary>Number of levels down to 1x1 for a texture of this size.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s /= 2) n++;
        return n;
    }

    /// <summary>
    /// A new texture of <paramref name="pixels"/> (level 0, <paramref name="channels"/> bytes a pixel:
    /// 2 for grey and alpha, 4 for RGBA) with every smaller level, trilinear-filtered, wrapping as given.
    /// </summary>
    public static Raylib_cs.Texture2D Load(ReadOnlySpan<byte> pixels, int width, int height, int channels, TextureWrap wrap = TextureWrap.Repeat)
    {
        if (channels is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "1, 2 or 4 bytes a pixel");
        if (pixels.Length < width * height * channels) throw new ArgumentException("fewer pixels than the size needs", nameof(pixels));
        var chain = Chain(pixels[..(width * height * channels)], width, height, channels, out int levels);
        return Upload(chain, width, height, channels, levels, wrap);
    }

    /// <summary>A texture of a chain <see cref="Chain"/> made (on any thread), trilinear-filtered, wrapping as given.</summary>
    public static Raylib_cs.Texture2D Upload(byte[] chain, int width, int height, int channels, int levels, TextureWrap wrap = TextureWrap.Repeat)
    {
        var format = channels switch
        {
            1 => PixelFormat.UncompressedGrayscale,
            2 => PixelFormat.UncompressedGrayAlpha,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        uint id;
        fixed (byte* p = chain) id = Rlgl.LoadTexture(p, width, height, format, levels);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = format };
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>Level 0 followed by each smaller level, halved (rounding down, never below 1) until 1x1.</summary>
    internal static byte[] Chain(ReadOnlySpan<byte> top, int width, int height, int channels, out int levels)
    {
        levels = LevelCount(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        var chain = new byte[total];
        top.CopyTo(chain);
        int src = 0, sw = width, sh = height;
        int dst = width * height * channels;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * channels, b = src + (y0 * sw + x1) * channels;
                    int c = src + (y1 * sw + x0) * channels, d = src + (y1 * sw + x1) * channels;
                    int o = dst + (y * dw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>Replaces a texture that has only its top level with one carrying the whole chain (read back from the GPU).</summary>
    public static void Complete(ref Raylib_cs.Texture2D tex, TextureWrap wrap = TextureWrap.Repeat)
    {
        int channels = tex.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0)
        {
            // Another format: the driver makes the levels.
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
            return;
        }
        var img = LoadImageFromTexture(tex);
        var full = Load(new ReadOnlySpan<byte>(img.Data, tex.Width * tex.Height * channels), tex.Width, tex.Height, channels, wrap);
        UnloadImage(img);
        UnloadTexture(tex);
        tex = full;
    }
}
