/*
 * Plays one session through the whole game, from a seeded save to the start of the next level. The
 * test owns a temporary folder that the Player stores into, and Dispose deletes it afterwards.
 * Control alternates between CarryPassenger, which takes one passenger through the trip, and the
 * pair RunDry and Refilled, which empty the tank and then prove that the cab drives again. RunDry
 * has to come first, because the fuel can button it waits for is what both refill routes start
 * from.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.EndToEnd;

/// <summary>Level 4, two passengers, with the tank run dry twice on the way: once refilled by video, once by the button.</summary>
public sealed class TwoPassengerFuelTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Two_passengers_delivered_through_two_empty_tanks()
    {
        var p = new Player(_folder);
        p.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        p.Prefs.SetInt(PrefKeys.SavedAge, 30);
        // Levels 1 to 3 are stored as completed, which opens level 4 and leaves level 5 locked, as
        // the board is checked to show below.
        for (int n = 1; n <= 3; n++) p.Prefs.SetInt(PrefKeys.SavedLevel(n), 1);
        p.Start();
        p.UntilScene(SceneNames.MainMenu, 8);
        p.Host.Step();
        p.ClearAds();
        p.Click("PlayButton");
        p.UntilScene(SceneNames.Gameplay, 4);
        p.Host.Step();
        Assert.True(p.Shown("Level4Unlocked"));
        Assert.False(p.Shown("Level5Unlocked"));
        p.Click("Level4Unlocked");
        p.UntilScene(SceneNames.GamePlay, 8);
        p.Host.Step();
        p.ClearAds();
        Assert.Equal("PICK UP 2 PASSENGERS AND DROP TO THE LOCATION", p.TextOf("MissionText"));
        p.Click("AcceptButton");
        Assert.Equal(2, p.Mission.passengerLeft);

        p.CarryPassenger(0);
        Assert.Equal(1, p.Mission.passengerLeft);
        Assert.False(p.Shown("LevelCompletePanel"));

        RunDry(p);
        p.Click("FuelCanButton");
        Assert.True(p.Shown("FuelPanel"));
        p.Click("FuelVideoButton");
        // The wait ends on the video closing, since the refill is checked straight after it.
        p.Until(() => !p.AdShown, 8, "the fuel video to end");
        Refilled(p);

        RunDry(p);
        p.Click("FuelCanButton");
        p.Click("RefillButton");
        Refilled(p);

        p.CarryPassenger(1);
        p.Until(() => p.Shown("LevelCompletePanel") && !p.AdShown, 15, "the level-complete panel");
        Assert.Equal(1, p.Saved(PrefKeys.SavedLevel(4)));
        // The save started without any money, so the stored total must equal this one mission's
        // pay.
        Assert.Equal(p.Mission.totalBonusMoney, p.Saved(PrefKeys.TotalMoneySaved));

        // The next fare from the panel opens on level 5, and the board then shows it open.
        p.Click("NextLevelButton");
        p.UntilScene(SceneNames.GamePlay, 5);
        p.Host.Step();
        p.ClearAds();
        Assert.Equal(5, p.Mission.levelSelected);
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.True(p.Shown("CallPanel"));
        Assert.False(p.Shown("LoadingPanel"));
    }

    /// <summary>Drives on the last drops in the tank until the engine stops.</summary>
    static void RunDry(Player p)
    {
        // A small remainder rather than zero, so the tank runs out through driving and the engine
        // stops by the game's own path.
        p.Vehicle.FuelLevel = 0.05f;
        p.Host.KeyDown(Key.Up);
        p.Until(() => p.Shown("FuelCanButton"), 20, "the fuel can");
        p.Host.KeyUp(Key.Up);
        p.Host.Step();
        Assert.True(p.Vehicle.FuelLevel <= 0);
        // An empty tank holds the cab by making its body kinematic; Refilled checks that this is
        // undone.
        Assert.True(p.Body.IsKinematic);
    }

    /// <summary>
    /// Checks the state after a refill by either route, then drives. The distance is taken after
    /// one second of Up and one of Down, so the net movement must still exceed 1 unit.
    /// </summary>
    static void Refilled(Player p)
    {
        Assert.False(p.Shown("FuelPanel"));
        Assert.False(p.Shown("FuelCanButton"));
        Assert.Equal(TimerReduce.RefillAmount, p.Vehicle.FuelLevel);
        Assert.False(p.Body.IsKinematic);
        var from = p.Car.Transform.Position;
        p.Host.KeyDown(Key.Up);
        p.Wait(1);
        p.Host.KeyUp(Key.Up);
        p.Host.KeyDown(Key.Down);
        p.Wait(1);
        p.Host.KeyUp(Key.Down);
        Assert.True(Vector3.Distance(from, p.Car.Transform.Position) > 1, "the cab did not move after the refill");
    }
}
