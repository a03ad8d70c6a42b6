using System.Diagnostics;
using FareRush.Engine;

namespace FareRush.Robustness.Promo;

/// <summary>
/// The real main menu, headless, with its promotion manager pointed at a local server and its folders
/// deep inside a private temporary tree, so anything written beside the cache folder shows.
/// </summary>
public sealed class MenuWithPromos : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    public MenuWithPromos(HostileServer server, string mainPath = "main.json", string backPath = "back.json", string? mainUrl = null)
    {
        Root = Directory.CreateTempSubdirectory("farerush-hostile-").FullName;
        var deep = Path.Combine(Root, "home", "user");
        Config = Path.Combine(deep, "config");
        Cache = Path.Combine(deep, "cache");
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Cache);
        File.WriteAllText(Path.Combine(deep, "neighbour.txt"), "not the game's");

        Host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true });
        Settings = new GameSettings
        {
            DataDir = Config,
            CacheDir = Cache,
            PromoMainUrl = mainUrl ?? server.Url(mainPath),
            PromoBackUrl = server.Url(backPath),
        };
        GameSetup.Register(Host.Runtime, Settings);
        Before = Snapshot();
        Host.Load(SceneNames.MainMenu);
        Ads = Host.Get<Ads>() ?? throw new InvalidOperationException("the main menu holds no promotion manager");
        // The scene's own client, with a short timeout so slow servers cost the test a second, not ten.
        Ads.Web = new GameWebClient(new WebLimits { Timeout = Timeout }, Settings.ContentDir, Settings.CacheDir);
    }

    public HeadlessHost Host { get; }
    public GameSettings Settings { get; }
    public Ads Ads { get; }
    public string Root { get; }
    public string Config { get; }
    public string Cache { get; }
    public Dictionary<string, (long Length, DateTime Written)> Before { get; }

    /// <summary>The longest single frame seen while stepping, in wall milliseconds.</summary>
    public double LongestFrameMs { get; private set; }

    /// <summary>Steps frames, in wall time, until the condition holds or the time runs out.</summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Idle(double wallSeconds) => StepUntil(() => false, wallSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Step()
    {
        var sw = Stopwatch.StartNew();
        Host.Step();
        LongestFrameMs = Math.Max(LongestFrameMs, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>Every file and folder under the private tree, with its size and write time.</summary>
    public Dictionary<string, (long, DateTime)> Snapshot()
    {
        var all = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        foreach (var e in new DirectoryInfo(Root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
            all[e.FullName] = (e is FileInfo f ? f.Length : -1, e.LastWriteTimeUtc);
        return all;
    }

    /// <summary>Paths added, changed or removed since the scene was built, outside the cache folder.</summary>
    public List<string> ChangedOutsideCache()
    {
        var after = Snapshot();
        var changed = after.Where(a => !Before.TryGetValue(a.Key, out var b) || b != a.Value).Select(a => a.Key)
            .Concat(Before.Keys.Where(k => !after.ContainsKey(k)));
        var inside = Path.TrimEndingDirectorySeparator(Cache) + Path.DirectorySeparatorChar;
        // The cache folder itself changes its write time whenever a file lands in it.
        return changed.Where(p => p != Cache && !p.StartsWith(inside, StringComparison.Ordinal)).ToList();
    }

    public List<string> CacheFiles() => Directory.GetFiles(Cache).Select(Path.GetFileName).ToList()!;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
