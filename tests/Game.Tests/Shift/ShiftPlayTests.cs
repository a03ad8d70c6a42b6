using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.EndToEnd;

namespace FareRush.Tests.Shift;

/// <summary>A free shift from the main menu's button to its end panel, on the real city.</summary>
public sealed class ShiftPlayTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-shift-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    Player ToShift(string button, int width = 1280, int height = 720)
    {
        var p = new Player(_folder);
        p.Rt.Device.ScreenWidth = width;
        p.Rt.Device.ScreenHeight = height;
        p.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        p.Prefs.SetInt(PrefKeys.SavedAge, 30);
        ShiftSession.SetMinutes(p.Prefs, 1);
        p.Start();
        p.UntilScene(SceneNames.MainMenu, 8);
        p.Host.Step();
        p.ClearAds();
        // A first start keeps no best yet, and the menu does not pretend one of 0 $.
        Assert.Equal(("No best shift yet", "No shift today yet"), (p.TextOf("FreeShiftBest"), p.TextOf("DailyShiftBest")));
        p.Click(button);
        p.UntilScene(SceneNames.GamePlay, 8);
        p.Host.Step();
        p.ClearAds();
        return p;
    }

    [Fact]
    public void The_menu_button_starts_a_shift_whose_fares_pay_and_refuel_until_the_time_is_up_and_the_best_is_kept()
    {
        var p = ToShift("FreeShiftButton");
        var clock = p.Rt.FindComponent<ShiftClock>()!;
        Assert.NotNull(clock);
        Assert.Equal(ShiftSession.FreeLevel(p.Rt), p.Mission.levelSelected);
        Assert.StartsWith("SHIFT 1:00", p.TextOf("ShiftClockText"));
        Assert.Equal("Restart shift", p.TextOf("PauseRestartButton"));
        p.Click("AcceptButton");

        p.PickUp(0);
        float before = p.Vehicle.FuelLevel;
        p.DropOff(0);
        p.Until(() => clock.FaresDone == 1, 5, "the fare to be paid");
        Assert.True(clock.Score > 0);
        Assert.True(p.Vehicle.FuelLevel > before, "the next fare's fuel was not given");
        Assert.True(p.Shown(LevelNames.Of(clock.Drawn.Entry.Level)));
        Assert.True(p.Mission.pickBoxPoint![1].ActiveInHierarchy, "the next fare's pick-up is not shown");

        p.Until(() => p.Shown("ShiftEndPanel"), 70, "the shift to end");
        Assert.Equal("Time is up: the shift is over.", p.TextOf("ShiftReasonText"));
        Assert.Contains($"earned {clock.Score} $", p.TextOf("ShiftScoreText"));
        Assert.Equal("NEW BEST SHIFT!", p.TextOf("ShiftBestText"));
        Assert.Equal(clock.Score, p.Saved(ShiftBests.FreeKey));
        Assert.Equal(clock.Score, p.Saved(PrefKeys.TotalMoneySaved));

        // A second shift that earns nothing leaves the best alone; the menu shows it.
        int best = clock.Score;
        p.Click("ShiftAgainButton");
        p.Until(() => p.Rt.FindComponent<ShiftClock>() is { } c && c != clock, 8, "a new shift");
        p.Host.Step();
        p.ClearAds();
        p.Click("AcceptButton");
        p.Until(() => p.Shown("ShiftEndPanel"), 70, "the second shift to end");
        Assert.Equal($"Best shift: {best} $", p.TextOf("ShiftBestText"));
        Assert.Equal(best, p.Saved(ShiftBests.FreeKey));
        p.Click("ShiftMenuButton");
        p.UntilScene(SceneNames.MainMenu, 8);
        p.Host.Step();
        Assert.Equal($"Best: {best} $", p.TextOf("FreeShiftBest"));
    }

    [Fact]
    public void A_lost_fare_stops_the_clock_and_ends_the_shift_on_its_own_panel_keeping_what_the_finished_fares_earned()
    {
        var p = ToShift("FreeShiftButton");
        var clock = p.Rt.FindComponent<ShiftClock>()!;
        p.Click("AcceptButton");
        p.CarryPassenger(0);
        p.Until(() => clock.FaresDone == 1, 5, "the first fare to be paid");
        int earned = clock.Score;

        // Into the water, well away from the city.
        var at = new Vector3(-3000, 0, -3000);
        var water = p.Rt.CreateObject("Water", at);
        water.Tag = MissionTags.Water;
        water.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 2, 20) });
        p.Body.Velocity = Vector3.Zero;
        p.Car.Transform.Position = at;
        p.Until(() => p.Mission.lostBy != PessengerPick.GameOverCause.None, 5, "the fare to be lost");
        double stoppedAt = clock.Elapsed;
        string clockLine = p.TextOf("ShiftClockText")!;

        // The crash and the break play out as in a fare; the ride's game-over panel never shows.
        bool rideOverShown = false;
        p.Until(() => (rideOverShown |= p.Shown("GameOverPanel")) || p.Shown("ShiftEndPanel"), 15, "the shift to end");
        Assert.False(rideOverShown, "the ride's game-over panel showed in a shift");
        Assert.True(clock.Lost);
        Assert.Equal(stoppedAt, clock.Elapsed);
        Assert.Equal(clockLine, p.TextOf("ShiftClockText"));
        Assert.Equal(GameplayTexts.LostBy(PessengerPick.GameOverCause.Water) + " The shift is over.", p.TextOf("ShiftReasonText"));
        Assert.Equal($"1 fare  -  earned {earned} $", p.TextOf("ShiftScoreText"));
        Assert.Equal(earned, p.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(earned, p.Saved(ShiftBests.FreeKey));

        // The back key opens no pause panel over the ended shift; the panel's buttons lead on.
        p.Key(Key.Escape);
        p.Host.Step(5);
        Assert.False(p.Shown("PausePanel"));
        Assert.True(p.Shown("ShiftEndPanel"));
        p.ClearAds();
        p.Click("ShiftMenuButton");
        p.UntilScene(SceneNames.MainMenu, 8);
    }

    /// <summary>With a passenger aboard the top row and the passenger's strip are up: the clock's chip keeps off them.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_shift_clock_keeps_clear_of_the_mood_bar_the_passengers_strip_and_the_pause_button(int width, int height)
    {
        var p = ToShift("FreeShiftButton", width, height);
        var clock = p.Rt.FindComponent<ShiftClock>()!;
        p.Click("AcceptButton");
        p.PickUp(0);
        // An interstitial whose load finished late can still be up over the drive here: it hides the chip
        // with the rest of the driving screen until it is closed.
        p.Until(() => p.Shown("MoodBarPanel") && p.Shown("MessagePanel") && !p.AdShown && PanelStack.InView(p.Rt.Find("ShiftClockText")!),
            10, "the passenger's panels beside the shift's clock");
        foreach (var other in new[] { "MoodBarPanel", "MessagePanel", "PauseButton" })
            p.Apart("ShiftClock", other);
        Assert.StartsWith("0 $", p.TextOf("ShiftScoreLine"));
        // Shown on the chip's one line each.
        foreach (var line in new[] { "ShiftClockText", "ShiftScoreLine" })
            Assert.Single(p.Rt.Find(line)!.GetComponent<Text>()!.Lines());
        Assert.Equal(0, clock.FaresDone);
    }

    [Fact]
    public void The_daily_button_plays_the_daily_shift()
    {
        var p = ToShift("DailyShiftButton");
        Assert.Equal(ShiftSession.DailyLevel(p.Rt), p.Mission.levelSelected);
        Assert.True(p.Rt.FindComponent<ShiftClock>()!.Daily);
        Assert.StartsWith("DAILY", p.TextOf("ShiftClockText"));
    }
}
