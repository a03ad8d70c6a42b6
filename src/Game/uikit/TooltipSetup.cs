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
    /// <summary>A runtime's last setup created (<c>instance.In(runtime)</c>).</summary>
    public static readonly SingleInstance<TooltipSetup> instance = new("TooltipSetup.instance");
    public RectTransform? tooltipObject;

    /// <summary>The runtime's setup's panel.</summary>
    public static RectTransform? TooltipObject(Runtime owner) => instance.In(owner)?.tooltipObject;

    /// <summary>Stores the panel on the runtime's setup, then registers it for every receiver.</summary>
    public static void SetTooltipObject(Runtime owner, RectTransform? value)
    {
        if (instance.In(owner) is { } setup) setup.tooltipObject = value;
        if (value != null) InitializeTooltip(value);
    }

    public override void Awake()
    {
        instance.Set(Runtime, this);
        if (tooltipObject != null) InitializeTooltip(tooltipObject);
    }

    /// <summary>Registers the shared panel for every receiver and hides it until something is hovered.</summary>
    public static void InitializeTooltip(RectTransform panel)
    {
        // The panel's own runtime is the one whose receivers it serves.
        UI_TooltipReceiver.UITooltipObject.Set(panel.Runtime, panel);
        // The panel must never take the pointer, or showing it under the pointer would end the hover.
        if (panel.GetComponent<CanvasGroup>() == null)
            panel.Object.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        panel.Pivot = new Vector2(0, 1);
        panel.Object.SetActive(false);
        UI_TooltipReceiverWithText.textObject.Set(panel.Runtime, panel.GetComponent<simpleTooltipWithText>()?.text);
    }
}
