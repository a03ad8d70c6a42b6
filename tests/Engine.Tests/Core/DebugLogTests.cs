/*
 * Checks how a log folds repeats and serves its sinks. One test writes a table of lines to a fresh
 * log, flushes it and compares what a sink was handed, then the counts the log keeps. The other
 * lets six threads write at once and looks for overlapping sink calls, lost lines and lines out of
 * order.
 */
using FareRush.Engine;

namespace FareRush.Tests.Core;

public class DebugLogTests
{
    /// <summary>
    /// The first line of a run goes out with count 1, and its repeats come out together with the
    /// run's total: three a's give x1, then x3. A change of level breaks a run just as a change of
    /// text does.
    /// </summary>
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
        // A second flush must hand over nothing more, or the sink's list would grow past the
        // expected one.
        log.Flush();

        Assert.Equal(sunk, got);
        Assert.Equal(written.Length, log.Lines.Sum(l => l.Count));
        // Count goes by text whatever the level, so a, W:a, W:a gives 3.
        Assert.Equal(written.Count(w => w.EndsWith('a')), log.Count("a"));
    }

    [Fact]
    public void Lines_written_from_several_threads_at_once_all_reach_the_sinks_one_at_a_time()
    {
        // Room for more than the 30,000 lines written below, so that the count of kept lines can
        // be exact.
        var log = new DebugLog { Capacity = 100_000 };
        var got = new List<string>(); // not safe for two writers: the log must hand lines over one at a time
        int inside = 0, overlaps = 0;
        log.AddSink(l =>
        {
            if (Interlocked.Increment(ref inside) > 1) Interlocked.Increment(ref overlaps);
            got.Add(l.Text);
            Interlocked.Decrement(ref inside);
        });
        const int writers = 6, each = 5000;
        using var go = new Barrier(writers);
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < each; i++) log.Info($"{w}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, overlaps);
        Assert.Equal(writers * each, got.Count);
        Assert.Equal(writers * each, log.Lines.Count);
        // Each writer's lines keep their order.
        for (int w = 0; w < writers; w++)
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"{w}:{i}"), got.Where(t => t.StartsWith($"{w}:", StringComparison.Ordinal)));
    }
}
