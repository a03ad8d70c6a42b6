namespace FareRush.Tests.City;

/// <summary>The traffic figures the game ships, for managers a test builds by hand.</summary>
static class ShippedTraffic
{
    static readonly TrafficSettings Shipped = TrafficSettings.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>The shipped figures with no cars or people of their own: the test places what it needs.</summary>
    public static TrafficSettings Empty => Shipped with { Cars = 0, Pedestrians = 0 };
}
