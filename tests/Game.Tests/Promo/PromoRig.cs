using System.Text.Json.Nodes;
using FareRush.Engine;

namespace FareRush.Tests.Promo;

using Ads = FareRush.Ads;

public sealed class FakeClock : IPromoClock
{
    public DateTime Now { get; set; } = new(2030, 1, 15, 12, 0, 0, DateTimeKind.Local);
}

/// <summary>A headless runtime, a test server and private folders for one promotion test.</summary>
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
        Host.Runtime.Services[nameof(GameSettings)] = new GameSettings { CacheDir = CacheDir, DataDir = DataDir, ContentDir = ContentDir };
    }

    public HeadlessHost Host { get; } = new();
    public PromoServer Server { get; } = new();
    public FakeClock Clock { get; } = new();
    public string Root { get; }
    public string CacheDir { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    public WebLimits Limits { get; set; } = new() { Timeout = TimeSpan.FromSeconds(1), MaxTextBytes = 64 * 1024, MaxImageBytes = 256 * 1024 };
    public List<string> Diagnostics { get; } = new();

    /// <summary>A manager reading "main.json" and "back.json" from the test server; not started until a frame runs.</summary>
    public Ads NewManager(Action<Ads>? setup = null, string name = "PromoAds")
    {
        var ads = new Ads
        {
            frontURL = Server.Url("main.json"),
            bacURL = Server.Url("back.json"),
            Web = new WebClient(Limits, ContentDir, CacheDir),
            CacheStore = new DiskPromoCacheStore(CacheDir),
            Clock = Clock,
            Diagnostics = Diagnostics.Add,
        };
        setup?.Invoke(ads);
        return Host.Runtime.CreateObject(name).AddComponent(ads);
    }

    /// <summary>Steps until both refreshes have finished one way or the other.</summary>
    public void Settle(Ads ads, bool main = true, bool back = true) =>
        Assert.True(StepUntil(() => (!main || ads.fronadReady) && (!back || ads.backReady)), "the refreshes did not complete");

    /// <summary>Steps frames until the condition holds, waiting in wall time for the transfers.</summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a while of real time and lets background transfers land.</summary>
    public void Idle(float seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end) { Host.Step(); Thread.Sleep(5); }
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
        Server.Serve(path, Png(width, height));
        return Server.Url(path) + (stamp.Length > 0 ? "?" + stamp : "");
    }

    /// <summary>The cache file of an image served by the test server, as the manager names it.</summary>
    public string CachedFile(string path, int stamp) => ImageAddress.CachePath(CacheDir, Server.Url(path), stamp)!;

    public void Installed(params string[] packages) =>
        File.WriteAllLines(Path.Combine(DataDir, DesktopPackageLister.FileName), packages);

    /// <summary>A small solid-colour PNG.</summary>
    public static byte[] Png(int width, int height) => TestPng.Solid(width, height);

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
