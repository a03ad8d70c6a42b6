using FareRush.Engine;

namespace FareRush;

/// <summary>A receiver that writes its own text into the shared panel and sizes the panel to it.</summary>
public class UI_TooltipReceiverWithText : UI_TooltipReceiver
{
    /// <summary>The label inside the shared panel, taken from its <see cref="simpleTooltipWithText"/>.</summary>
    public static readonly SingleInstance<Text> textObject = new("UI_TooltipReceiverWithText.textObject", new object());
    public string text = "";

    // Shows even while dragging: a text tooltip explains what is being dragged over.
    public override void OnPointerEnter(PointerEventData data)
    {
        var label = UITooltipObject.In(Runtime)?.GetComponent<simpleTooltipWithText>()?.text;
        if (label != null) textObject.Set(Runtime, label);
        var shown = textObject.In(Runtime);
        if (shown != null)
        {
            shown.Value = text;
            ResizeBackgroundImageWidthToText(Runtime);
        }
        ShowTooltip(true, data);
        // After showing and with the width fixed, so the height follows the wrapped lines.
        if (shown != null) ResizeBackgroundImageHeightToText(Runtime);
        UpdateTooltipPosition(data);
    }

    public static void ResizeBackgroundImageWidthToText(Runtime owner)
    {
        var shown = textObject.In(owner);
        var label = shown?.GetComponent<RectTransform>();
        if (shown == null || label == null) return;
        float w = Math.Min(shown.PreferredWidth, simpleTooltipWithText.SizesIn(owner).MaxWidth);
        label.SizeDelta = new(w, label.Height);
        FitPanel(owner, label);
    }

    public static void ResizeBackgroundImageHeightToText(Runtime owner)
    {
        var shown = textObject.In(owner);
        var label = shown?.GetComponent<RectTransform>();
        if (shown == null || label == null) return;
        label.SizeDelta = new(label.Width, shown.PreferredHeight);
        FitPanel(owner, label);
    }

    static void FitPanel(Runtime owner, RectTransform label)
    {
        if (UITooltipObject.In(owner) is not { } panel) return;
        float p = simpleTooltipWithText.SizesIn(owner).Padding;
        panel.SizeDelta = new(label.Width + 2 * p, label.Height + 2 * p);
    }
}
