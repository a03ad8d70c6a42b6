using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Keeps a label on one line inside its rectangle: at its own font size while the text fits, smaller
/// once it does not (a ten-digit money amount, say). Measured with whatever font the screen uses.
/// </summary>
public sealed class ShrinkToFit : Component
{
    const float Smallest = 8f;

    public float MaxFontSize;

    Text? _text;
    string? _fitted;
    float _width = -1;
    IFontMetrics? _metrics;

    public override void Start() => Fit();

    public override void Update() => Fit();

    void Fit()
    {
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        float width = _text.Rect.Width;
        if (ReferenceEquals(_fitted, _text.Value) && width == _width && ReferenceEquals(_metrics, Runtime.Fonts)) return;
        (_fitted, _width, _metrics) = (_text.Value, width, Runtime.Fonts);
        if (MaxFontSize <= 0) MaxFontSize = _text.FontSize;
        _text.Wrap = false;
        _text.FontSize = MaxFontSize;
        float preferred = _text.PreferredWidth;
        if (preferred <= width || preferred <= 0) return;
        _text.FontSize = Math.Max(Smallest, MathF.Floor(MaxFontSize * width / preferred));
        while (_text.FontSize > Smallest && _text.PreferredWidth > width) _text.FontSize -= 1;
    }
}
