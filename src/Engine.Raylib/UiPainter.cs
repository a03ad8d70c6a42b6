/*
 * Turns the UI's graphics list into raylib draw calls: Paint reads each graphic's screen rectangle
 * and sends images, raw images and texts to their own methods. The focus ring and the open
 * drop-down list follow the loop, so they cover the canvases. Rectangles arrive in screen pixels,
 * while style sizes such as corner radius, padding and font size are in canvas units and are
 * multiplied by the canvas scale k. Wrapped lines and their measured widths are kept per label
 * between calls, so an unchanged label is neither wrapped nor measured again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace FareRush.Engine.RaylibBackend;

/// <summary>Paints the canvases' graphics in drawing order, then the open drop-down list on top.</summary>
sealed class UiPainter
{
    static readonly RColor RowBack = new(31, 41, 51, 250);
    static readonly RColor RowHover = new(53, 66, 79, 255);
    static readonly RColor RowText = new(255, 255, 255, 255);
    static readonly RColor RowChosen = new(245, 197, 24, 255);

    readonly FontSet _fonts;
    readonly SceneRenderer _scene;
    readonly ShapeAtlas _shapes;
    readonly List<Graphic> _graphics = new();
    /// <summary>
    /// Weak keys: an entry goes when its label is collected, so labels need no removal here.
    /// </summary>
    readonly ConditionalWeakTable<Text, LineCache> _lines = new();

    /// <summary>A label's wrapped lines, kept until its text, width or size changes.</summary>
    sealed class LineCache
    {
        /// <summary>
        /// Null until first filled, which no label's text matches, so a new entry is wrapped on
        /// first use.
        /// </summary>
        public string? Value;
        public float Width = -1, Size = -1;
        public bool Wrap;
        public List<string> Lines = new();
        // Each line's drawn width, for the font and pixel size it was measured with.
        public float[] Widths = [];
        /// <summary>
        /// The font's texture id, so a different font picked at the same pixel size still causes a
        /// new measure.
        /// </summary>
        public uint WidthFont;
        /// <summary>
        /// -1 marks the widths as stale; PaintText stops below 1 pixel, so no real size can equal
        /// it.
        /// </summary>
        public float WidthPx = -1;
    }

    public UiPainter(FontSet fonts, SceneRenderer scene, ShapeAtlas shapes)
    {
        _fonts = fonts;
        _scene = scene;
        _shapes = shapes;
    }

    public void Paint(Runtime rt)
    {
        // Shapes show whichever way their corners wind. Culling is still off when Paint returns.
        Rlgl.DisableBackfaceCulling();
        rt.Ui.DrawList(_graphics);
        foreach (var g in _graphics)
        {
            var rect = g.GetComponent<RectTransform>();
            if (rect == null) continue;
            var (x, y, w, h) = rect.ScreenRect;
            // Later steps divide by half the shorter side, so empty rectangles must stop here.
            if (w <= 0 || h <= 0) continue;
            float k = rect.Canvas?.ScaleFactor ?? 1f;
            // The 0.002 limit below is about half a step of 8-bit alpha (0.002 * 255 = 0.51), too
            // faint to show.
            var color = g.DrawColor;
            // An invisible fill may still carry a visible outline.
            if (color.A <= 0.002f && !(g is Image { Outline: not null } && CanvasGroup.AlphaAt(g.Object) > 0.002f)) continue;
            switch (g)
            {
                case Image img: PaintImage(img, new RRect(x, y, w, h), k, color); break;
                case RawImage raw: PaintRaw(raw, new RRect(x, y, w, h), color); break;
                case Text text: PaintText(text, new RRect(x, y, w, h), k, color); break;
            }
        }
        // The list comes after the ring, so an open list hides a ring that it overlaps.
        PaintFocus(rt);
        PaintDropdown(rt);
        // Keeps the list's storage for the next call but holds no graphics in between.
        _graphics.Clear();
    }

    /// <summary>
    /// Works from back to front: shadow, then fill or picture, then outline. Several branches
    /// return early, so a step added at the end won't run for each image.
    /// </summary>
    void PaintImage(Image img, RRect r, float k, Color color)
    {
        var c = SceneRenderer.ToColor(color);
        // Held to half the shorter side: a radius of 20 at scale 2 on a 100 by 50 rectangle gives
        // 25, not 40.
        float radius = Math.Min(img.CornerRadius * k, Math.Min(r.Width, r.Height) / 2);

        if (img.Shadow) PaintShadow(r, radius, k, color.A);

        // A known shape replaces all the steps below, texture and outline included. An unknown
        // name returns false and the image is painted as a plain one.
        if (img.Shape is { } shape && PaintShape(shape, img, r, c)) return;

        if (img.Texture != null)
        {
            var tex = _scene.TextureOf(img.Texture);
            var src = new RRect(0, 0, tex.Width, tex.Height);
            var dst = r;
            // Source and destination are cut by the same share, so a partly filled picture is
            // trimmed and not squashed.
            if (img.Filled) Crop(img, ref src, ref dst);
            DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
        }
        else
        {
            var dst = r;
            if (img.Filled)
            {
                if (img.FillMethod == FillMethod.Radial360)
                {
                    PaintRadial(img, r, c);
                    return;
                }
                // Only dst matters without a texture; src is a throwaway copy to satisfy Crop.
                var src = dst;
                Crop(img, ref src, ref dst);
                if (dst.Width <= 0.5f || dst.Height <= 0.5f) return;
            }
            // The cut can make the bar narrower than its corners: 200 by 20 filled to 5% is 10
            // wide, so the radius drops to 5 at most.
            Rounded(dst, Math.Min(radius, Math.Min(dst.Width, dst.Height) / 2), c);
        }

        if (img.Outline is { } outline)
        {
            // Fades with the canvas group but not with the fill's own alpha, so a clear image can
            // keep a solid outline.
            var oc = SceneRenderer.ToColor(outline with { A = outline.A * CanvasGroup.AlphaAt(img.Object) });
            float thick = Math.Max(1f, 2f * k);
            if (radius < 0.5f) DrawRectangleLinesEx(r, thick, oc);
            else DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments(radius), thick, oc);
        }
    }

    /// <summary>
    /// Blur and drop grow with the scale. At full alpha the shadow's alpha is 114 (255 * 0.45, cut
    /// to a whole number); the clamp keeps the cast within a byte.
    /// </summary>
    void PaintShadow(RRect r, float radius, float k, float alpha) =>
        _shapes.Shadow(r, radius, 10 * k, 4 * k, new RColor((byte)0, (byte)0, (byte)0, (byte)(255 * Math.Clamp(alpha, 0, 1) * 0.45f)));

    /// <summary>
    /// Keeps the FillAmount share of both rectangles, measured from the origin side. At 0.25 a 200
    /// wide target becomes 50 and a 64 wide source 16; with horizontal origin 1 they also move
    /// right by 150 and 48, so the right end stays put.
    /// </summary>
    static void Crop(Image img, ref RRect src, ref RRect dst)
    {
        float f = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            float dw = dst.Width * f, sw = src.Width * f;
            if (img.FillOrigin == 1) { dst.X += dst.Width - dw; src.X += src.Width - sw; }
            dst.Width = dw;
            src.Width = sw;
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            float dh = dst.Height * f, sh = src.Height * f;
            // Origin 0 fills from the bottom (screen y grows down).
            if (img.FillOrigin == 0) { dst.Y += dst.Height - dh; src.Y += src.Height - sh; }
            dst.Height = dh;
            src.Height = sh;
        }
    }

    void PaintRadial(Image img, RRect r, RColor c)
    {
        if (img.FillAmount <= 0) return;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = Math.Min(r.Width, r.Height) / 2;
        // Origins as bottom, right, top, left; the fill runs clockwise.
        float start = (img.FillOrigin & 3) switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
        // Angles are in degrees from the right and grow clockwise, as screen y points down. Origin
        // 2 at 0.25 runs from -90 to 0, the top right quarter.
        float end = start + 360 * img.FillAmount;
        // Shares the inner radius of the atlas mask, so a partial ring is as thick as a whole one.
        if (img.Shape == "ring") DrawRing(center, radius * ShapeAtlas.RingInner, radius, start, end, 64, c);
        else DrawCircleSector(center, radius, start, end, 64, c);
    }

    /// <summary>
    /// Returns true once the shape is drawn, false for a name it doesn't know, which sends the
    /// caller on to its ordinary fill.
    /// </summary>
    bool PaintShape(string shape, Image img, RRect r, RColor c)
    {
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = Math.Min(r.Width, r.Height) / 2;
        // Must come before the switch, whose masks can only draw a whole disc or ring.
        if (img.Filled && img.FillMethod == FillMethod.Radial360 && (shape == "circle" || shape == "ring"))
        {
            PaintRadial(img, r, c);
            return true;
        }
        switch (shape)
        {
            case "circle":
                _shapes.Disc(center, rad, c);
                return true;
            case "ring":
                _shapes.Ring(center, rad, c);
                return true;
            case "triangle":
            case "arrow-up":
                Tri(new(center.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), c);
                return true;
            case "arrow-down":
                Tri(new(r.X, r.Y), new(r.X + r.Width, r.Y), new(center.X, r.Y + r.Height), c);
                return true;
            case "arrow-left":
                Tri(new(r.X, center.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y), c);
                return true;
            case "arrow-right":
                Tri(new(r.X + r.Width, center.Y), new(r.X, r.Y), new(r.X, r.Y + r.Height), c);
                return true;
            default:
                return false;
        }
    }

    // Raylib wants counter-clockwise corners on screen; sort the winding out here.
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) DrawTriangle(a, b, c, color);
        else DrawTriangle(a, c, b, color);
    }

    void PaintRaw(RawImage raw, RRect r, Color color)
    {
        var c = SceneRenderer.ToColor(color);
        // In fractions of the texture: X 0.5 and W 0.5 on a 256 wide one take pixels 128 to 256.
        var uv = raw.UVRect;
        if (raw.RenderTexture != null)
        {
            // With no picture to show yet, the area is left unpainted.
            if (_scene.TextureOf(raw.RenderTexture) is not { } tex) return;
            // Render textures are stored bottom row first: a negative height turns them upright.
            var src = new RRect(uv.X * tex.Width, uv.Y * tex.Height, uv.W * tex.Width, -uv.H * tex.Height);
            DrawTexturePro(tex, src, r, Vector2.Zero, 0, c);
        }
        else if (raw.Texture != null)
        {
            var tex = _scene.TextureOf(raw.Texture);
            // UV y counts from the bottom; the pixels are top row first.
            var src = new RRect(uv.X * tex.Width, (1 - uv.Y - uv.H) * tex.Height, uv.W * tex.Width, uv.H * tex.Height);
            DrawTexturePro(tex, src, r, Vector2.Zero, 0, c);
        }
        else DrawRectangleRec(r, c);
    }

    void PaintText(Text text, RRect r, float k, Color color)
    {
        if (text.Value.Length == 0) return;
        float px = text.FontSize * k;
        if (px < 1) return;
        var font = _fonts.Pick(px, text.Bold);
        var c = SceneRenderer.ToColor(color);
        // Wrapping works in canvas units, so the pixel width is divided back by the scale; the
        // measured widths below are in screen pixels.
        var cache = LinesOf(text, r.Width / k);
        var lines = cache.Lines;
        if (cache.WidthPx != px || cache.WidthFont != font.Texture.Id || cache.Widths.Length != lines.Count)
        {
            cache.Widths = new float[lines.Count];
            for (int i = 0; i < lines.Count; i++) cache.Widths[i] = _fonts.Measure(font, lines[i], px);
            cache.WidthPx = px;
            cache.WidthFont = font.Texture.Id;
        }
        float lineH = _fonts.LineHeight(text.FontSize) * k;
        float block = lines.Count * lineH;
        // A block taller than its rectangle isn't cut: centred, 60 pixels of lines in a height of
        // 40 start 10 above the top.
        float top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - block,
            _ => r.Y + (r.Height - block) / 2,
        };
        // Relies on the anchors being numbered in rows of left, centre, right: value 5 gives 2,
        // the right column.
        int column = (int)text.Alignment % 3;
        // Half the spare line height goes above the glyphs: a 30 pixel line with 24 pixel text
        // starts 3 down.
        float pad = (lineH - px) / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // An empty line draws nothing but keeps its height, as each y comes from the index.
            if (line.Length == 0) continue;
            float w = cache.Widths[i];
            float x = column switch { 0 => r.X, 2 => r.X + r.Width - w, _ => r.X + (r.Width - w) / 2 };
            // Whole pixels keep the glyphs from being smeared across two.
            _fonts.DrawLine(font, line, new Vector2(MathF.Round(x), MathF.Round(top + i * lineH + pad)), px, c);
        }
    }

    LineCache LinesOf(Text text, float width)
    {
        var c = _lines.GetOrCreateValue(text);
        // Compares the string by reference, which costs the same for any length; an equal but new
        // string is merely wrapped again.
        if (!ReferenceEquals(c.Value, text.Value) || c.Width != width || c.Size != text.FontSize || c.Wrap != text.Wrap)
        {
            c.Lines = text.Lines();
            c.Value = text.Value;
            c.Width = width;
            c.Size = text.FontSize;
            c.Wrap = text.Wrap;
            // New lines may match the old count, so the count alone wouldn't show that the widths
            // are out of date.
            c.WidthPx = -1;
        }
        return c;
    }

    static readonly RColor FocusRing = new(255, 255, 255, 255);

    // A ring just outside the control the keys or the pad have reached, so a player without a mouse sees where they are.
    void PaintFocus(Runtime rt)
    {
        if (rt.Ui.Focused is not { } f || f.GetComponent<RectTransform>() is not { } rect) return;
        var (x, y, w, h) = rect.ScreenRect;
        float k = rect.Canvas?.ScaleFactor ?? 1f;
        float pad = 4 * k;
        var r = new RRect(x - pad, y - pad, w + 2 * pad, h + 2 * pad);
        // Adding the pad keeps the ring parallel to the control's corners: 8 at scale 1 becomes
        // 12. Controls without an image as target use 8.
        float radius = Math.Min(((f.TargetGraphic as Image)?.CornerRadius ?? 8) * k + pad, Math.Min(r.Width, r.Height) / 2);
        float thick = Math.Max(2f, 3f * k);
        if (radius < 0.5f) DrawRectangleLinesEx(r, thick, FocusRing);
        else DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments(radius), thick, FocusRing);
    }

    void PaintDropdown(Runtime rt)
    {
        var dd = rt.Ui.OpenDropdown;
        if (dd == null || !dd.IsActiveAndEnabled) return;
        var rows = rt.Ui.DropdownRows();
        if (rows.Count == 0) return;
        float k = dd.GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        var first = rows[0].Rect;
        var last = rows[^1].Rect;
        // One panel behind the rows, which takes them to be stacked from top to bottom with the
        // first row's left edge and width.
        var all = new RRect(first.X, first.Y, first.W, last.Y + last.H - first.Y);
        PaintShadow(all, 8 * k, k, 1f);
        Rounded(all, 8 * k, RowBack);
        float size = (dd.CaptionText?.FontSize ?? 22) * k;
        var font = _fonts.Pick(size, bold: false);
        foreach (var (index, rr) in rows)
        {
            var row = new RRect(rr.X, rr.Y, rr.W, rr.H);
            // One highlighted row: the pointer and the keys move the same one.
            if (index == dd.Highlight) Rounded(new RRect(row.X + 3 * k, row.Y + 2 * k, row.Width - 6 * k, row.Height - 4 * k), 6 * k, RowHover);
            // A row beyond the options gets an empty label instead of an index error.
            var label = index < dd.Options.Count ? dd.Options[index] : "";
            _fonts.DrawLine(font, label, new Vector2(MathF.Round(row.X + 14 * k), MathF.Round(row.Y + (row.Height - size) / 2)), size,
                index == dd.Value ? RowChosen : RowText);
        }
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side: radius 10 on 100 by 40 gives
    /// 0.5. The rectangle must not be empty.
    /// </summary>
    static float Roundness(RRect r, float radius) => Math.Clamp(radius / (Math.Min(r.Width, r.Height) / 2), 0f, 1f);
    /// <summary>
    /// One segment for each 2 pixels of radius, within 4 to 16: radius 20 gives 10, radius 3 gives
    /// 4.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    void Rounded(RRect r, float radius, RColor c) => _shapes.RoundedRect(r, radius, c);
}
