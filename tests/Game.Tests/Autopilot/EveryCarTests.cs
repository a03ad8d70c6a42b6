using FareRush.Tests.Flow;

namespace FareRush.Tests.Autopilot;

/// <summary>
/// Every car on sale against the level that leaves the least fuel: a thirstier car carries a bigger tank,
/// shown in the garage, so each one finishes with fuel to spare.
/// </summary>
public class EveryCarTests
{
    const int TightestLevel = 15;

    [Theory]
    [Trait(LongRun.Trait, LongRun.Value)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Each_car_finishes_the_tightest_level_with_fuel_to_spare(int car)
    {
        var (host, run) = AutopilotLevelTests.Game(seed: 1, [TightestLevel], car: car);
        var driven = host.Runtime.FindWithTag(MissionTags.Player)!;
        Assert.Equal(CarTable.Load(Path.Combine(AppContext.BaseDirectory, "content"))[car - 1].Name, driven.Name);
        Assert.True(host.StepUntil(() => run.Finished, maxRealSeconds: 1000), "the run did not end");

        var result = Assert.Single(run.Results);
        Assert.True(result.Completed, result.ToString());
        Assert.Equal(0, result.Knocks);
        Assert.True(result.FuelLeftPercent >= 8, result.ToString());
    }

    [Fact]
    public void No_level_gives_more_than_a_full_tank()
    {
        // The gauge shows a share of the tank, and a refill fills it: more would read full for a while and then fall.
        var full = new VehicleController().FuelCapacity;
        Assert.Equal(TimerReduce.RefillAmount, full);
        Assert.All(LevelTable.Load(Path.Combine(AppContext.BaseDirectory, "content")).Levels,
            l => Assert.True(l.Fuel <= full, $"level {l.Level} gives {l.Fuel}"));
    }

    [Fact]
    public void The_garage_shows_each_cabs_tank_and_the_thirstiest_carries_the_most()
    {
        var cars = CarTable.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var game = new FlowGame(scene: SceneNames.Garage);
        var shown = new List<string?>();
        for (int car = 1; car <= cars.Count; car++)
        {
            Assert.Equal(cars[car - 1].Name, game.TextOf("CarName"));
            shown.Add(game.TextOf("TankText"));
            game.Press("NextButton");
            game.Host.Step();
        }

        Assert.Equal(cars.Select(c => GarageHud.Tank(c.TankLitres)), shown);
        Assert.Equal("TANK : 60 L", shown[0]);
        var thirstiest = cars.MaxBy(c => c.FuelConsumption)!;
        Assert.Equal(cars.Max(c => c.TankLitres), thirstiest.TankLitres);
    }
}
