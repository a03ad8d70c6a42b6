using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Put on an element that has a tooltip: entering it shows the shared panel beside it, leaving hides it.
/// The panel is registered by <see cref="TooltipSetup.InitializeTooltip"/>.
/// </summary>
public class UI_TooltipReceiver : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>A runtime's shared tooltip panel, for every receiver until another is registered or its scene unloads.</summary>
    public static readonly SingleInstance<RectTransform> UITooltipObject = new("UI_TooltipReceiver.UITooltipObject", new object());

    // The receiver whose tip is up, so that one alone watches for a panel coming over it.
    static readonly SingleInstance<UI_TooltipReceiver> Showing = new("UI_TooltipReceiver.Showing", new object());
    List<Graphic>? _drawn;

    RectTransform? Panel => UITooltipObject.In(Runtime);

    public virtual void OnPointerEnter(PointerEventData data)
    {
        if (data.Dragging) return;
        ShowTooltip(true, data);
        UpdateTooltipPosition(data);
    }

    public virtual void OnPointerExit(PointerEventData data) => ShowTooltip(false, data);

    public void ShowTooltip(bool show, PointerEventData? data)
    {
        var panel = Panel;
        if (panel == null) return;
        SetActive(Runtime, show);
        if (panel.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = false;
        if (show) Showing.Set(Runtime, this);
        else Showing.Remove(Runtime, this);
    }

    // A notice or a panel that comes up over the element (one that lets the pointer through, too, so the
    // element is still hovered) puts its tip away: the tip is drawn over everything and would cover it.
    public override void LateUpdate()
    {
        if (!ReferenceEquals(Showing.In(Runtime), this) || Panel is not { } panel || !panel.Object.ActiveSelf) return;
        if (UnderAPanel()) ShowTooltip(false, null);
    }

    bool UnderAPanel()
    {
        var list = _drawn ??= new List<Graphic>();
        Runtime.Ui.DrawList(list);
        int mine = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i].Object;
            if (mine < 0)
            {
                if (o == Object) mine = i;
                continue;
            }
            if (o.GetComponent<DialogPanel>() != null && !Inside(o)) return true;
        }
        return false;
    }

    bool Inside(SceneObject panel)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.Object == panel) return true;
        return false;
    }

    public static void SetActive(Runtime owner, bool show) => UITooltipObject.In(owner)?.Object.SetActive(show);

    /// <summary>Puts the panel beside this element, then back inside the canvas on the right and at the bottom.</summary>
    protected virtual void UpdateTooltipPosition(PointerEventData? data)
    {
        var t = Panel;
        var r = GetComponent<RectTransform>();
        var setup = TooltipSetup.instance.In(Runtime);
        if (t == null || r == null || setup == null) return;
        bool centre = setup.showTooltipInCenterOfObject;

        float wR = r.Width, hR = r.Height;
        var (xR, yR) = ElementCentreInPanelSpace(r, t);
        var (wC, hC) = CanvasSize(setup, t);

        t.LocalPosition = centre ? new Vector2(xR, yR) : new Vector2(xR + wR * 0.5f, yR + hR * 0.5f);

        float wT = t.Width, hT = t.Height;
        if (t.AnchoredPosition.X + wT > wC)
            t.LocalPosition = centre
                ? t.LocalPosition + new Vector2(-wT, 0)
                : new Vector2(xR - wR * 0.5f - wT, yR + hR * 0.5f);

        if (hT - t.AnchoredPosition.Y > hC)
        {
            if (centre) t.LocalPosition += new Vector2(0, hT);
            else t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, hT - hC);
        }
    }

    // The element's centre measured from the panel's parent's pivot. When the element is the panel's
    // sibling with its pivot at its centre this is just its local position; measuring it this way lets
    // the element sit inside groups and keep whatever pivot its layout uses.
    static (float X, float Y) ElementCentreInPanelSpace(RectTransform element, RectTransform panel)
    {
        var centre = element.CanvasRect.Center;
        var parent = panel.ParentRect;
        if (parent == null) return (centre.X, centre.Y);
        var pr = parent.CanvasRect;
        var origin = new Vector2(pr.X + parent.Pivot.X * pr.Width, pr.Y + parent.Pivot.Y * pr.Height);
        return (centre.X - origin.X, centre.Y - origin.Y);
    }

    // The canvas's pixel rectangle in canvas units: the same numbers when the canvas is unscaled, and the
    // units the panel's anchored position and size are in when the window is not the reference size.
    static (float W, float H) CanvasSize(TooltipSetup setup, RectTransform panel)
    {
        var canvas = setup.canvasObject ?? panel.Canvas;
        if (canvas == null) return (float.MaxValue, float.MaxValue);
        var px = canvas.PixelRect;
        float k = canvas.ScaleFactor;
        return (px.Width / k, px.Height / k);
    }
}
