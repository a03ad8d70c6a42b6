/*
 * Turns a held pointer or the Q and E keys into one tilt value from -1 (left) to 1 (right).
 * Pointer events set it directly; Update then applies the keys or eases it to zero, and slides the
 * mark to match. Create builds the pad and hands the control its mark.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Tilt steering on the desktop: hold the pointer on the pad and its position across the pad is the
/// tilt, or lean with Q and E (the tilt eases back when the keys are let go).
/// </summary>
public sealed class TiltControl : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float KeyRate = 2.5f;
    public RectTransform? Mark;
    float _value;
    bool _held;

    public float Value => _value;
    public bool Held => _held;

    void FromPointer(Vector2 screen)
    {
        var (x, _, w, _) = GetComponent<RectTransform>()!.ScreenRect;
        // The 1.2 gives full tilt before the edge: with w = 320, 80 right of centre gives 0.6 and
        // about 134 reaches 1.
        _value = Math.Clamp((screen.X - (x + w / 2)) / (w / 2) * 1.2f, -1f, 1f);
    }

    public void OnPointerDown(PointerEventData data) { _held = true; FromPointer(data.Position); }
    public void OnDrag(PointerEventData data) => FromPointer(data.Position);
    public void OnPointerUp(PointerEventData data) => _held = false;
    /// <summary>
    /// A stale _held would keep Update from easing the value back.
    /// </summary>
    public override void OnDisable() { _held = false; _value = 0; }

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        bool q = Input.GetKey(Key.Q), e = Input.GetKey(Key.E);
        // Both keys together cancel out and hold the value; one key takes 0.4 s from centre to
        // full at the default rate.
        if (q || e) _value = Math.Clamp(_value + ((e ? 1 : 0) - (q ? 1 : 0)) * KeyRate * dt, -1f, 1f);
        else if (!_held) _value = MathX.MoveTowards(_value, 0, KeyRate * dt);
        // At full tilt the 44-wide mark ends 8 units inside the 320-wide pad (160 - 130 - 22).
        if (Mark != null) Mark.AnchoredPosition = new Vector2(_value * 130f, 0);
    }

    public static TiltControl Create(SceneObject parent)
    {
        var o = parent.CreateChild("TiltPad");
        o.AddComponent<RectTransform>().At(Anchor.BottomLeft, new Vector2(36, 40), new Vector2(320, 110));
        o.AddComponent(new Image { Color = Theme.SlateDeep.WithAlpha(0.7f), CornerRadius = 20, Shadow = true });
        Ui.Label(o, "TiltHint", "TILT  Q / E", Anchor.Top, new Vector2(0, -6), new Vector2(300, 26), Theme.Small, Theme.TextDim)
            .RaycastTarget = false;
        var mark = Ui.Box(o, "TiltMark", Anchor.Center, new Vector2(0, -8), new Vector2(44, 44), Theme.Taxi, 22);
        return o.AddComponent(new TiltControl { Mark = mark.Object.GetComponent<RectTransform>() });
    }
}
