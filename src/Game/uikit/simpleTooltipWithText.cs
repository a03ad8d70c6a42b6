using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>Sits on the shared tooltip panel: its label and how wide and padded the label may be.</summary>
public sealed class simpleTooltipWithText : Component
{
    public Text? text;
    public float maxWidth = 200;
    /// <summary>The widest a tooltip label grows before it wraps; read by the text receivers.</summary>
    public static float MaxWidth { get => Sizes.MaxWidth; set => Sizes.MaxWidth = value; }
    public float padding = 5;
    /// <summary>The margin between the label and the panel's edge; read by the text receivers.</summary>
    public static float Padding { get => Sizes.Padding; set => Sizes.Padding = value; }

    // The last panel's sizes, one pair per running game.
    sealed class LabelSizes
    {
        public float MaxWidth = 200, Padding = 5;
    }

    static LabelSizes Sizes => Runtime.Current?.Instances.GetOrAdd(() => new LabelSizes()) ?? new LabelSizes();

    public override void Awake()
    {
        MaxWidth = maxWidth;
        Padding = padding;
        if (text?.GetComponent<RectTransform>() is { } label) label.AnchoredPosition = new Vector2(padding, -padding);
    }
}
