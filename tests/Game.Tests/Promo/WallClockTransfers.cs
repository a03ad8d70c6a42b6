namespace FareRush.Tests.Promo;

/// <summary>
/// The tests whose promotion transfers are real ones, finishing on the thread pool while the test waits in
/// wall time. Beside the other collections' busy threads those waits can run out, so they run alone.
/// </summary>
[CollectionDefinition(nameof(WallClockTransfers), DisableParallelization = true)]
public sealed class WallClockTransfers;
