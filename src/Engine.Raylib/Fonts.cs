using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Finds the game's font: the one it ships (DejaVu Sans, in fonts/ beside the program), so every machine
/// draws the same text; only if that is missing, a scalable sans-serif font of this machine (known folders
/// first, then fontconfig).
/// </summary>
public static class FontFinder
{
    /// <summary>The folder of the shipped font files, beside the program.</summary>
    public static string ShippedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The shipped face's file, regular or bold.</summary>
    public static string Shipped(bool bold) => Path.Combine(ShippedFolder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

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
        if (File.Exists(Shipped(bold))) return Shipped(bold);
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
    // Faces rasterised ahead on a worker, waiting for their texture.
    readonly Dictionary<(bool Bold, int Tier), Task<Rasterised?>> _ahead = new();

    /// <summary>
    /// Finds the font files and starts rasterising the faces a first screen shows (regular and bold at
    /// the small size, bold at the large one, for titles) on worker threads: no window is needed for that
    /// part, so it runs while the window opens. Pass the result to the constructor.
    /// </summary>
    public static Ahead Prepare()
    {
        var codepoints = FontFinder.Codepoints();
        var paths = Task.Run(() => (Regular: FontFinder.Find(bold: false), Bold: FontFinder.Find(bold: true)));
        // A face that fails here is loaded again the usual way when first asked for.
        Task<Rasterised?> Face(bool bold, int tier) => paths.ContinueWith(
            p => p.IsCompletedSuccessfully && (bold ? p.Result.Bold : p.Result.Regular) is { } path ? Rasterised.Make(path, TierSizes[tier], codepoints) : null,
            TaskScheduler.Default);
        return new Ahead(codepoints, paths, new() { [(false, 0)] = Face(false, 0), [(true, 0)] = Face(true, 0), [(true, 1)] = Face(true, 1) });
    }

    /// <summary>What <see cref="Prepare"/> started.</summary>
    public sealed record Ahead(int[] Codepoints, Task<(string? Regular, string? Bold)> Paths, Dictionary<(bool Bold, int Tier), Task<Rasterised?>> Faces);

    public FontSet(Action<string>? log = null, Ahead? ahead = null)
    {
        _log = log;
        _codepoints = ahead?.Codepoints ?? FontFinder.Codepoints();
        var paths = ahead?.Paths.GetAwaiter().GetResult();
        _regularPath = ahead != null ? paths!.Value.Regular : FontFinder.Find(bold: false);
        if (ahead != null) foreach (var (key, face) in ahead.Faces) _ahead[key] = face;
        // The small regular face is loaded now: whether the file loads says if the built-in font stands in.
        if (_regularPath != null && Load(_regularPath, 0, bold: false) is { } first)
        {
            _regular[0] = first;
            _boldPath = ahead != null ? paths!.Value.Bold : FontFinder.Find(bold: true);
            return;
        }
        log?.Invoke("No TrueType font found; using the built-in font");
        _fallback = GetFontDefault();
        IsFallback = true;
        FreeAhead();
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

    Font? Load(string path, int tier, bool bold)
    {
        if (_ahead.Remove((bold, tier), out var ahead) && Ready(ahead) is { } ready) return ready.Upload();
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
        var f = Load(path, tier, set == _bold);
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

    // Raylib finds a glyph by walking the font's whole glyph list; the painter asks for the same few
    // letters every frame, so each font's answers are kept.
    readonly Dictionary<(uint Font, int Codepoint), int> _glyphIndex = new();

    int GlyphIndex(Font font, int codepoint)
    {
        // A no-break space is rasterised with no width: it is drawn and measured as the space it stands for.
        if (codepoint == 0xA0) codepoint = ' ';
        var key = (font.Texture.Id, codepoint);
        if (!_glyphIndex.TryGetValue(key, out int gi)) _glyphIndex[key] = gi = GetGlyphIndex(font, codepoint);
        return gi;
    }

    public float Measure(Font font, string text, float size)
    {
        if (text.Length == 0) return 0;
        float scale = size / font.BaseSize;
        float w = 0;
        int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int gi = GlyphIndex(font, r.Value);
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
        float pad = font.GlyphPadding;
        foreach (var r in text.EnumerateRunes())
        {
            int gi = GlyphIndex(font, r.Value);
            var g = font.Glyphs[gi];
            if (r.Value != ' ' && r.Value != '\t')
            {
                // As DrawTextCodepoint places a glyph, with the index already known.
                var rec = font.Recs[gi];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + g.OffsetX * scale - pad * scale, pos.Y + g.OffsetY * scale - pad * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX) * scale + spacing;
        }
    }

    static Rasterised? Ready(Task<Rasterised?> face)
    {
        try { return face.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    void FreeAhead()
    {
        foreach (var face in _ahead.Values) Ready(face)?.Free();
        _ahead.Clear();
    }

    public void Dispose()
    {
        _glyphIndex.Clear();
        FreeAhead();
        // A stand-in (a smaller size, or regular for bold) is the same font: unloaded once.
        var done = new HashSet<nint>();
        foreach (var f in _regular.Concat(_bold))
            if (f is { } font && !IsFallback && done.Add((nint)font.Texture.Id)) UnloadFont(font);
    }
}

/// <summary>
/// One face rasterised without the GPU, as Raylib's own TrueType loader does it (glyphs, a packed atlas
/// with the same padding, each glyph's image cut from the atlas), with the atlas's smaller levels made
/// too; <see cref="Upload"/> makes the texture and the font on the window's thread.
/// </summary>
public sealed unsafe class Rasterised
{
    const int Padding = 4; // Raylib's padding round TrueType glyphs in the atlas

    GlyphInfo* _glyphs;
    Rectangle* _recs;
    readonly int _count, _size, _width, _height, _levels;
    readonly byte[] _chain;

    Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, int size, int width, int height, byte[] chain, int levels)
    {
        _glyphs = glyphs; _recs = recs; _count = count; _size = size;
        _width = width; _height = height; _chain = chain; _levels = levels;
    }

    public static Rasterised? Make(string path, int size, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            UnloadImage(atlas);
            UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) MemFree(recs);
            return null;
        }
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        var chain = Mipmaps.Chain(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2, out int levels);
        var made = new Rasterised(glyphs, recs, codepoints.Length, size, atlas.Width, atlas.Height, chain, levels);
        UnloadImage(atlas);
        return made;
    }

    /// <summary>The font, its atlas on the GPU with every level; the font now owns the glyphs.</summary>
    public Font Upload()
    {
        var f = new Font
        {
            BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs,
            Texture = Mipmaps.Upload(_chain, _width, _height, 2, _levels),
        };
        _glyphs = null;
        _recs = null;
        return f;
    }

    /// <summary>Lets go of a face never uploaded.</summary>
    public void Free()
    {
        if (_glyphs != null) UnloadFontData(_glyphs, _count);
        if (_recs != null) MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}
