/*
 * Puts the driving screen through each way of driving and checks which controls, help lines and
 * tutorial arrows are then in view. The theories build a new DrivingScreen per case, let Drive
 * play one Way on it and read the screen after the input has been let go, so they test what the
 * last way of driving leaves behind. A saved scheme goes in through the constructor, before Drive
 * runs. The facts instead follow one screen through several changes, so the order of their steps
 * matters.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Controls;

/// <summary>
/// What the driving screen shows for the way the player drives: the on-screen controls and the tips that
/// point at them only while they are in use, and the keys, mouse or pad in the tips otherwise.
/// </summary>
public class HintsPerSchemeTests
{
    /// <summary>
    /// Nothing and SavedChoice have no case in Drive, so neither sends input; they differ only in
    /// the saved scheme the test hands to the DrivingScreen constructor.
    /// </summary>
    public enum Way { Nothing, Keys, Mouse, Pad, Switch, SavedChoice }

    /// <summary>
    /// Plays one way of driving and lets go of it again. The keys, mouse and pad are held for half
    /// a second, while Switch is a single press; the two steps at the end run for every way, before
    /// the caller looks at the screen.
    /// </summary>
    static void Drive(DrivingScreen s, Way way)
    {
        switch (way)
        {
            case Way.Keys:
                s.Host.KeyDown(Key.Up);
                s.Host.StepFor(0.5f);
                s.Host.KeyUp(Key.Up);
                break;
            case Way.Mouse:
                s.HoldAt(new Vector2(DrivingScreen.Width / 2f, DrivingScreen.Height * 0.4f));
                s.Host.StepFor(0.5f);
                s.Release();
                break;
            case Way.Pad:
                s.Host.PadAxes(Vector2.Zero, rightTrigger: 1);
                s.Host.StepFor(0.5f);
                // Leaving out rightTrigger lets the trigger go, so the pad is at rest when the
                // asserts run.
                s.Host.PadAxes(Vector2.Zero);
                break;
            case Way.Switch:
                s.Host.Press("SchemeButton");
                break;
        }
        s.Host.Step(2);
    }

    // Way -> on-screen controls shown, the switch's label, the help chip's lines. Level 4 has no tutorial,
    // so the chip stays up for its first seconds.
    [Theory]
    [InlineData(Way.Nothing, false, "SHOW", "HelpKeys HelpMouseDrive HelpMouseBrake HelpSwitch")]
    [InlineData(Way.Keys, false, "SHOW", "HelpKeys")]
    [InlineData(Way.Mouse, false, "SHOW", "HelpMouseDrive HelpMouseBrake")]
    [InlineData(Way.Pad, false, "SHOW", "HelpPad")]
    [InlineData(Way.Switch, true, "BUTTONS", "HelpScreen HelpScreenNext")]
    [InlineData(Way.SavedChoice, true, "WHEEL", "HelpScreen HelpScreenNext")]
    public void The_controls_and_the_help_follow_the_way_the_player_drives(Way way, bool onScreen, string switchLabel, string chipLines)
    {
        // A null scheme means no choice was saved. Scheme 1 is the one that shows the steering
        // wheel, while scheme 0, used further down, shows the left button.
        using var s = new DrivingScreen(savedScheme: way == Way.SavedChoice ? 1 : null, level: 4);
        Drive(s, way);

        Assert.Equal(onScreen, s.InView(way == Way.SavedChoice ? "SteeringWheel" : "LeftButton"));
        Assert.Equal(onScreen, s.InView("GasButton"));
        Assert.True(s.InView("SchemeButton"));
        Assert.Equal(OnScreenControls.SwitchCaption, s.Host.TextOf("SchemeCaption"));
        Assert.Equal(switchLabel, s.Host.TextOf("SchemeLabel"));
        Assert.True(s.InView("DrivingHelp"));
        // Joins the names in view in the order of ChipLines, so a missing, extra or reordered line
        // fails the case.
        Assert.Equal(chipLines, string.Join(" ", DrivingHelp.ChipLines.Select(l => l.Name).Where(s.InView)));
    }

    // Way -> the tutorial strip's lines while the first four arrows run (none: the strip gives way to the
    // arrows, which point at the on-screen controls); the last arrow, at the fuel gauge, shows for everyone.
    [Theory]
    [InlineData(Way.Nothing, false, "HintKeys HintMouse")]
    [InlineData(Way.Keys, false, "HintKeys")]
    [InlineData(Way.Mouse, false, "HintMouse")]
    [InlineData(Way.Pad, false, "HintPad")]
    [InlineData(Way.Switch, true, "")]
    [InlineData(Way.SavedChoice, true, "")]
    public void The_tutorial_points_at_the_on_screen_controls_only_while_they_are_in_use(Way way, bool onScreen, string stripLines)
    {
        using var s = new DrivingScreen(savedScheme: way == Way.SavedChoice ? 1 : null);
        Drive(s, way);
        for (int i = 1; i <= 4; i++)
        {
            // IsShown and InView answer different questions here: each arrow has to become shown
            // for every way, yet for keys, mouse and pad it must not be in view. Waiting on InView
            // would time out in those cases.
            Assert.True(s.Host.StepUntil(() => s.Host.IsShown($"TutorialArrow{i}"), 4), $"arrow {i} never ran");
            s.Host.Step();
            Assert.Equal(onScreen, s.InView($"TutorialArrow{i}"));
            Assert.Equal(!onScreen, s.InView("TutorialHint"));
            Assert.Equal(stripLines, string.Join(" ", new[] { "HintKeys", "HintMouse", "HintPad" }.Where(s.InView)));
        }
        Assert.True(s.Host.StepUntil(() => s.Host.IsShown("TutorialArrow5"), 4));
        s.Host.Step();
        Assert.True(s.InView("TutorialArrow5"));
    }

    [Fact]
    public void A_saved_choice_shows_the_controls_until_the_player_drives_by_keys_and_the_switch_brings_them_back()
    {
        // Scheme 0 is a stored choice too, so the controls are there from the start without any
        // press of the switch.
        using var s = new DrivingScreen(savedScheme: 0);
        Assert.True(s.InView("LeftButton"));
        Drive(s, Way.Keys);
        Assert.False(s.InView("LeftButton"));
        Assert.False(s.InView("GasButton"));
        Assert.Equal(OnScreenControls.SwitchShow, s.Host.TextOf("SchemeLabel"));

        s.Host.Press("SchemeButton");
        s.Host.Step(2);
        Assert.True(s.InView("LeftButton"));
        Assert.Equal(VehicleController.SchemeTouch, s.Controller.ControlScheme);
        // The fallback of -1 tells a stored 0 from a missing entry, which a fallback of 0 would
        // hide.
        Assert.Equal(0, s.Host.Prefs.GetInt(PrefKeys.Controlvalue, -1));

        // Holding the on-screen pedal keeps them, and drives.
        s.HoldAt(s.CentreOf("GasButton"));
        s.Host.StepFor(1f);
        Assert.True(s.InView("GasButton"));
        Assert.Equal(DriveWay.Screen, s.Controller.Ways.Last);
        Assert.True(s.Controller.Speed > 1f, $"speed {s.Controller.Speed}");
        s.Release();
    }

    [Fact]
    public void While_a_passenger_walks_to_the_car_the_pedals_fade_and_let_the_pointer_through()
    {
        // The pedals must be on screen from the start, since the test takes the centre of the gas
        // button once and hits that same point again during the fade.
        using var s = new DrivingScreen(savedScheme: 0);
        var gas = s.CentreOf("GasButton");
        Assert.Equal("GasButton", s.Rt.Ui.HitTest(gas)?.Name);

        var zone = s.Rt.FindWithTag(MissionTags.Pick)!;
        // Puts the car straight on the pick-up zone and takes away its speed and spin, so that it
        // stands there at rest and boarding can begin.
        s.Car.Transform.Position = zone.Transform.Position;
        s.Body.Velocity = Vector3.Zero;
        s.Body.AngularVelocity = 0;
        // The body turns kinematic while the car is held for the passenger, so this flag marks
        // both the start and the end of the walk.
        Assert.True(s.Host.StepUntil(() => s.Body.IsKinematic, 3), "the car was not held for the passenger");
        s.Host.Step();
        Assert.True(CanvasGroup.AlphaAt(s.Rt.FindAny("GasButton")!) < 0.2f);
        // Fading alone is not enough: the hit test at the old centre must no longer find the
        // pedal.
        Assert.NotEqual("GasButton", s.Rt.Ui.HitTest(gas)?.Name);

        Assert.True(s.Host.StepUntil(() => !s.Body.IsKinematic, 30), "the passenger never got in");
        s.Host.Step();
        Assert.Equal(1f, CanvasGroup.AlphaAt(s.Rt.FindAny("GasButton")!));
    }
}
