/*
 * Drives the cab with the pointer and checks steering, gas, braking, reversing and which presses
 * count as driving. Each test starts from Ready, which saves a control scheme and lets the camera
 * settle, and then aims at points measured from CarOnScreen. Screen y grows downwards, so a
 * negative dy lies ahead of the car. The pointer is moved and stepped before the button goes down,
 * so that the press lands at the new place.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.City;

namespace FareRush.Tests.Controls;

/// <summary>Driving the real city's cab with the mouse alone, in whatever on-screen scheme is chosen.</summary>
public class MouseDriveTests
{
    // Where the car shows on screen, through the chase camera.
    static Vector2 CarOnScreen(CityGame game)
    {
        // The projection uses the camera and car as they are now, so the result goes stale as soon
        // as either moves.
        var cam = game.World.PlayerCamera!;
        var p = cam.WorldToScreen(game.ActiveCar.Transform.Position, new Vector2(game.Rt.Device.ScreenWidth, game.Rt.Device.ScreenHeight));
        return new Vector2(p.X, p.Y);
    }

    static CityGame Ready(int savedScheme)
    {
        var game = new CityGame(p => p.SetInt(PrefKeys.Controlvalue, savedScheme));
        game.Host.Step(10); // the camera settles behind the car
        return game;
    }

    // Pointer offsets from the car on screen (pixels, y down) -> which way the cab turns.
    [Theory]
    [InlineData(0, -200, 0, 0)]
    [InlineData(8, -300, 0, 1)]      // inside the dead zone: straight on
    [InlineData(-220, -200, -1, 1)]
    [InlineData(220, -200, 1, 1)]
    [InlineData(160, -260, 1, 2)]
    [InlineData(-160, -260, -1, 2)]
    public void Holding_the_left_button_on_the_road_drives_towards_the_pointer(int dx, int dy, int turn, int savedScheme)
    {
        var game = Ready(savedScheme);
        // Position and axes are taken before the press and flattened to the ground, so that travel
        // and turn are measured against the starting heading.
        var car = game.ActiveCar.Transform;
        var start = car.Position;
        var forward = car.Forward with { Y = 0 };
        var right = MathX.Right(car.Rotation) with { Y = 0 };

        var at = CarOnScreen(game) + new Vector2(dx, dy);
        // Nothing of the UI may lie under the point, or the press would belong to a control and
        // not to the road.
        Assert.Null(game.Rt.Ui.HitTest(at));
        game.Host.PointerTo(at);
        game.Host.Step();
        game.Host.PointerDown();
        game.Host.StepFor(2f);

        var moved = car.Position - start;
        Assert.True(Vector3.Dot(moved, forward) > 2, $"the cab went {moved} from {start}");
        // The new heading dotted with the old right axis is the sine of the turn: positive to the
        // right, negative to the left. The limit 0.02 is about 1 degree and 0.08 about 4.6. For
        // turn -1, a value of -0.3 gives 0.3 and passes.
        float turned = Vector3.Dot(Vector3.Normalize(car.Forward with { Y = 0 }), Vector3.Normalize(right));
        if (turn == 0) Assert.InRange(turned, -0.02f, 0.02f);
        else Assert.True(turn * turned > 0.08f, $"turned {turned}, expected side {turn}");

        game.Host.PointerUp();
        game.Host.Step(5);
        Assert.False(game.Controller.Pointer.Active);
        Assert.Equal(0f, game.Controller.Throttle);
    }

    [Fact]
    public void Higher_up_the_screen_is_more_gas()
    {
        var game = Ready(0);
        var car = CarOnScreen(game);
        game.Host.PointerTo(car + new Vector2(0, -40));
        game.Host.Step();
        game.Host.PointerDown();
        game.Host.Step(2);
        float low = game.Controller.Pointer.Throttle;
        // Five pixels from the top edge is nearly as high as the pointer can go while still on the
        // screen.
        game.Host.PointerTo(new Vector2(car.X, 5));
        game.Host.Step(2);
        float high = game.Controller.Pointer.Throttle;
        Assert.True(low > 0 && high > low + 0.3f, $"{low} then {high}");
    }

    [Fact]
    public void Holding_the_right_button_brakes_a_rolling_cab_and_then_reverses()
    {
        var game = Ready(0);
        // The cab is set rolling forwards at 8, so the right button has something to brake before
        // it can reverse.
        game.Body.Velocity = game.ActiveCar.Transform.Forward with { Y = 0 } * 8;
        game.Host.PointerTo(CarOnScreen(game) + new Vector2(0, -150));
        game.Host.Step();
        game.Host.PointerDown(PointerButton.Right);
        game.Host.Step(3);
        Assert.True(game.Controller.Brake > 0);
        game.Host.StepFor(3f);
        Assert.True(game.Controller.ForwardSpeed < -1f, $"forward speed {game.Controller.ForwardSpeed}");
        game.Host.PointerUp(PointerButton.Right);
        game.Host.Step(2);
        Assert.False(game.Controller.Pointer.Active);
    }

    [Fact]
    public void A_press_that_starts_on_a_control_is_no_mouse_drive()
    {
        var game = Ready(0);
        var (x, y, w, h) = game.Host.Find("SpeedPanel")!.GetComponent<RectTransform>()!.ScreenRect;
        game.Host.PointerTo(new Vector2(x + w / 2, y + h / 2));
        game.Host.Step();
        game.Host.PointerDown();
        game.Host.Step();
        // Dragged off the panel onto the road, it still does not drive.
        game.Host.PointerTo(CarOnScreen(game) + new Vector2(0, -200));
        game.Host.StepFor(1f);
        // Where the press began decides, not where the pointer is now.
        Assert.False(game.Controller.Pointer.Active);
        Assert.True(game.Controller.Speed < 0.5f, $"speed {game.Controller.Speed}");
    }

    // The chase camera swings the car across the screen in a turn; a pointer held still must keep the same lock.
    [Fact]
    public void A_pointer_held_still_keeps_the_same_lock_while_the_car_swings_across_the_screen()
    {
        var game = Ready(0);
        var start = CarOnScreen(game);
        game.Host.PointerTo(start + new Vector2(-180, -220));
        game.Host.Step();
        game.Host.PointerDown();
        // Gives the steering time to reach its lock before the reference value is read.
        game.Host.StepFor(0.3f);
        float first = game.Controller.Steer;
        float least = first, most = first, swing = 0;
        // The condition returns false on purpose: StepUntil then runs its full 1.5 s and serves to
        // sample steering and car position along the way.
        game.Host.StepUntil(() =>
        {
            least = MathF.Min(least, game.Controller.Steer);
            most = MathF.Max(most, game.Controller.Steer);
            swing = MathF.Max(swing, MathF.Abs(CarOnScreen(game).X - start.X));
            return false;
        }, 1.5f);
        game.Host.PointerUp();
        Assert.True(first < -0.3f, $"lock {first}");
        Assert.True(swing > 20, $"the car moved only {swing} px on screen, so this shows nothing");
        // The spread over the whole hold counts, not just the last value: a lock between -0.60 and
        // -0.52 differs by 0.08 and passes.
        Assert.True(most - least < 0.1f, $"lock from {least} to {most}, car swung {swing} px");
    }
}
