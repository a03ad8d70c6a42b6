using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Turns a car's wheel objects by how far the car rolls along its nose, and turns the front ones with the
/// steering input. The same component serves the player's cars and the city's traffic. Far from the
/// camera the wheels are left alone, so distant cars cost no transform updates.
/// </summary>
public sealed class CarWheels : Component
{
    /// <summary>Largest angle of the front wheels at full lock, in degrees.</summary>
    public const float MaxSteerAngle = 30f;
    /// <summary>How fast the front wheels swing towards the input, in degrees per second.</summary>
    const float SteerRate = 180f;
    const float SpinDistance = 90f;

    /// <summary>Front wheels that steer (one per side); empty on traffic cars.</summary>
    public Transform[] frontWheels = [];
    /// <summary>Wheels or whole axles that only roll.</summary>
    public Transform[] rollingWheels = [];
    public float radius = 0.35f;
    /// <summary>Where the steering input comes from; none on traffic.</summary>
    public VehicleController? steering;
    /// <summary>The camera the spin distance is measured from; none means always spin.</summary>
    public Transform? viewer;

    /// <summary>Roll angle of every wheel, in radians; grows while the car rolls forwards.</summary>
    public float SpinAngle { get; private set; }
    /// <summary>Current angle of the front wheels, in degrees; positive turns to the right.</summary>
    public float SteerAngle { get; private set; }

    Vector3 _last;

    public override void OnEnable() => _last = Transform.Position;

    public override void LateUpdate()
    {
        var pos = Transform.Position;
        var moved = pos - _last;
        _last = pos;
        var fwd = Transform.Forward;
        float along = moved.X * fwd.X + moved.Z * fwd.Z;
        SpinAngle = (SpinAngle + along / radius) % MathF.Tau;

        float target = steering != null ? Math.Clamp(steering.Steer, -1f, 1f) * MaxSteerAngle : 0f;
        SteerAngle = MathX.MoveTowards(SteerAngle, target, SteerRate * Time.DeltaTime);

        if (viewer != null && Vector3.DistanceSquared(viewer.Position, pos) > SpinDistance * SpinDistance) return;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        foreach (var w in rollingWheels) w.LocalRotation = spin;
        if (frontWheels.Length == 0) return;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.Deg2Rad) * spin;
        foreach (var w in frontWheels) w.LocalRotation = turned;
    }

    /// <summary>
    /// Makes the wheel objects of a car and the component that turns them. A steered front axle gets one
    /// object per wheel; every other axle is one object carrying both its wheels, which keeps a car at no
    /// more than four wheel draws.
    /// </summary>
    public static CarWheels Fit(SceneObject car, WheelLayout layout, VehicleController? steering, Transform? camera, bool steeredFront = true)
    {
        var meshes = AssetCache.Of(car.Runtime);
        var wheel = meshes.Wheel(layout.Radius);
        var axle = meshes.Axle(layout.Radius, layout.HalfTrack);
        var front = new List<Transform>();
        var rolling = new List<Transform>();
        for (int i = 0; i < layout.AxleZ.Length; i++)
        {
            float z = layout.AxleZ[i];
            if (i == 0 && steeredFront)
            {
                foreach (var (name, side) in new[] { ("WheelFL", -1f), ("WheelFR", 1f) })
                {
                    var o = car.CreateChild(name, new Vector3(side * layout.HalfTrack, layout.Radius, z));
                    o.AddComponent(new MeshRenderer { Mesh = wheel });
                    front.Add(o.Transform);
                }
                continue;
            }
            var a = car.CreateChild(i == 0 ? "AxleFront" : i == 1 ? "AxleRear" : "AxleRear" + i, new Vector3(0, layout.Radius, z));
            a.AddComponent(new MeshRenderer { Mesh = axle });
            rolling.Add(a.Transform);
        }
        return car.AddComponent(new CarWheels
        {
            frontWheels = [.. front], rollingWheels = [.. rolling], radius = layout.Radius,
            steering = steering, viewer = camera,
        });
    }
}

/// <summary>
/// The player's car lamps: headlights always bright, rear lights that glow while the car brakes or
/// reverses and sit dim otherwise.
/// </summary>
public sealed class CarLights : Component
{
    public static readonly Color Dim = new(0.45f, 0.45f, 0.45f);
    public static readonly Color Glow = Color.White;

    public MeshRenderer? rearLights;
    public VehicleController? car;

    /// <summary>True while the rear lights glow.</summary>
    public bool Glowing { get; private set; }

    public override void Update()
    {
        var c = car;
        bool on = c != null && (c.Brake > 0.01f || c.Handbrake || c.Throttle < 0f || c.ForwardSpeed < -0.5f);
        if (on == Glowing || rearLights == null) return;
        Glowing = on;
        rearLights.Tint = on ? Glow : Dim;
    }

    public static CarLights Fit(SceneObject car, VehicleController controller, float length, float width, float lightY)
    {
        var head = car.CreateChild("Headlights");
        head.AddComponent(new MeshRenderer { Mesh = CarModels.HeadlightMesh(length, width, lightY), Lit = false });
        var rear = car.CreateChild("RearLights");
        var r = rear.AddComponent(new MeshRenderer { Mesh = CarModels.RearLightMesh(length, width, lightY), Lit = false, Tint = Dim });
        return car.AddComponent(new CarLights { rearLights = r, car = controller });
    }
}
