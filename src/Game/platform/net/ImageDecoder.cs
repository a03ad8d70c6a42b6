using FareRush.Engine;
using StbImageSharp;

namespace FareRush;

/// <summary>
/// Decodes banner images with a managed decoder, after a header check of their pixel size and, for a
/// PNG, of how far its pixel data inflates.
/// </summary>
public static class ImageDecoder
{
    static readonly SemaphoreSlim BigDecodes = new(1, 1);

    /// <summary>The image, or null with the reason when the bytes are no image or too big a one.</summary>
    public static Texture2D? Decode(byte[] bytes, WebLimits limits, out string? error) => Decode(bytes, limits, out error, out _);

    /// <summary>As above; <paramref name="tooLarge"/> tells an image refused for its size from bytes that are none.</summary>
    public static Texture2D? Decode(byte[] bytes, WebLimits limits, out string? error, out bool tooLarge)
    {
        error = null;
        tooLarge = false;
        try
        {
            ImageInfo? info;
            using (var ms = new EndGuard(bytes)) info = ImageInfo.FromStream(ms);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            {
                error = "not an image";
                return null;
            }
            if (i.Width > limits.MaxImageSide || i.Height > limits.MaxImageSide || (long)i.Width * i.Height > limits.MaxImagePixels)
            {
                error = $"image too large ({i.Width}x{i.Height})";
                tooLarge = true;
                return null;
            }
            if (PngInflation.IsPng(bytes) && PngInflation.NeededBytes(bytes) is long needed and > 0
                && PngInflation.InflatesPast(bytes, needed + PngInflation.Margin))
            {
                error = $"image data inflates past what {i.Width}x{i.Height} needs";
                tooLarge = true;
                return null;
            }
            // An image bigger than the banner box is decoded whole before it is scaled down: tens of
            // megabytes for a moment. One such decode at a time keeps a long list's peak to one image's.
            bool big = (long)i.Width * i.Height > (long)limits.FitWidth * limits.FitHeight;
            if (big) BigDecodes.Wait();
            try
            {
                ImageResult img;
                using (var ms = new EndGuard(bytes)) img = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
                var (w, h) = Fit(img.Width, img.Height, limits.FitWidth, limits.FitHeight);
                var pixels = w == img.Width && h == img.Height ? img.Data : Shrink(img.Data, img.Width, img.Height, w, h);
                return new Texture2D(w, h, pixels) { Name = "banner" };
            }
            finally
            {
                if (big) BigDecodes.Release();
            }
        }
        catch (Exception e) // the decoder meets untrusted data: whatever it throws, this is no image
        {
            error = "not an image: " + e.Message;
            return null;
        }
    }

    /// <summary>The size an image of <paramref name="w"/> x <paramref name="h"/> takes to fit the box, keeping its shape; never larger.</summary>
    public static (int W, int H) Fit(int w, int h, int boxW, int boxH)
    {
        if (boxW <= 0 || boxH <= 0 || (w <= boxW && h <= boxH)) return (w, h);
        double scale = Math.Min((double)boxW / w, (double)boxH / h);
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }

    /// <summary>RGBA pixels scaled down by averaging each target pixel's share of the source.</summary>
    static byte[] Shrink(byte[] src, int w, int h, int nw, int nh)
    {
        var dst = new byte[nw * nh * 4];
        for (int oy = 0; oy < nh; oy++)
        {
            int y0 = (int)((long)oy * h / nh), y1 = Math.Max(y0 + 1, (int)((long)(oy + 1) * h / nh));
            for (int ox = 0; ox < nw; ox++)
            {
                int x0 = (int)((long)ox * w / nw), x1 = Math.Max(x0 + 1, (int)((long)(ox + 1) * w / nw));
                long r = 0, g = 0, b = 0, a = 0;
                for (int y = y0; y < y1; y++)
                {
                    int i = (y * w + x0) * 4;
                    for (int x = x0; x < x1; x++, i += 4)
                    {
                        // Weighted by alpha, so clear pixels lend no colour to the edges of a shape.
                        int al = src[i + 3];
                        r += src[i] * al;
                        g += src[i + 1] * al;
                        b += src[i + 2] * al;
                        a += al;
                    }
                }
                int n = (y1 - y0) * (x1 - x0), o = (oy * nw + ox) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a);
                    dst[o + 1] = (byte)(g / a);
                    dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }

    /// <summary>
    /// The file extension for bytes that decode as an image, from their own signature (never from the
    /// address they came from); "img" for the decoder's formats that have none.
    /// </summary>
    public static string Extension(ReadOnlySpan<byte> bytes)
    {
        if (PngInflation.IsPng(bytes)) return "png";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return "jpg";
        if (bytes.StartsWith("GIF8"u8)) return "gif";
        if (bytes.StartsWith("BM"u8)) return "bmp";
        if (bytes.StartsWith("8BPS"u8)) return "psd";
        if (bytes.StartsWith("#?"u8)) return "hdr";
        return "img";
    }

    /// <summary>
    /// The bytes as a stream that gives up when asked again and again for data past its end: a truncated
    /// JPEG can send the decoder skipping forward for ever, reading nothing each time.
    /// </summary>
    sealed class EndGuard(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        const int ReadsPastEnd = 64;
        int _pastEnd;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            if (n == 0 && count > 0 && ++_pastEnd > ReadsPastEnd) throw new EndOfStreamException("read past the end of the image");
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            int n = base.Read(buffer);
            if (n == 0 && buffer.Length > 0 && ++_pastEnd > ReadsPastEnd) throw new EndOfStreamException("read past the end of the image");
            return n;
        }

        public override int ReadByte()
        {
            int b = base.ReadByte();
            if (b < 0 && ++_pastEnd > ReadsPastEnd) throw new EndOfStreamException("read past the end of the image");
            return b;
        }
    }
}
