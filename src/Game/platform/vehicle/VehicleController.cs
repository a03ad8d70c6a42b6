using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The car's driving model and its on-screen controls' state: fuel, engine, enable and disable, and the
/// control scheme. It sits on each drivable car beside the car's <see cref="Rigidbody"/>.
/// Schemes are numbered as the controller numbers them: 0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick.
/// The driving model is a top-down car on the body: each physics step it takes the input (see
/// <see cref="DrivingInput"/>), burns fuel, cancels the sideways slide by the car's grip, pushes along its
/// nose and turns by a yaw rate that grows with speed.
/// </summary>
public sealed class VehicleController : Component
{
    public const int SchemeTouch = 0, SchemeTilt = 1, SchemeWheel = 2, SchemeJoystick = 3;

    readonly DrivingInput _controls;

    public VehicleController() => _controls = new DrivingInput(this);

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

    /// <summary>The car's handling; set by the scene from the car table, else the driving model's default car.</summary>
    public CarHandling Handling
    {
        get => _handling ??= Model.DefaultCar;
        set => _handling = value;
    }
    CarHandling? _handling;

    /// <summary>The figures every car drives by; read from the game's content folder unless set.</summary>
    public DrivingModel Model
    {
        get => _model ??= DrivingModel.Of(Runtime);
        set => _model = value;
    }
    DrivingModel? _model;
    /// <summary>What a full tank holds, in the controller's fuel units.</summary>
    public const float FullTank = 120f;
    /// <summary>Full tank, for the fuel gauge.</summary>
    public float FuelCapacity { get; set; } = FullTank;

    /// <summary>What the on-screen controls ask for this frame (written by <see cref="OnScreenControls"/>).</summary>
    public float ScreenThrottle { get; set; }
    public float ScreenBrake { get; set; }
    public float ScreenSteer { get; set; }

    public Rigidbody? Body { get; private set; }

    /// <summary>The mouse way of driving, read each frame, by the figures in the game's content folder.</summary>
    public PointerDrive Pointer => _pointer ??= new PointerDrive(PointerFigures.Of(Runtime));
    PointerDrive? _pointer;
    /// <summary>Which way the player drives (keys, mouse, pad, on-screen), read each frame after the mouse.</summary>
    public DriveWays Ways { get; } = new();

    /// <summary>Speed in metres per second: the body's velocity magnitude.</summary>
    public float Speed => Body?.Velocity.Length() ?? 0f;
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Speed along the nose; negative when reversing.</summary>
    public float ForwardSpeed => Body == null ? 0f : Vector3.Dot(Body.Velocity, Flat(Transform.Forward));

    /// <summary>True when the engine pushes the car this step (engine on, fuel left, controller enabled).</summary>
    public bool CanDrive => EngineRunning && FuelLevel > 0 && ControllerEnabled;

    public override void Awake()
    {
        Body = GetComponent<Rigidbody>();
    }

    /// <summary>Takes a car's handling from the table, with its own fuel use.</summary>
    public void Apply(CarHandling handling)
    {
        Handling = handling;
        FuelConsumption = handling.FuelConsumption;
        if (Body != null) Body.Mass = handling.Mass;
    }

    // Once a frame, after the UI has taken its share of the pointer.
    public override void Update() => _controls.Update();

    public override void FixedUpdate()
    {
        _controls.Gather();
        var body = Body;
        if (body == null || body.IsKinematic) return;
        float dt = Time.DeltaTime;

        var fwd = Flat(Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var right = Lane.RightOf(fwd);
        var v = body.Velocity;
        float vf = Vector3.Dot(v, fwd);
        float vl = Vector3.Dot(v, right);

        // Grip: take away most of the sideways slide; the handbrake lets the tail go.
        var handling = Handling;
        var model = Model;
        float grip = Handbrake ? handling.HandbrakeGrip : handling.Grip;
        body.AddImpulse(-right * vl * grip * body.Mass);

        bool drive = CanDrive;
        float throttle = drive ? Math.Clamp(Throttle, -1f, 1f) : 0f;
        float brake = ControllerEnabled ? Math.Clamp(Brake, 0f, 1f) : 0f;
        if (drive && throttle != 0f)
            FuelLevel = Math.Max(0f, FuelLevel - FuelConsumption * MathF.Abs(throttle) * dt);

        if (throttle > 0f)
        {
            float share = Math.Clamp(1f - vf / handling.TopSpeed, 0f, 1f);
            body.AddForce(fwd * throttle * handling.Acceleration * body.Mass * MathF.Sqrt(share));
        }
        else if (throttle < 0f)
        {
            float top = handling.TopSpeed * handling.ReverseFactor;
            float share = Math.Clamp(1f + vf / top, 0f, 1f);
            body.AddForce(fwd * throttle * handling.Acceleration * handling.ReverseFactor * model.ReversePush * body.Mass * share);
        }

        // Brakes (and the handbrake, and a little rolling drag) work against the motion along the nose.
        float decel = brake * handling.BrakeDecel + (Handbrake ? handling.BrakeDecel * model.HandbrakeBrakeShare : 0f)
            + (throttle == 0f ? model.RollingDrag : 0f);
        if (decel > 0f && MathF.Abs(vf) > 0.01f)
        {
            float dv = MathF.Min(decel * dt, MathF.Abs(vf));
            body.AddImpulse(-fwd * MathF.Sign(vf) * dv * body.Mass);
        }

        // Steering: the wheels ask for the yaw of the arc they point along (tight at walking pace, wider with
        // speed so full lock stays within the tyres' grip), and the body's yaw follows it over a short lag. Once
        // the wheels are straight the yaw dies away as quickly, whatever spun the car.
        float steer = ControllerEnabled ? Math.Clamp(Steer, -1f, 1f) : 0f;
        float wanted = model.YawFor(handling, steer, vf, Handbrake);
        float follow = 1f - MathF.Exp(-dt / model.YawLag);
        body.AngularVelocity += (wanted - body.AngularVelocity) * follow;
    }

    /// <summary>
    /// Drives as the driving keys do: the wheel ramps towards full lock the way <paramref name="steer"/> asks
    /// (-1 left, 0, 1 right) and the pedals are all or nothing. For a driver that presses keys rather than
    /// holding a wheel.
    /// </summary>
    public void DriveByKeys(int steer, bool accelerate, bool brakeOrReverse, bool handbrake) =>
        _controls.DriveByKeys(steer, accelerate, brakeOrReverse, handbrake);

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}

/// <summary>Something that drives the car instead of the player: it fills in the controls each physics step.</summary>
public interface IDriver
{
    void Drive(VehicleController car);
}
