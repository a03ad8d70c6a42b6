/*
 * Checks how promotion images are named, stored, reused, refused and cleaned up, from the pure
 * address functions to whole runs of an Ads manager. Each test serves manifests and images from
 * the rig's fake web, creates a manager, lets it settle and then counts transfers and looks into
 * the cache folder. A restart is played by destroying the manager and creating another on the same
 * rig, so the disk cache, preferences, clock and hit counters carry over while the manager's own
 * memory does not. Hit counts are therefore totals over all managers of a test.
 */
namespace FareRush.Tests.Promo;

using Ads = FareRush.Ads;

public sealed class AdsImageCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row has its own rig
    /// with its own folder and counters, and Dispose ends it.
    /// </summary>
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("http://h.test/img/banner.png?7", "banner", "_7.png")]
    [InlineData("http://h.test/img/banner.png", "banner", "_0.png")]
    [InlineData("http://h.test/img/banner.png?v2", "banner", "_0.png")]
    [InlineData("http://h.test/img/banner.png?-3?9", "banner", "_-3.png")]
    [InlineData("http://h.test/img/banner?4", "banner", "_4")]
    [InlineData("http://h.test/a/../../../../etc/passwd?3", "passwd", "_3")]
    [InlineData("..\\..\\evil.png?1", "evil", "_1.png")]
    [InlineData("http://h.test/%2e%2e%2f%2e%2e%2fx.png", "_2e_2e_2f_2e_2e_2fx", "_0.png")]
    [InlineData("http://h.test/..", "_", "_0")]
    [InlineData("http://h.test/we ird:na*me.p;ng?2", "we_ird_na_me", "_2.p_ng")]
    public void Cache_names_keep_the_time_stamp_and_always_land_in_the_cache_folder(string imgurl, string readable, string stampAndExtension)
    {
        // Split cuts the address at the first question mark and reads the stamp from what follows
        // up to the next one. So "?-3?9" gives -3, while "?v2" and a missing stamp both give 0.
        var (key, stamp) = ImageAddress.Split(imgurl);
        var path = ImageAddress.CachePath(_rig.CacheDir, key, stamp);
        // The parent of the full path must be the cache folder itself. That fails if a slash,
        // backslash or ".." from the address survives in the name and leads elsewhere.
        Assert.Equal(Path.GetFullPath(_rig.CacheDir), Path.GetDirectoryName(path));
        var name = Path.GetFileName(path)!;
        // The name is the readable part, a dash, a fixed number of hex digits, then the stamp and
        // extension. For "banner.png?7" that is "banner-", the digits and "_7.png".
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(readable) + "-[0-9a-f]{" + ImageAddress.HashDigits + "}"
            + System.Text.RegularExpressions.Regex.Escape(stampAndExtension) + "$", name);
    }

    [Fact]
    public void Keys_that_read_alike_never_share_a_cache_file()
    {
        string longName = new('n', 120);
        // The keys differ only in ways the readable part may lose: a replaced character, the
        // folder or host, the case of letters, or the last character before the extension of a
        // very long name. The hash has to tell them apart.
        string[] keys =
        [
            "http://h.test/x.y.png", "http://h.test/x_y.png", "http://h.test/x y.png", "http://h.test/x?y.png",
            "http://h.test/a/x.png", "http://h.test/b/x.png", "http://other.test/a/x.png", "http://h.test/X.png", "http://h.test/x.PNG",
            $"http://h.test/{longName}1.png", $"http://h.test/{longName}2.png",
        ];
        var names = keys.Select(k => ImageAddress.CacheFileName(ImageAddress.Split(k).Key, 1)).ToList();
        // Case is ignored because some file systems do so; there, names differing only in case
        // would be one file.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // The same key always names the same file, so a restart finds it.
        Assert.Equal(names[0], ImageAddress.CacheFileName("http://h.test/x.y.png", 1));
    }

    [Theory]
    [InlineData(3, 5, true)]    // another key holding the same stamp does not make an old image current
    [InlineData(5, 5, false)]
    [InlineData(null, 5, true)]
    public void DownloadData_compares_with_the_stamp_of_that_key_only(int? heldForA, int asked, bool expected)
    {
        var ads = _rig.NewManager();
        var tex = new FareRush.Engine.Texture2D(1, 1);
        // A null row stores nothing for "a", which stands for an image not held yet.
        if (heldForA is int a) ads.SetCachedTexture("a", a, tex);
        // Key "b" holds stamp 5 in each row. In the first row "a" holds 3 and 5 is asked, so a
        // search by stamp alone would find b's 5 and wrongly answer false.
        ads.SetCachedTexture("b", 5, tex);
        Assert.Equal(expected, ads.DownloadData("a", asked));
    }

    /// <summary>
    /// Serves two main and three back-press banners, five images in all, which is the count the
    /// tests below rely on. The main list names slot 2 first because lists are read from the end.
    /// Calling it again with another stamp replaces both manifests, as if the publisher had renewed
    /// the images.
    /// </summary>
    void ServeTwoBannerSets(string stamp = "1")
    {
        _rig.Web.Serve("main.json", PromoRig.Manifest(("21", "com.m2", _rig.Image("m2.png", stamp: stamp)), ("11", "com.m1", _rig.Image("m1.png", stamp: stamp))));
        _rig.Web.Serve("back.json", PromoRig.Manifest(
            ("b1", "com.b1", _rig.Image("b1.png", stamp: stamp)), ("b2", "com.b2", _rig.Image("b2.png", stamp: stamp)), ("b3", "com.b3", _rig.Image("b3.png", stamp: stamp))));
    }

    [Fact]
    public void A_second_manager_reads_a_warm_disk_cache_and_touches_the_files()
    {
        ServeTwoBannerSets();
        var first = _rig.NewManager();
        _rig.Settle(first);
        Assert.Equal(5, _rig.Web.ImageHits);
        Assert.True(File.Exists(_rig.CachedFile("m1.png", 1)));

        // Rotation runs reuse the memory cache: no transfer at all.
        first.ResetMainBanners();
        first.ResetBackscreenBanners();
        _rig.Settle(first);
        Assert.Equal(5, _rig.Web.ImageHits);

        _rig.Host.Runtime.Destroy(first.Object);
        // Three days is far below the age at which files are cleaned up, yet enough to show
        // whether reading a file renews its write time.
        _rig.Clock.Now = _rig.Clock.Now.AddDays(3);
        var second = _rig.NewManager();
        _rig.Settle(second);
        Assert.Equal(5, _rig.Web.ImageHits);
        Assert.Equal((4, 2), (second.GetAdTexture(1, false)!.Width, second.GetAdTexture(1, false)!.Height));
        // The write time serves as the time of last use. Without this renewal the clean-up would
        // delete images that are still shown daily.
        Assert.Equal(_rig.Clock.Now, File.GetLastWriteTime(_rig.CachedFile("m1.png", 1)));
    }

    [Fact]
    public void Both_refreshes_wanting_one_image_share_its_transfer()
    {
        var shared = _rig.Image("shared.png");
        // The delay keeps the first transfer running for 20 frames, so the other refresh asks for
        // the image before it has arrived. Without it the second request could simply be met from
        // the finished cache.
        _rig.Web.Delay("shared.png", frames: 20);
        _rig.Web.Serve("main.json", PromoRig.Manifest(("11", "com.m1", shared)));
        _rig.Web.Serve("back.json", PromoRig.Manifest(("b1", "com.b1", shared)));
        var ads = _rig.NewManager(a => a.LimitBackAd = 1);
        _rig.Settle(ads);
        _rig.Idle();

        Assert.Equal(1, _rig.Web.Hits("shared.png"));
        // Both sets hold the very same texture object, not two decoded copies.
        Assert.Same(ads.GetAdTexture(1, false), ads.GetAdTexture(1, true));
        Assert.False(Placeholder.Is(ads.GetAdTexture(1, true)));
    }

    [Fact]
    public void After_a_first_start_a_second_start_makes_no_image_transfer()
    {
        // Two rotating slots of three apps each and six back-press apps of which three are shown.
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("23", "com.m23", _rig.Image("m23.png")), ("22", "com.m22", _rig.Image("m22.png")), ("21", "com.m21", _rig.Image("m21.png")),
            ("13", "com.m13", _rig.Image("m13.png")), ("12", "com.m12", _rig.Image("m12.png")), ("11", "com.m11", _rig.Image("m11.png"))));
        _rig.Web.Serve("back.json", PromoRig.Manifest(Enumerable.Range(1, 6)
            .Select(i => ($"b{i}", $"com.b{i}", _rig.Image($"b{i}.png"))).ToArray()));
        // With both switches on, the two main slots move to another entry at each start, so the
        // second start needs images that the first did not show.
        void Rotating(Ads a) => (a.isAd1, a.isAd2) = (true, true);

        var first = _rig.NewManager(Rotating);
        _rig.Settle(first);
        // The seven images this start did not show follow in the background, each fetched once.
        Assert.True(_rig.StepUntil(() => _rig.Web.ImageHits == 12), $"{_rig.Web.ImageHits} images fetched");
        _rig.Idle();
        Assert.Equal(12, _rig.Web.ImageHits);
        // The addresses are taken now, because the first manager is destroyed before they are
        // compared.
        var shown = Enumerable.Range(1, 2).Select(k => first.GetAdURL(k, false)).ToList();

        _rig.Host.Runtime.Destroy(first.Object);
        var second = _rig.NewManager(Rotating);
        _rig.Settle(second);
        _rig.Idle();
        Assert.Equal(12, _rig.Web.ImageHits);
        // Other apps are shown than at the first start, and still the count stays at 12: their
        // images came from the background fetch, not from a new transfer.
        Assert.All(Enumerable.Range(1, 2), k => Assert.NotEqual(shown[k - 1], second.GetAdURL(k, false)));
        Assert.All(Enumerable.Range(1, 3), k => Assert.False(Placeholder.Is(second.GetAdTexture(k, true))));
        // Only images are cached across starts; the manifest is fetched once by each of the two
        // managers.
        Assert.Equal(2, _rig.Web.Hits("main.json"));
    }

    [Fact]
    public void A_raised_stamp_downloads_again_and_writes_a_new_file()
    {
        ServeTwoBannerSets("1");
        _rig.Settle(_rig.NewManager());
        _rig.Host.Runtime.Destroy(Ads.Instance.In(_rig.Host.Runtime)!.Object);

        ServeTwoBannerSets("2");
        _rig.Settle(_rig.NewManager());
        // Hits are counted by file name whatever the stamp, so one fetch for stamp 1 and one for
        // stamp 2 make two.
        Assert.Equal(2, _rig.Web.Hits("m1.png"));
        Assert.True(File.Exists(_rig.CachedFile("m1.png", 2)));
        // A new stamp does not remove the older file. Files leave the cache by age, in the
        // clean-up.
        Assert.True(File.Exists(_rig.CachedFile("m1.png", 1)));
    }

    [Fact]
    public void A_corrupt_cached_file_is_replaced_by_exactly_one_download()
    {
        ServeTwoBannerSets();
        Directory.CreateDirectory(_rig.CacheDir);
        var cached = _rig.CachedFile("m1.png", 1);
        // The file has the right name and stamp but five bytes that are no image, so it is found
        // in the cache and only fails when decoded.
        File.WriteAllBytes(cached, [1, 2, 3, 4, 5]);

        var ads = _rig.NewManager();
        _rig.Settle(ads);
        Assert.Equal(1, _rig.Web.Hits("m1.png"));
        Assert.Equal(PromoRig.Png(4, 2), File.ReadAllBytes(cached));
        Assert.False(Placeholder.Is(ads.GetAdTexture(1, false)));
    }

    [Fact]
    public void With_caching_off_each_image_comes_from_the_network_once_per_manager()
    {
        ServeTwoBannerSets();
        // This first manager fills the disk cache, so the next one has files it could use and must
        // pass over.
        _rig.Settle(_rig.NewManager());
        _rig.Host.Runtime.Destroy(Ads.Instance.In(_rig.Host.Runtime)!.Object);
        var ads = _rig.NewManager(a => a.UseCaching = false);
        _rig.Settle(ads);
        ads.ResetMainBanners();
        _rig.Settle(ads);
        // One fetch by each manager. The reset adds none, since the second manager still keeps its
        // images in memory with disk caching off.
        Assert.Equal(2, _rig.Web.Hits("m1.png"));
    }

    [Theory]
    [InlineData("HTTP 404 Not Found")]
    [InlineData("HTTP 500 Internal Server Error")]
    [InlineData("too large (over 262144 bytes)")]
    [InlineData("timed out after 1 s")]
    public void A_failed_image_shows_the_placeholder_writes_nothing_and_is_not_fetched_again(string error)
    {
        ServeTwoBannerSets();
        _rig.Web.Fail("m1.png", error);
        var ads = _rig.NewManager();
        _rig.Settle(ads);

        Assert.True(Placeholder.Is(ads.GetAdTexture(1, false)));
        Assert.False(File.Exists(_rig.CachedFile("m1.png", 1)));
        // A refresh in the same manager must not try the failed image again, so the count stays at
        // one.
        ads.ResetMainBanners();
        _rig.Settle(ads);
        Assert.Equal(1, _rig.Web.Hits("m1.png"));
    }

    [Fact]
    public void Bytes_that_are_no_image_are_refused_not_cached_and_fetched_once_per_stamp()
    {
        ServeTwoBannerSets();
        // This replaces only the body of m1.png; the manifest still names it, and the other four
        // images stay good.
        _rig.Web.Serve("m1.png", "<html>not an image</html>");
        var ads = _rig.NewManager();
        _rig.Settle(ads);
        Assert.True(Placeholder.IsRefused(ads.GetAdTexture(1, false)));
        Assert.False(File.Exists(_rig.CachedFile("m1.png", 1)));
        // The one kind of file allowed for m1 is the ".refused" marker; the bytes themselves must
        // not be kept as an image.
        Assert.DoesNotContain(Directory.GetFiles(_rig.CacheDir), f => Path.GetFileName(f).StartsWith("m1", StringComparison.Ordinal) && !f.EndsWith(".refused", StringComparison.Ordinal));
        Assert.Single(_rig.Host.Log.Texts, t => t.StartsWith("Promotion: banner image refused", StringComparison.Ordinal) && t.Contains("m1.png?1"));

        // Neither a new manager nor a refresh asks again while the stamp stays; a new stamp is fetched once.
        _rig.Host.Runtime.Destroy(ads.Object);
        // The new manager has no memory of the refusal, so it has to learn of it from what the
        // first one left on disk.
        var next = _rig.NewManager();
        _rig.Settle(next);
        next.ResetMainBanners();
        _rig.Settle(next);
        Assert.Equal(1, _rig.Web.Hits("m1.png"));
        Assert.True(Placeholder.IsRefused(next.GetAdTexture(1, false)));
        ServeTwoBannerSets(stamp: "2");
        _rig.Host.Runtime.Destroy(next.Object);
        _rig.Settle(_rig.NewManager());
        Assert.Equal(2, _rig.Web.Hits("m1.png"));
    }

    [Fact]
    public void The_clean_up_deletes_files_unused_for_30_days_exactly_and_keeps_one_tick_younger()
    {
        Directory.CreateDirectory(_rig.CacheDir);
        string At(string name, DateTime t)
        {
            var p = Path.Combine(_rig.CacheDir, name);
            File.WriteAllBytes(p, [1]);
            File.SetLastWriteTime(p, t);
            return p;
        }
        var now = _rig.Clock.Now;
        // A file exactly as old as the limit is deleted; the next one, a single tick younger, is
        // kept. This pins the comparison to "at least this old".
        var old = At("old_1.png", now.AddTicks(-PromoImageCache.CacheMaxAgeTicks));
        var young = At("young_1.png", now.AddTicks(-PromoImageCache.CacheMaxAgeTicks + 1));
        // A file a year old beside the cache folder shows that the clean-up stays inside that
        // folder.
        var outside = Path.Combine(_rig.Root, "not-cache.txt");
        File.WriteAllBytes(outside, [1]);
        File.SetLastWriteTime(outside, now.AddYears(-1));

        var ads = _rig.NewManager();
        // The clean-up is called directly, so neither banner set has to load first.
        ads.OldCacheCleanFunc();

        Assert.True(ads.CacheSessionCleaned);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void The_clean_up_waits_for_both_sets_and_never_runs_when_they_fail()
    {
        Directory.CreateDirectory(_rig.CacheDir);
        var stale = Path.Combine(_rig.CacheDir, "stale_0.png");
        File.WriteAllBytes(stale, [1]);
        File.SetLastWriteTime(stale, _rig.Clock.Now.AddDays(-40));

        _rig.Web.Fail("main.json", "HTTP 500 Internal Server Error");
        _rig.Web.Fail("back.json", "HTTP 404 Not Found");
        var offline = _rig.NewManager();
        // Neither set can become ready here, so the test lets time pass with Idle instead of
        // settling.
        _rig.Idle();
        Assert.False(offline.CacheSessionCleaned);
        Assert.True(File.Exists(stale));

        _rig.Host.Runtime.Destroy(offline.Object);
        ServeTwoBannerSets();
        var online = _rig.NewManager();
        _rig.Settle(online);
        Assert.True(online.CacheSessionCleaned);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(_rig.CachedFile("m1.png", 1)));
    }
}
