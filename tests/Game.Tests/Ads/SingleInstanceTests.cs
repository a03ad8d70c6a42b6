namespace FareRush.Tests.Ads;

/// <summary>Each game keeps its own single instances: a new one starts with none, and two side by side never swap.</summary>
public class SingleInstanceTests
{
    [Fact]
    public void Two_games_side_by_side_each_reach_their_own_managers_and_a_new_game_starts_with_none()
    {
        var first = new AdsRig().OpenFirstScene();
        var firstAds = first.Manager;
        var firstVideo = StandardVideoAd.instance;
        Assert.Same(first.Rt, firstAds.Runtime);
        Assert.NotNull(firstVideo);

        var second = new AdsRig();
        Assert.Null(NetworkAds_Custom.instance);
        Assert.Null(StandardVideoAd.instance);
        Assert.Null(TrafficManager.Instance);

        second.OpenFirstScene();
        var secondAds = second.Manager;
        Assert.NotSame(firstAds, secondAds);
        // The second game's managers are its own, not later copies that removed themselves.
        Assert.False(secondAds.IsDestroyed);
        Assert.Same(second.Rt, secondAds.Runtime);

        // Stepping a game makes its own the ones reached.
        first.Host.Step();
        Assert.Same(firstAds, NetworkAds_Custom.instance);
        Assert.Same(firstVideo, StandardVideoAd.instance);
        second.Host.Step();
        Assert.Same(secondAds, NetworkAds_Custom.instance);
        Assert.False(firstAds.IsDestroyed);
    }
}
