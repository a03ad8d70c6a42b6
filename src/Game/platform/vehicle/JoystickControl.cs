/*
 * Turns the pointer's place over the pad into a vector no longer than 1, which OnScreenControls
 * splits into steering, gas and brake. Press and drag both recompute it from the pad's centre, and
 * release or disabling zeroes it. Update then moves the knob to match.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>A joystick: the knob's offset from the centre steers (x) and drives or brakes (y).</summary>
public sealed class JoystickControl : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float Radius = 80f;
    public RectTransform? Knob;
    Vector2 _value;

    /// <summary>x -1..1 right positive; y -1..1 forward positive.</summary>
    public Vector2 Value => _value;
    public bool Held { get; private set; }

    void FromPointer(Vector2 screen)
    {
        var (x, y, w, h) = GetComponent<RectTransform>()!.ScreenRect;
        // Screen pixels per layout unit, so that Radius covers the same share of the pad at any
        // canvas scale.
        var canvasScale = w / GetComponent<RectTransform>()!.Width;
        var d = (screen - new Vector2(x + w / 2, y + h / 2)) / (Radius * canvasScale);
        // Screen y grows downwards, so it is flipped to make a push up the screen positive.
        d.Y = -d.Y;
        // Only longer offsets are cut back to the rim: with Radius 80, 40 units right gives 0.5
        // and 120 gives 1.
        if (d.Length() > 1) d = Vector2.Normalize(d);
        _value = d;
    }

    public void OnPointerDown(PointerEventData data) { Held = true; FromPointer(data.Position); }
    public void OnDrag(PointerEventData data) => FromPointer(data.Position);
    public void OnPointerUp(PointerEventData data) { Held = false; _value = Vector2.Zero; }
    public override void OnDisable() { Held = false; _value = Vector2.Zero; }

    public override void Update()
    {
        if (Knob != null) Knob.AnchoredPosition = _value * Radius;
    }

    public static JoystickControl Create(SceneObject parent)
    {
        var o = parent.CreateChild("Joystick");
        o.AddComponent<RectTransform>().At(Anchor.BottomLeft, new Vector2(46, 36), new Vector2(220, 220));
        o.AddComponent(new Image { Color = Theme.SlateDeep.WithAlpha(0.7f), Shape = "circle", Outline = Theme.TextDim, Shadow = true });
        var knob = Ui.Box(o, "JoystickKnob", Anchor.Center, Vector2.Zero, new Vector2(86, 86), Theme.Taxi, shape: "circle");
        return o.AddComponent(new JoystickControl { Knob = knob.Object.GetComponent<RectTransform>() });
    }
}
