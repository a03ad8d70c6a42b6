using FareRush.Engine;

namespace FareRush.Tests.City;

public class ControlsAndCarChoiceTests
{
    /// <summary>
    /// Stands for "nothing saved": the tests then write no key at all. It also serves no row as a
    /// real saved value.
    /// </summary>
    const int Unset = -1;

    // Saved choice -> scheme on the controls' first frame. The controller starts on the joystick here,
    // so "leaves the scheme alone" shows as the joystick staying. Any saved choice shows the controls
    // from the start; with none they wait for the switch.
    [Theory]
    [InlineData(Unset, VehicleController.SchemeTouch)]
    [InlineData(0, VehicleController.SchemeTouch)]
    [InlineData(1, VehicleController.SchemeWheel)]
    [InlineData(2, VehicleController.SchemeTilt)]
    [InlineData(3, VehicleController.SchemeJoystick)]
    [InlineData(-5, VehicleController.SchemeJoystick)]
    public void The_saved_control_choice_picks_the_scheme_on_the_first_frame(int saved, int expected)
    {
        var game = new CityGame(p => { if (saved != Unset) p.SetInt(PrefKeys.Controlvalue, saved); });
        game.Controller.SetScheme(VehicleController.SchemeJoystick);
        game.Host.Step();
        Assert.Equal(expected, game.Controller.ControlScheme);
        Assert.Equal(saved != Unset, game.Host.IsShown(expected switch
        {
            VehicleController.SchemeTouch => "LeftButton",
            VehicleController.SchemeWheel => "SteeringWheel",
            VehicleController.SchemeTilt => "TiltPad",
            _ => "Joystick",
        }));
    }

    [Fact]
    public void Without_mobile_controls_the_saved_choice_is_not_applied_and_the_controls_hide()
    {
        var game = new CityGame(p => p.SetInt(PrefKeys.Controlvalue, 1));
        game.Controller.MobileControls = false;
        game.Host.Step();
        // The saved 1 would have meant the wheel, so touch here shows the preference was passed
        // over.
        Assert.Equal(VehicleController.SchemeTouch, game.Controller.ControlScheme);
        Assert.False(game.Host.IsShown("MobileControls"));
    }

    // Switching in play writes back as the main menu numbers the schemes; the joystick is not written.
    [Theory]
    [InlineData(VehicleController.SchemeTouch, 0)]
    [InlineData(VehicleController.SchemeTilt, 2)]
    [InlineData(VehicleController.SchemeWheel, 1)]
    [InlineData(VehicleController.SchemeJoystick, 7)]
    public void Switching_scheme_in_play_saves_the_choice(int scheme, int stored)
    {
        // Starts from 7, which none of the other schemes writes, so a 7 read back in the joystick
        // row proves the value was left alone.
        var game = new CityGame(p => p.SetInt(PrefKeys.Controlvalue, 7));
        game.Host.Step();
        game.Controller.SwitchScheme(scheme);
        Assert.Equal(stored, game.Host.Prefs.GetInt(PrefKeys.Controlvalue, -1));
    }

    [Fact]
    public void The_scheme_button_steps_through_the_four_schemes_and_each_drives()
    {
        var game = new CityGame();
        game.Host.Step();
        var car = game.Controller;
        // The first press shows the controls as they are, and saves nothing.
        Assert.False(game.Host.IsShown("LeftButton"));
        Assert.Equal(OnScreenControls.SwitchShow, game.Host.TextOf("SchemeLabel"));
        game.Host.Press("SchemeButton");
        game.Host.Step();
        Assert.Equal(VehicleController.SchemeTouch, car.ControlScheme);
        Assert.True(game.Host.IsShown("LeftButton"));
        Assert.Equal("BUTTONS", game.Host.TextOf("SchemeLabel"));
        Assert.False(game.Host.Prefs.HasKey(PrefKeys.Controlvalue));
        game.Host.Press("SchemeButton");
        Assert.Equal(VehicleController.SchemeTilt, car.ControlScheme);
        Assert.Equal(2, game.Host.Prefs.GetInt(PrefKeys.Controlvalue, -1));
        Assert.Equal("TILT", game.Host.TextOf("SchemeLabel"));

        // Tilt by keys, gas by holding the on-screen pedal with the pointer.
        game.Host.KeyDown(Key.E);
        HoldOn(game, "GasButton");
        game.Host.StepFor(0.5f);
        Assert.True(car.ScreenSteer > 0.5f && car.ScreenThrottle == 1f);
        game.Host.PointerUp();
        game.Host.KeyUp(Key.E);
        game.Host.Step();
        Assert.Equal(0f, car.ScreenThrottle);

        game.Host.Press("SchemeButton");
        Assert.Equal(VehicleController.SchemeWheel, car.ControlScheme);
        game.Host.Press("SchemeButton");
        Assert.Equal(VehicleController.SchemeJoystick, car.ControlScheme);
        Assert.False(game.Host.IsShown("GasButton"));
        Assert.Equal(1, game.Host.Prefs.GetInt(PrefKeys.Controlvalue, -1)); // the joystick left the wheel's value

        // Push the joystick up and right: throttle and steer.
        var (x, y, w, h) = game.Host.Find("Joystick")!.GetComponent<RectTransform>()!.ScreenRect;
        game.Host.PointerTo(new(x + w / 2, y + h / 2));
        game.Host.Step();
        game.Host.PointerDown();
        game.Host.Step();
        game.Host.PointerTo(new(x + w / 2 + 60, y + h / 2 - 60));
        game.Host.Step(2);
        Assert.True(car.ScreenSteer > 0.5f && car.ScreenThrottle > 0.5f, $"{car.ScreenSteer} {car.ScreenThrottle}");
        game.Host.PointerUp();
        game.Host.Step();
        Assert.Equal(0f, car.ScreenThrottle);

        game.Host.Press("SchemeButton");
        Assert.Equal(VehicleController.SchemeTouch, car.ControlScheme);
        Assert.Equal(0, game.Host.Prefs.GetInt(PrefKeys.Controlvalue, -1));
    }

    static void HoldOn(CityGame game, string name)
    {
        // Aims at the middle of the control. The step between moving and pressing lets the pointer
        // arrive first. The pointer is still down on return, so the caller has to release it.
        var (x, y, w, h) = game.Host.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        game.Host.PointerTo(new(x + w / 2, y + h / 2));
        game.Host.Step();
        game.Host.PointerDown();
        game.Host.Step();
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]   // absent or outside 1..7: the cars stay as the scene set them (car 1)
    [InlineData(9, 1)]
    [InlineData(-2, 1)]
    public void The_chosen_car_is_the_only_one_active(int carNo, int expectedActive)
    {
        var game = new CityGame(p => { if (carNo != 0) p.SetInt(PrefKeys.CarNo, carNo); });
        game.Host.Step();
        var data = game.Rt.FindComponent<DataImplementer>()!;
        Assert.Equal(carNo, data.carSelect);
        var active = game.World.Cars.Where(c => c.ActiveSelf).ToList();
        Assert.Single(active);
        Assert.Same(game.World.Cars[expectedActive - 1], active[0]);
        Assert.Same(active[0], game.Rt.FindWithTag(MissionTags.Player));
        Assert.Same(data.cars[expectedActive - 1], active[0]);
        // The camera and the dashboard follow the chosen car.
        Assert.Same(active[0].Transform, game.World.PlayerCamera!.GetComponent<ChaseCamera>()!.target);
        Assert.Same(active[0].GetComponent<VehicleController>(), game.World.Dashboard!.GetComponent<DashboardGauges>()!.car);
    }
}
