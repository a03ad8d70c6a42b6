using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace FareRush.Robustness.Soak;

/// <summary>
/// The autopilot over every level with random input in its way. A short run by default; the long one:
/// FARERUSH_SOAK_MINUTES=30 dotnet test tests/Robustness.Tests --filter "FullyQualifiedName~Soak"
/// </summary>
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("farerush-soak-").FullName;

    public void Dispose()
    {
        NetworkAds_Custom.instance = null;
        StandardVideoAd.instance = null;
        Ads.Instance = null;
        GameUI.instPlayerIcon = null;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static double Minutes() =>
        double.TryParse(Environment.GetEnvironmentVariable("FARERUSH_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0
            ? m
            : 3;

    static int Seed() => int.TryParse(Environment.GetEnvironmentVariable("FARERUSH_SOAK_SEED"), out var s) ? s : 11;

    [Fact]
    public void Every_level_under_the_autopilot_and_random_input_throws_nothing_and_the_heap_does_not_grow()
    {
        NetworkAds_Custom.instance = null;
        StandardVideoAd.instance = null;
        Ads.Instance = null;
        GameUI.instPlayerIcon = null;
        double minutes = Minutes();
        var soak = new SoakRun(Seed(), _root);
        var wall = Stopwatch.StartNew();

        soak.Run(minutes * 60); // a component's exception is rethrown here and fails the test

        var rt = soak.Runtime;
        output.WriteLine($"{minutes} min of game time ({rt.Time.GameTime:F0} s on the clock) in {soak.Frames} frames, {wall.Elapsed.TotalSeconds:F0} s of wall time; " +
            $"{soak.Bursts} bursts of input, {soak.ButtonPresses} button presses, {soak.Recoveries} recoveries, {soak.LevelsEnded.Count} levels ended " +
            $"({soak.LevelsEnded.Count(r => r.Completed)} completed)");
        output.WriteLine("Managed heap after each level (MiB): " +
            string.Join(" ", soak.HeapAfterLevel.Select(b => (b / 1048576.0).ToString("F1", CultureInfo.InvariantCulture))));
        Assert.Empty(rt.Exceptions);
        Assert.Equal(LevelLoadManager.LastLevel, soak.HeapAfterLevel.Count);
        Assert.True(soak.Bursts > minutes * 2, $"only {soak.Bursts} bursts of input");

        // No growth from level to level: the later levels weigh what the early ones did, give or take
        // the difference between one level's scene and another's.
        var heap = soak.HeapAfterLevel;
        double early = Median(heap.Take(5)), late = Median(heap.Skip(heap.Count - 5));
        Assert.True(late <= early * 1.15 + 4 * 1048576,
            $"the heap grew from {early / 1048576:F1} MiB over the first levels to {late / 1048576:F1} MiB over the last");
        Assert.True(heap[^1] <= heap[0] * 1.15 + 4 * 1048576,
            $"the last weighing {heap[^1] / 1048576.0:F1} MiB against {heap[0] / 1048576.0:F1} MiB after the first level");
    }

    static double Median(IEnumerable<long> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
