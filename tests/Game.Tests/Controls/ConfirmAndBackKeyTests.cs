using FareRush.Engine;
using FareRush.Tests.Flow;
using FareRush.Tests.Missions;

namespace FareRush.Tests.Controls;

/// <summary>Enter (or the pad's south button) and Escape (or east) on the panels of the real scenes.</summary>
public class ConfirmAndBackKeyTests
{
    static void Confirm(HeadlessHost host, bool pad) => Tap(host, pad, Key.Enter, PadButton.South);
    static void Back(HeadlessHost host, bool pad) => Tap(host, pad, Key.Escape, PadButton.East);

    /// <summary>
    /// The pad button is held across one step so that a frame sees it down before it is released.
    /// The two steps at the end run for both devices and give the panels time to react.
    /// </summary>
    static void Tap(HeadlessHost host, bool pad, Key key, PadButton button)
    {
        if (pad)
        {
            host.PadButton(button, true);
            host.Step();
            host.PadButton(button, false);
        }
        else host.TapKey(key);
        host.Step(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fare_from_the_call_to_the_next_fare_by_confirm_and_back_alone(bool pad)
    {
        var g = new MissionGame(1);
        var host = g.Host;

        // The pause button is drawn over the ringing call, so the back key pauses there as the button would.
        Back(host, pad);
        Assert.True(g.Shown("PausePanel"));
        Confirm(host, pad);
        Assert.False(g.Shown("PausePanel"));
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.True(g.Shown("CallPanel"));

        // The call is on top again, so the same control that resumed the game now accepts the
        // fare.
        Confirm(host, pad);
        Assert.False(g.Shown("CallPanel"));
        Assert.False(g.Park.levelComplete);

        Back(host, pad);
        Assert.True(g.Shown("PausePanel"));
        Assert.Equal(0f, g.Rt.Time.TimeScale);
        // With the pause panel up, back resumes. The time scale is checked along with the panel,
        // since a hidden panel over a frozen game would still be broken.
        Back(host, pad);
        Assert.False(g.Shown("PausePanel"));
        Assert.Equal(1f, g.Rt.Time.TimeScale);

        // The fuel panel sits under the pause button; the back key closes it instead of pausing.
        g.Scene.Panels.FuelPanel.SetActive(true);
        // The panel was switched on directly, so one frame runs with it showing before the key
        // arrives.
        host.Step();
        Back(host, pad);
        Assert.False(g.Shown("FuelPanel"));
        Assert.False(g.Shown("PausePanel"));

        // Passenger 0 is the whole of level 1: one pick-up and a stop in drop zone 0 end the
        // level.
        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        // Both conditions matter: the next key must meet the result panel itself, with the ad
        // loading panel gone.
        g.StepUntil(() => g.Shown("LevelCompletePanel") && !g.Shown("AdLoadingPanel"), 20);
        Back(host, pad);
        Assert.True(g.Shown("LevelCompletePanel"));
        Assert.False(g.Shown("PausePanel"));

        // Back had no effect on the result panel, but confirm moves on: the saved level goes from
        // 1 to 2 and the next call rings.
        Confirm(host, pad);
        Assert.Equal(2, g.Saved(PrefKeys.LevelNo));
        Assert.True(g.Shown("CallPanel")); // the scene came back with level 2's call
    }

    [Fact]
    public void Enter_on_the_game_over_panel_tries_the_level_again()
    {
        var g = new MissionGame(3);
        var water = g.Rt.CreateObject("Water", new System.Numerics.Vector3(-100, 0, 0));
        water.Tag = MissionTags.Water;
        water.AddComponent(new BoxCollider { IsTrigger = true, Size = new System.Numerics.Vector3(10, 2, 10) });
        // The car is put at the water trigger's own position, so the loss needs no driving.
        g.PlaceAtRest(water.Transform.Position);
        g.StepUntil(() => g.Shown("GameOverPanel"), 15);
        // The lost car is kept for comparison. A different car afterwards proves that the level
        // was built anew and the panel not merely hidden.
        var lost = g.Car;

        g.Host.TapKey(Key.Enter);
        g.Host.Step(2);
        Assert.NotSame(lost, g.Car);
        Assert.True(g.Shown("CallPanel"));
        Assert.False(g.Shown("GameOverPanel"));
        // Losing does not advance the player, so the saved level is still 3.
        Assert.Equal(3, g.Saved(PrefKeys.LevelNo));
    }

    [Fact]
    public void The_south_button_that_accepts_the_call_never_pulls_the_handbrake()
    {
        var g = new MissionGame(1);
        var host = g.Host;
        host.PadButton(PadButton.South, true);
        // Collects the handbrake state over 60 steps with the button held down throughout, so even
        // a single braked frame fails the test.
        bool braked = false;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            braked |= g.Vehicle.Handbrake;
        }
        Assert.False(g.Shown("CallPanel"));
        Assert.False(braked, "the press that accepted the call also pulled the handbrake");

        // A fresh press with no panel on top is the handbrake again.
        host.PadButton(PadButton.South, false);
        // The release gets a step of its own; without it the next press could not be told from the
        // old one still being held.
        host.Step();
        host.PadButton(PadButton.South, true);
        host.Step(3);
        Assert.True(g.Vehicle.Handbrake);
    }

    [Fact]
    public void Escape_in_the_garage_closes_the_video_offer_first_and_then_leaves()
    {
        var game = new FlowGame(scene: SceneNames.Garage);
        game.Press("FreeMoneyButton");
        Assert.True(game.Shown("VideoPanel"));

        game.Host.TapKey(Key.Escape);
        game.Host.Step(2);
        Assert.False(game.Shown("VideoPanel"));
        Assert.Equal(SceneNames.Garage, game.Scene);
        Assert.Equal(1f, game.Rt.Time.TimeScale);

        // With the offer closed, the same key leaves the garage. Two steps are enough, so there is
        // no timed loading wait on this way out.
        game.Host.TapKey(Key.Escape);
        game.Host.Step(2);
        Assert.Equal(SceneNames.MainMenu, game.Scene);
    }

    [Fact]
    public void In_the_main_menu_escape_closes_the_controls_first_and_enter_keeps_the_player_in_the_game()
    {
        var game = new FlowGame(scene: SceneNames.MainMenu);
        game.Press("ControlsButton");
        Assert.True(game.Shown("ControlPanel"));

        game.Host.TapKey(Key.Escape);
        game.Host.Step(2);
        Assert.False(game.Shown("ControlPanel"));
        Assert.False(game.Shown("ExitPanel"));

        game.Host.TapKey(Key.Escape);
        game.Host.Step(2);
        Assert.True(game.Shown("ExitPanel"));
        game.Host.TapKey(Key.Enter);
        game.Host.Step(2);
        Assert.False(game.Shown("ExitPanel"));
        Assert.False(game.Rt.Device.QuitRequested);
        Assert.Equal(1f, game.Rt.Time.TimeScale);

        // With nothing over it, the focus is back on the button that opened the controls; up to PLAY, and Enter plays.
        Assert.Equal("ControlsButton", game.Rt.Ui.Focused?.Object.Name);
        for (int i = 0; i < 2; i++)
        {
            game.Host.TapKey(Key.Up);
            game.Host.Step(2);
        }
        Assert.Equal("PlayButton", game.Rt.Ui.Focused?.Object.Name);
        game.Host.TapKey(Key.Enter);
        game.Host.Step(2);
        Assert.True(game.Shown("LoadingPanel"));
        game.StepUntilScene(SceneNames.Gameplay);
    }
    [Fact]
    public void A_full_screen_ad_over_the_main_menu_takes_the_back_key_before_the_menu_does()
    {
        // A first start: the gate's hand-over shows an interstitial, still up when the main menu opens.
        var rig = new FareRush.Tests.Ads.AdsRig();
        var close = rig.ToStartupAd();

        // While its close button still counts down, neither key gets past it.
        rig.Host.TapKey(Key.Enter);
        rig.Host.Step(2);
        rig.Host.TapKey(Key.Escape);
        rig.Host.Step(2);
        Assert.True(rig.Host.IsShown(AdInterstitial.OverlayName));

        Assert.True(rig.Host.StepUntil(() => rig.Scene == SceneNames.MainMenu, maxRealSeconds: 10));
        rig.Host.Step();
        Assert.True(rig.Host.IsShown(AdInterstitial.OverlayName));
        rig.Host.TapKey(Key.Escape);
        rig.Host.Step(2);
        Assert.False(rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.False(rig.Host.IsShown("ExitPanel"));

        // With the ad gone the back key is the menu's again.
        rig.Host.TapKey(Key.Escape);
        rig.Host.Step(2);
        Assert.True(rig.Host.IsShown("ExitPanel"));
    }
    [Fact]
    public void With_the_big_map_open_escape_closes_the_map_and_the_ride_goes_on()
    {
        var g = new MissionGame(1);
        g.Accept();
        g.PickUp(0);
        g.Host.Press("MapButton");
        g.Host.Step(2);
        Assert.True(g.Shown("BigMapPanel"));
        // Nothing of the HUD lies over the map but the pause button.
        Assert.False(PanelStack.InView(g.Host.Find("MessagePanel")!));
        Assert.True(PanelStack.InView(g.Host.Find("PauseButton")!));

        Back(g.Host, pad: false);
        Assert.False(g.Shown("BigMapPanel"));
        Assert.False(g.Shown("PausePanel"));
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.True(PanelStack.InView(g.Host.Find("MessagePanel")!));
    }
}
