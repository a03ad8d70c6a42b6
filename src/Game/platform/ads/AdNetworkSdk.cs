using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Our desktop stand-in for the mobile ad network: initialisation, banner views, interstitials, the
/// device scale. Loads finish after a latency and raise their events from <see cref="AdLayer"/>'s pump.
/// How it behaves comes from <see cref="GameSettings.AdsMode"/>: "fill" loads everything, "nofill"
/// fails every load, "slow" loads but only after longer than the game's ad waits.
/// </summary>
public sealed class AdNetworkSdk
{
    readonly List<AdRequestRecord> _requests = new();
    float? _deviceScale;

    AdNetworkSdk(Runtime rt, string mode)
    {
        Runtime = rt;
        Mode = mode;
    }

    /// <summary>The network of this runtime, behaving as the game's settings say.</summary>
    public static AdNetworkSdk Of(Runtime rt)
    {
        return rt.Registry.GetOrAdd(() => new AdNetworkSdk(rt, AdsModes.Normalise(GameSettings.Of(rt).AdsMode, rt.Log)));
    }

    public Runtime Runtime { get; }
    public string Mode { get; }
    public string? AppId { get; private set; }
    public bool Initialized => AppId != null;

    /// <summary>Real seconds a load takes before it answers.</summary>
    public float LoadSeconds => Mode == AdsModes.Slow ? AdsModes.SlowSeconds : AdsModes.FillSeconds;

    /// <summary>Real seconds before an interstitial's close button can be pressed.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;

    /// <summary>Every banner and interstitial load asked for this run, oldest first.</summary>
    public IReadOnlyList<AdRequestRecord> Requests => _requests;

    /// <summary>
    /// Screen pixels per density-independent unit. On the desktop one unit is one canvas unit, so
    /// banners keep their look as the window grows; a test may set a phone's value.
    /// </summary>
    public float DeviceScale
    {
        get => _deviceScale ?? Math.Max(0.1f, Runtime.Device.ScreenHeight / 720f);
        set => _deviceScale = value > 0 ? value : null;
    }

    public bool Landscape => Runtime.Device.ScreenWidth >= Runtime.Device.ScreenHeight;

    public void Initialize(string appId)
    {
        AppId = appId ?? "";
        Runtime.Log.Info("Ad network initialised with app id " + AppId);
    }

    public AdBannerView CreateBanner(string unitId, AdBannerSize size, AdBannerPosition position) =>
        new(this, unitId ?? "", size, position);

    public AdInterstitial CreateInterstitial(string unitId) => new(this, unitId ?? "");

    internal AdLayer Layer => AdLayer.Of(Runtime);

    internal void Record(string format, string unitId, AdRequest request)
    {
        _requests.Add(new AdRequestRecord(format, unitId, request.ChildDirected, Runtime.Time.RealTime));
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Ad network: {format} request for '{unitId}', child-directed: {(request.ChildDirected ? "yes" : "no")}"));
    }

    /// <summary>Why a load fails now, or null when it fills.</summary>
    internal string? FailureFor(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return "Invalid ad unit id";
        if (Mode == AdsModes.NoFill) return "No fill";
        return null;
    }
}

/// <summary>The behaviours the ad stand-ins can be run with.</summary>
public static class AdsModes
{
    public const string Fill = "fill";
    public const string NoFill = "nofill";
    public const string Slow = "slow";

    /// <summary>Load time when ads fill: well inside the game's 4 and 6 second waits.</summary>
    public const float FillSeconds = 1f;
    /// <summary>Load time of "slow": longer than any of the game's waits for an ad.</summary>
    public const float SlowSeconds = 8f;

    public static string Normalise(string? mode, DebugLog? log = null)
    {
        var m = (mode ?? "").Trim().ToLowerInvariant();
        if (m is Fill or NoFill or Slow) return m;
        log?.Warning($"Unknown ads mode '{mode}', using '{Fill}'");
        return Fill;
    }
}
