using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Controls;

/// <summary>Driving the first fare's cab with the mouse alone, on the real gameplay screen.</summary>
public class MouseDriveTests
{
    // Pointer across the screen (share of half the width from the middle, right positive) and down it
    // (share of the height) -> the lock asked for. Height never matters; the dead zone is 6 % of half
    // the width and full lock comes at 70 %.
    [Theory]
    [InlineData(0.0, 0.30, 0.0)]
    [InlineData(0.04, 0.85, 0.0)]       // inside the dead zone
    [InlineData(-0.04, 0.30, 0.0)]
    [InlineData(0.30, 0.30, 0.375)]
    [InlineData(-0.30, 0.85, -0.375)]   // low near the car: the same lock, and the same gas
    [InlineData(0.50, 0.55, 0.6875)]
    [InlineData(0.95, 0.30, 1.0)]       // over the mini-map, which drives as the road does
    [InlineData(-0.85, 0.55, -1.0)]
    public void The_left_button_drives_at_full_gas_and_the_pointer_offset_from_the_middle_steers(double across, double down, double lockAsked)
    {
        using var s = new DrivingScreen();
        var at = new Vector2(DrivingScreen.Width / 2f * (1 + (float)across), DrivingScreen.Height * (float)down);
        Assert.False(PointerDrive.OnControl(s.Rt.Ui, at), $"{at} lands on {s.Rt.Ui.HitTest(at)?.Name}");
        var start = s.Car.Transform.Position;
        var (forward, right) = (s.Heading, s.Right);

        s.HoldAt(at);
        s.Host.StepFor(1.5f);
        Assert.True(s.Controller.Pointer.Active);
        Assert.Equal(1f, s.Controller.Pointer.Throttle);
        Assert.Equal((float)lockAsked, s.Controller.Pointer.Steer, 3);
        Assert.Equal((float)lockAsked, s.Controller.Steer, 3);
        Assert.True(Vector3.Dot(s.Car.Transform.Position - start, forward) > 2, "the cab did not drive off");
        float turned = Vector3.Dot(s.Heading, right);
        if (lockAsked == 0) Assert.InRange(turned, -0.02f, 0.02f);
        else Assert.True(Math.Sign(lockAsked) * turned > 0.03f, $"turned {turned}, asked {lockAsked}");
        Assert.Equal(DriveWay.Mouse, s.Controller.Ways.Last);
        // The strip at the bottom marks the pointer's place between its full-lock ends.
        Assert.True(s.InView("PointerSteerGauge"));
        float markAt = s.CentreOf("PointerSteerMark").X;
        float expected = DrivingScreen.Width / 2f * (1 + Math.Clamp((float)across, -0.7f, 0.7f));
        Assert.InRange(markAt, expected - 1.5f, expected + 1.5f);

        s.Release();
        Assert.False(s.Controller.Pointer.Active);
        Assert.Equal(0f, s.Controller.Throttle);
        Assert.False(s.InView("PointerSteerGauge"));
    }

    // The chase camera swings the car across the screen in a turn; a pointer held still keeps the same lock.
    [Fact]
    public void A_pointer_held_still_keeps_the_same_lock_while_the_camera_swings()
    {
        using var s = new DrivingScreen();
        var camera = s.Rt.FindComponent<ChaseCamera>()!;
        var screen = new Vector2(DrivingScreen.Width, DrivingScreen.Height);
        float CarX() => camera.GetComponent<Camera>()!.WorldToScreen(s.Car.Transform.Position, screen).X;
        float startX = CarX();
        s.HoldAt(new Vector2(DrivingScreen.Width * 0.25f, DrivingScreen.Height * 0.4f));
        s.Host.StepFor(0.3f);
        float first = s.Controller.Steer, least = first, most = first, swing = 0;
        s.Host.StepUntil(() =>
        {
            least = MathF.Min(least, s.Controller.Steer);
            most = MathF.Max(most, s.Controller.Steer);
            swing = MathF.Max(swing, MathF.Abs(CarX() - startX));
            return false;
        }, 1.5f);
        s.Release();
        Assert.True(first < -0.5f, $"lock {first}");
        Assert.True(swing > 10, $"the car moved only {swing} px on screen, so this shows nothing");
        Assert.Equal(first, least);
        Assert.Equal(first, most);
    }

