/*
 * Plays the fuel, money and standard videos in a headless game and checks what the player gets for
 * each way a video can end. Rig picks an ad mode that fits the wanted outcome and starts the video
 * service, Ready waits until a video is prepared, and Play carries a show that was just asked for
 * to its end. A test must call them in that order, with its scene loaded and the show button
 * pressed in between. AssertLogged then matches the log against the table of expected lines.
 */
using FareRush.Engine;

namespace FareRush.Tests.Ads;

public sealed class VideoAdTests
{
    public enum Outcome { Finished, Skipped, Failed }

    // A failed show is the service having nothing to serve; the others need a ready video.
    static AdsRig Rig(Outcome outcome, MemoryPreferences? prefs = null)
    {
        // The service is initialized here because these tests go straight to the garage or the
        // fuel scene. The tests that open the first scene do without this call.
        var rig = new AdsRig(outcome == Outcome.Failed ? AdsModes.NoFill : AdsModes.Fill, prefs);
        rig.Videos.Initialize(FirstScene.GameId);
        return rig;
    }

    /// <summary>
    /// The small margin carries the clock past the end of the preparation, so that frame rounding
    /// cannot leave the video a step short.
    /// </summary>
    static void Ready(AdsRig rig) => rig.Host.StepFor(rig.Videos.PrepareSeconds + 0.05f);

    /// <summary>
    /// Expects the show to have been asked for already. A failed show never opens the overlay, so
    /// two frames are enough for its result; the other outcomes must first find the overlay open
    /// and then see it gone.
    /// </summary>
    static void Play(AdsRig rig, Outcome outcome)
    {
        if (outcome == Outcome.Failed)
        {
            rig.Host.Step(2);
            return;
        }
        Assert.True(rig.Host.IsShown(RewardedVideoService.OverlayName));
        if (outcome == Outcome.Skipped) rig.Host.Press(RewardedVideoService.SkipButtonName);
        else rig.Host.StepFor(rig.Videos.VideoSeconds + 0.05f);
        // One more frame lets the result of the video take effect before the caller checks rewards
        // and notices.
        rig.Host.Step();
        Assert.False(rig.Host.IsShown(RewardedVideoService.OverlayName));
    }

    /// <summary>
    /// Level and text expected for each outcome; an outcome added to the enum needs an entry here,
    /// or the lookup in AssertLogged throws.
    /// </summary>
    static readonly Dictionary<Outcome, (LogLevel, string)> Lines = new()
    {
        [Outcome.Finished] = (LogLevel.Info, "Video completed - Offer a reward to the player"),
        [Outcome.Skipped] = (LogLevel.Warning, "Video was skipped - Do NOT reward the player"),
        [Outcome.Failed] = (LogLevel.Error, "Video failed to show"),
    };

