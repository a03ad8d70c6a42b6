/*
 * Answers HTTP requests on a local port, each path in a chosen good or bad way. Loop accepts
 * requests and gives each to a Reply task of its own, which looks up the path's route, then the
 * Fallback, then settles for 404, and acts out the mode. Tests may change routes while replies
 * run, so the routes sit in a concurrent dictionary and the counters are updated atomically.
 * Dispose cancels the token that waiting replies share, then stops the listener, which ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace FareRush.Robustness.Promo;

/// <summary>A local HTTP server whose every route can answer well or badly; it counts requests and bytes sent.</summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Only Ok and Reset use the route's body; the other modes ignore it.
    /// </summary>
    public enum Mode
    {
        Ok,
        Status500,
        /// <summary>Takes the request and never answers.</summary>
        Hang,
        /// <summary>Sends the headers at once, then a byte now and then, well past any timeout.</summary>
        Trickle,
        /// <summary>Streams far more than any manifest or banner, with no length up front.</summary>
        Oversized,
        /// <summary>Cuts the connection in the middle of the body.</summary>
        Reset,
    }

    readonly HttpListener _listener = new();
    readonly ConcurrentDictionary<string, (Mode Mode, byte[] Body)> _routes = new();
    readonly CancellationTokenSource _stop = new();
    long _requests, _bytes;

    public HostileServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";
    public long Requests => Interlocked.Read(ref _requests);
    public long BytesSent => Interlocked.Read(ref _bytes);

    /// <summary>
    /// A later call for the same path replaces the earlier one, so a test can set good routes and
    /// then spoil some.
    /// </summary>
    public void Serve(string path, byte[] body, Mode mode = Mode.Ok) => _routes[Key(path)] = (mode, body);
    public void Serve(string path, string text, Mode mode = Mode.Ok) => Serve(path, Encoding.UTF8.GetBytes(text), mode);
    public void Answer(string path, Mode mode) => Serve(path, Array.Empty<byte>(), mode);

    /// <summary>Every path not served explicitly answers this way (else 404).</summary>
    public (Mode Mode, byte[] Body)? Fallback { get; set; }

    public void ResetCounts()
    {
        Interlocked.Exchange(ref _requests, 0);
        Interlocked.Exchange(ref _bytes, 0);
    }

    /// <summary>
    /// Matches the form of AbsolutePath, which starts with a slash and has no query: "m1.png"
    /// becomes "/m1.png" and also answers "/m1.png?1".
    /// </summary>
    static string Key(string path) => "/" + path.TrimStart('/');

    public static int FreePort() => FareRush.Tests.LocalPort.Free();

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a hanging reply doesn't hold up other requests.
            _ = Task.Run(() => Reply(ctx));
        }
    }

    async Task Reply(HttpListenerContext ctx)
    {
        // Counted before the route is looked up, so hung and 404 requests are included.
        Interlocked.Increment(ref _requests);
        var res = ctx.Response;
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            (Mode Mode, byte[] Body) route;
            if (!_routes.TryGetValue(path, out route))
            {
                if (Fallback is not { } f) { res.StatusCode = 404; res.Close(); return; }
                route = f;
            }
            var token = _stop.Token;
            switch (route.Mode)
            {
                case Mode.Status500:
                    res.StatusCode = 500;
                    break;
                case Mode.Hang:
                    // Ends only when Dispose cancels the token; the exception then leads to the
                    // abort below.
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case Mode.Trickle:
                    res.SendChunked = true;
                    // 600 bytes at 100 ms apart last about a minute, against the menu client's
                    // one-second timeout.
                    for (int i = 0; i < 600 && !token.IsCancellationRequested; i++)
                    {
                        await Send(res, "{"u8.ToArray(), token);
                        await Task.Delay(100, token);
                    }
                    break;
                case Mode.Oversized:
                    res.SendChunked = true;
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'[');
                    // 400 chunks of 64 KiB make 25 MiB. A client that hangs up earlier makes the
                    // write throw, which ends the reply.
                    for (int i = 0; i < 400 && !token.IsCancellationRequested; i++) await Send(res, chunk, token);
                    break;
                case Mode.Reset:
                    // Promises more than is sent, so the client can tell the body is incomplete: a
                    // 200-byte body announces 1200 bytes and delivers 100.
                    res.ContentLength64 = route.Body.Length + 1000;
                    await Send(res, route.Body[..(route.Body.Length / 2)], token);
                    res.Abort();
                    return;
                default:
                    res.ContentLength64 = route.Body.Length;
                    await Send(res, route.Body, token);
                    break;
            }
            res.Close();
        }
        catch { try { res.Abort(); } catch { } }
    }

    async Task Send(HttpListenerResponse res, byte[] data, CancellationToken token)
    {
        await res.OutputStream.WriteAsync(data, token);
        // Added after the write, so a failed write counts nothing.
        Interlocked.Add(ref _bytes, data.Length);
    }

    public void Dispose()
    {
        // The source is cancelled but not disposed, and listener errors are swallowed, so a second
        // call does no harm.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
