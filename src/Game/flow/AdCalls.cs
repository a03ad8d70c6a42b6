using FareRush.Engine;

namespace FareRush;

/// <summary>The menus' calls into the ad and promotion services, each safe when the service is not there.</summary>
public static class AdCalls
{
    /// <summary>Asks this run's network manager for an interstitial to keep ready, without showing it.</summary>
    public static void RequestInterstitial(Runtime rt)
    {
        var ads = NetworkAds_Custom.instance;
        if (ads != null && !ads.IsDestroyed && ads.Runtime == rt) ads.RequestInterstitial(false);
    }

    /// <summary>Shows the loaded interstitial, or the plain video in its place; returns at once.</summary>
    public static void ShowInterstitialOrVideo() => AdBreak.ShowAdOrFallback();

    /// <summary>Moves the main promotion banners on to their slots' next apps.</summary>
    public static void ResetMainBanners() => Ads.Instance?.ResetMainBanners();
}
