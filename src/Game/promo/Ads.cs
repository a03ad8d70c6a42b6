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
    static Ads? _instance;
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
        get => _instance != null && !_instance.IsDestroyed ? _instance : null;
        set => _instance = value;
    }

    public bool fronadReady { get => _frontadReady; private set => _frontadReady = value; }
    public bool backReady { get => _backReady; private set => _backReady = value; }
    public List<string> InstalledApps { get => _InstalledApps; set => _InstalledApps = value ?? new(); }
    public float frontAdLastUpate { get => _frontAdLastUpate; private set => _frontAdLastUpate = value; }
    public float backAdLastUpate { get => _backAdLastUpate; private set => _backAdLastUpate = value; }

    public override void Awake() => Instance = this;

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
    }

    public void ResetBackscreenBanners()
    {
    }
}
