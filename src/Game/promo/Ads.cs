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

    /// <summary>A runtime's newest manager (<c>Instance.In(runtime)</c>), or null once it went with its scene.</summary>
    public static readonly SingleInstance<Ads> Instance = new("Ads.Instance");

    public bool fronadReady { get => _frontadReady; private set => _frontadReady = value; }
    public bool backReady { get => _backReady; private set => _backReady = value; }
    public List<string> InstalledApps { get => _InstalledApps; set => _InstalledApps = value ?? new(); }
    public float frontAdLastUpate { get => _frontAdLastUpate; private set => _frontAdLastUpate = value; }
    public float backAdLastUpate { get => _backAdLastUpate; private set => _backAdLastUpate = value; }

    /// <summary>Where the transfers go; from the game's settings unless a scene or test sets one.</summary>
    public IWebClient? Web;
    public IPromoCacheStore? CacheStore;

    /// <summary>Receives the promotion system's diagnostics; silent unless someone listens.</summary>
    public Action<string>? Diagnostics;

    /// <summary>Decoded pixels the memory cache keeps at most; the banners shown always stay (content/promo/images.json).</summary>
    public long MemoryPixels = PromoFigures.Default.MemoryPixels;
    /// <summary>Banner images fetched side by side at most.</summary>
    public int ParallelFetches = PromoFigures.Default.ParallelFetches;

    // When each image key of the memory cache was last handed out, for letting go of the oldest first.
    readonly Dictionary<string, long> _lastUse = new();
    long _uses;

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
        Instance.Set(Runtime, this);
        var settings = GameSettings.Of(Runtime);
        var figures = PromoFigures.Of(Runtime);
        MemoryPixels = figures.MemoryPixels;
        ParallelFetches = figures.ParallelFetches;
        Web ??= new GameWebClient(new WebLimits { FitWidth = figures.BannerWidth, FitHeight = figures.BannerHeight }, settings.ContentDir, settings.CacheDir);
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
        Instance.Remove(Runtime, this);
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

    /// <summary>
    /// Keeps an image in the memory cache. Past <see cref="MemoryPixels"/> in all, the images used longest
    /// ago and shown by no banner are let go (a later load reads them from the disk cache again).
    /// </summary>
    public void SetCachedTexture(string URL, int TimeStamp, Texture2D DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
        _lastUse[URL] = ++_uses;
        TrimMemory(URL);
    }

    /// <summary>True when the image must be loaded: unless this key is already held with this very stamp.</summary>
    public bool DownloadData(string URL, int TimeStamp)
    {
        bool held = CachedURLs.TryGetValue(URL, out var stamp) && stamp == TimeStamp && CachedTextures.ContainsKey(URL);
        if (held) _lastUse[URL] = ++_uses;
        return !held;
    }

    /// <summary>Decoded pixels the memory cache holds now.</summary>
    public long CachedPixels => CachedTextures.Values.Sum(t => (long)t.Width * t.Height);

    void TrimMemory(string newest)
    {
        long total = CachedPixels;
        if (total <= MemoryPixels) return;
        var shown = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var t in frontBannerTex) shown.Add(t);
        foreach (var t in backAdTex) shown.Add(t);
        foreach (var key in _lastUse.OrderBy(kv => kv.Value).Select(kv => kv.Key).ToList())
        {
            if (total <= MemoryPixels) break;
            if (key == newest || !CachedTextures.TryGetValue(key, out var tex) || shown.Contains(tex)) continue;
            total -= (long)tex.Width * tex.Height;
            CachedTextures.Remove(key);
            CachedURLs.Remove(key);
            _lastUse.Remove(key);
        }
    }

    /// <summary>Image keys and stamps whose answer was refused in this run, shared by every manager of the run.</summary>
    internal HashSet<(string Key, int Stamp)> RefusedThisRun => Runtime.Registry.GetOrAdd(RefusedSlot, () => new HashSet<(string, int)>());

    static readonly object RefusedSlot = new(), LoggedSlot = new();

    /// <summary>
    /// Says a promotion problem in the game's log, once per address and problem in a run (a new manager,
    /// or a refresh, says nothing again), so timeouts, refused answers and addresses reach the log.
    /// </summary>
    internal void LogOnce(string address, string problem)
    {
        var said = Runtime.Registry.GetOrAdd(LoggedSlot, () => new HashSet<string>());
        if (address.Length > 300) address = address[..300] + "…";
        if (said.Add(problem + "\n" + address)) Log.Warning($"Promotion: {problem}: {address}");
    }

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
