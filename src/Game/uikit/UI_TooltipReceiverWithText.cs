using FareRush.Engine;

namespace FareRush;

/// <summary>A receiver that writes its own text into the shared panel and sizes the panel to it.</summary>
public class UI_TooltipReceiverWithText : UI_TooltipReceiver
{
    /// <summary>The label inside the shared panel, taken from its <see cref="simpleTooltipWithText"/>.</summary>
    public static Text? textObject
    {
        get => Runtime.Current?.Instances.Get<Text>(LabelSlot);
        set => Runtime.Current?.Instances.Set(LabelSlot, value);
    }
    static readonly object LabelSlot = new();
    public string text = "";

    // Shows even while dragging: a text tooltip explains what is being dragged over.
    public override void OnPointerEnter(PointerEventData data)
    {
        var label = UITooltipObject?.GetComponent<simpleTooltipWithText>()?.text;
        if (label != null && label != textObject) textObject = label;
        if (textObject != null)
        {
            textObject.Value = text;
            ResizeBackgroundImageWidthToText();
        }
        ShowTooltip(true, data);
        // After showing and with the width fixed, so the height follows the wrapped lines.
        if (textObject != null) ResizeBackgroundImageHeightToText();
        UpdateTooltipPosition(data);
    }

    public static void ResizeBackgroundImageWidthToText()
    {
        var label = textObject?.GetComponent<RectTransform>();
        if (textObject == null || label == null) return;
        float w = Math.Min(textObject.PreferredWidth, simpleTooltipWithText.MaxWidth);
        label.SizeDelta = new(w, label.Height);
        FitPanel(label);
    }

    public static void ResizeBackgroundImageHeightToText()
    {
        var label = textObject?.GetComponent<RectTransform>();
        if (textObject == null || label == null) return;
        label.SizeDelta = new(label.Width, textObject.PreferredHeight);
        FitPanel(label);
    }

    static void FitPanel(RectTransform label)
    {
        if (UITooltipObject == null) return;
        float p = simpleTooltipWithText.Padding;
        UITooltipObject.SizeDelta = new(label.Width + 2 * p, label.Height + 2 * p);
    }
}
