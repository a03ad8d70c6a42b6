using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush.Tests.Promo;

using Ads = FareRush.Ads;

/// <summary>A calendar clock that stands still until a test moves it.</summary>
public sealed class FakeClock
{
    public DateTime Now { get; set; } = new(2030, 1, 15, 12, 0, 0, DateTimeKind.Local);
}

/// <summary>A headless runtime, transfers that end as it steps frames, and private folders for one promotion test.</summary>
public sealed class PromoRig : IDisposable
{
    public const string Store = "https://apps.test/details?id=";

    public PromoRig()
    {
        Root = Directory.CreateTempSubdirectory("promo-test-").FullName;
        CacheDir = Path.Combine(Root, "cache");
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentDir);
        Host.Runtime.Registry.Set(new GameSettings { CacheDir = CacheDir, DataDir = DataDir, ContentDir = ContentDir });
        Web = new FrameWeb(Host.Runtime, new WebLimits { MaxTextBytes = 64 * 1024, MaxImageBytes = 256 * 1024 });
        GameClock.Set(Host.Runtime, () => Clock.Now);
    }

    public HeadlessHost Host { get; } = new();
    public FrameWeb Web { get; }
    public FakeClock Clock { get; } = new();
    public string Root { get; }
    public string CacheDir { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    /// <summary>The bounds the images are decoded within.</summary>
    public WebLimits Limits { get => Web.Limits; set => Web.Limits = value; }
    public List<string> Diagnostics { get; } = new();

    /// <summary>A manager reading "main.json" and "back.json" from the test host; not started until a frame runs.</summary>
    public Ads NewManager(Action<Ads>? setup = null, string name = "PromoAds")
    {
        var ads = new Ads
        {
            frontURL = Web.Url("main.json"),
            bacURL = Web.Url("back.json"),
            Web = Web,
            CacheStore = new DiskPromoCacheStore(CacheDir),
            Diagnostics = Diagnostics.Add,
        };
        setup?.Invoke(ads);
        return Host.Runtime.CreateObject(name).AddComponent(ads);
    }

    /// <summary>Steps until both refreshes have finished one way or the other.</summary>
    public void Settle(Ads ads, bool main = true, bool back = true) =>
        Assert.True(StepUntil(() => (!main || ads.fronadReady) && (!back || ads.backReady)), "the refreshes did not complete");

    /// <summary>Steps frames until the condition holds, at most <paramref name="maxFrames"/> of them.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i == maxFrames) return false;
            Host.Step();
        }
        return true;
    }

    /// <summary>Steps frames until no transfer is left running, then a few more for what follows them.</summary>
    public void Idle(int frames = 10)
    {
        Assert.True(StepUntil(() => Web.Pending == 0), "transfers still running");
        Host.Step(frames);
    }

    public static string Manifest(params (string SlotId, string App, string Img)[] entries)
    {
        var slots = new JsonArray();
        foreach (var (id, app, img) in entries)
            slots.Add(new JsonObject { ["slotid"] = id, ["adurl"] = Store + app, ["imgurl"] = img });
        return new JsonObject { ["slots"] = slots, ["note"] = "ignored" }.ToJsonString();
    }

    /// <summary>Serves a solid image under the path and returns its full address with the time stamp.</summary>
    public string Image(string path, int width = 4, int height = 2, string stamp = "1")
    {
        Web.Serve(path, Png(width, height));
        return Web.Url(path) + (stamp.Length > 0 ? "?" + stamp : "");
    }

    /// <summary>The cache file of an image served by the test host, as the manager names it.</summary>
    public string CachedFile(string path, int stamp) => ImageAddress.CachePath(CacheDir, Web.Url(path), stamp)!;

    public void Installed(params string[] packages) =>
        File.WriteAllLines(Path.Combine(DataDir, DesktopPackageLister.FileName), packages);

    /// <summary>A small solid-colour PNG.</summary>
    public static byte[] Png(int width, int height) => TestPng.Solid(width, height);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
