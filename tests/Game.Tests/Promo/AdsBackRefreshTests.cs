/*
 * Checks how the ads manager turns back.json into the back-press banners: which apps are listed,
 * in what order, and when the set stays off. A test serves manifests through its PromoRig, creates
 * a manager, lets Settle run it until the wanted set is ready, and reads the parallel lists
 * backAdBannerURL and backAdURL. The main manifest is served with no slots, so it adds no images.
 * xUnit builds a new instance per test case, so the rig and its server counts start afresh.
 */
namespace FareRush.Tests.Promo;

[Collection(nameof(WallClockTransfers))]
public sealed class AdsBackRefreshTests : IDisposable
{
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    void Serve(params string[] apps)
    {
        _rig.Server.Serve("main.json", "{\"slots\":[]}");
        _rig.Server.Serve("back.json", PromoRig.Manifest(apps.Select((a, i) => ("b" + i, a, _rig.Image(a + ".png"))).ToArray()));
    }

    /// <summary>
    /// Cuts the store prefix off, leaving the app id; it expects a click URL that starts with
    /// PromoRig.Store.
    /// </summary>
    static string App(string clickUrl) => clickUrl[PromoRig.Store.Length..];

    [Fact]
    public void Five_apps_are_all_listed_shuffled_in_pairs_and_three_get_images()
    {
        Serve("com.a", "com.b", "com.c", "com.d", "com.e");
        var ads = _rig.NewManager();
        var orders = new HashSet<string>();
        for (int run = 0; run < 6; run++)
        {
            _rig.Settle(ads, main: false);
            // Sorted before comparing, because the list order is shuffled.
            Assert.Equal(["com.a", "com.b", "com.c", "com.d", "com.e"], ads.backAdBannerURL.Select(App).Order());
            // The image at index i must belong to the app at index i, or a banner would open
            // another app than the one it shows. The "?1" is the stamp the rig puts on an image
            // address.
            for (int i = 0; i < 5; i++) Assert.EndsWith(App(ads.backAdBannerURL[i]) + ".png?1", ads.backAdURL[i]);
            Assert.Equal(3, ads.backAdTex.Count);
            // Banner numbers start at 1 and list indexes at 0, so banner 2 is entry 1.
            Assert.Equal(App(ads.backAdBannerURL[1]), App(ads.GetAdURL(2, true)));
            orders.Add(string.Join(",", ads.backAdBannerURL));
            ads.ResetBackscreenBanners();
            Assert.False(ads.backReady);
        }
        Assert.True(orders.Count > 1, "a reset reshuffles");
        // Six runs cost one manifest request, because a reset shuffles the manifest already held.
        Assert.Equal(1, _rig.Server.Hits("back.json"));
    }

    [Fact]
    public void Apps_repeated_by_id_are_listed_once_and_the_game_itself_is_allowed()
    {
        _rig.Server.Serve("main.json", "{\"slots\":[]}");
        var img = _rig.Image("x.png");
        // The id ends at "&", so b2 counts as com.one again and is dropped. Four entries leave
        // three apps, just enough for the three banners.
        _rig.Server.Serve("back.json", PromoRig.Manifest(
            ("b1", "com.one", img), ("b2", "com.one&ref=promo", img), ("b3", "com.two", img), ("b4", "com.farerush.taxi", img)));
        var ads = _rig.NewManager(a => a.BundleID = "com.farerush.taxi");
        _rig.Settle(ads, main: false);
        Assert.Equal(["com.farerush.taxi", "com.one", "com.two"], ads.backAdBannerURL.Select(App).Order());
    }

    [Fact]
    public void Too_few_free_apps_fall_back_to_the_installed_ones()
    {
        _rig.Installed("com.vov.c", "com.vov.d");
        // Two free apps cannot fill three banners, so the installed ones are let in too and the
        // list holds four.
        Serve("com.free.a", "com.vov.c", "com.free.b", "com.vov.d");
        var ads = _rig.NewManager();
        _rig.Settle(ads, main: false);
        Assert.Equal(["com.free.a", "com.free.b", "com.vov.c", "com.vov.d"], ads.backAdBannerURL.Select(App).Order());
        Assert.Equal(3, ads.backAdTex.Count);
    }

    /// <summary>
    /// The first row has two apps where three are needed. The second has three entries, but one
    /// click URL lacks an id and the whole set stays off.
    /// </summary>
    [Theory]
    [InlineData("two apps only", new[] { "https://apps.test/details?id=com.a", "https://apps.test/details?id=com.b" })]
    [InlineData("click URL without an id", new[] { "https://apps.test/a", "https://apps.test/details?id=com.b", "https://apps.test/details?id=com.c" })]
    public void A_back_press_manifest_that_cannot_fill_the_banners_leaves_them_off(string why, string[] clicks)
    {
        _rig.Server.Serve("main.json", "{\"slots\":[]}");
        var img = _rig.Image("x.png");
        var slots = string.Join(",", clicks.Select(c => $"{{\"adurl\":\"{c}\",\"imgurl\":\"{img}\"}}"));
        _rig.Server.Serve("back.json", "{\"slots\":[" + slots + "]}");
        var ads = _rig.NewManager();
        // The back set does not become ready here, so the test waits for the main set alone and
        // then idles to give a late back refresh time to show.
        _rig.Settle(ads, back: false);
        _rig.Idle(0.2f);
        Assert.False(ads.backReady, why);
        // The cache clean-up needs both sets, so it must not have run.
        Assert.False(ads.CacheSessionCleaned);
    }
}
