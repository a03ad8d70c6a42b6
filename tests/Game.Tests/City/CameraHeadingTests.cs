using System.Numerics;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Tests.City;

/// <summary>The chase camera through a right turn at a junction, driven as a player on the keys would.</summary>
public class CameraHeadingTests(ITestOutputHelper log)
{
    /// <summary>Holds town speed; steers with a key's all-or-nothing, ramped in and out over a fifth of a second.</summary>
    sealed class KeyDriver : IDriver
    {
        public float Wanted, TargetSpeed = 8f;
        float _steer;
        public void Drive(VehicleController car)
        {
            car.Throttle = car.ForwardSpeed < TargetSpeed ? 1f : 0f;
            car.Brake = car.ForwardSpeed > TargetSpeed + 1 ? 0.5f : 0f;
            _steer = MathX.MoveTowards(_steer, Wanted, 5f * car.Time.DeltaTime);
            car.Steer = _steer;
        }
    }

    internal readonly record struct Turn(float MidTurnScreenAngle, float ScreenAngleAfter, float LookIntoTurn, float CameraSpinLimit, float CarSpinLimit);

    /// <summary>The angle off straight up at which the car's length shows on a 1280 x 720 screen, positive leaning right.</summary>
    static float ScreenAngle(Camera cam, Transform car)
    {
        var screen = new Vector2(1280, 720);
        var f = Vector3.Normalize(car.Forward with { Y = 0 });
        var tail = cam.WorldToScreen(car.Position - f * 2 + Vector3.UnitY * 0.7f, screen);
        var nose = cam.WorldToScreen(car.Position + f * 2 + Vector3.UnitY * 0.7f, screen);
        return MathF.Atan2(nose.X - tail.X, tail.Y - nose.Y) * MathX.Rad2Deg;
    }

    static float YawOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    /// <summary>
    /// Drives north up Central Street at 29 km/h, turns right into Park Street with the key held until the car
    /// points east, lets go, and reads the screen: midway through the turn, and half a second after the car's
    /// yaw has stopped.
    /// </summary>
    internal static Turn DriveTurn(int follow)
    {
        var game = new CityGame();
        game.Rt.Registry.Set(new PlayerSettings { CameraFollow = follow });
        var cam = game.World.PlayerCamera!;
        var driver = new KeyDriver();
        game.Controller.Driver = driver;
        game.PlaceCar(new Vector3(3, 0, 80), 0f);
        var car = game.ActiveCar.Transform;
        float mid = float.NaN, after = float.NaN, look = float.NaN, stoppedAt = -1, camSpin = 0, carSpin = 0;
        float lastCamYaw = YawOf(cam.Transform.Forward);
        bool released = false;
        float dt = game.Host.FrameStep;
        for (float t = 0; t < 14 && float.IsNaN(after); t += dt)
        {
            game.Host.Step();
            float heading = YawOf(car.Forward), spin = game.Body.AngularVelocity;
            float camYaw = YawOf(cam.Transform.Forward);
            camSpin = MathF.Max(camSpin, MathF.Abs(camYaw - lastCamYaw) / dt);
            carSpin = MathF.Max(carSpin, MathF.Abs(spin) * MathX.Rad2Deg);
            lastCamYaw = camYaw;
            if (!released && car.Position.Z > 114) driver.Wanted = 1f;
            if (!released && heading > 84) { driver.Wanted = 0f; released = true; }
            if (float.IsNaN(mid) && heading > 45)
            {
                mid = ScreenAngle(cam, car);
                look = camYaw - heading;
            }
            if (released && stoppedAt < 0 && MathF.Abs(spin) < 0.05f) stoppedAt = t;
            if (stoppedAt >= 0 && t >= stoppedAt + 0.5f) after = ScreenAngle(cam, car);
        }
        return new Turn(mid, after, look, camSpin, carSpin);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(100)]
    [InlineData(200)]
    public void Whatever_the_follow_setting_half_a_second_after_the_yaw_stops_the_car_points_up_the_screen(int follow)
    {
        var turn = DriveTurn(follow);
        log.WriteLine($"follow {follow} %: {turn}");
        Assert.InRange(turn.ScreenAngleAfter, -10f, 10f);
        // Smooth: the view never swings much faster than the car turns.
        Assert.True(turn.CameraSpinLimit < 2f * turn.CarSpinLimit, turn.ToString());
    }

    [Fact]
    public void Through_the_turn_the_car_points_nearly_up_the_screen_while_the_view_leads_into_the_turn()
    {
        var turn = DriveTurn(follow: 100);
        log.WriteLine(turn.ToString());
        Assert.InRange(turn.MidTurnScreenAngle, 0f, 15f);
        // Midway through a right turn the view is turned further right than the car: the road it turns into is in sight.
        Assert.InRange(turn.LookIntoTurn, 2f, 20f);
    }

    [Fact]
    public void A_closer_camera_follow_keeps_the_car_straighter_on_screen_through_the_turn()
    {
        var angles = new[] { 40, 100, 200 }.Select(f => DriveTurn(f).MidTurnScreenAngle).ToArray();
        Assert.True(angles[0] > angles[1] && angles[1] > angles[2], string.Join(", ", angles));
    }
}
