namespace FareRush.Tests.Autopilot;

/// <summary>
/// The first three levels driven as a new player drives them: keys only, a quarter of a second late,
/// from the drawn route and the road ahead. The car has to be fair enough to such a player that the fares
/// end with the passenger still happy and no knock.
/// </summary>
public class PersonDriverTests
{
    [Theory]
    [Trait(LongRun.Trait, LongRun.Value)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_on_keys_finishes_the_first_three_levels_without_a_knock(int seed)
    {
        var (host, run) = AutopilotLevelTests.Game(seed, [1, 2, 3], asPerson: true);
        Assert.True(host.StepUntil(() => run.Finished, maxRealSeconds: 1500), "the run did not end");
        Assert.Equal(3, run.Results.Count);
        foreach (var result in run.Results)
        {
            Assert.True(result.Completed, result.ToString());
            Assert.Equal(0, result.Knocks);
            Assert.True(result.MoodPercent >= 75, result.ToString());
            Assert.Contains("  mood ", result.ToString());
        }
    }
}
