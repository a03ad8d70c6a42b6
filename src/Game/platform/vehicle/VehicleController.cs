using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The car's driving model and its on-screen controls' state: fuel, engine, enable and disable, and the
/// control scheme. It sits on each drivable car beside the car's <see cref="Rigidbody"/>.
/// Schemes are numbered as the controller numbers them: 0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick.
/// </summary>
public sealed partial class VehicleController : Component
{
    public const int SchemeTouch = 0, SchemeTilt = 1, SchemeWheel = 2, SchemeJoystick = 3;

    /// <summary>Fuel in the tank, in the controller's fuel units (the levels give 30 to 120).</summary>
    public float FuelLevel { get; set; } = 100f;
    /// <summary>Fuel burnt per second at full throttle (a per-car setting); idling burns none.</summary>
    public float FuelConsumption { get; set; } = 0.6f;
    public bool EngineRunning { get; private set; } = true;
    /// <summary>A disabled controller ignores every input and lets the car roll to a stop.</summary>
    public bool ControllerEnabled { get; private set; } = true;
    public int ControlScheme { get; private set; } = SchemeTouch;
    /// <summary>True when the on-screen controls are in use (the mobile-controls switch).</summary>
    public bool MobileControls { get; set; } = true;

    /// <summary>Raised when the player switches scheme during play, with the new scheme number.</summary>
    public event Action<int>? SchemeSwitched;

    /// <summary>Driving input this frame, each -1..1 or 0..1; written by the input sources (keys, pad, on-screen controls, autopilot).</summary>
    public float Throttle { get; set; }
    public float Brake { get; set; }
    public float Steer { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>When set, replaces the player's input (the autopilot drives through this).</summary>
    public IDriver? Driver { get; set; }

    public void StartEngine() => EngineRunning = true;
    public void StopEngine() => EngineRunning = false;
    public void EnableController() => ControllerEnabled = true;
    public void DisableController() => ControllerEnabled = false;

    /// <summary>Sets the scheme as the scene or the saved choice does (no write-back).</summary>
    public void SetScheme(int scheme) => ControlScheme = scheme;

    /// <summary>The player switches scheme during play: raises <see cref="SchemeSwitched"/>.</summary>
    public void SwitchScheme(int scheme)
    {
        ControlScheme = scheme;
        SchemeSwitched?.Invoke(scheme);
    }
}

/// <summary>Something that drives the car instead of the player: it fills in the controls each physics step.</summary>
public interface IDriver
{
    void Drive(VehicleController car);
}
