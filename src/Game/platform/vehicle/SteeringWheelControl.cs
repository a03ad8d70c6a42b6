/*
 * Keeps a wheel angle that follows the pointer's movement round the centre and exposes it as a
 * steering share. A press records where the pointer and the wheel stand, and each drag sets the
 * angle from those two figures. Once let go, Update unwinds the angle towards zero, and it places
 * the mark whether the wheel is held or not.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>A steering wheel turned by dragging round its centre; it springs back when let go.</summary>
public sealed class SteeringWheelControl : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Degrees of wheel turn that give full lock.</summary>
    public float MaxAngle = 120f;
    public float ReturnSpeed = 360f;
    public RectTransform? Mark;

    /// <summary>
    /// All in degrees, clockwise positive; the two grab figures are refreshed on each press.
    /// </summary>
    float _angle, _grabAngle, _grabWheel;
    bool _held;

    /// <summary>-1 (full left) to 1 (full right).</summary>
    public float Value => Math.Clamp(_angle / MaxAngle, -1f, 1f);
    public bool Held => _held;

    float PointerAngle(Vector2 screen)
    {
        var (x, y, w, h) = GetComponent<RectTransform>()!.ScreenRect;
        var d = screen - new Vector2(x + w / 2, y + h / 2);
        return MathF.Atan2(d.X, -d.Y) * MathX.Rad2Deg; // 0 at the top, clockwise positive
    }

    public void OnPointerDown(PointerEventData data)
    {
        _held = true;
        _grabAngle = PointerAngle(data.Position);
        // Starting from the wheel's present angle keeps it from jumping to the pointer, even when
        // caught while springing back.
        _grabWheel = _angle;
    }

    public void OnDrag(PointerEventData data)
    {
        float delta = PointerAngle(data.Position) - _grabAngle;
        // Atan2 jumps between 180 and -180 at the bottom of the wheel: a drag from 170 to -170
        // gives -340, which becomes the real 20 degrees clockwise.
        if (delta > 180) delta -= 360;
        if (delta < -180) delta += 360;
        _angle = Math.Clamp(_grabWheel + delta, -MaxAngle, MaxAngle);
    }

    public void OnPointerUp(PointerEventData data) => _held = false;
    public override void OnDisable() { _held = false; _angle = 0; }

    public override void Update()
    {
        // Unscaled time keeps the return independent of the game's time scale; from full lock, 120
        // degrees at 360 a second takes a third of a second.
        if (!_held) _angle = MathX.MoveTowards(_angle, 0, ReturnSpeed * Time.UnscaledDeltaTime);
        if (Mark != null)
        {
            float a = _angle * MathX.Deg2Rad;
            // Sine for x and cosine for y put angle 0 at the top, matching PointerAngle; 82 is
            // also the mark's starting height in Create.
            Mark.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 82f;
        }
    }

    public static SteeringWheelControl Create(SceneObject parent)
    {
        var o = parent.CreateChild("SteeringWheel");
        o.AddComponent<RectTransform>().At(Anchor.BottomLeft, new Vector2(36, 30), new Vector2(220, 220));
        o.AddComponent(new Image { Color = Theme.SlateDeep.WithAlpha(0.8f), Shape = "circle", Outline = Theme.TextDim, Shadow = true });
        Ui.Box(o, "Hub", Anchor.Center, Vector2.Zero, new Vector2(70, 70), Theme.SlateLight, shape: "circle");
        var mark = Ui.Box(o, "WheelMark", Anchor.Center, new Vector2(0, 82), new Vector2(34, 34), Theme.Taxi, shape: "circle");
        return o.AddComponent(new SteeringWheelControl { Mark = mark.Object.GetComponent<RectTransform>() });
    }
}
