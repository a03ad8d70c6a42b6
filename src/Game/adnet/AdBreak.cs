namespace FareRush;

/// <summary>
/// The step the scene changes take for an ad: the interstitial when one has loaded, else the plain
/// video. It returns at once; nobody waits for the ad to close.
/// </summary>
public static class AdBreak
{
    public static void ShowAdOrFallback()
    {
        var ads = NetworkAds_Custom.instance;
        if (ads != null && ads.IsInterstitialLoaded()) ads.ShowInterstitial();
        else StandardVideoAd.instance?.ShowStandardVideoAd();
    }
}
