using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The cross-promotion manager of one scene: fetches the two manifests, picks the apps to show and
/// loads their banner images. Each scene that shows promotions holds one; the newest is <see cref="Instance"/>.
/// </summary>
public sealed partial class Ads : Component
{
    public string BundleID = "com.xyz.xyz";
    public Dictionary<string, Texture2D> CachedTextures = new();
    bool _frontadReady;
    public List<int> includedScreenIDs = new();
    public Dictionary<string, int> CachedURLs = new();
    public List<string> backAdURL = new();
    public List<Texture2D> backAdTex = new();
    public List<string> frontAdURL = new();
    public List<string> frontAdImgURL = new();
    public List<Texture2D> frontBannerTex = new();
    bool _backReady;
    public string frontURL = "";
    public string bacURL = "";
    public int LimitBackAd = 3;
    List<string> _InstalledApps = new();
    public List<string> backAdBannerURL = new();
    float _frontAdLastUpate;
    float _backAdLastUpate;
    public bool UseCaching = true;
    public bool CacheSessionCleaned;
    public JsonNode? MainRootNode;
    public bool isAd1, isAd2, isAd3, isAd4, isAd5;
    public JsonNode? BackscreenRootNode;

    /// <summary>The newest manager, or null when it went with its scene: callers never reach a dead one.</summary>
    public static Ads? Instance
    {
        get => Runtime.Current?.Instances.Get<Ads>() is { IsDestroyed: false } ads ? ads : null;
        set => Runtime.Current?.Instances.Set(value);
    }

    public bool fronadReady { get => _frontadReady; private set => _frontadReady = value; }
    public bool backReady { get => _backReady; private set => _backReady = value; }
    public List<string> InstalledApps { get => _InstalledApps; set => _InstalledApps = value ?? new(); }
    public float frontAdLastUpate { get => _frontAdLastUpate; private set => _frontAdLastUpate = value; }
    public float backAdLastUpate { get => _backAdLastUpate; private set => _backAdLastUpate = value; }

    /// <summary>Where the transfers go; from the game's settings unless a scene or test sets one.</summary>
    public WebClient? Web;
    public IPromoCacheStore? CacheStore;
    public IPromoClock Clock = new SystemPromoClock();

    /// <summary>Receives the promotion system's diagnostics; silent unless someone listens.</summary>
    public Action<string>? Diagnostics;

    readonly List<WebTransfer> _transfers = new();

    public override void Awake()
    {
        Runtime.Instances.Set(this);
        var settings = GameSettings.Of(Runtime);
        Web ??= new WebClient(null, settings.ContentDir, settings.CacheDir);
        CacheStore ??= new DiskPromoCacheStore(settings.CacheDir);
        if (string.IsNullOrEmpty(frontURL)) frontURL = settings.PromoMainUrl ?? PromoDefaults.MainUrl(settings.ContentDir);
        if (string.IsNullOrEmpty(bacURL)) bacURL = settings.PromoBackUrl ?? PromoDefaults.BackUrl(settings.ContentDir);
    }

    public override void Start()
    {
        UpdateInstalledPackages();
        StartSequence(getFrontAds(null));
        StartSequence(getBackScreenAds(false));
    }

    public override void OnDestroy()
    {
        foreach (var t in _transfers) t.Dispose();
        _transfers.Clear();
        Runtime.Instances.Remove(this);
    }

    /// <summary>Click URL of 1-based banner <paramref name="bannerIndex"/>; empty beyond the banners collected.</summary>
    public string GetAdURL(int bannerIndex, bool isBack)
    {
        var list = isBack ? backAdBannerURL : frontAdURL;
        int i = bannerIndex - 1;
        return i >= 0 && i < list.Count ? list[i] : "";
    }

    /// <summary>Image of 1-based banner <paramref name="bannerIndex"/>; null beyond the banners collected.</summary>
    public Texture2D? GetAdTexture(int bannerIndex, bool isBack)
    {
        var list = isBack ? backAdTex : frontBannerTex;
        int i = bannerIndex - 1;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    public void ResetMainBanners()
    {
        if (!_frontadReady || IsDestroyed) return;
        _frontadReady = false;
        frontAdURL.Clear();
        frontAdImgURL.Clear();
        frontBannerTex.Clear();
        StartSequence(getFrontAds(null));
    }

    public void ResetBackscreenBanners()
    {
        if (!_backReady || IsDestroyed) return;
        _backReady = false;
        backAdBannerURL.Clear();
        backAdURL.Clear();
        backAdTex.Clear();
        StartSequence(getBackScreenAds(false));
    }

    /// <summary>A GET whose answer nobody reads (a ping a scene may bind to a control).</summary>
    public void FuncReq(string www)
    {
        if (IsDestroyed) return;
        StartSequence(Ping(www ?? ""));
    }

    System.Collections.IEnumerator Ping(string www)
    {
        var t = Track(Web!.GetBytes(www));
        yield return t;
        Release(t);
    }

    /// <summary>
    /// The first time both banner sets are ready: the cache clean-up, then the images a later start may
    /// want fetched in the background, so that start needs no transfer.
    /// </summary>
    void AdCompletion()
    {
        if (!_frontadReady || !_backReady || CacheSessionCleaned) return;
        OldCacheCleanFunc();
        StartSequence(WarmDiskCache());
    }

    void logingDebugger(string Message)
    {
        Diagnostics?.Invoke(Message);
    }

    WebTransfer Track(WebTransfer t)
    {
        _transfers.Add(t);
        return t;
    }

    void Release(WebTransfer t)
    {
        _transfers.Remove(t);
        t.Dispose();
    }
}
