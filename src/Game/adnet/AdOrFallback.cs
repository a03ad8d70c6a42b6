using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The ad step that scene changes and mission ends take: the interstitial when one has loaded, else the
/// plain video. Each call does nothing when the ad service is not there.
/// </summary>
public static class AdOrFallback
{
    /// <summary>Asks this run's network manager to keep an interstitial ready, without showing it.</summary>
    public static void RequestInterstitial(Runtime rt)
    {
        NetworkAds_Custom.instance.In(rt)?.RequestInterstitial(false);
    }

    /// <summary>The loaded interstitial, or else the plain video; returns at once, nobody waits for it to close.</summary>
    public static void Show(Runtime rt)
    {
        var ads = NetworkAds_Custom.instance.In(rt);
        if (ads != null && ads.IsInterstitialLoaded()) ads.ShowInterstitial();
        else StandardVideoAd.instance.In(rt)?.ShowStandardVideoAd();
    }
}
