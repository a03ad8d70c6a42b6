using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Sits on the shared tooltip panel: its label and how wide and padded the label may be.</summary>
public sealed class simpleTooltipWithText : Component
{
    public Text? text;
    public float maxWidth = 200;
    public float padding = 5;

    /// <summary>The last panel's sizes, one pair per runtime, read by the text receivers.</summary>
    public sealed class LabelSizes
    {
        /// <summary>The widest a tooltip label grows before it wraps.</summary>
        public float MaxWidth = 200;
        /// <summary>The margin between the label and the panel's edge.</summary>
        public float Padding = 5;
    }

    public static LabelSizes SizesIn(Runtime owner) => owner.Registry.GetOrAdd(() => new LabelSizes());

    public override void Awake()
    {
        var sizes = SizesIn(Runtime);
        sizes.MaxWidth = maxWidth;
        sizes.Padding = padding;
        if (text?.GetComponent<RectTransform>() is { } label) label.AnchoredPosition = new Vector2(padding, -padding);
    }
}
