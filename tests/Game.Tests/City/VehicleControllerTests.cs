/*
 * Drives the player's car through a headless city by key events and stepped game time, then checks
 * speed, fuel, position and heading, mostly against ranges. Every test builds its own game through
 * QuietCity, so no state passes from one to the next. A key stays down until its KeyUp, so the
 * order of key calls and steps is the driving script, and each phase starts with the speed and
 * place the last one left.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.City;

public class VehicleControllerTests
{
    /// <summary>
    /// Removes cars and pedestrians so that nothing can block or push the player's car during a
    /// timed drive. A world without Traffic fails here at once.
    /// </summary>
    static CityGame QuietCity()
    {
        var game = new CityGame();
        foreach (var c in game.World.Traffic!.Cars) game.Rt.Destroy(c.Object);
        foreach (var p in game.World.Traffic!.Pedestrians) game.Rt.Destroy(p.Object);
        game.Host.Step(2);
        return game;
    }

    [Fact]
    public void Fuel_falls_while_driving_and_not_while_standing()
    {
        var game = QuietCity();
        var car = game.Controller;
        car.FuelLevel = 50;

        game.Host.StepFor(2f);
        Assert.Equal(50f, car.FuelLevel);
        Assert.True(car.Speed < 0.05f);

        game.Host.KeyDown(Key.W);
        game.Host.StepFor(2f);
        // Consumption counts per second of driving: two seconds must burn between 1.9 and 2.1
        // seconds' worth, which leaves 5% for how the frames fall.
        Assert.InRange(car.FuelLevel, 50f - car.FuelConsumption * 2.1f, 50f - car.FuelConsumption * 1.9f);
        Assert.True(car.Speed > 3f, $"speed {car.Speed}");

        game.Host.KeyUp(Key.W);
        game.Host.KeyDown(Key.Space);
        game.Host.StepUntil(() => car.Speed < 0.05f, 15);
        game.Host.KeyUp(Key.Space);
        // Read only once the car stands, so fuel used while slowing down does not count against
        // the parked check.
        float parked = car.FuelLevel;
        game.Host.StepFor(2f);
        Assert.Equal(parked, car.FuelLevel);
    }

    public enum Cut { Disabled, EngineOff, EmptyTank }

    [Theory]
    [InlineData(Cut.Disabled)]
    [InlineData(Cut.EngineOff)]
    [InlineData(Cut.EmptyTank)]
    public void Without_engine_fuel_or_control_the_keys_do_not_move_the_car(Cut cut)
    {
        var game = QuietCity();
        var car = game.Controller;
        var start = game.ActiveCar.Transform.Position;
        switch (cut)
        {
            case Cut.Disabled: car.DisableController(); break;
            case Cut.EngineOff: car.StopEngine(); break;
            case Cut.EmptyTank: car.FuelLevel = 0; break;
        }
        // Read after the cut, because the EmptyTank case has just set it to 0.
        float fuel = car.FuelLevel;
        // Both keys stay held to the end of the test, so the second half needs no new input to
        // drive off.
        game.Host.KeyDown(Key.W);
        game.Host.KeyDown(Key.D);
        game.Host.StepFor(2f);
        Assert.True(Vector3.Distance(start, game.ActiveCar.Transform.Position) < 0.05f);
        Assert.Equal(fuel, car.FuelLevel);
        if (cut == Cut.Disabled) Assert.Equal(0f, car.Throttle);

        // Give it back and the same keys drive.
        car.EnableController();
        // Engine, control and fuel are all given back whatever the case was, so the ending is the
        // same for the three.
        car.StartEngine();
        car.FuelLevel = 10;
        game.Host.StepFor(1.5f);
        Assert.True(car.Speed > 2f);
    }

    [Fact]
    public void The_dashboard_shows_speed_in_kmh_and_the_fuel_share()
    {
        var game = QuietCity();
        var car = game.Controller;
        car.FuelLevel = car.FuelCapacity / 2;
        game.Host.KeyDown(Key.Up);
        game.Host.StepFor(3f);
        game.Host.KeyUp(Key.Up);
        game.Host.Step();
        // Metres per second times 3.6 gives km/h: 10 m/s must read "36".
        Assert.Equal(((int)MathF.Round(car.Body!.Velocity.Length() * 3.6f)).ToString(), game.Host.TextOf("SpeedText"));
        var fill = game.Host.Find("FuelBar")!.GetComponent<Image>()!;
        // The tank started half full and driving only lowers it, so 0.5 is the ceiling; the floor
        // allows 5% of the capacity for the drive.
        Assert.InRange(fill.FillAmount, 0.45f, 0.5f);
    }

    [Fact]
    public void A_scripted_keyboard_drive_crosses_the_junction_and_turns_right_onto_the_cross_street()
    {
        var game = QuietCity();
        var car = game.ActiveCar;
        var junction = game.World.Roads.FindNode("C3")!.Position;

        // East along Grand Avenue, through the junction with Central Street.
        game.Host.KeyDown(Key.W);
        Assert.True(game.Host.StepUntil(() => car.Transform.Position.X > junction.X + 30, 20), $"car at {car.Transform.Position}");
        Assert.True(game.World.Roads.OnRoad(car.Transform.Position));
        Assert.InRange(car.Transform.Position.Z, -8f, 0f); // still on the right-hand side of the avenue

        // Slow down before the next junction (D3) and turn right, south onto Oak Street.
        var next = game.World.Roads.FindNode("D3")!.Position;
        // Braking starts 30 units before the junction, which leaves room to drop below 5 m/s
        // before the turn begins at 11 units.
        game.Host.StepUntil(() => car.Transform.Position.X > next.X - 30, 20);
        game.Host.KeyUp(Key.W);
        game.Host.KeyDown(Key.S);
        game.Host.StepUntil(() => game.Controller.Speed < 5f, 10);
        game.Host.KeyUp(Key.S);
        game.Host.KeyDown(Key.W);
        game.Host.StepUntil(() => car.Transform.Position.X > next.X - 11, 20);
        // Off the gas through the turn, as a driver takes a corner: the lock narrows as the speed grows.
        game.Host.KeyUp(Key.W);
        game.Host.KeyDown(Key.D);
        // South is a yaw of 180 or -180 depending on the side it is reached from, so both are
        // tested: 170 passes the first check, -170 the second.
        game.Host.StepUntil(() => MathF.Abs(MathX.Yaw(car.Transform.Forward) - 180f) < 15f || MathF.Abs(MathX.Yaw(car.Transform.Forward) + 180f) < 15f, 10);
        game.Host.KeyUp(Key.D);
        game.Host.KeyDown(Key.W);
        game.Host.StepFor(3f);
        var p = car.Transform.Position;
        // South is falling Z, so the car must be over 15 units down the side street and, below,
        // within 6.5 of its centre line.
        Assert.True(p.Z < next.Z - 15, $"car at {p}");
        Assert.InRange(p.X, next.X - 6.5f, next.X + 6.5f);
    }

    // A key tap at town speed is a small correction; a key held for a second at over 30 km/h turns the car
    // by about as much as the tyres allow there (a junction is taken slower, see the handling tests).
    [Theory]
    [InlineData(0.1f, 0f, 3f)]
    [InlineData(0.2f, 1f, 8f)]
    [InlineData(1.0f, 25f, 50f)]
    public void A_steering_key_builds_up_lock_so_a_tap_corrects_and_a_hold_turns(float held, float minDegrees, float maxDegrees)
    {
        var game = QuietCity();
        var car = game.ActiveCar;
        game.Host.KeyDown(Key.W);
        // 9 m/s is 32.4 km/h, the town speed at which the turn ranges hold.
        Assert.True(game.Host.StepUntil(() => game.Controller.Speed > 9f, 10));
        game.Host.KeyUp(Key.W);
        float before = MathX.Yaw(car.Transform.Forward);
        game.Host.KeyDown(Key.A);
        game.Host.StepFor(held);
        game.Host.KeyUp(Key.A);
        // Half a second for the steering to centre again; the exact zero at the end depends on it,
        // and the turn made meanwhile counts too.
        game.Host.StepFor(0.5f);
        float turned = MathF.Abs(Wrap(MathX.Yaw(car.Transform.Forward) - before));
        Assert.InRange(turned, minDegrees, maxDegrees);
        Assert.Equal(0f, game.Controller.Steer);
    }

    /// <summary>
    /// Brings an angle into -180 up to but not including 180, so a turn across the seam stays
    /// small: -350 becomes 190 after the inner steps, then 10. Adding 540 keeps the value positive,
    /// since % keeps the sign in C#.
    /// </summary>
    static float Wrap(float degrees) => (degrees % 360f + 540f) % 360f - 180f;
}
