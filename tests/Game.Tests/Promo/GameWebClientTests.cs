/*
 * Runs GameWebClient against a local PromoServer and real files to check what it reads, refuses
 * and decodes. Each test starts a transfer, and Wait polls it until it is done. Failures arrive as
 * an error on the finished transfer, not as an exception, with empty bytes or a placeholder
 * texture. The content and cache folders lie under one temporary root, which leaves room beside
 * them for files that must stay unreadable.
 */
using System.Text;

namespace FareRush.Tests.Promo;

/// <summary>The real client against a real server on this machine: the one place promotion transfers take wall time.</summary>
[Collection(nameof(WallClockTransfers))]
public sealed class GameWebClientTests : IDisposable
{
    readonly PromoServer _server = new();
    readonly string _root = Directory.CreateTempSubdirectory("web-test-").FullName;
    /// <summary>
    /// The one second timeout keeps the hanging cases short, and must stay well below the ten
    /// seconds that Wait allows.
    /// </summary>
    readonly WebLimits _limits = new() { Timeout = TimeSpan.FromSeconds(1), MaxTextBytes = 64 * 1024, MaxImageBytes = 256 * 1024 };

    public GameWebClientTests()
    {
        Directory.CreateDirectory(ContentDir);
        Directory.CreateDirectory(CacheDir);
    }

    string ContentDir => Path.Combine(_root, "content");
    string CacheDir => Path.Combine(_root, "cache");

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    WebTransfer Wait(WebTransfer t)
    {
        // The deadline turns a transfer that never ends into a failed assertion instead of a stuck
        // test run.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!t.IsDone && DateTime.UtcNow < end) Thread.Sleep(2);
        Assert.True(t.IsDone);
        return t;
    }

    /// <summary>
    /// Each use builds a new client, so no state held in a client object passes from one request to
    /// the next.
    /// </summary>
    GameWebClient Client => new(_limits, ContentDir, CacheDir);

    [Fact]
    public void Files_are_read_only_inside_the_content_and_cache_folders()
    {
        File.WriteAllText(Path.Combine(ContentDir, "Main.json"), "{\"slots\":[]}");
        // It lies in the parent of both allowed folders, where a path with ".." from the content
        // folder would arrive.
        var secret = Path.Combine(_root, "secret.txt");
        File.WriteAllText(secret, "keep out");
        // A sibling folder whose name merely starts like the content folder's.
        Directory.CreateDirectory(ContentDir + "-other");
        File.WriteAllText(Path.Combine(ContentDir + "-other", "x.json"), "{}");

        Assert.Equal("{\"slots\":[]}", Wait(Client.GetText(GameWebClient.FileUrl(Path.Combine(ContentDir, "Main.json")))).Text);
        foreach (var url in new[]
        {
            GameWebClient.FileUrl(secret),
            "file://" + ContentDir + "/../secret.txt",
            GameWebClient.FileUrl(Path.Combine(ContentDir + "-other", "x.json")),
            "file://evil.test/share/x.json",
            "ftp://127.0.0.1/x",
            "not an address",
        })
        {
            var t = Wait(Client.GetText(url));
            Assert.NotNull(t.Error);
            // A refused address must yield no data as well as an error, so a caller that reads
            // only the bytes gets nothing.
            Assert.Empty(t.Bytes);
        }
    }

    [Theory]
    [InlineData(PromoServer.Mode.NotFound, "404")]
    [InlineData(PromoServer.Mode.ServerError, "500")]
    [InlineData(PromoServer.Mode.Oversized, "too large")]
    [InlineData(PromoServer.Mode.Hang, "timed out")]
    // The timeout bounds the whole transfer, not only the wait for the headers.
    [InlineData(PromoServer.Mode.Trickle, "timed out")]
    public void A_misbehaving_server_gives_an_error_within_the_bounds(PromoServer.Mode mode, string expected)
    {
        _server.Fail("m.json", mode);
        var t = Wait(Client.GetText(_server.Url("m.json")));
        Assert.Contains(expected, t.Error);
        // Oversized and Trickle may have delivered part of the body before the failure; that part
        // must not be handed on.
        Assert.Empty(t.Bytes);
    }

    [Fact]
    public void Nothing_listening_is_an_error_too()
    {
        var t = Wait(Client.GetText($"http://127.0.0.1:{PromoServer.FreePort()}/Main.json"));
        Assert.StartsWith("unreachable", t.Error);
    }

    [Fact]
    public void Images_decode_top_row_first_and_anything_else_gives_the_placeholder()
    {
        _server.Serve("ok.png", PromoRig.Png(3, 2));
        _server.Serve("garbage.png", Encoding.UTF8.GetBytes("GIF89a but not really"));
        // This has only 5000 pixels in all, so it is the width that gets it refused.
        _server.Serve("huge.png", PromoRig.Png(5000, 1));
        var ok = Wait(Client.GetTexture(_server.Url("ok.png")));
        Assert.Null(ok.ImageError);
        Assert.Equal((3, 2), (ok.Texture.Width, ok.Texture.Height));
        Assert.Equal(200, ok.Texture.Pixels[0]);

        foreach (var name in new[] { "garbage.png", "huge.png", "missing.png" })
        {
            var t = Wait(Client.GetTexture(_server.Url(name)));
            Assert.NotNull(t.ImageError);
            // The texture is set even after a failure, so a banner has something to hold;
            // ImageError tells the two cases apart.
            Assert.True(Placeholder.Is(t.Texture), name);
        }
    }
}