    [Fact]
    public void The_right_button_brakes_a_rolling_cab_and_then_reverses()
    {
        using var s = new DrivingScreen();
        s.Body.Velocity = s.Heading * 8;
        s.HoldAt(new Vector2(DrivingScreen.Width / 2f, DrivingScreen.Height * 0.4f), PointerButton.Right);
        s.Host.Step(2);
        Assert.True(s.Controller.Brake > 0);
        s.Host.StepFor(3f);
        Assert.True(s.Controller.ForwardSpeed < -1f, $"forward speed {s.Controller.ForwardSpeed}");
        s.Release(PointerButton.Right);
        Assert.False(s.Controller.Pointer.Active);
    }

    // Where a press starts -> whether it drives. A press on a button that is dragged onto the road still
    // does not drive (and clicks nothing); the mini-map drives except on its MAP button.
    [Theory]
    [InlineData("MiniMapView", true)]
    [InlineData("MoodBarPanel", true)]
    [InlineData("MapButton", false)]
    [InlineData("SchemeButton", false)]
    [InlineData("PauseButton", false)]
    public void A_press_drives_unless_it_starts_on_a_button(string where, bool drives)
    {
        using var s = new DrivingScreen();
        var at = s.CentreOf(where);
        // The middle of the mini-map is the car's own icon; a little up and left is plain map.
        if (where == "MiniMapView") at += new Vector2(-40, -40);
        s.HoldAt(at);
        s.Host.PointerTo(new Vector2(DrivingScreen.Width / 2f, DrivingScreen.Height * 0.4f));
        s.Host.StepFor(1f);
        Assert.Equal(drives, s.Controller.Pointer.Active);
        Assert.Equal(drives, s.Controller.Speed > 1f);
        s.Release();
        Assert.False(s.InView("BigMapPanel"));
        Assert.False(s.InView("PausePanel"));
        Assert.False(s.InView("GasButton"));
    }

    [Fact]
    public void A_click_on_the_map_button_opens_the_big_map_and_drives_nothing()
    {
        using var s = new DrivingScreen();
        s.HoldAt(s.CentreOf("MapButton"));
        s.Host.Step(10);
        s.Release();
        Assert.True(s.InView("BigMapPanel"));
        Assert.False(s.Controller.Pointer.Active);
        Assert.True(s.Controller.Speed < 0.5f, $"speed {s.Controller.Speed}");
    }

    // The mouse's figures as a designer writes them -> read, or the error that says what is wrong.
    [Theory]
    [InlineData("{\"deadZone\": 0.1, \"fullLock\": 0.8}", null)]
    [InlineData("{\"deadZone\": 0.1}", "'fullLock' is missing")]
    [InlineData("{\"deadZone\": 0.6, \"fullLock\": 0.8}", "'deadZone' is 0.6, expected 0 to 0.5")]
    [InlineData("{\"deadZone\": 0.3, \"fullLock\": 0.2}", "'fullLock' (0.2) must lie beyond 'deadZone' (0.3)")]
    public void The_mouse_figures_are_read_from_content_with_clear_errors(string json, string? error)
    {
        if (error == null)
        {
            var figures = PointerFigures.Parse(json);
            Assert.Equal(new PointerFigures(0.1f, 0.8f), figures);
            Assert.Equal(0.5f, new PointerDrive(figures).SteerAt(DrivingScreen.Width * 0.725f, DrivingScreen.Width), 3);
            return;
        }
        var e = Assert.Throws<ContentException>(() => PointerFigures.Parse(json));
        Assert.Contains(error, e.Message);
    }
}
