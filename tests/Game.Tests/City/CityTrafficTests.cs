using System.Globalization;
using Xunit.Abstractions;

namespace FareRush.Tests.City;

/// <summary>
/// The whole city's traffic, watched headless with the player's car held aside, in a lane and in a
/// junction: nobody is touched and no car stands for long. A short run by default; a long one with
/// FARERUSH_TRAFFIC_MINUTES=40 FARERUSH_TRAFFIC_SEEDS=5,23,29,41.
/// </summary>
public class CityTrafficTests(ITestOutputHelper output)
{
    static double Minutes() =>
        double.TryParse(Environment.GetEnvironmentVariable("FARERUSH_TRAFFIC_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 2;

    static int[] Seeds() =>
        Environment.GetEnvironmentVariable("FARERUSH_TRAFFIC_SEEDS") is { Length: > 0 } s ? s.Split(',').Select(int.Parse).ToArray() : [41];

    [Theory]
    [Trait(LongRun.Trait, LongRun.Value)]
    [InlineData(CityTrafficWatch.Taxi.Aside)]
    [InlineData(CityTrafficWatch.Taxi.InLane)]
    [InlineData(CityTrafficWatch.Taxi.InJunction)]
    public void Traffic_touches_nobody_and_no_car_stands_long(CityTrafficWatch.Taxi taxi)
    {
        var faults = new List<string>();
        foreach (int seed in Seeds())
        {
            var watch = new CityTrafficWatch(seed, taxi);
            watch.Run(Minutes() * 60);
            output.WriteLine($"seed {seed}, taxi {taxi}: {watch.PersonTouches} people, {watch.CarTouches} cars, {watch.TaxiTouches} taxi touched; longest stand {watch.LongestWait:F1} s, {watch.LongestWaitAt}");
            foreach (var t in watch.Touches) output.WriteLine("  " + t);
            if (watch.PersonTouches + watch.CarTouches + watch.TaxiTouches > 0) faults.Add($"seed {seed}: {watch.Touches.Count} touches");
            if (watch.LongestWait >= 60) faults.Add($"seed {seed}: a car stood {watch.LongestWait:F0} s");
        }
        Assert.Empty(faults);
    }
}
