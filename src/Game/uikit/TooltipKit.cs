using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Builders for tooltips in scene code: one shared panel per canvas (<see cref="AddPanel"/>), a receiver
/// on each element that explains itself (<see cref="Add"/>), and the centre/corner switch for a settings panel.
/// </summary>
public static class TooltipKit
{
    public const string PanelName = "Tooltip";
    public const string LabelName = "TooltipText";

    /// <summary>
    /// Puts the shared tooltip panel on a canvas root and the scene's <see cref="TooltipSetup"/> beside it.
    /// The panel is anchored at the canvas's top-left corner, as the placement expects, and starts hidden.
    /// </summary>
    public static TooltipSetup AddPanel(SceneObject canvas)
    {
        var panel = canvas.CreateChild(PanelName);
        var rect = panel.AddComponent<RectTransform>().At(Anchor.TopLeft, Vector2.Zero, new Vector2(210, 40));
        panel.AddComponent(new Image { Color = Theme.Slate, CornerRadius = 6, Shadow = true, RaycastTarget = false });

        var labelObj = panel.CreateChild(LabelName);
        labelObj.AddComponent<RectTransform>().At(Anchor.TopLeft, Vector2.Zero, new Vector2(200, 22));
        var label = labelObj.AddComponent(new Text
        {
            FontSize = Theme.Small, Color = Theme.Text, Alignment = TextAnchor.UpperLeft, Wrap = true,
        });
        panel.AddComponent(new simpleTooltipWithText { text = label });
        panel.AddComponent<TooltipOnTop>();

        var rootCanvas = canvas.GetComponent<Canvas>() ?? canvas.GetComponent<RectTransform>()?.Canvas;
        return canvas.AddComponent(new TooltipSetup { canvasObject = rootCanvas, tooltipObject = rect });
    }

    /// <summary>Gives an element a text tooltip, and makes sure the element takes the pointer so it is hovered.</summary>
    public static UI_TooltipReceiverWithText Add(SceneObject element, string text)
    {
        if (!element.GetComponents<Graphic>().Any(g => g.RaycastTarget))
        {
            if (element.GetComponent<Graphic>() is { } g) g.RaycastTarget = true;
            else element.AddComponent(new Image { Color = Color.Clear });
        }
        return element.AddComponent(new UI_TooltipReceiverWithText { text = text });
    }

    /// <summary>A themed toggle that switches tooltips between the element's centre (on) and its corner (off).</summary>
    public static Toggle AddModeToggle(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        string label = "Tooltips at the centre")
    {
        var toggle = Ui.Toggle(parent, name, label, anchor, pos, size,
            TooltipSetup.instance.In(parent.Runtime)?.showTooltipInCenterOfObject ?? true);
        toggle.Object.AddComponent<toggle_showTooltipInCenterOfObject>();
        return toggle;
    }
}

/// <summary>Keeps the tooltip panel drawn over everything else on its canvas each time it is shown.</summary>
public sealed class TooltipOnTop : Component
{
    public override void OnEnable() => Transform.SetAsLastSibling();
}
