using FareRush.Engine;
using StbImageSharp;

namespace FareRush;

/// <summary>
/// Decodes banner images with a managed decoder, after a header check of their pixel size and, for a
/// PNG, of how far its pixel data inflates.
/// </summary>
public static class ImageDecoder
{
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
            ImageResult img;
            using (var ms = new EndGuard(bytes)) img = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { Name = "banner" };
        }
        catch (Exception e) // the decoder meets untrusted data: whatever it throws, this is no image
        {
            error = "not an image: " + e.Message;
            return null;
        }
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
