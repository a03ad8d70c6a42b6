/*
 * Checks the text form of a level result and the table built from many of them. Results are added
 * by car and seed, then read back as medians, as Markdown and as a list of faults.
 */
namespace FareRush.Tests.Autopilot;

public class FuelLeftTableTests
{
    [Theory]
    [InlineData(3, true, "complete", 2400, 58.4f, 0, 140.6, null)]
    [InlineData(13, false, "out of fuel", 0, 0f, 0, 346.5, null)]
    [InlineData(2, false, "game over (hit a person)", 0, 71.2f, 2, 75.0, 50f)]
    public void A_result_line_reads_back_as_written(int level, bool completed, string outcome, int pay, float fuel, int knocks, double time, float? mood)
    {
        // Mood is set apart from the constructor and may be null, so the cases cover a line with
        // it and lines without.
        var written = new LevelResult(level, completed, outcome, pay, fuel, knocks, time) { MoodPercent = mood };
        var read = LevelResult.TryParse(written.ToString());
        Assert.Equal(written, read);
        // A summary line is no result and gives null, so a reader can skip it.
        Assert.Null(LevelResult.TryParse("15 of 15 levels completed"));
    }

    [Fact]
    public void Cells_hold_the_median_and_the_lowest_seed_and_faults_are_listed()
    {
        var table = new FuelLeftTable();
        static LevelResult Done(int level, float fuel) => new(level, true, "complete", 2000, fuel, 0, 100);
        // Car 1: three seeds on level 1, the middle one the median; two on level 2, their mean.
        table.Add(1, 1, Done(1, 70f));
        table.Add(1, 2, Done(1, 50f));
        table.Add(1, 3, Done(1, 60f));
        table.Add(1, 1, Done(2, 40f));
        table.Add(1, 2, Done(2, 30f));
        // Car 2 ran dry on one seed (that counts its 0) and knocked on another.
        table.Add(2, 1, new LevelResult(1, false, "out of fuel", 0, 0f, 0, 300));
        // Completed but with a knock: its 20 still counts towards the median, and it is a fault as
        // well.
        table.Add(2, 2, Done(1, 20f) with { Knocks = 1 });
        table.Add(2, 3, Done(1, 30f));

        Assert.Equal(60f, table.Median(1, 1));
        Assert.Equal(35f, table.Median(1, 2));
        // Sorted, car 2 has 0, 20 and 30, so the dry run pulls the median down to 20.
        Assert.Equal(20f, table.Median(2, 1));
        // No results for a car on a level give null, which the table shows as an empty cell.
        Assert.Null(table.Median(2, 2));

        var text = table.Markdown(["VICTORIA", "SPORTY"], "the command");
        Assert.Contains("| Level | 1 VICTORIA | 2 SPORTY |", text);
        // Each cell is the median with the lowest in brackets: 70, 50 and 60 become 60.0 (50.0).
        Assert.Contains("| 1 | 60.0 (50.0) | 20.0 (0.0) |", text);
        Assert.Contains("| 2 | 35.0 (30.0) | |", text);
        Assert.Contains("seeds 1 to 3", text);
        Assert.Contains("    the command", text);
        Assert.Contains("- car 2, level 1, seed 1: out of fuel, 0 knocks", text);
        Assert.Contains("- car 2, level 1, seed 2: complete, 1 knocks", text);
        // Car 2's third seed finished without a knock, so just the two lines above are listed.
        Assert.Equal(2, table.Faults().Count());
    }
}
