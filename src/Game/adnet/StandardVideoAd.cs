using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The plain (unrewarded) video that stands in for an interstitial that has not loaded. One per run,
/// kept through scene loads; later copies remove themselves.
/// </summary>
public sealed class StandardVideoAd : Component
{
    public const string ObjectName = "StandardVideoAd";

    /// <summary>A runtime's single instance (<c>instance.In(runtime)</c>).</summary>
    public static readonly SingleInstance<StandardVideoAd> instance = new("StandardVideoAd.instance");

    public override void Awake()
    {
        var registered = instance.In(Runtime);
        if (registered == null)
        {
            instance.Set(Runtime, this);
            Runtime.DontDestroyOnLoad(Object);
        }
        else if (registered != this)
        {
            Runtime.Destroy(Object);
        }
    }

    public override void OnDestroy() => instance.Remove(Runtime, this);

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
