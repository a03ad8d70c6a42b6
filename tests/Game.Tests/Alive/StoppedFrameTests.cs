using FareRush.Engine;
using FareRush.Tests.City;

namespace FareRush.Tests.Alive;

public class StoppedFrameTests
{
    /// <summary>Every limb of the city's walkers and every wheel of its cars, with the version each transform has now.</summary>
    static List<(Transform Part, int Version)> Parts(CityGame g)
    {
        var parts = new List<Transform>();
        foreach (var p in g.Rt.FindComponents<WalkPose>()) parts.AddRange(new[] { p.legL, p.legR, p.armL, p.armR }.OfType<Transform>());
        foreach (var w in g.Rt.FindComponents<CarWheels>()) parts.AddRange(w.frontWheels.Concat(w.rollingWheels));
        return parts.Select(t => (t, t.Version)).ToList();
    }

    [Fact]
    public void Walkers_swing_their_limbs_while_they_walk_and_nothing_is_turned_while_the_game_is_stopped()
    {
        var g = new CityGame();
        var walkers = g.Rt.FindComponents<WalkPose>().ToList();
        Assert.NotEmpty(walkers);
        g.Host.Step(30);

        // Walking: legs swing one way and the other.
        var leg = walkers.Select(w => w.legL).OfType<Transform>().ToList();
        var seen = leg.Select(_ => new HashSet<float>()).ToList();
        for (int f = 0; f < 60; f++)
        {
            g.Host.Step();
            for (int i = 0; i < leg.Count; i++) seen[i].Add(MathF.Round(leg[i].LocalRotation.X, 3));
        }
        Assert.Contains(seen, s => s.Count > 10 && s.Min() < 0 && s.Max() > 0);

        // Stopped: not a limb nor a wheel is touched, however many frames go by.
        g.Rt.Time.TimeScale = 0;
        g.Host.Step();
        var before = Parts(g);
        g.Host.Step(30);
        Assert.All(before, p => Assert.Equal(p.Version, p.Part.Version));

        // Going again, they walk on.
        g.Rt.Time.TimeScale = 1;
        g.Host.Step(10);
        Assert.Contains(before, p => p.Part.Version != p.Version);
    }
}
