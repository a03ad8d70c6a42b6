/*
 * Plays one unbroken session through Player: age gate, ad, menu, level list, first fare, garage
 * and purchase, then a second Player on the same folder as the restart. Each stage needs the state
 * left by the one before, so the steps cannot be reordered or run alone. The fare's pay is read
 * once from the mission, and the later balances are worked out from it. Player.Click fails on a
 * covered button, which is why ads are cleared before the clicks that follow them.
 */
using FareRush.Engine;

namespace FareRush.Tests.EndToEnd;

/// <summary>A new player's first session from an empty data folder, then the game started again on it.</summary>
public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// A new GUID in the name gives each test instance an empty folder of its own, so saved data
    /// from another run cannot skip the age gate.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The test framework calls this after a failed test as well, possibly before the folder was
    /// ever created, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Age_gate_to_a_paid_first_fare_a_bought_cab_and_a_restart_that_keeps_it_all()
    {
        var p = new Player(_folder).Start();

        // The age gate: nothing to confirm until all three choosers hold a real date.
        Assert.True(p.Shown("ageVarification_Pnl"));
        Assert.False(p.Shown("selectButton"));
        p.Choose("MonthDropdown", "Jul");
        p.Choose("DayDropdown", "14");
        // Month and day alone must not bring up the button; the year is the last of the three.
        Assert.False(p.Shown("selectButton"));
        p.Choose("YearDropdown", "1990");
        p.Click("selectButton");
        Assert.False(p.Shown("ageVarification_Pnl"));
        Assert.Equal(1, p.Saved(PrefKeys.AgedSaved));
        // The age depends on today's date: a birth date of 14 July 1990 gives 30 or more from 14
        // July 2020 on, and the wide upper end keeps the test from expiring.
        Assert.InRange(p.Saved(PrefKeys.SavedAge), 30, 200);

        // 6 s, the interstitial, 2 s, then the main menu; the ad stays up until closed.
        double confirmed = p.Rt.Time.GameTime;
        p.Until(() => p.Shown(AdInterstitial.OverlayName), 7, "the hand-over ad");
        Assert.InRange(p.Rt.Time.GameTime - confirmed, 5.9, 6.1);
        Assert.Equal(SceneNames.First, p.Scene);
        // Steps the host directly because Player.Until would close the ad on the way, and the
        // change of scene has to come with the ad still up. The result is not checked here; a late
        // or missing change fails the time check below.
        p.Host.StepUntil(() => p.Scene == SceneNames.MainMenu, 3);
        Assert.InRange(p.Rt.Time.GameTime - confirmed, 7.9, 8.1);
        p.Host.Step();
        p.ClearAds();

        Assert.Equal("0 $", p.TextOf("MoneyText"));
        Assert.False(p.Shown("ExitPanel"));
        p.Click("PlayButton");
        Assert.True(p.Shown("LoadingPanel"));
        // SceneNames.Gameplay is the level list and SceneNames.GamePlay, with a capital P, is the
        // driving scene; mixing them up still compiles.
        p.UntilScene(SceneNames.Gameplay, 4);
        p.Host.Step();
        Assert.True(p.Shown("Level1Unlocked"));
        for (int n = 2; n <= 15; n++)
        {
            Assert.False(p.Shown($"Level{n}Unlocked"));
            Assert.True(p.Shown($"Level{n}Locked"));
        }

        p.Click("Level1Unlocked");
        Assert.True(p.Shown("LoadingPanel"));
        p.UntilScene(SceneNames.GamePlay, 8);
        p.Host.Step();
        p.ClearAds();

        // Level 1 with the free cab; the call holds everything until it is accepted.
        Assert.Equal(1, p.Mission.levelSelected);
        var cars = p.Rt.FindComponent<DataImplementer>()!.cars;
        // The car list counts from zero, so the free cab is cars[0], and every other car must be
        // inactive.
        Assert.Same(cars[0], p.Car);
        Assert.All(cars.Skip(1), c => Assert.False(c!.ActiveSelf));
        Assert.True(p.Shown("CallPanel"));
        Assert.False(p.Shown("LoadingPanel"));
        p.Click("AcceptButton");
        Assert.False(p.Shown("CallPanel"));

        // A little real driving on the keys first: the car moves and burns fuel.
        var from = p.Car.Transform.Position;
        float fuel = p.Vehicle.FuelLevel;
        p.Host.KeyDown(Key.Up);
        p.Wait(1.5f);
        p.Host.KeyUp(Key.Up);
        p.Host.KeyDown(Key.Down);
        p.Wait(1.5f);
        p.Host.KeyUp(Key.Down);
        Assert.True(System.Numerics.Vector3.Distance(from, p.Car.Transform.Position) > 2, "the cab did not move on the keys");
        Assert.True(p.Vehicle.FuelLevel < fuel);

        // The network banner stays up in play: it must not hide the driving screen's top row.
        Assert.True(p.Shown("AdBanner"));
        p.Apart("AdBanner", "PauseButton");
        // PickUp and DropOff are called separately, not through CarryPassenger, because the mood
        // bar has to be checked while the passenger is aboard.
        p.PickUp(0);
        Assert.True(p.Shown("MoodBarPanel"));
        p.Apart("AdBanner", "MoodBarPanel");
        p.Apart("AdBanner", "MessagePanel");
        p.DropOff(0);
        // Until closes an interstitial that comes up on the way; the panel counts only once no ad
        // is left over it.
        p.Until(() => p.Shown("LevelCompletePanel") && !p.AdShown, 15, "the level-complete panel");
        int pay = p.Mission.totalBonusMoney;
        // Pay varies with the drive, so only its range is fixed, from 1200 to 2900; the exact
        // figure is then compared with the panel and the saved total.
        Assert.InRange(pay, 600 + 500 + 100, 2900);
        Assert.Equal(pay.ToString(System.Globalization.CultureInfo.InvariantCulture), p.TextOf("TotalMoney"));
        Assert.Equal(pay, p.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(1, p.Saved(PrefKeys.SavedLevel(1)));
        Assert.False(p.Shown("AdLoadingPanel"));

        p.Click("CompleteMenuButton");
        p.UntilScene(SceneNames.MainMenu, 4);
        p.Host.Step();
        p.ClearAds();
        Assert.Equal(pay + " $", p.TextOf("MoneyText"));
        Assert.Equal(1f, p.Rt.Time.TimeScale);

        p.Click("PlayButton");
        p.UntilScene(SceneNames.Gameplay, 4);
        p.Host.Step();
        Assert.True(p.Shown("Level1Unlocked") && p.Shown("Level2Unlocked"));
        Assert.True(p.Shown("Level3Locked"));
        p.Click("BackButton");
        p.UntilScene(SceneNames.MainMenu, 1);
        p.Host.Step();

        // One fare does not pay for the second cab: the garage says so, and its videos make up the rest.
        p.Click("GarageButton");
        p.UntilScene(SceneNames.Garage, 5);
        p.Host.Step();
        p.ClearAds();
        // The garage writes the sign before the amount and the main menu after it, so the two
        // expected texts differ.
        Assert.Equal(" $" + pay, p.TextOf("MoneyText"));
        p.Click("NextButton");
        Assert.Equal("SPORTY", p.TextOf("CarName"));
        p.Click("BuyButton1");
        Assert.True(p.Shown("InsufficientMoneyPanel"));
        Assert.Equal(pay, p.Saved(PrefKeys.TotalMoneySaved));
        int money = pay;
        // Each video adds 1000 until the price is reached. With a pay of 1200 and a price of 5000
        // the balance goes 2200, 3200, 4200, 5200: four videos, and 200 left after buying. The
        // price is read from the catalogue here but written as 5000 in the balances below, so a
        // new price must be changed there too.
        while (money < CarCatalog.Load(new GameSettings().ContentDir).Car(2).Price)
        {
            p.Until(() => !p.Shown("InsufficientMoneyPanel"), 3, "the notice to go");
            p.Click("FreeMoneyButton");
            p.Click("WatchButton");
            // Until does not close a rewarded video, so this waits for it to play to its end,
            // which the reward needs.
            p.Until(() => !p.AdShown, 8, "the money video to end");
            money += 1000;
            Assert.Equal(" $" + money, p.TextOf("MoneyText"));
            Assert.False(p.Shown("VideoPanel"));
        }
        p.Click("BuyButton1");
        Assert.False(p.Shown("BuyButton1"));
        p.Click("SelectButton");
        Assert.Equal(money - 5000, p.Saved(PrefKeys.TotalMoneySaved));
        // Saved car numbers count from one, so 2 is the car found at cars[1] after the restart.
        Assert.Equal(2, p.Saved(PrefKeys.CarNo));
        p.Click("BackButton");
        p.UntilScene(SceneNames.MainMenu, 1);
        p.Host.Step();
        Assert.Equal(money - 5000 + " $", p.TextOf("MoneyText"));
        p.Click("MuteButton");
        Assert.True(p.Rt.Audio.Pause);

        // The game started again on the same folder: no age gate, and everything kept.
        var again = new Player(_folder).Start();
        Assert.False(again.Shown("ageVarification_Pnl"));
        again.UntilScene(SceneNames.MainMenu, 8);
        again.Host.Step();
        again.ClearAds();
        Assert.Equal(money - 5000 + " $", again.TextOf("MoneyText"));
        // Sound was muted just before the restart, so this and the two button checks show that the
        // setting was read back from the folder.
        Assert.True(again.Rt.Audio.Pause);
        Assert.True(again.Shown("UnmuteButton"));
        Assert.False(again.Shown("MuteButton"));
        again.Click("PlayButton");
        again.UntilScene(SceneNames.Gameplay, 4);
        again.Host.Step();
        Assert.True(again.Shown("Level2Unlocked"));
        Assert.False(again.Shown("Level3Unlocked"));
        again.Click("Level2Unlocked");
        again.UntilScene(SceneNames.GamePlay, 8);
        again.Host.Step();
        again.ClearAds();
        // Level 2 was unlocked by the first fare and the cab was bought in the first session, so
        // both checks rest on saved data alone.
        Assert.Equal(2, again.Mission.levelSelected);
        Assert.Same(again.Rt.FindComponent<DataImplementer>()!.cars[1], again.Car);
    }
}
