using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Keeps the top-centred panels clear of the mini-map in the top-right corner: on a narrow canvas a panel
/// moves left and, if it must, narrows with its lines, so it always ends before the map's column.
/// </summary>
public sealed class TopRowFit : Component
{
    /// <summary>Canvas units kept free at the right for the mini-map column, and at the left edge.</summary>
    public const float RightColumn = 280, LeftMargin = 20;

    public sealed record Fitted(RectTransform Panel, RectTransform[] Lines)
    {
        internal float FullWidth = -1;
        internal float[] LineWidths = [];
    }

    public Fitted[] panels = [];
    float _width = -1;

    public override void LateUpdate()
    {
        var canvas = GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        float width = Device.ScreenWidth / scale;
        if (width == _width) return;
        _width = width;
        float left = -width / 2 + LeftMargin, right = width / 2 - RightColumn;
        foreach (var fitted in panels)
        {
            if (fitted.FullWidth < 0)
            {
                fitted.FullWidth = fitted.Panel.SizeDelta.X;
                fitted.LineWidths = [.. fitted.Lines.Select(line => line.SizeDelta.X)];
            }
            float fitWidth = Math.Min(fitted.FullWidth, right - left);
            float shiftX = Math.Min(0, right - fitWidth / 2);
            fitted.Panel.SizeDelta = fitted.Panel.SizeDelta with { X = fitWidth };
            fitted.Panel.AnchoredPosition = fitted.Panel.AnchoredPosition with { X = shiftX };
            for (int i = 0; i < fitted.Lines.Length; i++)
                fitted.Lines[i].SizeDelta = fitted.Lines[i].SizeDelta with { X = fitted.LineWidths[i] - (fitted.FullWidth - fitWidth) };
        }
    }
}
