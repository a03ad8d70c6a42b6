using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace FareRush;

/// <summary>Splits a banner image address into its key and time stamp, and names its cache file.</summary>
public static class ImageAddress
{
    const int MaxNameLength = 64;
    /// <summary>Hex digits of the key's hash in the name: 48 bits, far beyond any manifest's count of images.</summary>
    public const int HashDigits = 12;

    /// <summary>The key is the text before the first "?"; the stamp the integer between the first and second "?", else 0.</summary>
    public static (string Key, int TimeStamp) Split(string url)
    {
        url ??= "";
        var parts = url.Split('?');
        int stamp = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        return (parts[0], stamp);
    }

    /// <summary>
    /// The cache file name: the key's file name without extension, "-" and a short hash of the whole
    /// key, "_", the stamp, the extension. The key comes from a server, so only letters, digits, '-',
    /// '_' and one '.' survive of the readable part; the hash keeps keys apart that it would merge
    /// ("x.y.png", "x_y.png" and "x y.png", or the same file name in two folders or on two hosts).
    /// </summary>
    public static string CacheFileName(string key, int timeStamp)
    {
        key ??= "";
        var last = key;
        int slash = last.LastIndexOfAny(['/', '\\']);
        if (slash >= 0) last = last[(slash + 1)..];
        int dot = last.LastIndexOf('.');
        var stem = Safe(dot > 0 ? last[..dot] : dot == 0 ? "" : last);
        var ext = dot >= 0 ? Safe(last[(dot + 1)..]) : "";
        if (stem.Length > MaxNameLength) stem = stem[..MaxNameLength];
        if (ext.Length > 8) ext = ext[..8];
        var name = stem + "-" + Hash(key) + "_" + timeStamp.ToString(CultureInfo.InvariantCulture);
        return ext.Length > 0 ? name + "." + ext : name;
    }

    /// <summary>The cache file's path under the key's own extension, always directly inside <paramref name="folder"/>; null without a folder.</summary>
    public static string? CachePath(string folder, string key, int timeStamp) => InFolder(folder, CacheFileName(key, timeStamp));

    /// <summary>
    /// The cache file's path under <paramref name="extension"/>: the one its bytes' own format names
    /// (see <see cref="ImageDecoder.Extension"/>), or <see cref="RefusedExtension"/> for the mark of an
    /// address whose answer was no image. Always directly inside <paramref name="folder"/>; null without one.
    /// </summary>
    public static string? CachePath(string folder, string key, int timeStamp, string extension)
    {
        var name = CacheFileName(key, timeStamp);
        int dot = name.LastIndexOf('.');
        int dash = name.LastIndexOf('-');
        if (dot > dash) name = name[..dot];
        return InFolder(folder, name + "." + extension);
    }

    /// <summary>The extensions a cached image is kept under, one per format the decoder reads.</summary>
    public static readonly string[] ImageExtensions = ["png", "jpg", "gif", "bmp", "psd", "hdr", "img"];
    /// <summary>The empty file that marks an address and stamp whose answer was refused.</summary>
    public const string RefusedExtension = "refused";

    static string? InFolder(string folder, string name)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name));
        return Path.GetDirectoryName(path) == Path.TrimEndingDirectorySeparator(root) ? path : null;
    }

    static string Hash(string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..HashDigits];

    static string Safe(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
            b.Append(c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' ? c : '_');
        return b.ToString();
    }
}
