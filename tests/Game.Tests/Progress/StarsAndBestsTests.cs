using FareRush.Engine;
using FareRush.Tests.Flow;
using FareRush.Tests.Missions;

namespace FareRush.Tests.Progress;

public class StarsAndBestsTests
{
    /// <summary>Fuel left and lowest mood in per cent, knocks, and the stars earned as 1 and 0 in order.</summary>
    [Theory]
    [InlineData(90, 100, 0, "111")]
    [InlineData(30, 75, 0, "111")]      // both figures exactly met
    [InlineData(29.9f, 100, 0, "101")]  // just short of the fuel
    [InlineData(0, 100, 0, "101")]
    [InlineData(90, 100, 1, "110")]     // one knock loses the smooth ride whatever the mood
    [InlineData(90, 74.9f, 0, "110")]   // a mood that fell too far without a knock (a fragile passenger braked hard)
    [InlineData(10, 50, 3, "100")]      // a finished level always earns the first star
    public void The_stars_follow_fuel_mood_and_knocks(float fuel, float mood, int knocks, string expected)
    {
        var rule = StarRule.Load(new GameSettings().ContentDir);
        var earned = rule.Earned(new RideOutcome(fuel, mood, knocks));
        Assert.Equal(expected, string.Concat(earned.Select(e => e ? '1' : '0')));
        Assert.Equal(expected.Count(c => c == '1'), rule.Stars(new RideOutcome(fuel, mood, knocks)));
    }

    [Theory]
    [InlineData("{\"fuelLeftPercent\":30,\"lowestMoodPercent\":75}", "knocksAllowed")]
    [InlineData("{\"fuelLeftPercent\":130,\"lowestMoodPercent\":75,\"knocksAllowed\":0}", "fuelLeftPercent")]
    [InlineData("{\"fuelLeftPercent\":30,\"lowestMoodPercent\":75,\"knocksAllowed\":0,\"fuel\":1}", "'fuel' is not a known field")]
    public void A_bad_star_rule_is_an_error_that_names_the_field(string json, string named)
    {
        var e = Assert.Throws<ContentException>(() => StarRule.Parse(json));
        Assert.Contains(named, e.Message);
    }

    /// <summary>Kept bests (pay, ms, stars; 0 for none), a new result, and what is kept after it.</summary>
    [Theory]
    [InlineData(0, 0, 0, 1500, 90_000, 2, 1500, 90_000, 2)]           // the first finish sets all three
    [InlineData(2000, 80_000, 2, 1500, 90_000, 1, 2000, 80_000, 2)]   // worse on all: nothing written
    [InlineData(2000, 80_000, 2, 2000, 80_000, 2, 2000, 80_000, 2)]   // a tie beats nothing
    [InlineData(2000, 80_000, 2, 1800, 70_000, 1, 2000, 70_000, 2)]   // only quicker: only the time
    [InlineData(2000, 80_000, 2, 2600, 95_000, 3, 2600, 80_000, 3)]   // more pay and stars, slower
    public void A_best_is_kept_only_when_beaten(int pay0, int ms0, int stars0, int pay, int ms, int stars, int payKept, int msKept, int starsKept)
    {
        var prefs = new MemoryPreferences();
        if (stars0 > 0)
        {
            prefs.SetInt(BestResults.PayKey(4), pay0);
            prefs.SetInt(BestResults.TimeKey(4), ms0);
            prefs.SetInt(BestResults.StarsKey(4), stars0);
        }
        var beaten = BestResults.Record(prefs, 4, pay, ms / 1000.0, stars);

        Assert.Equal(new Bests(payKept, msKept, starsKept), BestResults.Of(prefs, 4));
        Assert.Equal(new NewBests(payKept != pay0, msKept != ms0, starsKept != stars0), beaten);
        // The progress keys are not touched, and other levels keep nothing.
        Assert.False(prefs.HasKey(PrefKeys.SavedLevel(4)));
        Assert.Equal(default, BestResults.Of(prefs, 3));
    }

