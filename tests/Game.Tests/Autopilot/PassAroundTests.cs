using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Autopilot;

/// <summary>
/// A car left standing in the taxi's lane for good (parked out from the kerb, or broken down in the lane):
/// the autopilot stands behind it a moment, then pulls out round it and drives on, as a driver would.
/// </summary>
public class PassAroundTests
{
    [Theory]
    [Trait(LongRun.Trait, LongRun.Value)]
    [InlineData(0.9f)]   // parked half out into the lane from the kerb
    [InlineData(0f)]     // standing square in the lane
    public void A_car_that_never_moves_is_passed_and_the_level_finishes(float rightOfLine)
    {
        var (host, run) = AutopilotLevelTests.Game(level: 1, seed: 2);
        run.LevelTimeLimit = 300;
        var autopilot = host.Runtime.FindComponents<FareRush.Autopilot>().Single();
        Assert.True(host.StepUntil(() => autopilot.Follower.Route.Count >= 2, 30), "no route was planned");

        // On the way, clear of junctions, a car's length across the line the taxi drives.
        var route = autopilot.Follower.Route;
        float at = 50;
        while (route.JunctionOverlapping(at - 15, at + 15) != null) at += 5;
        Assert.True(at < route.Length - 30, "no open stretch on the route");
        var (point, dir) = route.At(at);
        var parked = host.Runtime.CreateObject("ParkedCar", point + Lane.RightOf(dir) * rightOfLine);
        parked.Transform.Rotation = MathX.FromEuler(new Vector3(0, MathX.Yaw(dir), 0));
        parked.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.6f), Center = new Vector3(0, 0.75f, 0) });

        Assert.True(host.StepUntil(() => run.Finished, maxRealSeconds: 400), "the run did not end");
        var result = Assert.Single(run.Results);
        Assert.True(result.Completed, result.ToString());
        Assert.Equal(0, result.Knocks);
        Assert.True(autopilot.Follower.Passes >= 1, "the level finished without passing the car");
    }
}
