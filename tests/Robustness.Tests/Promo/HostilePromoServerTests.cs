using System.Text;
using System.Text.Json.Nodes;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Robustness.Promo;

using Mode = HostileServer.Mode;

/// <summary>
/// The main menu keeps running while its promotion server is dead or hostile; the ready flags follow
/// what the promotion code does with each answer; nothing is written outside the cache folder.
/// </summary>
public sealed class HostilePromoServerTests(ITestOutputHelper output) : IDisposable
{
    readonly HostileServer _server = new();
    MenuWithPromos? _menu;

    public void Dispose()
    {
        _menu?.Dispose();
        _server.Dispose();
    }

    static readonly byte[] Png = FareRush.Tests.TestPng.Solid(6, 3, 30, 140, 220);

    /// <summary>A manifest of (slotid, click URL, image URL) entries.</summary>
    static string Manifest(params (string SlotId, string Ad, string Img)[] entries)
    {
        var slots = new JsonArray();
        foreach (var (id, ad, img) in entries) slots.Add(new JsonObject { ["slotid"] = id, ["adurl"] = ad, ["imgurl"] = img });
        return new JsonObject { ["slots"] = slots }.ToJsonString();
    }

    static string Store(string app) => "https://apps.test/details?id=" + app;

    void ServeGoodManifests()
    {
        _server.Serve("main.json", Manifest(("31", Store("com.m3"), "m3.png?1"), ("21", Store("com.m2"), "m2.png?1"), ("11", Store("com.m1"), "m1.png?1")));
        _server.Serve("back.json", Manifest(("b", Store("com.b1"), "b1.png?1"), ("b", Store("com.b2"), "b2.png?1"),
            ("b", Store("com.b3"), "b3.png?1"), ("b", Store("com.b4"), "b4.png?1")));
    }

    /// <summary>A log line each refresh leaves when it ends without its banners.</summary>
    const string MainFailed = "Promotion: main promotion list failed (", BackFailed = "Promotion: exit promotion list failed (";
    const string MainNotAList = "Promotion: main promotion list is not a promotion list", BackNotAList = "Promotion: exit promotion list is not a promotion list";

    [Theory]
    // Manifests that never arrive or are not manifests: both refreshes end on the reason, flags stay off.
    [InlineData("nothing listening", MainFailed + "unreachable", BackFailed + "unreachable", false, false, false)]
    [InlineData("500", MainFailed + "HTTP 500", BackFailed + "HTTP 500", false, false, false)]
    [InlineData("garbage", MainNotAList, BackNotAList, false, false, false)]
    [InlineData("oversized", MainFailed + "too large", BackFailed + "too large", false, false, false)]
    [InlineData("cut off mid-body", MainFailed + "read failed", BackFailed + "read failed", false, false, false)]
    // A main list whose one entry is malformed: the entry is dropped, the list has no banner to show.
    [InlineData("JSON of the wrong shape", "Promotion: main promotion list entry 1 dropped", BackNotAList, true, false, false)]
    // Good manifests, answers that are no images: refused, the banners show nothing and take no press.
    [InlineData("images that are not images", "Promotion: banner image refused", null, true, true, false)]
    // Good manifests, images that fail to arrive: the banners complete with the placeholder image.
    [InlineData("images that fail", "Promotion: banner image download failed", null, true, true, true)]
    public void A_dead_or_hostile_server_leaves_the_menu_running(string server, string mainSays, string? backSays, bool mainReady, bool backReady, bool bannersShow)
    {
        string? mainUrl = null;
        switch (server)
        {
            case "nothing listening":
                mainUrl = $"http://127.0.0.1:{HostileServer.FreePort()}/main.json";
                _server.Dispose();
                break;
            case "500": _server.Fallback = (Mode.Status500, []); break;
            case "garbage": _server.Fallback = (Mode.Ok, Encoding.UTF8.GetBytes("<html>{\"slots\": [ oops")); break;
            case "oversized": _server.Fallback = (Mode.Oversized, []); break;
            case "cut off mid-body":
                ServeGoodManifests();
                _server.Serve("main.json", Encoding.UTF8.GetBytes(Manifest(("11", Store("com.m1"), "m1.png"))), Mode.Reset);
                _server.Serve("back.json", Encoding.UTF8.GetBytes(Manifest(("b", Store("com.b1"), "b1.png"))), Mode.Reset);
                break;
            case "JSON of the wrong shape":
                _server.Serve("main.json", "{\"slots\":[{\"slotid\":11,\"adurl\":[],\"imgurl\":{}}]}");
                _server.Serve("back.json", "{\"slots\":\"none\"}");
                break;
            case "images that are not images":
                ServeGoodManifests();
                _server.Fallback = (Mode.Ok, Encoding.UTF8.GetBytes("<html>this is not a png</html>"));
                break;
            case "images that fail":
                ServeGoodManifests();
                _server.Serve("m1.png", [], Mode.Status500);
                _server.Serve("m2.png", [], Mode.Hang);
                _server.Serve("m3.png", [], Mode.Oversized);
                _server.Serve("b1.png", [], Mode.Trickle);
                _server.Serve("b2.png", [], Mode.Status500);
                _server.Serve("b3.png", Png, Mode.Reset);
                _server.Serve("b4.png", [], Mode.Hang);
                break;
        }

        _menu = new MenuWithPromos(_server, mainUrl: mainUrl);
        var ads = _menu.Ads;
        // Each refresh has ended once its flag is up or it has said why it gave up.
        Assert.True(_menu.StepUntil(() => Ended(mainSays, backSays, mainReady, backReady), 20), Why(ads));
        Assert.Equal((mainReady, backReady), (ads.fronadReady, ads.backReady));

        AssertMenuStillWorks(ads, mainReady, shown: bannersShow);
        Assert.Empty(_menu.ChangedOutsideCache());
    }