    [Fact]
    public void The_panel_shows_the_stars_with_their_reasons_and_announces_a_best_only_when_one_is_beaten()
    {
        var prefs = new MemoryPreferences();

        // A clean ride with fuel to spare: three stars, every best new.
        var first = new MissionGame(1, prefs: prefs);
        double time = Finish(first, fuelShare: 0.9f, knock: false);
        Assert.Equal([true, true, true], first.Pick.starsEarned);
        Assert.Equal(["Delivered", "At least 30 % fuel", "No knocks"], Enumerable.Range(1, 3).Select(i => first.Host.TextOf("StarFor" + i)));
        Assert.All(first.Pick.starsShown!.icons, icon => Assert.Equal(StarIcons.Lit, icon.Color));
        Assert.Equal("New best: 3 stars, pay, time!", first.Host.TextOf("NewBestText"));
        Assert.Equal(new Bests(2900, (int)Math.Round(time * 1000), 3), BestResults.Of(prefs, 1));

        // A knock and little fuel, and slower: one star, no best beaten, the kept ones stand.
        var second = new MissionGame(1, prefs: prefs);
        second.Host.StepGameTime(2);
        Finish(second, fuelShare: 0.05f, knock: true);
        Assert.Equal([true, false, false], second.Pick.starsEarned);
        Assert.Equal([StarIcons.Lit, StarIcons.Dim, StarIcons.Dim], second.Pick.starsShown!.icons.Select(i => i.Color));
        Assert.Equal("", second.Host.TextOf("NewBestText"));
        Assert.Equal(new Bests(2900, (int)Math.Round(time * 1000), 3), BestResults.Of(prefs, 1));
    }

    [Fact]
    public void The_board_shows_each_levels_stars_and_bests_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("farerush-bests-").FullName;
        try
        {
            var saved = new FilePreferences(folder, new DebugLog());
            saved.SetInt(PrefKeys.SavedLevel(1), 1);
            var play = new MissionGame(2, prefs: saved);
            double time = Finish(play, fuelShare: 0.1f, knock: false);

            // A new run reads the saved file afresh.
            var game = new FlowGame(new FilePreferences(folder, new DebugLog()));
            game.Load(SceneNames.Selection);
            game.Host.Step();

            var level2 = game.Host.Find("Level2Unlocked")!;
            Assert.True(level2.ActiveInHierarchy);
            // Two stars (delivered, a smooth ride on a tenth of the tank): the board lights two of three.
            Assert.Equal([StarIcons.LitOnTaxi, StarIcons.LitOnTaxi, StarIcons.DimOnTaxi], StarColours(level2));
            Assert.Equal($"{play.Pick.totalBonusMoney} $  {BestResults.Clock((int)Math.Round(time * 1000))}", level2.FindDescendant("Best")!.GetComponent<Text>()!.Value);
            // A level not played yet shows three dim stars and no best.
            var level1 = game.Host.Find("Level1Unlocked")!;
            Assert.All(StarColours(level1), c => Assert.Equal(StarIcons.DimOnTaxi, c));
            Assert.Null(level1.FindDescendant("Best"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static Color[] StarColours(SceneObject tile) =>
        [.. Enumerable.Range(1, 3).Select(i => tile.FindDescendant("Star" + i)!.GetComponent<RawImage>()!.Color)];

    /// <summary>Accepts the call, carries the passenger (with a knock on the way if asked) and steps to the complete panel; the level's time is returned.</summary>
    static double Finish(MissionGame g, float fuelShare, bool knock)
    {
        g.Accept();
        g.Host.Step();
        double acceptedAt = g.Now;
        g.PickUp(0);
        if (knock) Assert.False(double.IsNaN(g.Knock()));
        g.Vehicle.FuelLevel = g.Pick.StartTime * fuelShare;
        g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        double completeAt = 0;
        g.StepUntil(() =>
        {
            if (completeAt == 0 && g.Pick.finalSequenceBegun) completeAt = g.Now;
            return g.Shown("LevelCompletePanel");
        }, 20);
        return completeAt - acceptedAt;
    }
}
