
/*
 * Plays level 1 from the ringing call through pick-up, ride and drop-off to the pay, checking
 * panels, zones, timing and money at each stage. The long test is one continuous run, so its steps
 * depend on the state left by those before them. The second test repeats the ride with almost the
 * largest possible balance to check the limit of the saved money.
 */
namespace FareRush.Tests.Missions;

public class LevelOneTests
{
    [Fact]
    public void Level_one_plays_from_the_call_to_the_paid_level_complete_panel()
    {
        var g = new MissionGame(1, money: 1000);
        Assert.True(g.Shown("CallPanel"));
        Assert.Equal("PICK UP PASSENGER AND DROP TO THE LOCATION", g.Host.TextOf("MissionText"));
        // True while the call rings and false once it is accepted, so the flag alone does not mean
        // the level is won.
        Assert.True(g.Park.levelComplete);
        Assert.Equal(51f, g.Vehicle.FuelLevel);

        g.Accept();
        g.Host.Step();
        Assert.False(g.Shown("CallPanel"));
        Assert.False(g.Park.levelComplete);
        Assert.True(g.Shown("TutorialArrow1"));

        // Rolling through the zone picks nobody up.
        g.Car.Transform.Position = g.Zone(MissionTags.Pick, 0).Transform.Position;
        // Set directly because PlaceAtRest would zero the speed. Three frames at 3 m/s move the
        // car just 0.14 m, so it is the speed and not the distance that prevents the pick-up.
        g.Body.Velocity = new System.Numerics.Vector3(0, 0, 3f);
        g.Host.Step(3);
        Assert.False(g.Pick.passengerMove);

        g.PlaceAtRest(g.Zone(MissionTags.Pick, 0));
        g.Host.Step(2);
        Assert.True(g.Pick.passengerMove);
        Assert.True(g.Body.IsKinematic);
        Assert.False(g.Zone(MissionTags.Pick, 0).ActiveSelf);
        Assert.True(g.Zone(MissionTags.Drop, 0).ActiveSelf);
        Assert.Equal(PessengerPick.Locations.Drop, g.Pick.loc);
        Assert.Same(g.Zone(MissionTags.Drop, 0).Transform, g.Car.GetComponentInChildren<directionalArrow>()!.TrackingDropLocation);

        var walker = g.Walker(0);
        g.StepUntil(() => walker.stopWalking);
        double seatedAt = g.Now;
        Assert.True(g.Shown("MessagePanel"));
        Assert.True(g.Body.IsKinematic);
        g.StepUntil(() => !g.Body.IsKinematic);
        // The car is released half a second after the passenger sits down, at most one frame late.
        Assert.InRange(g.Now - seatedAt, 0.5, 0.5 + MissionGame.Frame);
        Assert.False(walker.Object.ActiveSelf);
        Assert.True(g.Shown("MoodBarPanel"));
        Assert.True(g.Shown("MalePic"));
        Assert.Contains(g.Pick.dropNotiText, t => t.ActiveInHierarchy);

        // The passenger's message, then the driver's reply, then the panel goes.
        g.StepGame(5.1f);
        Assert.True(g.Shown("DriverText") && g.Shown("DriverPic"));
        Assert.DoesNotContain(g.Pick.dropNotiText, t => t.ActiveInHierarchy);
        g.StepGame(3f);
        Assert.False(g.Shown("MessagePanel"));

        g.Vehicle.FuelLevel = 51f * 0.9f; // 90 % left: the top time bonus
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        double restAt = g.Now;
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 20);
        // 0.7 s drop-off, 3 s, 2 s and 1 s: five waits, each may end up to a frame late.
        Assert.InRange(g.Now - restAt, 6.7, 6.7 + 5 * MissionGame.Frame);

        // 500 reward + 2000 for time + 400 for a mood no knock has lowered; with the 1000 at the
        // start, 3900 is saved.
        Assert.Equal(2900, g.Pick.totalBonusMoney);
        Assert.Equal("500", g.Host.TextOf("RewardMoney"));
        Assert.Equal("2000", g.Host.TextOf("TimeBonusMoney"));
        Assert.Equal("400", g.Host.TextOf("MoodBonusMoney"));
        Assert.Equal("2900", g.Host.TextOf("TotalMoney"));
        Assert.Equal(3900, g.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(1, g.Saved(PrefKeys.SavedLevel(1)));
        // Winning stops game time, unlike a game over, which lets it run on.
        Assert.Equal(0, g.Rt.Time.TimeScale);
        Assert.False(g.Shown("AdLoadingPanel"));
    }

    [Fact]
    public void Money_saturates_instead_of_wrapping_negative()
    {
        // Just 100 below the limit, while the reward alone is 500, so a plain int sum would
        // overflow.
        var g = new MissionGame(1, money: int.MaxValue - 100);
        g.Accept();
        g.PickUp(0);
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        g.StepUntil(() => g.Shown("LevelCompletePanel"), 20);
        Assert.Equal(int.MaxValue, g.Saved(PrefKeys.TotalMoneySaved));
    }
}
