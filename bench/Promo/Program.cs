/*
 * Measures the requests, bytes, cache reads, new files, frames and wall time of three promotion
 * loads on one headless host. The phases build on each other: the first fills an empty cache
 * folder, the second has the same manager rotate its banners, and the third starts a new manager
 * over the files left behind. Measure steps the host until the banner flags are true, while a
 * loopback server answers on the thread pool and counts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FareRush;
using FareRush.Engine;

// Promotion transfers: what a first start, a rotation refresh and a second start on a warm cache
// cost, against a local HTTP server serving the shipped manifests and banner art.
var content = new GameSettings().ContentDir;
var promoDir = Path.Combine(content, PromoDefaults.Folder);
var root = Directory.CreateTempSubdirectory("farerush-promo-bench-");
var server = new CountingServer(promoDir);
try
{
    var settings = new GameSettings
    {
        DataDir = Path.Combine(root.FullName, "config"),
        CacheDir = Path.Combine(root.FullName, "cache"),
        PromoMainUrl = server.Url("Main.json"),
        PromoBackUrl = server.Url("Backpress.json"),
    };
    var clock = new StepClock();
    var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true });
    host.Runtime.Registry.Set(settings);
    GameClock.Set(host.Runtime, () => clock.Now);
    Console.WriteLine($"{"phase",-30} {"requests",8} {"bytes",10} {"cache reads",11} {"files written",13} {"frames",7} {"wall ms",8}");

    var ads = Start();
    Measure("first start (empty cache)", () => ads.fronadReady && ads.backReady, () => { });
    Measure("rotation (ResetMainBanners)", () => ads.fronadReady, () => ads.ResetMainBanners());
    // The old manager goes and one frame runs before the last phase, while the settings and the
    // cache folder stay, so the new manager meets a filled cache.
    host.Runtime.Destroy(ads.Object);
    host.Step();
    LoadJarClass.Reset(host.Runtime);
    Ads? second = null;
    // The pattern is false while second is null, and begin assigns it before done is first asked.
    Measure("second start (warm cache)", () => second is { fronadReady: true, backReady: true }, () => second = Start());
    return 0;

    Ads Start()
    {
        return PromoScene.AddManager(host.Runtime);
    }

    void Measure(string phase, Func<bool> done, Action begin)
    {
        server.ResetCounts();
        // An hour's jump gives each phase its own timestamp, so a file whose write time equals the
        // clock was touched in this phase and not in an earlier one.
        clock.Now = clock.Now.AddHours(1);
        var before = Files();
        var sw = Stopwatch.StartNew();
        begin();
        int frames = 0;
        var end = DateTime.UtcNow.AddSeconds(30);
        // At least one frame runs even if the flags are still true from the phase before. The
        // sleeps are part of the wall time printed.
        do { host.Step(); frames++; Thread.Sleep(1); } while (!done() && DateTime.UtcNow < end);
        if (!done()) throw new InvalidOperationException(phase + ": the refreshes did not complete");
        var after = Files();
        // A file read from the cache is touched with the clock's time; a download writes a new file.
        int reads = after.Count(f => before.TryGetValue(f.Key, out var t) && t != f.Value && f.Value == clock.Now);
        int written = after.Count(f => !before.ContainsKey(f.Key));
        Console.WriteLine($"{phase,-30} {server.Requests,8} {server.Bytes,10} {reads,11} {written,13} {frames,7} {sw.Elapsed.TotalMilliseconds,8:F0}");
    }

    Dictionary<string, DateTime> Files() => Directory.Exists(settings.CacheDir)
        ? Directory.GetFiles(settings.CacheDir).ToDictionary(f => f, File.GetLastWriteTime)
        : new();
}
finally
{
    server.Dispose();
    root.Delete(recursive: true);
}

sealed class StepClock
{
    /// <summary>
    /// Local kind matches File.GetLastWriteTime, which returns local time; DateTime equality
    /// compares ticks and ignores the kind.
    /// </summary>
    public DateTime Now { get; set; } = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Local);
}

/// <summary>Serves the files of one folder on 127.0.0.1 and counts requests and body bytes.</summary>
sealed class CountingServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _folder;
    long _requests, _bytes;

    public CountingServer(string folder)
    {
        _folder = Path.GetFullPath(folder);
        // Port 0 makes the system pick a free port, since the HttpListener prefix needs a number.
        // The probe stops first so that the port can be bound again.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";
    public long Requests => Interlocked.Read(ref _requests);
    public long Bytes => Interlocked.Read(ref _bytes);

    public void ResetCounts()
    {
        Interlocked.Exchange(ref _requests, 0);
        Interlocked.Exchange(ref _bytes, 0);
    }

    async Task Loop()
    {
        while (true)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how Dispose ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Counted before the file lookup, so a 404 is a request too, but adds no bytes.
            Interlocked.Increment(ref _requests);
            // Only the last path segment counts: /a/Main.json serves Main.json, and / gives an
            // empty name and so a 404.
            var name = Path.GetFileName(ctx.Request.Url!.AbsolutePath);
            var path = Path.Combine(_folder, name);
            try
            {
                if (name.Length == 0 || !File.Exists(path)) ctx.Response.StatusCode = 404;
                else
                {
                    var body = await File.ReadAllBytesAsync(path);
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    Interlocked.Add(ref _bytes, body.Length);
                }
                ctx.Response.Close();
            }
            catch { ctx.Response.Abort(); }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
