/*
 * Carries one banner and one interstitial through request, show and replacement. Awake settles
 * which copy is the registered manager, and only that copy initialises the SDK in Start, before it
 * asks for a banner. The interstitial waits until another component requests it. Each request
 * method destroys the previous ad, creates a new one, attaches the handlers and then loads it, so
 * the two ad fields hold the latest ad of their kind.
 */
using System.Globalization;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The one network-ad manager of the run: initialises the ad network, keeps one banner and one
/// interstitial, and marks every request child-directed while the saved age is below 13. Created
/// with the first scene and kept through scene loads; later copies remove themselves.
/// </summary>
public sealed class NetworkAds_Custom : Component
{
    /// <summary>The network's public sample ids, used instead of the scene's ids when <see cref="testAds"/> is on.</summary>
    public const string SampleAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string SampleBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string ObjectName = "NetworkAds";
    const int ChildAgeLimit = 13;

    // Scene settings: the build's ids and the banner's look. The code gives them no values.
    public string appId_Android = "";
    public string banner_AndroidId = "";
    public string interstitial_AndroidId = "";
    public string appId_IOS = "";
    public string banner_IOSId = "";
    public string interstitial_IOSId = "";
    public Vector2 customBannerSize;
    public Banner_AdSizes bannerAdSize;
    public AdBannerPosition adPosition;
    public bool testAds;

    /// <summary>A runtime's single instance (<c>instance.In(runtime)</c>).</summary>
    public static readonly SingleInstance<NetworkAds_Custom> instance = new("NetworkAds_Custom.instance");

    /// <summary>
    /// Null until the first RequestBanner, and still set after DestroyBanner, so a non-null view
    /// may already be destroyed.
    /// </summary>
    public AdBannerView? bannerView;
    /// <summary>
    /// Holds the latest interstitial's request; a banner's request is passed straight to its view
    /// and not kept here.
    /// </summary>
    public AdRequest? request;
    public AdInterstitial? interstitial;

    AdNetworkSdk Sdk => AdNetworkSdk.Of(Runtime);

    public override void Awake()
    {
        var registered = instance.In(Runtime);
        if (registered == null)
        {
            instance.Set(Runtime, this);
            Runtime.DontDestroyOnLoad(Object);
            Object.Name = ObjectName;
        }
        else if (registered != this)
        {
            // Removes the whole scene object, so other components on a duplicate go with it.
            Runtime.Destroy(Object);
        }
    }

    public override void Start()
    {
        // A duplicate that Awake marked for removal may still reach Start; leaving here keeps it
        // from initialising the SDK and requesting a second banner.
        if (instance.In(Runtime) != this) return;
        Sdk.Initialize(testAds ? SampleAppId : appId_Android);
        // No banner is requested at startup until the AgedSaved flag is above 0; a missing flag
        // reads as 0.
        if (Prefs.GetInt(PrefKeys.AgedSaved, 0) > 0)
        {
            RequestBanner();
            Log.Info("Banner Request Sentttttttttttttt");
        }
    }

    public override void OnDestroy() => instance.Remove(Runtime, this);

    /// <summary>
    /// A missing age reads as 0 and therefore counts as a child: 12 gives true, 13 gives false.
    /// </summary>
    bool CheckAgeTargetChildren() => Prefs.GetInt(PrefKeys.SavedAge, 0) < ChildAgeLimit;

    /// <summary>
    /// The age is read again for each request, so a newly saved age affects the next ad but not one
    /// already requested.
    /// </summary>
    AdRequest BuildRequest() => new AdRequestBuilder().TagForChildDirectedTreatment(CheckAgeTargetChildren()).Build();

    public void RequestBanner()
    {
        string unitId = testAds ? SampleBannerId : banner_AndroidId;
        // The old view must go before the field is overwritten, since the field is the only
        // reference kept here for destroying it.
        bannerView?.Destroy();
        bannerView = Sdk.CreateBanner(unitId, ChosenSize(), adPosition);
        // Handlers are attached before LoadAd so that an early load or failure event is not
        // missed.
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(BuildRequest());
    }

    /// <summary>
    /// The choice overwrites the scene settings, so later plain RequestBanner calls use the same
    /// size and position.
    /// </summary>
    public void RequestBannerWithCustomSetting(Banner_AdSizes bannersize, AdBannerPosition adpos)
    {
        bannerAdSize = bannersize;
        adPosition = adpos;
        RequestBanner();
    }

    /// <summary>
    /// Custom sizes lose their fractions, so 320.9 by 50.5 becomes 320 by 50. A value without its
    /// own case gets the standard banner.
    /// </summary>
    AdBannerSize ChosenSize() => bannerAdSize switch
    {
        Banner_AdSizes.MediumRectangle_300x250 => AdBannerSize.MediumRectangle,
        Banner_AdSizes.IABBanner_468x60 => AdBannerSize.IABBanner,
        Banner_AdSizes.Leaderboard_728x90 => AdBannerSize.Leaderboard,
        Banner_AdSizes.SmartBanner => AdBannerSize.SmartBanner,
        Banner_AdSizes.Custom => AdBannerSize.Of((int)customBannerSize.X, (int)customBannerSize.Y),
        Banner_AdSizes.Adaptive => AdBannerSize.AnchoredAdaptive(AdaptiveWidth(), Sdk.Landscape),
        _ => AdBannerSize.Banner,
    };

    /// <summary>
    /// Divides the safe area's width by the device scale and drops the fraction: 1080 at scale
    /// 2.625 gives 411. A safe area reported as zero or less falls back to the full screen width.
    /// </summary>
    int AdaptiveWidth()
    {
        float safe = Device.SafeArea.Width;
        float w = safe > 0 ? safe : Device.ScreenWidth;
        int width = (int)(w / Sdk.DeviceScale);
        Log.Info("requesting width: " + width.ToString(CultureInfo.InvariantCulture));
        return width;
    }

    // Before the first request, and after a destroy, there is nothing to hide or show.
    public void HideBanner()
    {
        if (bannerView is { IsDestroyed: false }) bannerView.Hide();
    }

    public void ShowBannerAd()
    {
        if (bannerView is { IsDestroyed: false }) bannerView.Show();
    }

    /// <summary>
    /// The destroyed view stays in the field, which is why hiding and showing test IsDestroyed as
    /// well as null.
    /// </summary>
    public void DestroyBanner() => bannerView?.Destroy();

    /// <summary>
    /// Replaces any current interstitial, shown or not, so callers should request only when they
    /// are ready to lose the one they have.
    /// </summary>
    public void RequestInterstitial(bool showInstantly)
    {
        interstitial?.Destroy();
        interstitial = Sdk.CreateInterstitial(testAds ? SampleInterstitialId : interstitial_AndroidId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        request = BuildRequest();
        interstitial.LoadAd(request);
        if (showInstantly) interstitial.Show();
    }

    public bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    /// <summary>
    /// Shows a loaded ad; otherwise it requests a fresh one without showing it, so this call
    /// displays nothing and a later call can show the new ad once loaded.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitial == null) return; // nothing was ever requested: nothing to show or to renew
        if (IsInterstitialLoaded()) interstitial!.Show();
        else RequestInterstitial(false);
    }

    /// <summary>
    /// The handlers below only write to the log. A failed load is not retried from here; for an
    /// interstitial, the next ShowInterstitial or RequestInterstitial call starts a new one.
    /// </summary>
    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleInterstitialLoaded event received");
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Info("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");
    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");
    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");
}
