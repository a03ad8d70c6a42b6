/*
 * Plays each level of the shipped table from the accepted call to the level-complete panel in the
 * real gameplay scene. The car is moved straight into each zone instead of being driven, and
 * RestIn takes off the fuel that the trip would have cost. Passengers are served in order, pick-up
 * and then drop-off, with the parking zone last where a level has one. The end of the ride is then
 * checked through the saved completion, the pay and the money total.
 */
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Tests.Missions;

/// <summary>Every shipped level on the real city, played by placing the car at rest in each zone in turn.</summary>
public class AllLevelsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The cases are counted from the shipped table, so a level added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, LevelTable.Load(new GameSettings().ContentDir).Count)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_completes_through_its_zones_and_pays(int n)
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true }) { FrameStep = MissionGame.Frame };
        var rt = host.Runtime;
        GameSetup.Register(rt, new GameSettings { TrafficSeed = 7 });
        // Must be set before the scene loads, because the saved number decides which level the
        // scene makes active.
        rt.Prefs.SetInt(PrefKeys.LevelNo, n);
        host.Load(SceneNames.GamePlay);
        host.Step();
        var car = rt.FindWithTag(MissionTags.Player)!;
        var pick = car.GetComponent<PessengerPick>()!;
        var body = car.GetComponent<Rigidbody>()!;
        host.Press("AcceptButton");

        var vehicle = car.GetComponent<VehicleController>()!;
        // Teleporting burns nothing: charge the fuel a drive along the grid at 10 m/s would use.
        void RestIn(SceneObject zone)
        {
            var d = zone.Transform.Position - car.Transform.Position;
            // Distance along x plus distance along z, at 10 m/s, gives the seconds to charge for:
            // 300 m and 200 m make 50 s of consumption. A level with too little fuel for its route
            // therefore fails on the next line.
            vehicle.FuelLevel -= (MathF.Abs(d.X) + MathF.Abs(d.Z)) / 10f * vehicle.FuelConsumption;
            Assert.True(vehicle.FuelLevel > 0, $"not enough fuel to reach {zone.Name}");
            // The car must arrive without speed, as left-over velocity would carry it out of the
            // zone.
            body.Velocity = default;
            car.Transform.Position = zone.Transform.Position;
            car.Transform.Rotation = zone.Transform.Rotation;
            host.Step();
        }

        for (int i = 0; i < pick.passengerobj!.Length; i++)
        {
            var walker = pick.passengerobj[i].GetComponent<PassengerWalk>()!;
            RestIn(pick.pickBoxPoint![i]);
            Assert.True(host.StepUntil(() => walker.stopWalking, 30), $"passenger {i + 1} never boarded");
            host.StepGameTime(0.6f);
            RestIn(pick.dropBoxPoint![i]);
            host.StepGameTime(1f);
        }
        if (pick.CheckIfCarPark(n)) RestIn(pick.parkBoxPoint![0]);
        Assert.True(host.StepUntil(() => host.IsShown("LevelCompletePanel"), 40), "the level did not complete");
        Assert.False(pick.adCallOneTime, "the level ended in a game over");
        Assert.Equal(1, rt.Prefs.GetInt(PrefKeys.SavedLevel(n), 0));
        output.WriteLine($"Level {n,2}: pay {pick.totalBonusMoney} = {pick.rewardBonusMoney} + {pick.timeBonusMoney} fuel ({vehicle.FuelLevel:F0} of {pick.StartTime:F0} left) + {pick.moodBonusMoney} mood");
        // 2900 is the level reward plus the highest fuel bonus, 2000, plus the full starting mood
        // bonus.
        Assert.InRange(pick.totalBonusMoney, 600, 2900);
        // A new player's money is this level's pay and nothing else.
        Assert.Equal(pick.totalBonusMoney, rt.Prefs.GetInt(PrefKeys.TotalMoneySaved, 0));
    }
}
