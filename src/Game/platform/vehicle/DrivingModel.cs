using FareRush.Engine;


namespace FareRush;

/// <summary>
/// The figures of the driving model that every car shares (content/city/driving.json): drag, brakes, how the
/// steering builds up with speed and how a steering key ramps, and the handling a car has before the car
/// table's is applied.
/// </summary>
public sealed record DrivingModel
{
    public const string FileName = "driving.json";

    /// <summary>Deceleration while coasting, metres per second squared.</summary>
    public required float RollingDrag { get; init; }
    /// <summary>The body's own damping, set when a car is built.</summary>
    public required float LinearDamping { get; init; }
    public required float AngularDamping { get; init; }
    /// <summary>The handbrake's braking as a share of the car's brakes.</summary>
    public required float HandbrakeBrakeShare { get; init; }
    /// <summary>Below this forward speed (metres per second) the brake pedal reverses instead of braking.</summary>
    public required float PedalReversesBelow { get; init; }
    /// <summary>Extra push in reverse over the car's reverse factor.</summary>
    public required float ReversePush { get; init; }
    /// <summary>
    /// Speed (metres per second) at which a car's table turn rate is the yaw of full lock: its tightest
    /// circle has the radius this speed over the turn rate, the lock a parking turn uses.
    /// </summary>
    public required float TightestTurnSpeed { get; init; }
    /// <summary>
    /// Sideways acceleration (metres per second squared) full lock asks of the tyres once the car is past
    /// walking pace: the lock shrinks with the square of the speed so a held key never turns harder than this.
    /// </summary>
    public required float LockSideAccel { get; init; }
    /// <summary>
    /// The fastest the car turns on full lock, radians per second: between walking pace and the speed where
    /// the tyres' grip sets the limit, a held key turns the car no faster than this.
    /// </summary>
    public required float LockYawRate { get; init; }
    /// <summary>Seconds the yaw takes to follow the wheels (a first-order lag): the car settles this quickly once they are straight.</summary>
    public required float YawLag { get; init; }
    /// <summary>Yaw multiplier while the handbrake is held (the tail steps out).</summary>
    public required float HandbrakeTurn { get; init; }
    public required KeySteer KeySteer { get; init; }
    /// <summary>Handling of a car the car table has not been applied to.</summary>
    public required CarHandling DefaultCar { get; init; }

    /// <summary>
    /// The curvature (one over the turn radius) full lock gives at this speed: the car's tightest circle at
    /// walking pace, then as much as <see cref="LockYawRate"/> and <see cref="LockSideAccel"/> allow.
    /// </summary>
    public float LockCurvature(CarHandling car, float speed)
    {
        float curvature = car.TurnRate / TightestTurnSpeed;
        if (speed * curvature > LockYawRate) curvature = LockYawRate / speed;
        float v2 = speed * speed;
        return v2 * curvature > LockSideAccel ? LockSideAccel / v2 : curvature;
    }

    /// <summary>The yaw rate the wheels ask for: steering -1..1 at a forward speed (negative reversing).</summary>
    public float YawFor(CarHandling car, float steer, float forwardSpeed, bool handbrake) =>
        steer * forwardSpeed * LockCurvature(car, MathF.Abs(forwardSpeed)) * (handbrake ? HandbrakeTurn : 1f);

    /// <summary>The steering (-1..1) that holds a path of this curvature at this speed, for drivers that plan a line.</summary>
    public float SteerFor(CarHandling car, float curvature, float speed)
    {
        float lockCurvature = LockCurvature(car, MathF.Max(MathF.Abs(speed), 0.5f));
        return Math.Clamp(curvature / lockCurvature, -1f, 1f);
    }

