using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Where the car's controls come from each physics step: the driver when one is set (the autopilot), else
/// the player's keys, pad, mouse or on-screen controls, in that order. It writes the controller's throttle,
/// brake, steering and handbrake; the controller turns them into motion.
/// </summary>
public sealed class DrivingInput
{
    readonly VehicleController _car;
    float _keySteer;

    public DrivingInput(VehicleController car) => _car = car;

    /// <summary>Once a frame: the mouse way of driving, then which way the player drives.</summary>
    public void Update()
    {
        var car = _car;
        var input = car.Input;
        bool pressed = input.GetPointerDown(PointerButton.Left) || input.GetPointerDown(PointerButton.Right);
        car.Pointer.Update(input, pressed && PointerDrive.OnControl(car.Runtime.Ui, input.PointerPosition), car.Device.ScreenWidth);
        car.Ways.Update(input, PlayerSettings.Of(car.Runtime).Bindings, car.Pointer, car.ScreenSteer != 0f || car.ScreenThrottle != 0f || car.ScreenBrake != 0f);
    }

    // Input sources in priority: the driver (autopilot), then the keyboard, the gamepad, the mouse and the on-screen controls.
    public void Gather()
    {
        var car = _car;
        if (!car.ControllerEnabled)
        {
            car.Throttle = car.Brake = car.Steer = 0f;
            car.Handbrake = false;
            return;
        }
        if (car.Driver != null)
        {
            car.Driver.Drive(car);
            return;
        }
        var input = car.Input;
        var bind = PlayerSettings.Of(car.Runtime).Bindings;
        float steer = 0f, up = 0f, down = 0f;
        bool handbrake = bind.KeyHeld(input, DriveAction.Handbrake);
        if (bind.KeyHeld(input, DriveAction.SteerLeft)) steer -= 1f;
        if (bind.KeyHeld(input, DriveAction.SteerRight)) steer += 1f;
        if (bind.KeyHeld(input, DriveAction.Accelerate)) up = 1f;
        if (bind.KeyHeld(input, DriveAction.BrakeReverse)) down = 1f;
        bool keys = steer != 0f || up != 0f || down != 0f || handbrake;
        // A steering key is all or nothing: the wheel turns towards full lock over a moment, so a tap is a small
        // correction and a held key a full turn.
        _keySteer = car.Model.KeySteer.Towards(_keySteer, steer, car.Time.DeltaTime);
        steer = _keySteer;
        keys |= steer != 0f;

        if (!keys && input.PadConnected)
        {
            steer = InputBindings.PadValue(input, bind.PadOf(DriveAction.SteerRight)) - InputBindings.PadValue(input, bind.PadOf(DriveAction.SteerLeft));
            up = InputBindings.PadValue(input, bind.PadOf(DriveAction.Accelerate));
            down = InputBindings.PadValue(input, bind.PadOf(DriveAction.BrakeReverse));
            // The south button is also the panels' confirm: bound to the handbrake, it never brakes while a panel's default is on top.
            var brakeControl = bind.PadOf(DriveAction.Handbrake);
            handbrake = InputBindings.PadValue(input, brakeControl) >= InputBindings.PressAt
                && (brakeControl != PadControl.South || car.Runtime.Ui.OnTop(ButtonRole.Default) == null);
            keys = steer != 0f || up != 0f || down != 0f || handbrake;
        }
        if (!keys && car.Pointer.Active)
        {
            steer = car.Pointer.Steer;
            up = car.Pointer.Throttle;
            down = car.Pointer.Brake;
            keys = true;
        }
        if (!keys && car.MobileControls)
        {
            steer = car.ScreenSteer;
            up = car.ScreenThrottle;
            down = car.ScreenBrake;
        }
        SetPedals(up, down);
        car.Steer = Math.Clamp(steer, -1f, 1f);
        car.Handbrake = handbrake;
    }

    /// <summary>Drives as the driving keys do (see <see cref="VehicleController.DriveByKeys"/>).</summary>
    public void DriveByKeys(int steer, bool accelerate, bool brakeOrReverse, bool handbrake)
    {
        var car = _car;
        _keySteer = car.Model.KeySteer.Towards(_keySteer, Math.Sign(steer), car.Time.DeltaTime);
        SetPedals(accelerate ? 1f : 0f, brakeOrReverse ? 1f : 0f);
        car.Steer = _keySteer;
        car.Handbrake = handbrake;
    }

    // The brake pedal brakes while rolling forwards and reverses once the car has (nearly) stopped.
    void SetPedals(float up, float down)
    {
        var car = _car;
        float vf = car.ForwardSpeed;
        float reversesBelow = car.Model.PedalReversesBelow;
        car.Throttle = up;
        car.Brake = 0f;
        if (down > 0f)
        {
            if (vf > reversesBelow) car.Brake = down;
            else if (up == 0f) car.Throttle = -down;
        }
        if (up > 0f && vf < -reversesBelow) { car.Brake = up; car.Throttle = 0f; }
    }
}
