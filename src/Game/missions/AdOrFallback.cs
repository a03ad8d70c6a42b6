using FareRush.Engine;

namespace FareRush;

/// <summary>The missions' calls into the ad services; each does nothing when the service is not there.</summary>
public static class AdOrFallback
{
    /// <summary>Asks this run's network manager to keep an interstitial ready, without showing it.</summary>
    public static void RequestInterstitial(Runtime rt)
    {
        var ads = NetworkAds_Custom.instance;
        if (ads != null && !ads.IsDestroyed && ads.Runtime == rt) ads.RequestInterstitial(false);
    }

    /// <summary>The loaded interstitial, or else the plain video; returns at once, nobody waits for it to close.</summary>
    public static void Show() => AdBreak.ShowAdOrFallback();
}
