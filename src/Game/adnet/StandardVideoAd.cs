using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The plain (unrewarded) video that stands in for an interstitial that has not loaded. One per run,
/// kept through scene loads; later copies remove themselves.
/// </summary>
public sealed class StandardVideoAd : Component
{
    public const string ObjectName = "StandardVideoAd";

    /// <summary>The running game's single instance.</summary>
    public static StandardVideoAd? instance => Runtime.Current?.Instances.Get<StandardVideoAd>();

    public override void Awake()
    {
        var registered = Runtime.Instances.Get<StandardVideoAd>();
        if (registered == null || registered.IsDestroyed)
        {
            Runtime.Instances.Set(this);
            Runtime.DontDestroyOnLoad(Object);
        }
        else if (registered != this)
        {
            Runtime.Destroy(Object);
        }
    }

    public override void OnDestroy() => Runtime.Instances.Remove(this);

    public void ShowStandardVideoAd() => ShowVideoAd(null, "");

    public void ShowVideoAd(Action<ShowResult>? adCallBackAction, string? zone)
    {
        // An empty zone is the service's default placement; it is logged as nothing.
        string? placement = string.IsNullOrEmpty(zone) ? null : zone;
        var callback = adCallBackAction ?? DefaultAdCallBackHandler;
        var service = RewardedVideoService.Of(Runtime);
        if (!service.IsReady(placement))
        {
            Log.Warning("Ad was not ready. Zone: " + (zone ?? ""));
            return;
        }
        Log.Info("Showing ad for zone: " + (zone ?? ""));
        service.Show(placement, callback);
    }

    public void DefaultAdCallBackHandler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
            case ShowResult.Skipped:
            case ShowResult.Failed:
                Time.TimeScale = 1;
                break;
        }
    }
}
