/*
 * Checks that DebugLog folds equal lines in a row into one entry: a sink gets the first line at
 * once with count 1, then the final count when the run ends or is flushed.
 */
using FareRush.Engine;

namespace FareRush.Tests.Core;

public class DebugLogTests
{
    public static TheoryData<string[], string[]> Runs() => new()
    {
        // Written (W = warning, else info), then what the sinks get as text x count.
        { ["a", "a", "a", "b"], ["a x1", "a x3", "b x1"] },
        { ["a", "b", "a"], ["a x1", "b x1", "a x1"] },
        { ["a", "W:a", "W:a"], ["a x1", "W:a x1", "W:a x2"] },
        { ["a", "a"], ["a x1", "a x2"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_line_repeated_in_a_row_is_kept_once_with_its_count(string[] written, string[] sunk)
    {
        var log = new DebugLog();
        var got = new List<string>();
        log.AddSink(l => got.Add($"{(l.Level == LogLevel.Warning ? "W:" : "")}{l.Text} x{l.Count}"));
        foreach (var w in written)
        {
            if (w.StartsWith("W:", StringComparison.Ordinal)) log.Warning(w[2..]);
            else log.Info(w);
        }
        log.Flush();
        // A second flush must add nothing, or the last count would reach the sink twice.
        log.Flush();

        Assert.Equal(sunk, got);
        Assert.Equal(written.Length, log.Lines.Sum(l => l.Count));
        // Count ignores the level: the third run, one info and two warnings, gives 3.
        Assert.Equal(written.Count(w => w.EndsWith('a')), log.Count("a"));
    }
}
