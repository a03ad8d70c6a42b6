using System.Numerics;
using FareRush.Engine;

namespace FareRush;

// The driving model: a top-down car on the body. Each physics step it gathers input, burns fuel, cancels
// the sideways slide by the car's grip, pushes along its nose and turns by a yaw rate that grows with speed.
public sealed partial class VehicleController
{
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
    /// <summary>Full tank, for the fuel gauge.</summary>
    public float FuelCapacity { get; set; } = 120f;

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
    public override void Update()
    {
        var input = Input;
        bool pressed = input.GetPointerDown(PointerButton.Left) || input.GetPointerDown(PointerButton.Right);
        Pointer.Update(input, pressed && PointerDrive.OnControl(Runtime.Ui, input.PointerPosition), Device.ScreenWidth);
        Ways.Update(input, Pointer, ScreenSteer != 0f || ScreenThrottle != 0f || ScreenBrake != 0f);
    }

    public override void FixedUpdate()
    {
        GatherInput();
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

    // Input sources in priority: the driver (autopilot), then the keyboard, the gamepad, the mouse and the on-screen controls.
    void GatherInput()
    {
        if (!ControllerEnabled)
        {
            Throttle = Brake = Steer = 0f;
            Handbrake = false;
            return;
        }
        if (Driver != null)
        {
            Driver.Drive(this);
            return;
        }
        var input = Input;
        var bind = input.Bindings;
        float steer = 0f, up = 0f, down = 0f;
        bool handbrake = bind.KeyHeld(input, DriveAction.Handbrake);
        if (bind.KeyHeld(input, DriveAction.SteerLeft)) steer -= 1f;
        if (bind.KeyHeld(input, DriveAction.SteerRight)) steer += 1f;
        if (bind.KeyHeld(input, DriveAction.Accelerate)) up = 1f;
        if (bind.KeyHeld(input, DriveAction.BrakeReverse)) down = 1f;
        bool keys = steer != 0f || up != 0f || down != 0f || handbrake;
        // A steering key is all or nothing: the wheel turns towards full lock over a moment, so a tap is a small
        // correction and a held key a full turn.
        _keySteer = Model.KeySteer.Towards(_keySteer, steer, Time.DeltaTime);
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
                && (brakeControl != PadControl.South || Runtime.Ui.OnTop(ButtonRole.Default) == null);
            keys = steer != 0f || up != 0f || down != 0f || handbrake;
        }
        if (!keys && Pointer.Active)
        {
            steer = Pointer.Steer;
            up = Pointer.Throttle;
            down = Pointer.Brake;
            keys = true;
        }
        if (!keys && MobileControls)
        {
            steer = ScreenSteer;
            up = ScreenThrottle;
            down = ScreenBrake;
        }
        SetPedals(up, down);
        Steer = Math.Clamp(steer, -1f, 1f);
        Handbrake = handbrake;
    }

    float _keySteer;

    /// <summary>
    /// Drives as the driving keys do: the wheel ramps towards full lock the way <paramref name="steer"/> asks
    /// (-1 left, 0, 1 right) and the pedals are all or nothing. For a driver that presses keys rather than
    /// holding a wheel.
    /// </summary>
    public void DriveByKeys(int steer, bool accelerate, bool brakeOrReverse, bool handbrake)
    {
        _keySteer = Model.KeySteer.Towards(_keySteer, Math.Sign(steer), Time.DeltaTime);
        SetPedals(accelerate ? 1f : 0f, brakeOrReverse ? 1f : 0f);
        Steer = _keySteer;
        Handbrake = handbrake;
    }

    // The brake pedal brakes while rolling forwards and reverses once the car has (nearly) stopped.
    void SetPedals(float up, float down)
    {
        float vf = ForwardSpeed;
        Throttle = up;
        Brake = 0f;
        if (down > 0f)
        {
            if (vf > Model.PedalReversesBelow) Brake = down;
            else if (up == 0f) Throttle = -down;
        }
        if (up > 0f && vf < -Model.PedalReversesBelow) { Brake = up; Throttle = 0f; }
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
