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
            using (var ms = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(ms);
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
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { Name = "banner" };
        }
        catch (Exception e) // the decoder meets untrusted data: whatever it throws, this is no image
        {
            error = "not an image: " + e.Message;
            return null;
        }
    }
}
