using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The scene's tooltip settings: which canvas bounds the shared panel and where the panel goes beside a
/// hovered element (its centre, or its top-right corner). The last one created is the one in force.
/// </summary>
public sealed class TooltipSetup : Component
{
    public Canvas? canvasObject;
    /// <summary>True: the panel's top-left corner on the element's centre; false: on its top-right corner.</summary>
    public bool showTooltipInCenterOfObject = true;
    /// <summary>The last setup created in the running game.</summary>
    public static TooltipSetup? instance
    {
        get => Runtime.Current?.Instances.Get<TooltipSetup>();
        set => Runtime.Current?.Instances.Set(value);
    }
    public RectTransform? tooltipObject;

    public static RectTransform? TooltipObject
    {
        get => instance?.tooltipObject;
        set
        {
            if (instance != null) instance.tooltipObject = value;
            if (value != null) InitializeTooltip(value);
        }
    }

    public override void Awake()
    {
        Runtime.Instances.Set(this);
        if (tooltipObject != null) InitializeTooltip(tooltipObject);
    }

    /// <summary>Registers the shared panel for every receiver and hides it until something is hovered.</summary>
    public static void InitializeTooltip(RectTransform panel)
    {
        UI_TooltipReceiver.UITooltipObject = panel;
        // The panel must never take the pointer, or showing it under the pointer would end the hover.
        if (panel.GetComponent<CanvasGroup>() == null)
            panel.Object.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        panel.Pivot = new Vector2(0, 1);
        panel.Object.SetActive(false);
        UI_TooltipReceiverWithText.textObject = panel.GetComponent<simpleTooltipWithText>()?.text;
    }
}
