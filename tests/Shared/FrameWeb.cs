using System.Text;
using FareRush.Engine;

namespace FareRush.Tests.Promo;

/// <summary>
/// Transfers that finish in game time: each one ends on the frame the host steps
/// <see cref="FramesPerTransfer"/> frames after it started (more for a path given a delay), from
/// routes served in memory and, for "file:///" addresses, from the disk. Nothing runs in the background.
/// </summary>
public sealed class FrameWeb : IWebClient
{
    public const string Host = "promo.test";

    readonly Dictionary<string, byte[]> _routes = new();
    readonly Dictionary<string, string> _failures = new();
    readonly Dictionary<string, int> _delays = new();
    readonly Dictionary<string, int> _hits = new();
    readonly List<(WebTransfer Transfer, long Due)> _pending = new();
    readonly Time _time;

    /// <summary>Puts the pump that ends the transfers into <paramref name="rt"/>; it outlives scene loads.</summary>
    public FrameWeb(Runtime rt, WebLimits limits)
    {
        _time = rt.Time;
        Limits = limits;
        var o = rt.CreateObject("FrameWebPump");
        rt.DontDestroyOnLoad(o);
        o.AddComponent(new Pump(this));
    }

    public WebLimits Limits { get; set; }
    public int FramesPerTransfer { get; set; } = 1;
    /// <summary>Transfers started and not yet ended.</summary>
    public int Pending => _pending.Count;

    public string Url(string path) => $"http://{Host}/{path.TrimStart('/')}";

    public void Serve(string path, byte[] body)
    {
        _routes[Key(path)] = body;
        _failures.Remove(Key(path));
    }

    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Every transfer of this path ends with the error the real client gives for such an answer.</summary>
    public void Fail(string path, string error) => _failures[Key(path)] = error;

    /// <summary>Transfers of this path take this many frames more, so that they overlap with others.</summary>
    public void Delay(string path, int frames) => _delays[Key(path)] = frames;

    /// <summary>Transfers of this path (without its query) started so far.</summary>
    public int Hits(string path) => _hits.GetValueOrDefault(Key(path));
    public int ImageHits => _hits.Where(h => h.Key.EndsWith(".png", StringComparison.Ordinal)).Sum(h => h.Value);

    public WebTransfer GetText(string url) => Start(url, wantsImage: false);
    public WebTransfer GetBytes(string url) => Start(url, wantsImage: false);
    public WebTransfer GetTexture(string url) => Start(url, wantsImage: true);

    static string Key(string path) => "/" + path.TrimStart('/');

    WebTransfer Start(string url, bool wantsImage)
    {
        var t = new WebTransfer(url ?? "", wantsImage);
        int frames = FramesPerTransfer;
        if (Uri.TryCreate(t.Url, UriKind.Absolute, out var uri) && uri.Host == Host)
        {
            _hits[uri.AbsolutePath] = Hits(uri.AbsolutePath) + 1;
            frames += _delays.GetValueOrDefault(uri.AbsolutePath);
        }
        _pending.Add((t, _time.FrameCount + frames));
        return t;
    }

    void Advance()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (t, due) = _pending[i];
            if (_time.FrameCount < due) continue;
            _pending.RemoveAt(i--);
            End(t);
        }
    }

    void End(WebTransfer t)
    {
        if (!Uri.TryCreate(t.Url, UriKind.Absolute, out var uri)) { t.Fail("not an address: " + t.Url); return; }
        if (uri.IsFile)
        {
            if (File.Exists(uri.LocalPath)) t.Succeed(File.ReadAllBytes(uri.LocalPath), Limits);
            else t.Fail("no such file: " + uri.LocalPath);
            return;
        }
        var path = uri.AbsolutePath;
        if (uri.Host != Host) t.Fail("unreachable: no test host " + uri.Host);
        else if (_failures.TryGetValue(path, out var error)) t.Fail(error);
        else if (_routes.TryGetValue(path, out var body)) t.Succeed(body, Limits);
        else t.Fail("HTTP 404 Not Found");
    }

    sealed class Pump(FrameWeb web) : Component
    {
        public override void Update() => web.Advance();
    }
}
