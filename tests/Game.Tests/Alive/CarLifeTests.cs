/*
 * Checks the moving parts of cars in the test city: how wheels are split into draws, how they roll
 * and steer, and when the rear lights glow. Player car tests hold keys on the headless host, step
 * frames and compare the components' angles and tints with the car's real motion, while the
 * traffic test watches cars that drive themselves. Drive is the shared measure, turning wheel
 * angles into metres so that they can be set against the distance travelled. Keys stay down until
 * released, so the order of presses within a test decides what each later step does.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.City;

namespace FareRush.Tests.Alive;

public class CarLifeTests
{
    /// <summary>
    /// Looks at direct children only, by mesh name; the null test drops children without a renderer
    /// as well as renderers without a mesh.
    /// </summary>
    static IEnumerable<MeshRenderer> WheelDraws(SceneObject car) =>
        car.Transform.Children.Select(c => c.Object.GetComponent<MeshRenderer>())
            .Where(r => r?.Mesh != null && (r.Mesh.Name.StartsWith("wheel") || r.Mesh.Name.StartsWith("axle")))!;

    // Steps a frame at a time, adding up how far the wheels rolled and how far the car went along its nose.
    static (float Rolled, float Travelled) Drive(CityGame g, int frames)
    {
        var wheels = g.ActiveCar.GetComponent<CarWheels>()!;
        float rolled = 0, travelled = 0;
        for (int i = 0; i < frames; i++)
        {
            float spin = wheels.SpinAngle;
            var at = g.ActiveCar.Transform.Position;
            g.Host.Step();
            float d = wheels.SpinAngle - spin;
            // The spin angle wraps round, so a step across the seam looks like a jump backwards:
            // from 6.2 to 0.1 gives -6.1, and adding a full turn gives the true 0.18 rad. This
            // holds while a wheel turns less than half a turn per frame.
            if (d > MathF.PI) d -= MathF.Tau;
            if (d < -MathF.PI) d += MathF.Tau;
            rolled += d * wheels.radius;
            var moved = g.ActiveCar.Transform.Position - at;
            // Height is dropped so that bobbing does not count as travel, and the dot product
            // makes reversing come out negative.
            travelled += Vector3.Dot(moved with { Y = 0 }, g.ActiveCar.Transform.Forward with { Y = 0 });
        }
        return (rolled, travelled);
    }

    [Fact]
    public void Every_drivable_car_has_at_most_four_wheel_draws_with_shared_meshes_and_no_wheels_in_its_body()
    {
        var g = new CityGame();
        Assert.Equal(7, g.World.Cars.Length);
        foreach (var car in g.World.Cars)
        {
            var draws = WheelDraws(car).ToList();
            Assert.InRange(draws.Count, 3, 4);
            var front = draws.Where(d => d.Object.Name.StartsWith("WheelF")).ToList();
            Assert.Equal(2, front.Count);
            // Left and right share one mesh, so the next check needs their positions to tell the
            // sides apart: exactly one may have a negative X.
            Assert.Same(front[0].Mesh, front[1].Mesh);
            Assert.True(front[0].Object.Transform.LocalPosition.X < 0 != front[1].Object.Transform.LocalPosition.X < 0, car.Name);
            Assert.EndsWith("-body", car.FindDescendant("Model")!.GetComponent<MeshRenderer>()!.Mesh!.Name);
            var rear = car.FindDescendant("RearLights")!.GetComponent<MeshRenderer>()!;
            Assert.False(rear.Lit);
            Assert.False(car.FindDescendant("Headlights")!.GetComponent<MeshRenderer>()!.Lit);
        }
        // The limousine's two rear axles use its four objects; the other cars need three.
        Assert.Equal(4, WheelDraws(g.World.Cars[2]).Count());
    }

    [Fact]
    public void Wheels_roll_with_the_car_both_ways_and_the_front_ones_follow_the_steering()
    {
        var g = new CityGame();
        var wheels = g.ActiveCar.GetComponent<CarWheels>()!;

        g.Host.KeyDown(Key.W);
        var (rolled, travelled) = Drive(g, 150);
        Assert.True(travelled > 5, $"only {travelled} m");
        // Rolling within 2 % of the distance travelled means the wheels neither slide nor spin on
        // the spot.
        Assert.InRange(rolled, travelled * 0.98f, travelled * 1.02f);
        Assert.Equal(0, wheels.SteerAngle);

        g.Host.KeyDown(Key.D);
        Drive(g, 30);
        Assert.Equal(CarWheels.MaxSteerAngle, wheels.SteerAngle, 0.01f);
        var fl = g.ActiveCar.FindDescendant("WheelFL")!.Transform;
        // The wheel's own rolling axis (X) now points ahead of the car's right-hand side.
        Assert.True(Vector3.Transform(Vector3.UnitX, fl.LocalRotation).Z < -0.3f);
        var rear = g.ActiveCar.FindDescendant("AxleRear")!.Transform;
        // Rolling about X leaves the X axis where it was, so a value of 1 shows that the rear axle
        // rolls but does not steer.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitX, rear.LocalRotation).X, 0.001f);

        g.Host.KeyUp(Key.D);
        g.Host.KeyDown(Key.A);
        Drive(g, 30);
        Assert.Equal(-CarWheels.MaxSteerAngle, wheels.SteerAngle, 0.01f);
        g.Host.KeyUp(Key.A);
        Drive(g, 30);
        Assert.Equal(0, wheels.SteerAngle, 0.01f);

        g.Host.KeyUp(Key.W);
        g.Host.KeyDown(Key.S);
        // These 300 frames brake the car from its forward run and get it reversing; their sums are
        // thrown away so that only steady reversing is measured next.
        Drive(g, 300);
        (rolled, travelled) = Drive(g, 60);
        Assert.True(travelled < -0.5f, $"not reversing: {travelled} m");
        // The factors are swapped because the distance is negative: for -10 m the lower bound is
        // -10.2 and the upper -9.8.
        Assert.InRange(rolled, travelled * 1.02f, travelled * 0.98f);
    }

    [Fact]
    public void Rear_lights_glow_while_braking_or_reversing_and_dim_otherwise()
    {
        var g = new CityGame();
        var lights = g.ActiveCar.GetComponent<CarLights>()!;
        var rear = g.ActiveCar.FindDescendant("RearLights")!.GetComponent<MeshRenderer>()!;
        // Checks the component's flag and the tint on the renderer together, so the state and what
        // is drawn cannot drift apart.
        void Expect(bool glowing, string when)
        {
            Assert.True(lights.Glowing == glowing, when);
            Assert.Equal(glowing ? CarLights.Glow : CarLights.Dim, rear.Tint);
        }

        g.Host.Step(5);
        Expect(false, "standing");
        g.Host.KeyDown(Key.W);
        g.Host.StepGameTime(2);
        Expect(false, "accelerating");
        g.Host.KeyUp(Key.W);
        g.Host.KeyDown(Key.S);
        g.Host.Step(3);
        Expect(true, "braking");
        // S first brakes and then reverses, so waiting for a speed below -1 makes sure the second
        // case is the one tested.
        g.Host.StepUntil(() => g.Controller.ForwardSpeed < -1f, 20);
        Expect(true, "reversing");
        g.Host.KeyUp(Key.S);
        g.Host.KeyDown(Key.W);
        // The car is still rolling backwards when W goes down, so the lights are judged only after
        // it is really moving forward.
        g.Host.StepUntil(() => g.Controller.ForwardSpeed > 1f, 20);
        g.Host.Step(3);
        Expect(false, "driving off again");
        g.Host.KeyDown(Key.Space);
        g.Host.Step(3);
        Expect(true, "handbrake");
    }

    [Fact]
    public void Traffic_axles_roll_near_the_camera_and_rest_far_from_it()
    {
        var g = new CityGame();
        var traffic = g.World.Traffic!.Cars;
        Assert.NotEmpty(traffic);
        var all = traffic.Select(t => t.Object.GetComponent<CarWheels>()).ToList();
        Assert.All(all, w => Assert.NotNull(w));
        Assert.All(traffic, t => Assert.Equal(2, WheelDraws(t.Object).Count()));
        Assert.All(all, w => Assert.Empty(w!.frontWheels));

        var near = all[0]!;
        // Without a viewer there is no distance to rest at, so this car's wheels are expected to
        // roll throughout; the other car gets a viewer about 100 km away.
        near.viewer = null;
        var far = all[1]!;
        var farAway = g.Rt.CreateObject("FarViewer", new Vector3(1e5f, 0, 0));
        far.viewer = farAway.Transform;
        var farAxle = far.rollingWheels[0];
        var farStart = farAxle.LocalRotation;
        var nearStart = near.Transform.Position;
        float rolled = 0, spin = near.SpinAngle;
        for (int i = 0; i < 300; i++)
        {
            g.Host.Step();
            float d = near.SpinAngle - spin;
            spin = near.SpinAngle;
            rolled += (d > MathF.PI ? d - MathF.Tau : d < -MathF.PI ? d + MathF.Tau : d) * near.radius;
        }
        float path = Vector3.Distance(nearStart, near.Transform.Position);
        Assert.True(rolled > 3, $"rolled {rolled} m");
        // Only a lower bound, because the path is a straight line between two points and a car
        // that turned on the way has rolled further.
        Assert.True(rolled >= path * 0.98f, $"rolled {rolled} m over a {path} m straight line");
        // A quaternion and its negative are the same rotation, hence the absolute value: angle 0
        // gives w = 1, while a full turn gives w = -1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitX, near.SpinAngle), near.rollingWheels[0].LocalRotation)), 0.0001f);
        Assert.Equal(farStart, farAxle.LocalRotation);
    }
}
