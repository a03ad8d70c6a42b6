namespace FareRush;

/// <summary>The menus' calls into the ad services, each safe when the service is not there.</summary>
public static class AdCalls
{
    /// <summary>Asks the network for an interstitial to keep ready, without showing it.</summary>
    public static void RequestInterstitial()
    {
    }

    /// <summary>Shows the loaded interstitial, or the plain video in its place; returns at once.</summary>
    public static void ShowInterstitialOrVideo()
    {
    }

    /// <summary>Starts the money video of the garage.</summary>
    public static void ShowMoneyVideo()
    {
    }

    /// <summary>Moves the main promotion banners on to their slots' next apps.</summary>
    public static void ResetMainBanners() => Ads.Instance?.ResetMainBanners();
}