    /// <summary>
    /// Lists that never answer, or answer slower than the timeout: the transfers end in game time with the
    /// real client's timeout (its own tests hold it to that), the menu answers all the while, and both
    /// refreshes end on the timeout.
    /// </summary>
    [Fact]
    public void Lists_that_time_out_leave_the_menu_running_while_they_wait_and_after()
    {
        _menu = new MenuWithPromos(_server);
        var ads = _menu.Ads;
        var web = new FareRush.Tests.Promo.FrameWeb(_menu.Host.Runtime, new WebLimits());
        var timeout = "timed out after " + MenuWithPromos.Timeout.TotalSeconds + " s";
        foreach (var list in new[] { "main.json", "back.json" })
        {
            web.Fail(list, timeout);
            web.Delay(list, (int)(MenuWithPromos.Timeout.TotalSeconds * 60));
        }
        ads.Web = web;
        ads.frontURL = web.Url("main.json");
        ads.bacURL = web.Url("back.json");

        _menu.Step(10);
        Assert.Equal(2, web.Pending);
        AssertMenuStillWorks(ads, mainReady: false);
        Assert.True(_menu.StepUntil(() => Ended(MainFailed + timeout, BackFailed + timeout, false, false), 20), Why(ads));
        Assert.Equal(0, web.Pending);
        Assert.Equal((1, 1), (web.Hits("main.json"), web.Hits("back.json")));
        Assert.False(ads.fronadReady || ads.backReady);
        AssertMenuStillWorks(ads, mainReady: false);
        Assert.Empty(_menu.ChangedOutsideCache());
    }

    /// <summary>
    /// Each refresh has ended as the row expects: with its flag up (and the line it must have said on the way,
    /// where one is given), or with its flag down and the line saying why it gave up.
    /// </summary>
    bool Ended(string mainSays, string? backSays, bool mainReady, bool backReady)
    {
        var ads = _menu!.Ads;
        return Said(mainSays) && (backSays == null || Said(backSays))
            && (!mainReady || ads.fronadReady) && (!backReady || ads.backReady);
    }

    bool Said(string start) => _menu!.Host.Log.Texts.Any(t => t.StartsWith(start, StringComparison.Ordinal));

    string Why(Ads ads) => $"flags {ads.fronadReady}/{ads.backReady}; log: " + string.Join(" | ", _menu!.Host.Log.Texts);

    /// <summary>Banners follow their flags, the back key's exit prompt (which rotates the banners) opens and closes, buttons answer.</summary>
    void AssertMenuStillWorks(Ads ads, bool mainReady, bool webClickUrls = true, bool? shown = null)
    {
        var host = _menu!.Host;
        _menu.Step();
        bool showing = shown ?? mainReady;
        var banner = host.Find("PromoMain1")!.GetComponent<RawImage>()!;
        Assert.Equal(showing ? Color.White : Color.Clear, banner.Color);
        host.Press("PromoMain1");
        _menu.Step();
        // Click URLs that are no web address are refused by the device layer.
        Assert.Equal(showing && webClickUrls ? 1 : 0, host.Runtime.Device.OpenedUrls.Count);

        host.TapKey(Key.Escape);
        _menu.Step();
        Assert.True(host.IsShown("ExitPanel"));
        if (mainReady) Assert.True(_menu.StepUntil(() => ads.fronadReady, 10), "the rotation after the back key did not complete");
        host.Press("NoButton");
        _menu.Step();
        Assert.False(host.IsShown("ExitPanel"));
        var (sound, other) = host.IsShown("MuteButton") ? ("MuteButton", "UnmuteButton") : ("UnmuteButton", "MuteButton");
        host.Press(sound);
        _menu.Step();
        Assert.True(host.IsShown(other));
    }

