/*
 * Plays levels of the real gameplay scene headlessly with the autopilot driving, and checks how
 * each run ends. The Game helpers build a host, register the game, install an AutopilotRun and
 * load the scene, in that order, then hand back host and run; other test classes start from them
 * too. A test steps the host until the run is finished or a limit on real seconds passes, then
 * reads the results, the panels and the saved preferences.
 */
using FareRush.Engine;

namespace FareRush.Tests.Autopilot;

public class AutopilotLevelTests
{
    /// <summary>
    /// Level numbers start at 1, so a table of 15 levels gives the cases 1 to 15, and a level added
    /// to the content gets its own case.
    /// </summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, LevelTable.Load(new GameSettings().ContentDir).Count)];

    /// <summary>The traffic of the every-level runs.</summary>
    internal const int LevelRunSeed = 4;
    /// <summary>The real gameplay scene on the shipped city and levels, with the autopilot installed as the launcher does.</summary>
    internal static (HeadlessHost Host, AutopilotRun Run) Game(int level, int seed) => Game(seed, [level]);

    /// <summary>The same, playing the listed levels one after another.</summary>
    internal static (HeadlessHost Host, AutopilotRun Run) Game(int seed, int[] levels, bool asPerson = false)
    {
        // The first listed level is the one the scene opens on, so an empty list fails here with
        // an index error.
        int level = levels[0];
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed, RethrowExceptions = true });
        // One seed feeds both the runtime and the traffic, so a test picks its whole run with a
        // single number.
        GameSetup.Register(host.Runtime, new GameSettings
        {
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Autopilot = true,
            Headless = true,
            TrafficSeed = seed,
            Levels = levels,
        });
        // The level number is stored and the autopilot installed before the scene is loaded, so
        // both are in place when it is built.
        host.Prefs.SetInt(PrefKeys.LevelNo, level);
        var run = AutopilotRun.Install(host.Runtime, levels);
        run.AsPerson = asPerson;
        host.Load(SceneNames.GamePlay);
        return (host, run);
    }

    [Fact]
    public void Level_one_is_driven_from_the_call_to_the_paid_complete_panel()
    {
        var (host, run) = Game(level: 1, seed: 2);
        var car = host.Runtime.FindWithTag(MissionTags.Player)!;
        var body = car.GetComponent<Rigidbody>()!;
        var start = car.Transform.Position;
        bool calledAccepted = false;
        double fastest = 0;

        // The condition doubles as a probe while the host steps. Both values are latched, because
        // by the end the level is complete and the car may be standing still.
        Assert.True(host.StepUntil(() =>
        {
            calledAccepted |= car.GetComponent<CarPark>() is { levelComplete: false };
            fastest = Math.Max(fastest, body.Velocity.Length());
            return run.Finished;
        }, maxRealSeconds: 240), "the autopilot did not finish level 1");

        var result = Assert.Single(run.Results);
        Assert.True(result.Completed, result.ToString());
        Assert.Equal("complete", result.Outcome);
        Assert.True(calledAccepted);
        Assert.True(host.IsShown("LevelCompletePanel"));
        Assert.False(host.IsShown("CallPanel"));
        // Driven, not placed: it moved at driving speeds and ended far from where it started.
        Assert.InRange(fastest, 5, 20);
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) > 50);
        Assert.Equal(0, result.Knocks);
        Assert.True(result.FuelLeftPercent >= 15, result.ToString());
        Assert.InRange(result.Pay, 600, 2900);
        // The preferences belong to this new host, so the saved total is this one fare.
        Assert.Equal(result.Pay, host.Prefs.GetInt(PrefKeys.TotalMoneySaved));
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.SavedLevel(1)));
    }

    [Fact]
    public void Level_seven_ends_standing_in_the_bay_until_the_parking_bar_has_drained()
    {
        var (host, run) = Game(level: 7, seed: 3);
        var car = host.Runtime.FindWithTag(MissionTags.Player)!;
        var park = car.GetComponent<CarPark>()!;
        var pick = car.GetComponent<PessengerPick>()!;
        bool barShown = false;

        Assert.True(host.StepUntil(() =>
        {
            // The bar need not be showing when the run ends, so one sighting along the way is
            // kept.
            barShown |= park.ParkLoad is { ActiveInHierarchy: true };
            return run.Finished;
        }, maxRealSeconds: 400), "the autopilot did not finish level 7");

        var result = Assert.Single(run.Results);
        Assert.True(result.Completed, result.ToString());
        Assert.True(barShown, "the parking bar never came up");
        Assert.Equal(0f, park.Park!.loadingBar!.FillAmount);
        var bay = pick.parkBoxPoint![0].Transform.Position;
        // Height is dropped from both points: a bay 2 m away on the ground passes however high its
        // marker sits.
        Assert.True(System.Numerics.Vector3.Distance(bay with { Y = 0 }, car.Transform.Position with { Y = 0 }) < 3f, "not standing in the bay");
        Assert.Equal(0, result.Knocks);
        Assert.True(result.FuelLeftPercent >= 15, result.ToString());
        Assert.True(host.IsShown("LevelCompletePanel"));
    }

    [Theory]
    [Trait(LongRun.Trait, LongRun.Value)]
    [MemberData(nameof(Levels))]
    public void Every_level_is_driven_to_its_complete_panel_without_a_knock(int level)
    {
        // Both arguments are ints and the other overload takes the seed first, so swapping them
        // would still compile.
        var (host, run) = Game(level, LevelRunSeed);
        Assert.True(host.StepUntil(() => run.Finished, maxRealSeconds: 900), "the run did not end");
        var result = Assert.Single(run.Results);
        Assert.True(result.Completed, result.ToString());
        Assert.Equal(0, result.Knocks);
        Assert.True(host.IsShown("LevelCompletePanel"));
    }
}
