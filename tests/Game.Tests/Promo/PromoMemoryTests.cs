namespace FareRush.Tests.Promo;

/// <summary>
/// Big promotion lists of big images: each image is scaled to the banner box as it is decoded, the
/// memory cache keeps no more decoded pixels than the content's figure (the shown banners always stay),
/// the images fetched for later starts go to disk only, and the banners' images load side by side.
/// </summary>
public sealed class PromoMemoryTests : IDisposable
{
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    void Figures(int memoryPixels, int parallel)
    {
        var dir = Path.Combine(_rig.ContentDir, PromoDefaults.Folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PromoFigures.FileName),
            $"{{ \"bannerWidth\": 512, \"bannerHeight\": 256, \"memoryPixels\": {memoryPixels}, \"parallelFetches\": {parallel} }}");
    }

    [Fact]
    public void Eighty_large_images_stay_within_the_memory_figure_and_the_rest_wait_on_disk()
    {
        const int Box = 512 * 256;
        Figures(memoryPixels: 8 * Box, parallel: 4);
        var big = PromoRig.Png(1024, 1024);
        var main = new List<(string, string, string)>();
        for (int slot = 9; slot >= 1; slot--)
            for (int e = 0; e < 5; e++)
            {
                _rig.Web.Serve($"m{slot}{e}.png", big);
                main.Add(($"{slot}{e}", $"com.m{slot}{e}", _rig.Web.Url($"m{slot}{e}.png") + "?1"));
            }
        var back = new List<(string, string, string)>();
        for (int b = 0; b < 35; b++)
        {
            _rig.Web.Serve($"b{b}.png", big);
            back.Add(("b", $"com.b{b:D2}", _rig.Web.Url($"b{b}.png") + "?1"));
        }
        _rig.Web.Serve("main.json", PromoRig.Manifest([.. main]));
        _rig.Web.Serve("back.json", PromoRig.Manifest([.. back]));

        var ads = _rig.NewManager(a => { a.isAd1 = a.isAd2 = a.isAd3 = a.isAd4 = a.isAd5 = true; });
        _rig.Settle(ads);
        Assert.Equal(8L * Box, ads.MemoryPixels);
        // The images a later start may show are fetched to disk, one after another, and kept out of memory.
        bool all = _rig.StepUntil(() => Directory.GetFiles(_rig.CacheDir, "*.png").Length == 80, 2000);
        Assert.True(all, $"{Directory.GetFiles(_rig.CacheDir, "*.png").Length} files, {_rig.Web.ImageHits} hits: {string.Join(" | ", _rig.Diagnostics.Distinct().Take(8))}");
        Assert.Equal(12, ads.CachedTextures.Count);

        for (int run = 0; run < 12; run++)
        {
            ads.ResetMainBanners();
            ads.ResetBackscreenBanners();
            _rig.Settle(ads);
            Assert.InRange(ads.CachedPixels, 1, ads.MemoryPixels);
            Assert.All(ads.CachedTextures.Values, t => Assert.True(t.Width <= 512 && t.Height <= 256, $"{t.Width}x{t.Height}"));
            Assert.All(ads.frontBannerTex.Concat(ads.backAdTex), t => Assert.Equal(256, t.Width));
        }
        // Thirteen runs have shown far more images than the figure holds; the shown ones are still held.
        Assert.True(ads.CachedTextures.Count < 8 * 2 + 1, $"{ads.CachedTextures.Count} images held");
        Assert.All(ads.frontBannerTex.Concat(ads.backAdTex), t => Assert.Contains(t, ads.CachedTextures.Values));
        Assert.Equal(80, _rig.Web.ImageHits); // every image fetched once; the rest came from the disk
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(2, 2)]
    public void The_banners_images_are_fetched_side_by_side_so_a_stalled_one_holds_up_no_other(int parallel, int startedAtOnce)
    {
        Figures(memoryPixels: 2 * 1024 * 1024, parallel);
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("31", "com.m3", _rig.Image("m3.png")), ("21", "com.m2", _rig.Image("m2.png")), ("11", "com.m1", _rig.Image("m1.png"))));
        _rig.Web.Serve("back.json", PromoRig.Manifest(("b1", "com.b1", _rig.Image("b1.png")), ("b2", "com.b2", _rig.Image("b2.png")), ("b3", "com.b3", _rig.Image("b3.png"))));
        _rig.Web.Delay("m1.png", 300); // a stalled server
        _rig.Web.Delay("m2.png", 20);
        _rig.Web.Delay("m3.png", 40);

        var ads = _rig.NewManager();
        Assert.True(_rig.StepUntil(() => _rig.Web.Hits("m1.png") == 1));
        _rig.Host.Step(3);
        Assert.Equal(startedAtOnce, new[] { "m1.png", "m2.png", "m3.png" }.Sum(_rig.Web.Hits));
        // The others are in while the stalled one is still on its way.
        Assert.True(_rig.StepUntil(() => ads.frontBannerTex.Count == 3 && ads.frontBannerTex[1].Name == "banner" && ads.frontBannerTex[2].Name == "banner"));
        Assert.False(ads.fronadReady);
        _rig.Settle(ads);
        Assert.Equal("banner", ads.frontBannerTex[0].Name);
    }
}