    [Fact]
    public void Image_keys_with_dots_slashes_and_odd_characters_stay_in_the_cache_folder()
    {
        var p = _server.Port;
        string[] images =
        [
            "../../../../escape.png?1",
            $"http://127.0.0.1:{p}/a/..%2F..%2F..%2Fencoded.png?2",
            $"http://127.0.0.1:{p}/img/..\\..\\..\\back.png?3",
            $"http://127.0.0.1:{p}/img/na*me:with|odd<chars>.png?4",
            $"http://127.0.0.1:{p}/img/%00nul%0Aline.png?5",
            $"http://127.0.0.1:{p}/img/{new string('a', 400)}.png?6",
            $"http://127.0.0.1:{p}/img/..?7",
            $"http://127.0.0.1:{p}/img/ünïcødé 名前.png?8",
            "file:///etc/passwd",
            "file://" + Path.GetTempPath() + "../../etc/hostname",
            $"http://127.0.0.1:{p}/img/.hidden?-9",
        ];
        _server.Fallback = (Mode.Ok, Png);
        // One slot per image (processing order runs from the end of the file), the rest on the exit screen.
        var main = images.Take(9).Select((img, i) => ((9 - i).ToString() + "1", Store("com.m" + i), images[8 - i])).ToArray();
        _server.Serve("main.json", Manifest(main));
        _server.Serve("back.json", Manifest(images.Skip(6).Select((img, i) => ("b", Store("com.b" + i), img)).ToArray()));

        _menu = new MenuWithPromos(_server);
        var ads = _menu.Ads;
        Assert.True(_menu.StepUntil(() => ads.fronadReady && ads.backReady, 20), $"flags {ads.fronadReady}/{ads.backReady}");
        Assert.Equal(9, ads.frontBannerTex.Count);
        AssertMenuStillWorks(ads, mainReady: true);

        var files = _menu.CacheFiles();
        output.WriteLine("cache: " + string.Join(" | ", files));
        Assert.Empty(_menu.ChangedOutsideCache());
        Assert.All(files, f => Assert.Matches("^[A-Za-z0-9_-]*_-?[0-9]+(\\.[A-Za-z0-9_-]+)?$", f));
        Assert.DoesNotContain(files, f => f.StartsWith("passwd") || f.StartsWith("hostname"));
    }

    [Fact]
    public void A_manifest_of_ten_thousand_entries_is_read_and_the_menu_keeps_running()
    {
        const int Entries = 10_000;
        _server.Fallback = (Mode.Ok, Png);
        // Nine slots in processing order, so slot 9 comes first in the file; short fields to stay under the text limit.
        var main = Enumerable.Range(0, Entries).Select(i => ((9 - i * 9 / Entries).ToString() + "a", "=a" + i.ToString("D5"), "i" + (i % 9) + ".png")).ToArray();
        var back = Enumerable.Range(0, Entries).Select(i => ("b", "=b" + i.ToString("D5"), "j" + (i % 9) + ".png")).ToArray();
        var mainText = Manifest(main);
        Assert.True(mainText.Length < new WebLimits().MaxTextBytes, $"the manifest is {mainText.Length} bytes, over the text limit");
        _server.Serve("main.json", mainText);
        _server.Serve("back.json", Manifest(back));

        _menu = new MenuWithPromos(_server);
        var ads = _menu.Ads;
        Assert.True(_menu.StepUntil(() => ads.fronadReady && ads.backReady, 60), $"flags {ads.fronadReady}/{ads.backReady}");
        Assert.Equal(9, ads.frontAdURL.Count);
        Assert.Equal(Entries, ads.backAdBannerURL.Count);
        output.WriteLine($"{mainText.Length} bytes of main manifest; longest frame {_menu.LongestFrameMs:F0} ms");
        AssertMenuStillWorks(ads, mainReady: true, webClickUrls: false);
        Assert.Empty(_menu.ChangedOutsideCache());
    }
}
