using System.Numerics;

namespace FareRush.Engine;

/// <summary>
/// Up or down held on an open list moves on by itself, as a text field's keys repeat: one step at the
/// press, then after a short wait one step every repeat interval while it stays held. Counted in real time.
/// </summary>
public sealed class HeldRepeat
{
    /// <summary>Seconds a key is held before it starts to repeat.</summary>
    public const double Delay = 0.4;
    /// <summary>Seconds between repeated steps.</summary>
    public const double Interval = 0.06;

    int _held;
    double _next;

    /// <summary>The rows to move this frame: -1 up, 1 down, 0 none.</summary>
    public int Step(InputState input, Vector2 pressed, double now)
    {
        if (pressed.Y != 0)
        {
            _held = Math.Sign(pressed.Y);
            _next = now + Delay;
            return _held;
        }
        int held = Held(input);
        if (held == 0 || held != _held)
        {
            _held = 0;
            return 0;
        }
        if (now < _next) return 0;
        _next += Interval;
        // A long frame does not make up the missed steps: at most one a frame.
        if (_next < now) _next = now + Interval;
        return _held;
    }

    static int Held(InputState input)
    {
        bool up = input.IsHeld(Key.Up) || input.IsHeld(PadButton.DpadUp) || input.PadConnected && input.PadStick.Y < -0.5f;
        bool down = input.IsHeld(Key.Down) || input.IsHeld(PadButton.DpadDown) || input.PadConnected && input.PadStick.Y > 0.5f;
        return up == down ? 0 : up ? -1 : 1;
    }
}
