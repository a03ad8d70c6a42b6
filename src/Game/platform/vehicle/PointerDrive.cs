using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Driving with the mouse alone, in every control scheme: hold the left button on the road (a press
/// that starts on a UI control does not count) and the car drives towards the pointer; hold the right
/// button to brake and, once stopped, reverse. Steering follows the pointer's angle from straight ahead
/// of the car on screen, in proportion, past a small dead zone; the higher the pointer, the more gas.
/// </summary>
public sealed class PointerDrive
{
    /// <summary>Degrees either side of straight ahead that steer nothing.</summary>
    public float DeadZoneDegrees = 4f;
    /// <summary>Degrees from straight ahead that give full lock.</summary>
    public float FullLockDegrees = 50f;
    /// <summary>Gas with the pointer level with the car; it grows to full at the top of the screen.</summary>
    public float MinThrottle = 0.3f;

    bool _driving, _braking;

    /// <summary>True while a drive press (left) or a brake press (right) is held.</summary>
    public bool Active => _driving || _braking;
    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    /// <summary>
    /// Reads the mouse once a frame, after the UI has seen it (<paramref name="overUi"/>: the pointer is on
    /// a UI control). <paramref name="car"/> is where steering is measured from, in pixels, y down: the
    /// middle of the screen at the height the car shows.
    /// </summary>
    public void Update(InputState input, bool overUi, Vector2 car)
    {
        _driving = Held(input, PointerButton.Left, _driving, overUi);
        _braking = Held(input, PointerButton.Right, _braking, overUi);
        if (!Active)
        {
            Steer = Throttle = Brake = 0;
            return;
        }
        var to = input.PointerPosition - car;
        float degrees = MathF.Atan2(to.X, -to.Y) * MathX.Rad2Deg; // 0 straight up the screen, right positive
        float beyond = MathF.Max(0, MathF.Abs(degrees) - DeadZoneDegrees);
        Steer = MathF.Sign(degrees) * Math.Clamp(beyond / (FullLockDegrees - DeadZoneDegrees), 0, 1);
        float up = car.Y > 0 ? Math.Clamp(-to.Y / car.Y, 0, 1) : 1;
        Throttle = _braking ? 0 : MinThrottle + (1 - MinThrottle) * up;
        Brake = _braking ? 1 : 0;
    }

    // A press counts from the frame it starts off the UI until the button is let go.
    static bool Held(InputState input, PointerButton button, bool was, bool overUi)
    {
        if (input.GetPointerDown(button)) was = !overUi;
        return was && input.GetPointer(button);
    }
}
