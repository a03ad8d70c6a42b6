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
/// scaled down much. Falls back to Raylib's own font when no TrueType file loads.
/// </summary>
public sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    // Two sizes cover the game's text from small print to titles at the reference window size;
    // each extra size costs start-up time to rasterise.
    static readonly int[] TierSizes = [32, 64];

    readonly Font[] _regular;
    readonly Font[] _bold;
    readonly bool _ownFonts;

    public FontSet(Action<string>? log = null)
    {
        var cps = FontFinder.Codepoints();
        var regular = Load(FontFinder.Find(bold: false), cps, log);
        if (regular == null)
        {
            log?.Invoke("No TrueType font found; using the built-in font");
            _regular = _bold = [GetFontDefault()];
            IsFallback = true;
            return;
        }
        _regular = regular;
        _bold = Load(FontFinder.Find(bold: true), cps, log) ?? regular;
        _ownFonts = true;
    }

    /// <summary>True when only Raylib's built-in bitmap font is available.</summary>
    public bool IsFallback { get; }

    /// <summary>Fonts this set loaded and will unload (Raylib's built-in one is not counted).</summary>
    public int LoadedCount => !_ownFonts ? 0 : _regular.Length + (ReferenceEquals(_bold, _regular) ? 0 : _bold.Length);

    static Font[]? Load(string? path, int[] cps, Action<string>? log)
    {
        if (path == null) return null;
        var fonts = new Font[TierSizes.Length];
        for (int i = 0; i < TierSizes.Length; i++)
        {
            var f = LoadFontEx(path, TierSizes[i], cps, cps.Length);
            if (!IsFontValid(f))
            {
                for (int j = 0; j < i; j++) UnloadFont(fonts[j]);
                log?.Invoke($"Font '{path}' did not load");
                return null;
            }
            // Mipmaps keep small text smooth where a large size is drawn scaled down.
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            fonts[i] = f;
        }
        return fonts;
    }

    float Spacing(float size) => IsFallback ? size / 10f : 0f;

    /// <summary>The rasterised size that draws <paramref name="pixelSize"/> text with the least scaling down.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        foreach (var f in set)
            if (f.BaseSize >= pixelSize * 0.95f) return f;
        return set[^1];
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
        if (!_ownFonts) return;
        foreach (var f in _regular) UnloadFont(f);
        if (!ReferenceEquals(_bold, _regular)) foreach (var f in _bold) UnloadFont(f);
    }
}