    /// <summary>
    /// Besides looking for the right line at the right level, this checks that exactly one of the
    /// three texts was logged, so a video cannot report two outcomes.
    /// </summary>
    static void AssertLogged(AdsRig rig, Outcome outcome)
    {
        var (level, text) = Lines[outcome];
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == level && l.Text == text);
        Assert.Single(Lines.Values, v => rig.Host.Log.Contains(v.Item2));
    }

    const string FuelRig = "FuelVideoRig";

    // A level's fuel timer beside a car, as the gameplay scene sets them up, and the fuel video after them.
    static void RegisterFuelRig(AdsRig rig) => rig.Rt.Scenes.Register(FuelRig, rt =>
    {
        // The car and the level carry tags, and the test itself finds the car through its tag. The
        // 7 given to the timer is the fuel the car must show after the first frame.
        var car = rt.CreateObject("Car");
        car.Tag = MissionTags.Player;
        car.AddComponent<Rigidbody>();
        car.AddComponent<VehicleController>();
        var level = rt.CreateObject("Level1");
        level.Tag = MissionTags.Level;
        level.AddComponent(new TimerReduce { fuelQuantity = 7 });
        var canvas = Ui.Canvas(rt, "Canvas");
        var notice = Ui.Label(canvas, "AdNotAvailable", "No video right now", Anchor.Center, default, new(300, 40)).Object;
        var video = rt.CreateObject("FuelVideo").AddComponent(new FuelVideoAd { AdnotText = notice });
        Ui.Button(canvas, "FuelVideoButton", "Watch", Anchor.Bottom, default, new(200, 50), video.ShowRewardedVideo);
    });

    [Theory]
    [InlineData(Outcome.Finished, 120f)]
    [InlineData(Outcome.Skipped, 7f)]
    [InlineData(Outcome.Failed, 7f)]
    public void The_fuel_video_refills_the_tank_only_when_watched_to_the_end(Outcome outcome, float fuel)
    {
        // The tank starts at 7 and goes to 120 for a finished video. Skipped and failed ones must
        // leave exactly 7.
        var rig = Rig(outcome);
        RegisterFuelRig(rig);
        rig.Host.Load(FuelRig);
        rig.Host.Step();
        var car = rig.Rt.FindWithTag(MissionTags.Player)!.GetComponent<VehicleController>()!;
        Assert.Equal(7f, car.FuelLevel);
        Assert.NotNull(rig.Host.Get<FuelVideoAd>()!.refillFuel);
        // The notice is built with the scene but has to be hidden once the first frame has run, or
        // the check for a failed show would prove nothing.
        Assert.False(rig.Host.IsShown("AdNotAvailable"));
        Ready(rig);

        rig.Host.Press("FuelVideoButton");
        Play(rig, outcome);

        Assert.Equal(fuel, car.FuelLevel);
        Assert.Equal(outcome == Outcome.Failed, rig.Host.IsShown("AdNotAvailable"));
        AssertLogged(rig, outcome);
    }

    [Theory]
    [InlineData(Outcome.Finished, 1250)]
    [InlineData(Outcome.Skipped, 250)]
    [InlineData(Outcome.Failed, 250)]
    public void The_money_video_pays_1000_only_when_watched_to_the_end_and_the_money_is_kept(Outcome outcome, int money)
    {
        // A finished video turns 250 into 1250; the other outcomes keep 250. The same preferences
        // object later feeds a second rig, which is how the saved money is seen by a new start.
        var prefs = new MemoryPreferences(new Dictionary<string, int> { [PrefKeys.TotalMoneySaved] = 250 });
        var rig = Rig(outcome, prefs);
        rig.Host.Load(SceneNames.Garage);
        rig.Host.Step();
        Ready(rig);
        Assert.NotNull(rig.Host.Get<MoneyVideoAd>()!.Moneyaddd);
        rig.Host.Press("FreeMoneyButton");
        // Opening the offer alone must not show the notice; it belongs to a failed show after
        // WatchButton.
        Assert.False(rig.Host.IsShown("AdNotAvailable"));

        rig.Host.Press("WatchButton");
        Play(rig, outcome);

        Assert.Equal(money, prefs.GetInt(PrefKeys.TotalMoneySaved));
        Assert.Equal(outcome == Outcome.Failed, rig.Host.IsShown("AdNotAvailable"));
        AssertLogged(rig, outcome);

        // The next start of the game finds the money saved.
        var next = new AdsRig(prefs: prefs);
        next.Host.Load(SceneNames.Garage);
        next.Host.Step();
        Assert.Equal(money, next.Host.Get<CarSelection>()!.TotalMoney);
    }

    [Fact]
    public void The_not_available_notice_hides_after_2_real_seconds_while_paused()
    {
        // The pause makes this a test of real time, since a delay in game time would never run out
        // at a time scale of 0. The notice is still up after 1.9 seconds and gone after 2.05,
        // which brackets the 2 seconds.
        var rig = Rig(Outcome.Failed);
        rig.Host.Load(SceneNames.Garage);
        rig.Host.Step();
        rig.Host.Press("FreeMoneyButton"); // the offer pauses the game
        Assert.Equal(0, rig.Rt.Time.TimeScale);

        rig.Host.Press("WatchButton");
        rig.Host.Step();
        Assert.True(rig.Host.IsShown("AdNotAvailable"));
        rig.Host.StepFor(1.9f);
        Assert.True(rig.Host.IsShown("AdNotAvailable"));
        rig.Host.StepFor(0.15f);
        Assert.False(rig.Host.IsShown("AdNotAvailable"));
    }

    [Fact]
    public void The_standard_video_not_ready_only_warns_with_an_empty_zone()
    {
        // No video can be filled in this mode. The empty ShowsAsked list shows that the script
        // checks for a ready video first and never passes the show on to the service.
        var rig = new AdsRig(AdsModes.NoFill).OpenFirstScene();
        rig.Host.StepFor(2);

        StandardVideoAd.instance.In(rig.Rt)!.ShowStandardVideoAd();
        rig.Host.Step();

        Assert.Contains(rig.Host.Log.Lines, l => l is { Level: LogLevel.Warning, Text: "Ad was not ready. Zone: " });
        Assert.Empty(rig.Videos.ShowsAsked);
        Assert.False(rig.Host.IsShown(RewardedVideoService.OverlayName));
    }

    [Theory]
    [InlineData(Outcome.Finished)]
    [InlineData(Outcome.Skipped)]
    public void The_standard_video_plays_the_default_placement_and_unpauses_the_game_when_it_ends(Outcome outcome)
    {
        // Time is stopped by the test before the show and must still be stopped while the video
        // plays. It returns to 1 when the video ends, whether it was watched or skipped.
        var rig = new AdsRig().OpenFirstScene();
        Ready(rig);
        rig.Rt.Time.TimeScale = 0;

        StandardVideoAd.instance.In(rig.Rt)!.ShowStandardVideoAd();

        Assert.Contains(rig.Host.Log.Lines, l => l is { Level: LogLevel.Info, Text: "Showing ad for zone: " });
        // The placement is passed on as an empty string, which is also why the log line ends right
        // after the colon.
        Assert.Equal([""], rig.Videos.ShowsAsked);
        Assert.Equal(0, rig.Rt.Time.TimeScale);
        Play(rig, outcome);
        Assert.Equal(1, rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void The_plain_video_lives_once_for_the_whole_run()
    {
        // Loading the first scene a second time is what could produce duplicates, and the main
        // menu then checks that the instance outlives a change to another scene.
        var rig = new AdsRig().OpenFirstScene();
        var first = StandardVideoAd.instance.In(rig.Rt);
        rig.Host.Load(SceneNames.First);
        rig.Host.Step();
        rig.Host.Load(SceneNames.MainMenu);
        rig.Host.Step();

        Assert.Same(first, StandardVideoAd.instance.In(rig.Rt));
        Assert.Single(rig.Rt.FindComponents<StandardVideoAd>());
        Assert.Single(rig.Rt.FindComponents<NetworkAds_Custom>());
    }
}
