using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace FareRush.Robustness.Soak;

/// <summary>
/// Levels played one after another, moved between by the buttons, with random input in the way. A short
/// run by default; the long one, which ends every level:
/// FARERUSH_SOAK_MINUTES=30 dotnet test tests/Robustness.Tests --filter "FullyQualifiedName~Soak"
/// </summary>
[Collection(nameof(SoakAlone))]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("farerush-soak-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static double Minutes() =>
        double.TryParse(Environment.GetEnvironmentVariable("FARERUSH_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0
            ? m
            : 6;

    static int Seed() => int.TryParse(Environment.GetEnvironmentVariable("FARERUSH_SOAK_SEED"), out var s) ? s : 11;

    /// <summary>Game time that plays all fifteen levels to an end, the autopilot finishing some and the soak wrecking the rest.</summary>
    const double EveryLevelMinutes = 30;

    [Fact]
    [Trait(FareRush.Tests.LongRun.Trait, FareRush.Tests.LongRun.Value)]
    public void Every_level_played_to_its_end_through_the_buttons_throws_nothing_and_the_heap_does_not_grow()
    {
        double minutes = Minutes();
        var soak = new SoakRun(Seed(), _root);
        var wall = Stopwatch.StartNew();

        soak.Run(minutes * 60); // a component's exception is rethrown here and fails the test

        var rt = soak.Runtime;
        var ended = soak.Levels.Where(l => l.End != SoakEnd.NotEnded).ToList();
        output.WriteLine($"{minutes} min of game time ({rt.Time.GameTime:F0} s on the clock) in {soak.Frames} frames, {wall.Elapsed.TotalSeconds:F0} s of wall time; " +
            $"{soak.Bursts} bursts of input, {soak.ButtonPresses} button presses, {soak.BigMaps} looks at the big map, {soak.ExitPrompts} exit prompts, " +
            $"{soak.WayOutsByBursts} levels left by a burst");
        output.WriteLine($"{ended.Count} levels ended: " + string.Join(", ", Enum.GetValues<SoakEnd>().Select(e => $"{soak.Levels.Count(l => l.End == e)} {e}")));
        foreach (var l in soak.Levels)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {l.Level,2}: {l.End,-13} {l.Outcome,-28} {l.GameSeconds,6:F0} s, then {l.WayOn}"));
        output.WriteLine("Managed heap on the main menu (MiB): " +
            string.Join(" ", soak.HeapOnMenu.Select(b => (b / 1048576.0).ToString("F1", CultureInfo.InvariantCulture))));

        Assert.Empty(rt.Exceptions);
        Assert.True(soak.Bursts > minutes * 2, $"only {soak.Bursts} bursts of input");
        // Every level the soak left was ended, but for one a burst walked out of and the last, cut off by the clock.
        Assert.DoesNotContain(soak.Levels, l => l.End == SoakEnd.NotEnded && l.Outcome != "left by a burst" && l != soak.Levels[^1]);
        Assert.True(ended.Count >= Math.Min(SoakRun.ShippedLevels, minutes / 3), $"only {ended.Count} levels ended");
        if (minutes >= EveryLevelMinutes)
            Assert.Equal(Enumerable.Range(1, SoakRun.ShippedLevels), ended.Select(l => l.Level).Distinct().Order());
        var ways = soak.Levels.Select(l => l.WayOn).ToList();
        foreach (var way in new[] { "next fare", "try again", "main menu", "level board" })
            if (ended.Count >= 6) Assert.Contains(ways, w => w.Contains(way, StringComparison.Ordinal));

        // No growth from level to level: the later weighings match the early ones, give or take.
        // The first weighing comes before any level was played: the city's shared meshes, built on the
        // first load and kept for every later one, are not in it yet.
        var heap = soak.HeapOnMenu.Skip(1).ToList();
        Assert.True(heap.Count >= 2, $"only {heap.Count} visits to the main menu after a level");
        int k = Math.Max(1, heap.Count / 3);
        double early = Median(heap.Take(k)), late = Median(heap.Skip(heap.Count - k));
        Assert.True(late <= early * 1.15 + 4 * 1048576,
            $"the heap grew from {early / 1048576:F1} MiB over the first visits to {late / 1048576:F1} MiB over the last");
    }

    static double Median(IEnumerable<long> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}

/// <summary>The soak measures the process's heap, which any test beside it would grow: it runs with no other collection.</summary>
[CollectionDefinition(nameof(SoakAlone), DisableParallelization = true)]
public sealed class SoakAlone;
