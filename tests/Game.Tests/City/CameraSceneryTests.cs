/*
 * Drives a car down the pavement with the most tree cover in the city and checks each frame that
 * the chase camera stays out of the crowns. TreeLinedPavement picks the line, LineDriver steers
 * the car along it, and CameraWatch records scenery contacts while the test tracks the boom
 * length. The run repeats at three camera distance settings.
 */
using System.Numerics;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Tests.City;

/// <summary>The chase camera against drawn scenery that has no collider: it keeps out of it, easing in and out.</summary>
public class CameraSceneryTests(ITestOutputHelper log)
{
    /// <summary>Follows a straight line at a walking-to-town speed, steering for a point a few metres along it.</summary>
    sealed class LineDriver(Vector3 from, Vector3 along, float speed) : IDriver
    {
        public void Drive(VehicleController car)
        {
            var p = car.Transform.Position;
            // Projects the car onto the line and aims 7 m further on, so a car that has drifted
            // sideways is brought back at a gentle angle. Subtracting p leaves a direction from
            // the car.
            var aim = from + along * (Vector3.Dot(p - from, along) + 7f) - p;
            float off = MathF.Atan2(aim.X, aim.Z) - MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z);
            // Wraps the difference into half a turn either way, so the car takes the short way
            // round: 3.5 rad becomes 3.5 - 6.28 = -2.78.
            off -= MathF.Tau * MathF.Round(off / MathF.Tau);
            car.Steer = Math.Clamp(off * 2.5f, -1f, 1f);
            car.Throttle = car.ForwardSpeed < speed ? 1f : 0f;
            // Between speed and speed + 1 the car neither drives nor brakes, which stops it
            // switching between the two.
            car.Brake = car.ForwardSpeed > speed + 1 ? 0.5f : 0f;
        }
    }

    /// <summary>The side of a street whose pavement has the most street trees over it, as a line down the pavement's middle.</summary>
    static (Vector3 From, Vector3 Along, float Length) TreeLinedPavement(CityGame game)
    {
        var obstacles = game.World.Statics.CameraObstacles;
        // Trees starts at -1 so that the first side tried is taken even with a count of 0.
        var best = (From: Vector3.Zero, Along: Vector3.Zero, Length: 0f, Trees: -1);
        foreach (var e in game.World.Roads.Edges)
            foreach (var s in new[] { -1f, 1f })
            {
                var side = Lane.RightOf(e.Direction) * s;
                float back = e.Width / 2 + CityPlan.PavementWidth - 0.75f;
                int trees = 0;
                // Samples each metre, 5 m up, leaving out 20 m at both ends. The count is
                // therefore metres under a crown, not separate trees.
                for (float d = 20; d < e.Length - 20; d += 1f)
                    if (obstacles.Inside(e.A.Position + e.Direction * d + side * back + new Vector3(0, 5f, 0)) == "Tree") trees++;
                if (trees > best.Trees)
                    best = (e.A.Position + e.Direction * 20 + side * (e.Width / 2 + CityPlan.PavementWidth * 0.55f), e.Direction, e.Length - 40, trees);
            }
        return (best.From, best.Along, best.Length);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    [InlineData(150)]
    public void Driven_down_a_pavement_under_street_trees_the_camera_keeps_out_of_their_crowns(int cameraDistance)
    {
        var game = new CityGame();
        game.Rt.Registry.Set(new PlayerSettings { CameraDistance = cameraDistance });
        var (from, along, length) = TreeLinedPavement(game);
        game.PlaceCar(from, MathX.Yaw(along));
        game.Controller.Driver = new LineDriver(from, along, speed: 6f);
        var cam = game.World.PlayerCamera!.Transform;
        var chase = cam.Object.GetComponent<ChaseCamera>()!;
        var watch = new ChaseCameraTests.CameraWatch(game.Rt);
        // NaN marks that no earlier frame exists, so the first boom length is not taken for a
        // jump.
        float lastBoom = float.NaN, shortest = float.MaxValue;
        int frames = 0, snaps = 0, close = 0;
        while (Vector3.Dot(game.ActiveCar.Transform.Position - from, along) < length && frames++ < 60 * 60)
        {
            game.Host.Step();
            watch.Check(cam, game.ActiveCar);
            if (!float.IsNaN(lastBoom) && lastBoom - chase.Boom > 0.5f) snaps++;
            lastBoom = chase.Boom;
            shortest = MathF.Min(shortest, chase.Boom);
            if (chase.Boom < 2f) close++;
        }
        log.WriteLine($"camera distance {cameraDistance} %: {watch.Frames} frames, in scenery {watch.FramesInScenery} ({watch.Where}), "
            + $"screened at most {watch.LongestScreened:F2} s, shortest boom {shortest:F1} m, under 2 m for {close} frames, pulled in by more than half a metre in a frame {snaps} times");
        Assert.True(frames < 60 * 60, "the car never got to the end of the pavement");
        Assert.True(watch.FramesInScenery == 0, $"camera in scenery for {watch.FramesInScenery} of {watch.Frames} frames, first: {watch.Where}");
        // Proves the trees did pull the camera in by over a metre; without this, a route clear of
        // crowns would pass the scenery check for nothing.
        Assert.True(shortest < chase.Distance * cameraDistance / 100f - 1f, $"the boom never came in (shortest {shortest:F1} m)");
        // Mostly eased in, not jumped: a car under a crown leaves no room but over the roof now and then.
        Assert.True(snaps * 60 < watch.Frames, $"the boom jumped in {snaps} times in {watch.Frames} frames");
    }
}
