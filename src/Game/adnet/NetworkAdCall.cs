/*
 * Requests an interstitial when the scene starts, shows it on a button press, and asks for the
 * next one 5 seconds later. The manager is looked up anew at each call, so the ad buttons do
 * nothing while none is registered.
 */
using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>Puts the network-ad manager's operations on a scene's buttons.</summary>
public sealed class NetworkAdCall : Component
{
    public string loadingSceneName = "";

    NetworkAds_Custom? Ads => NetworkAds_Custom.instance.In(Runtime);

    public override void Start() => Ads?.RequestInterstitial(false);

    public void Btn_Clk()
    {
        Ads?.ShowInterstitial();
        StartSequence(WaitAndLoadAd());
    }

    public IEnumerator WaitAndLoadAd()
    {
        yield return Wait.Seconds(5);
        Ads?.RequestInterstitial(false);
    }

    public void HideBannerAd() => Ads?.HideBanner();
    public void ShowBannerAd() => Ads?.ShowBannerAd();
    public void DestroyBannerAd() => Ads?.DestroyBanner();
    public void LoadBanner() => Ads?.RequestBanner();

    public void GoBack() => Scenes.Load(loadingSceneName);
}
