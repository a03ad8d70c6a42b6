/*
 * Turns a pointer press into a held state that OnScreenControls polls for the pedals and the left
 * and right buttons. The pointer handlers set and clear Held, and LateUpdate shows it as a tint on
 * the button's image.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>A button that counts while the pointer holds it down (pedals, steering buttons).</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Held { get; private set; }
    public Image? Graphic;

    public void OnPointerDown(PointerEventData data) => Held = true;
    public void OnPointerUp(PointerEventData data) => Held = false;
    /// <summary>
    /// A button hidden in mid-press must not go on counting as held if no release reaches it.
    /// </summary>
    public override void OnDisable() => Held = false;

    public override void LateUpdate()
    {
        if (Graphic != null) Graphic.StateTint = Held ? new Color(0.75f, 0.75f, 0.75f) : Color.White;
    }

    public static HoldButton Create(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        var img = o.AddComponent(new Image { Color = color.WithAlpha(0.78f), CornerRadius = 18, Shadow = true });
        // The caption takes no raycasts, so a press lands on the button's image.
        Ui.Label(o, "Text", text, Anchor.Center, Vector2.Zero, size, Theme.Body, bold: true).Object.GetComponent<Text>()!.RaycastTarget = false;
        return o.AddComponent(new HoldButton { Graphic = img });
    }
}
