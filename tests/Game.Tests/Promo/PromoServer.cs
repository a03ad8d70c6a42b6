/*
 * Listens on a free local port and answers from tables keyed by path, which tests may change while
 * requests are running. Loop accepts each request and hands it to Answer on the thread pool, so
 * the tables are concurrent ones. Answer counts the request, looks up its route, waits out any
 * delay and then plays the route's mode. Dispose cancels the token that the delays watch and
 * closes the listener, which ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace FareRush.Tests.Promo;

/// <summary>A real HTTP server on 127.0.0.1 that serves manifests and images, counts requests and misbehaves on demand.</summary>
public sealed class PromoServer : IDisposable
{
    public enum Mode
    {
        Ok,
        NotFound,
        ServerError,
        Oversized,
        Hang,
        /// <summary>Sends the headers at once, then a byte now and then, well past any timeout.</summary>
        Trickle,
    }

    readonly HttpListener _listener = new();
    /// <summary>
    /// Keys begin with exactly one slash, as AbsolutePath gives them, so "a.json" and "/a.json" are
    /// one route. A later Serve or Fail for the path replaces the earlier one.
    /// </summary>
    readonly ConcurrentDictionary<string, (Mode Mode, byte[] Body)> _routes = new();
    readonly ConcurrentDictionary<string, int> _hits = new();
    readonly ConcurrentDictionary<string, TimeSpan> _delays = new();
    readonly CancellationTokenSource _stop = new();

    public PromoServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public void Serve(string path, byte[] body) => _routes["/" + path.TrimStart('/')] = (Mode.Ok, body);
    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// The body is left empty because the failing modes do not read it; Mode.Ok here would give a
    /// 200 with no content.
    /// </summary>
    public void Fail(string path, Mode mode) => _routes["/" + path.TrimStart('/')] = (mode, Array.Empty<byte>());

    /// <summary>Answers this path only after a delay, so that transfers of it overlap.</summary>
    public void Slow(string path, TimeSpan delay) => _delays["/" + path.TrimStart('/')] = delay;

    /// <summary>Requests for this path (without its query) so far.</summary>
    public int Hits(string path) => _hits.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;
    public int ImageHits => _hits.Where(h => h.Key.EndsWith(".png")).Sum(h => h.Value);

    public static int FreePort() => FareRush.Tests.LocalPort.Free();

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a slow or hanging answer does not hold up the next request.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        // Counted before the route is looked up, so requests that end in a 404, an error or a hang
        // count too.
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var res = ctx.Response;
        try
        {
            if (!_routes.TryGetValue(path, out var route)) { res.StatusCode = 404; res.Close(); return; }
            if (_delays.TryGetValue(path, out var delay)) await Task.Delay(delay, _stop.Token);
            switch (route.Mode)
            {
                case Mode.NotFound: res.StatusCode = 404; break;
                case Mode.ServerError: res.StatusCode = 500; break;
                // Only Dispose ends this wait: the cancelled token throws, and the catch below
                // aborts the response.
                case Mode.Hang: await Task.Delay(Timeout.Infinite, _stop.Token); break;
                case Mode.Trickle:
                    res.SendChunked = true;
                    // 600 bytes at 100 ms apart last about a minute unless the server is disposed
                    // first.
                    for (int i = 0; i < 600 && !_stop.IsCancellationRequested; i++)
                    {
                        await res.OutputStream.WriteAsync("{"u8.ToArray(), _stop.Token);
                        await Task.Delay(100, _stop.Token);
                    }
                    break;
                case Mode.Oversized:
                    // No length up front: the client has to notice while reading.
                    res.SendChunked = true;
                    var chunk = new byte[64 * 1024];
                    // 200 chunks of 64 KiB make 12.5 MiB in all.
                    for (int i = 0; i < 200 && !_stop.IsCancellationRequested; i++) await res.OutputStream.WriteAsync(chunk);
                    break;
                default:
                    res.ContentLength64 = route.Body.Length;
                    await res.OutputStream.WriteAsync(route.Body);
                    break;
            }
            res.Close();
        }
        catch { try { res.Abort(); } catch { } }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so answers still waiting in a delay are released.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
