using System.Text;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// One GET of text, bytes or an image, run by an <see cref="IWebClient"/>. A sequence waits on it with
/// <c>yield return transfer</c>; its results are read only once <see cref="IsDone"/> is true.
/// </summary>
public sealed class WebTransfer : IAwaitable, IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    volatile bool _done;
    byte[] _bytes = Array.Empty<byte>();
    string? _error;
    string? _imageError;
    Texture2D? _texture;
    bool _imageTooLarge;

    public WebTransfer(string url, bool wantsImage)
    {
        Url = url;
        WantsImage = wantsImage;
    }

    public string Url { get; }
    public bool WantsImage { get; }
    public bool IsDone => _done;
    internal CancellationToken Token => _cancel.Token;

    /// <summary>Why the transfer failed (unreachable, refused, status, timeout, too large); null on success.</summary>
    public string? Error => Read(_error);
    /// <summary>Why the received bytes gave no image; the placeholder stands in for it then.</summary>
    public string? ImageError => Read(_imageError);
    public byte[] Bytes => Read(_bytes);
    /// <summary>The bytes were refused for the size of the image they hold (pixels, or data inflating past them).</summary>
    public bool ImageTooLarge => Read(_imageTooLarge);
    /// <summary>The received bytes decoded as an image: they may be cached, under <see cref="ImageExtension"/>.</summary>
    public bool IsImage => Read(_texture) != null;
    /// <summary>The extension the decoded bytes' own format names; null when they are no image.</summary>
    public string? ImageExtension => Read(_texture) != null ? ImageDecoder.Extension(_bytes) : null;

    public string Text
    {
        get
        {
            var b = Bytes;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    /// <summary>The decoded image, or the placeholder when there is none (failed transfer, not an image).</summary>
    public Texture2D Texture => Read(_texture) ?? Placeholder.Create();

    T Read<T>(T value)
    {
        if (!_done) throw new InvalidOperationException("The transfer of " + Url + " has not finished");
        return value;
    }

    /// <summary>Ends the transfer with the bytes received, decoding them within the limits when it wants an image.</summary>
    public void Succeed(byte[] bytes, WebLimits limits)
    {
        if (WantsImage) _texture = ImageDecoder.Decode(bytes, limits, out _imageError, out _imageTooLarge);
        _bytes = bytes;
        _done = true;
    }

    /// <summary>Ends the transfer with the reason it got nothing.</summary>
    public void Fail(string error)
    {
        _error = error;
        _imageError = WantsImage ? error : null;
        _done = true;
    }

    /// <summary>Stops a transfer still running and lets go of what it holds.</summary>
    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
        _cancel.Dispose();
    }
}
