using System.Collections;
using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The cross-promotion manager of one scene: holds the banner sets, their state and the image cache's
/// memory, and runs the two refreshes (<see cref="MainBannerRefresh"/>, <see cref="BackBannerRefresh"/>)
/// over its <see cref="PromoImageCache"/>. Each scene that shows promotions holds one; the newest is <see cref="Instance"/>.
/// </summary>
public sealed class Ads : Component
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
    public IWebClient? Web;
    public IPromoCacheStore? CacheStore;
    public IPromoClock Clock = new SystemPromoClock();

    /// <summary>Receives the promotion system's diagnostics; silent unless someone listens.</summary>
    public Action<string>? Diagnostics;

    readonly List<WebTransfer> _transfers = new();
    PromoImageCache _images = null!;
    MainBannerRefresh _main = null!;
    BackBannerRefresh _back = null!;

    public Ads() => MakeParts();

    /// <summary>A copy runs its own refreshes on itself, never on the manager it was copied from.</summary>
    protected override void OnCloned() => MakeParts();

    void MakeParts()
    {
        _images = new PromoImageCache(this);
        _main = new MainBannerRefresh(this, _images);
        _back = new BackBannerRefresh(this, _images);
    }

    public override void Awake()
    {
        Runtime.Instances.Set(this);
        var settings = GameSettings.Of(Runtime);
        Web ??= new GameWebClient(null, settings.ContentDir, settings.CacheDir);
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

    /// <summary>The main refresh; <paramref name="checkAlreadyInstalled"/> flags the slots that admit installed apps.</summary>
    public IEnumerator getFrontAds(List<bool>? checkAlreadyInstalled) => _main.Run(checkAlreadyInstalled);

    /// <summary>The back-press refresh; with <paramref name="checkAlreadyInstalled"/> on, installed apps are listed too.</summary>
    public IEnumerator getBackScreenAds(bool checkAlreadyInstalled) => _back.Run(checkAlreadyInstalled);

    /// <summary>Asks the package lister which of the maker's apps are installed; blocks the frame.</summary>
    public void UpdateInstalledPackages()
    {
        logingDebugger("Updating Installed packages");
        _InstalledApps.Clear();
        _InstalledApps.AddRange(InstalledPackages.Fetch(Runtime));
    }

    public void SetCachedTexture(string URL, int TimeStamp, Texture2D DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

    /// <summary>True when the image must be loaded: unless this key is already held with this very stamp.</summary>
    public bool DownloadData(string URL, int TimeStamp) =>
        !(CachedURLs.TryGetValue(URL, out var held) && held == TimeStamp && CachedTextures.ContainsKey(URL));

    /// <summary>Deletes cache files whose last use is 30 days or more ago; runs once per manager.</summary>
    public void OldCacheCleanFunc()
    {
        CacheSessionCleaned = true;
        _images.DeleteOldFiles();
    }

    /// <summary>A GET whose answer nobody reads (a ping a scene may bind to a control).</summary>
    public void FuncReq(string www)
    {
        if (IsDestroyed) return;
        StartSequence(Ping(www ?? ""));
    }

    IEnumerator Ping(string www)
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
        StartSequence(_images.WarmDiskCache());
    }

    /// <summary>The end of a main refresh: the main banners may show, and the banners reload.</summary>
    internal void MainBannersReady()
    {
        _frontadReady = true;
        _frontAdLastUpate = (float)Time.GameTime;
        AdCompletion();
    }

    /// <summary>The end of a back-press refresh, as <see cref="MainBannersReady"/>.</summary>
    internal void BackBannersReady()
    {
        _backReady = true;
        _backAdLastUpate = (float)Time.GameTime;
        AdCompletion();
    }

    /// <summary>The click URL names an app on the installed list.</summary>
    internal bool IsInstalled(string adUrl)
    {
        foreach (var name in _InstalledApps)
            if (adUrl.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    internal void logingDebugger(string Message)
    {
        Diagnostics?.Invoke(Message);
    }

    /// <summary>Holds a transfer until it is read, so the manager's end stops it.</summary>
    internal WebTransfer Track(WebTransfer t)
    {
        _transfers.Add(t);
        return t;
    }

    internal void Release(WebTransfer t)
    {
        _transfers.Remove(t);
        t.Dispose();
    }
}