    /// <summary>The model of a runtime's content folder, read once per runtime (the file does not change while the game runs).</summary>
    public static DrivingModel Of(Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    public static DrivingModel Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, Path.Combine("city", FileName), "Driving model"), Path.Combine(contentDir, "city", FileName));

    public static DrivingModel Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        var drag = ContentJson.Object(root, "drag", source);
        var brakes = ContentJson.Object(root, "brakes", source);
        var reverse = ContentJson.Object(root, "reverse", source);
        var steer = ContentJson.Object(root, "steering", source);
        var car = ContentJson.Object(root, "defaultCar", source);
        string d = source + " drag", b = source + " brakes", r = source + " reverse", s = source + " steering", c = source + " defaultCar";
        return new DrivingModel
        {
            RollingDrag = ContentJson.Number(drag, "rolling", d, 0, 20),
            LinearDamping = ContentJson.Number(drag, "linearDamping", d, 0, 10),
            AngularDamping = ContentJson.Number(drag, "angularDamping", d, 0, 50),
            HandbrakeBrakeShare = ContentJson.Number(brakes, "handbrakeShare", b, 0, 2),
            PedalReversesBelow = ContentJson.Number(brakes, "pedalReversesBelow", b, 0, 10),
            ReversePush = ContentJson.Number(reverse, "pushFactor", r, 0, 10),
            TightestTurnSpeed = ContentJson.Number(steer, "tightestTurnSpeed", s, 0.1f, 50),
            LockSideAccel = ContentJson.Number(steer, "lockSideAccel", s, 0.5f, 50),
            LockYawRate = ContentJson.Number(steer, "lockYawRate", s, 0.1f, 10),
            YawLag = ContentJson.Number(steer, "yawLag", s, 0.005f, 2),
            HandbrakeTurn = ContentJson.Number(steer, "handbrakeTurn", s, 0.1f, 5),
            KeySteer = new KeySteer(ContentJson.Number(steer, "keyRise", s, 0.1f, 100), ContentJson.Number(steer, "keyReturn", s, 0.1f, 100)),
            DefaultCar = new CarHandling
            {
                Name = ContentJson.String(car, "name", c),
                PowerHp = ContentJson.Number(car, "powerHp", c, 1, 5000),
                WeightKg = ContentJson.Number(car, "weightKg", c, 1, 10000),
                TorqueNm = ContentJson.Number(car, "torqueNm", c, 1, 10000),
                FuelConsumption = ContentJson.Number(car, "fuelConsumption", c, 0, 100),
                Length = ContentJson.Number(car, "length", c, 1, 20),
                Width = ContentJson.Number(car, "width", c, 0.5f, 5),
                Mass = ContentJson.Number(car, "mass", c, 1, 100000),
                TopSpeed = ContentJson.Number(car, "topSpeed", c, 1, 200),
                Acceleration = ContentJson.Number(car, "acceleration", c, 0, 100),
                BrakeDecel = ContentJson.Number(car, "brakeDecel", c, 0.5f, 100),
                Grip = ContentJson.Number(car, "grip", c, 0.01f, 1),
                HandbrakeGrip = ContentJson.Number(car, "handbrakeGrip", c, 0, 1),
                TurnRate = ContentJson.Number(car, "turnRate", c, 0.1f, 10),
                ReverseFactor = ContentJson.Number(car, "reverseFactor", c, 0.05f, 1),
            },
        };
    }
}

/// <summary>How the steering of an all-or-nothing key builds up and lets go.</summary>
/// <param name="Rise">Lock gained per second while a key is held.</param>
/// <param name="Return">Lock lost per second once the keys are let go.</param>
public sealed record KeySteer(float Rise, float Return)
{
    /// <summary>The steering one step on from <paramref name="current"/> while the keys ask for <paramref name="target"/> (-1, 0 or 1).</summary>
    public float Towards(float current, float target, float dt)
    {
        if (target == 0f) return MathX.MoveTowards(current, 0f, Return * dt);
        // The other way: straight back through the middle, as fast as letting go.
        if (current * target < 0f) current = MathX.MoveTowards(current, 0f, Return * dt);
        return MathX.MoveTowards(current, target, Rise * dt);
    }
}
