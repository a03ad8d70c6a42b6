using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>Finds a scalable sans-serif font on this machine: known folders first, then fontconfig.</summary>
public static class FontFinder
{
    static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    public static string? Find(bool bold)
    {
        foreach (var p in bold ? Bold : Regular)
            if (File.Exists(p)) return p;
        return AskFontconfig(bold ? "sans-serif:style=Bold" : "sans-serif");
    }

    static string? AskFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            // Raylib reads TrueType outlines only.
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var r in "°€…•–—‘’“”→←↑↓✓✔✕×·″′€".EnumerateRunes())
            if (!list.Contains(r.Value)) list.Add(r.Value);
        return list.ToArray();
    }
}

/// <summary>
/// The window's fonts: regular and bold, each rasterised at a few sizes so drawn text is never
/// scaled down much. A face is rasterised at a size the first time text asks for it, so a start
/// pays only for what its first screen shows. Falls back to Raylib's own font when no TrueType file loads.
/// </summary>
public sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    // Two sizes cover the game's text from small print to titles at the reference window size;
    // each extra size costs time to rasterise.
    static readonly int[] TierSizes = [32, 64];

    readonly Font?[] _regular = new Font?[TierSizes.Length];
    readonly Font?[] _bold = new Font?[TierSizes.Length];
    readonly string? _regularPath, _boldPath;
    readonly int[] _codepoints;
    readonly Action<string>? _log;
    readonly Font _fallback;

    public FontSet(Action<string>? log = null)
    {
        _log = log;
        _codepoints = FontFinder.Codepoints();
        _regularPath = FontFinder.Find(bold: false);
        // The small regular face is loaded now: whether the file loads says if the built-in font stands in.
        if (_regularPath != null && Load(_regularPath) is { } first)
        {
            _regular[0] = first;
            _boldPath = FontFinder.Find(bold: true);
            return;
        }
        log?.Invoke("No TrueType font found; using the built-in font");
        _fallback = GetFontDefault();
        IsFallback = true;
    }

    /// <summary>True when only Raylib's built-in bitmap font is available.</summary>
    public bool IsFallback { get; }

    /// <summary>Fonts this set loaded and will unload (Raylib's built-in one is not counted).</summary>
    public int LoadedCount
    {
        get
        {
            if (IsFallback) return 0;
            var seen = new HashSet<nint>();
            foreach (var f in _regular.Concat(_bold))
                if (f is { } font) seen.Add((nint)font.Texture.Id);
            return seen.Count;
        }
    }

    Font? Load(string path, int tier = 0)
    {
        var f = LoadFontEx(path, TierSizes[tier], _codepoints, _codepoints.Length);
        if (!IsFontValid(f))
        {
            _log?.Invoke($"Font '{path}' did not load");
            return null;
        }
        // Mipmaps keep small text smooth where a large size is drawn scaled down.
        Mipmaps.Complete(ref f.Texture);
        return f;
    }

    // A face at one size, rasterised now if it has not been; a bold face that will not load stands in as regular.
    Font Tier(int tier, bool bold)
    {
        var set = bold && _boldPath != null ? _bold : _regular;
        if (set[tier] is { } ready) return ready;
        var path = set == _bold ? _boldPath! : _regularPath!;
        var f = Load(path, tier);
        if (f == null && set == _bold) return Tier(tier, bold: false);
        if (f == null) f = tier > 0 ? Tier(tier - 1, bold) : _fallback;
        set[tier] = f;
        return f.Value;
    }

    float Spacing(float size) => IsFallback ? size / 10f : 0f;

    /// <summary>The rasterised size that draws <paramref name="pixelSize"/> text with the least scaling down.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        if (IsFallback) return _fallback;
        for (int i = 0; i < TierSizes.Length; i++)
            if (TierSizes[i] >= pixelSize * 0.95f) return Tier(i, bold);
        return Tier(TierSizes.Length - 1, bold);
    }

    // Measured with the bold face: it is the wider one, so wrapping never lets bold text overflow.
    public float MeasureWidth(string text, float fontSize) => Measure(Pick(fontSize, bold: true), text, fontSize);

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public float Measure(Font font, string text, float size)
    {
        if (text.Length == 0) return 0;
        float scale = size / font.BaseSize;
        float w = 0;
        int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int gi = GetGlyphIndex(font, r.Value);
            var g = font.Glyphs[gi];
            w += g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX;
            n++;
        }
        return w * scale + Spacing(size) * (n - 1);
    }

    /// <summary>Draws one line starting at the top-left <paramref name="pos"/> in pixels.</summary>
    public void DrawLine(Font font, string text, Vector2 pos, float size, Raylib_cs.Color color)
    {
        float scale = size / font.BaseSize;
        float spacing = Spacing(size);
        float x = pos.X;
        foreach (var r in text.EnumerateRunes())
        {
            int gi = GetGlyphIndex(font, r.Value);
            var g = font.Glyphs[gi];
            if (r.Value != ' ' && r.Value != '\t') DrawTextCodepoint(font, r.Value, new Vector2(x, pos.Y), size, color);
            x += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX) * scale + spacing;
        }
    }

    public void Dispose()
    {
        // A stand-in (a smaller size, or regular for bold) is the same font: unloaded once.
        var done = new HashSet<nint>();
        foreach (var f in _regular.Concat(_bold))
            if (f is { } font && !IsFallback && done.Add((nint)font.Texture.Id)) UnloadFont(font);
    }
}
