/*
 * Each public Get call goes through Start, which hands back a WebTransfer at once and runs Fetch
 * on a pool thread. Fetch picks the file or the network branch by scheme, and both end in
 * ReadCapped, which collects the body under the byte cap. Start then closes the transfer with
 * exactly one of Succeed or Fail, and that is what turns its IsDone true. Instances share one
 * HttpClient but keep their own limits and file roots.
 */
using System.Net;

namespace FareRush;

/// <summary>
/// The game's HTTP client: GETs over http and https, and reads "file:///" addresses, but only inside
/// the folders it was given (the shipped content and the image cache). Every transfer is bounded in
/// time and size; work runs on the thread pool and the caller polls the transfer.
/// </summary>
public sealed class GameWebClient : IWebClient
{
    /// <summary>
    /// The client's own timeout is off because Fetch sets a deadline per transfer from Limits. With
    /// decompression off, the byte caps count the body as it was sent.
    /// </summary>
    static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly string[] _roots;

    public GameWebClient(WebLimits? limits = null, params string[] fileRoots)
    {
        Limits = limits ?? new WebLimits();
        // The trailing separator keeps a root such as /game/content from also matching
        // /game/content-old/a.png. With no roots given, every file address is refused.
        _roots = fileRoots.Where(r => !string.IsNullOrWhiteSpace(r))
            .Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r)) + Path.DirectorySeparatorChar)
            .ToArray();
    }

    public WebLimits Limits { get; }
    public IReadOnlyList<string> FileRoots => _roots;

    public WebTransfer GetText(string url) => Start(url, wantsImage: false, Limits.MaxTextBytes);
    public WebTransfer GetBytes(string url) => Start(url, wantsImage: false, Limits.MaxImageBytes);
    public WebTransfer GetTexture(string url) => Start(url, wantsImage: true, Limits.MaxImageBytes);

    /// <summary>The "file:///" address of a local path.</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    WebTransfer Start(string url, bool wantsImage, long maxBytes)
    {
        // A null address becomes an empty one, which Fetch rejects, so the caller sees a failed
        // transfer instead of an exception.
        var t = new WebTransfer(url ?? "", wantsImage);
        // Taken before the task starts, since reading the token throws once the caller has
        // disposed the transfer.
        var token = t.Token;
        Task.Run(async () =>
        {
            try
            {
                var bytes = await Fetch(t.Url, maxBytes, token).ConfigureAwait(false);
                // Image decoding happens in here, still on the pool thread and inside the try, so
                // an exception from it also ends the transfer rather than leaving its waiter
                // polling for ever.
                t.Succeed(bytes, Limits);
            }
            catch (TransferException e) { t.Fail(e.Message); }
            catch (OperationCanceledException) { t.Fail("timed out after " + Limits.Timeout.TotalSeconds + " s"); }
            catch (HttpRequestException e) { t.Fail("unreachable: " + e.Message); }
            catch (IOException e) { t.Fail("read failed: " + e.Message); }
            catch (UnauthorizedAccessException e) { t.Fail("read refused: " + e.Message); }
            catch (Exception e) { t.Fail("failed: " + e.Message); }
        });
        return t;
    }

    async Task<byte[]> Fetch(string url, long maxBytes, CancellationToken outer)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new TransferException("not an address: " + url);
        // One deadline covers connecting, headers and body, because the linked token is passed to
        // every step; disposing a running transfer cancels the same token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(outer);
        timeout.CancelAfter(Limits.Timeout);
        var token = timeout.Token;

        if (uri.IsFile) return await ReadFile(uri, maxBytes, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new TransferException("refused scheme " + uri.Scheme);

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // Returns once the headers are in, so status and declared length are checked before the
        // body is read.
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new TransferException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        // A response without a declared length passes here and is held to the cap by ReadCapped.
        if (response.Content.Headers.ContentLength is long len && len > maxBytes)
            throw new TransferException($"too large ({len} bytes, at most {maxBytes})");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadCapped(body, maxBytes, token).ConfigureAwait(false);
    }

    async Task<byte[]> ReadFile(Uri uri, long maxBytes, CancellationToken token)
    {
        if (!string.IsNullOrEmpty(uri.Host)) throw new TransferException("refused file address on host " + uri.Host);
        // Resolved before the prefix test, so /game/content/../save.dat is judged as
        // /game/save.dat. The comparison is case-sensitive.
        var path = Path.GetFullPath(uri.LocalPath);
        if (!_roots.Any(r => path.StartsWith(r, StringComparison.Ordinal)))
            throw new TransferException("refused file outside the game's folders: " + path);
        var info = new FileInfo(path);
        if (!info.Exists) throw new TransferException("no such file: " + path);
        if (info.Length > maxBytes) throw new TransferException($"too large ({info.Length} bytes, at most {maxBytes})");
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024, useAsync: true);
        return await ReadCapped(fs, maxBytes, token).ConfigureAwait(false);
    }

    static async Task<byte[]> ReadCapped(Stream s, long maxBytes, CancellationToken token)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            // Tested before writing, so the buffer never holds more than maxBytes: at 524288, a
            // body of exactly that size passes and one byte more fails.
            if (ms.Length + n > maxBytes) throw new TransferException($"too large (over {maxBytes} bytes)");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    sealed class TransferException(string message) : Exception(message);
}
