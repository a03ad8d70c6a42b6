
namespace FareRush.Engine;

/// <summary>Something drawn on a canvas, with a colour; raycast targets take the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied in by a button's hover, pressed and disabled looks.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform Rect => GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>The colour to draw: own colour, state tint and every canvas group's alpha above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var t = StateTint;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * CanvasGroup.AlphaAt(Object));
        }
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A filled shape: a rounded panel, a bar that fills, or a texture.</summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    public Texture2D? Texture { get; set; }
    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left or bottom; 1 from the right or top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }

    /// <summary>Corner rounding in canvas units; 0 draws a sharp rectangle.</summary>
    public float CornerRadius { get; set; }
    /// <summary>A soft shadow under the shape, offset down-right.</summary>
    public bool Shadow { get; set; }
    public Color? Outline { get; set; }

    /// <summary>Name of a shape the backend draws in place of a plain rectangle ("circle", "arrow", "fuel"...).</summary>
    public string? Shape { get; set; }
}

/// <summary>Shows a texture or a camera's render texture, tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public RenderTexture? RenderTexture { get; set; }
    /// <summary>Part of the texture shown, in UV (x, y, width, height).</summary>
    public (float X, float Y, float W, float H) UVRect { get; set; } = (0, 0, 1, 1);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Measures text; the backend supplies the real font's, the headless default approximates it.</summary>
public interface IFontMetrics
{
    float MeasureWidth(string text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>A fixed-advance estimate close to a sans-serif font's, used when no window is open.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.55f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>A text label. Wrapping breaks at spaces to fit the rectangle's width.</summary>
public sealed class Text : Graphic
{
    string _text = "";

    public Text() => RaycastTarget = false;

    public string Value { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }

    IFontMetrics Metrics => Runtime.Fonts;

    /// <summary>Width of the longest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in _text.Split('\n')) w = Math.Max(w, Metrics.MeasureWidth(line, FontSize));
            return w;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float PreferredHeight => Lines().Count * Metrics.LineHeight(FontSize);

    /// <summary>The lines as drawn: hard breaks, then word wrapping to the rectangle's width.</summary>
    public List<string> Lines()
    {
        var result = new List<string>();
        float max = Wrap ? Rect.Width : float.MaxValue;
        foreach (var para in _text.Split('\n'))
        {
            if (!Wrap || Metrics.MeasureWidth(para, FontSize) <= max + 0.01f) { result.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Metrics.MeasureWidth(candidate, FontSize) > max + 0.01f)
                {
                    result.Add(line);
                    line = w;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
