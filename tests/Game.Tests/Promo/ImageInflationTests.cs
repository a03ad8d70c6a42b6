/*
 * Checks that ImageDecoder refuses broken or hostile image data without using much memory or time.
 * The first two tests call the decoder directly with PNG and truncated JPEG bytes. The last sends
 * the same oversized PNG through the web fake and the manager, to see that it is refused there and
 * leaves no image in the cache.
 */
namespace FareRush.Tests.Promo;

/// <summary>A banner's PNG data may inflate only as far as its declared width and height need.</summary>
public sealed class ImageInflationTests : IDisposable
{
    const long Hostile = 256L * 1024 * 1024;
    /// <summary>
    /// Built on first use and then shared by the tests, so the costly packing of 256 MiB happens
    /// once.
    /// </summary>
    static readonly Lazy<byte[]> Bomb = new(() => TestPng.InflationBomb(Hostile));

    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, int, int, bool> Images() => new()
    {
        { "1x1", 1, 1, true },
        { "odd sizes", 37, 5, true },
        { "1x1 inflating to 256 MiB", 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Pixel_data_inflating_past_the_declared_size_is_no_image(string image, int width, int height, bool decodes)
    {
        // Fetch the bytes before the baseline is taken, or building the bomb would count as the
        // decoder's own allocation.
        var bytes = decodes ? TestPng.Solid(width, height) : Bomb.Value;
        // This counter covers the current thread only, which is enough while Decode does its work
        // on the caller's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tex = ImageDecoder.Decode(bytes, new WebLimits(), out var error, out bool tooLarge);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(decodes, tex != null);
        Assert.Equal(!decodes, tooLarge);
        if (tex != null) Assert.Equal((width, height), (tex.Width, tex.Height));
        else Assert.Contains("inflates", error);
        // A coarse guard only: the refused stream must never be unpacked into memory.
        Assert.True(allocated < 16 * 1024 * 1024, $"{image}: {allocated} bytes allocated");
    }

    /// <summary>Truncated JPEG starts the fuzzer found: the decoder skipped forward past their end for ever.</summary>
    [Theory]
    [InlineData("ffd8ffffffe309")]
    [InlineData("ffd8ffe1ffff0000")]
    public async Task A_truncated_jpeg_is_no_image_and_takes_no_time(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        // Decoding runs on another thread so that an endless loop fails the assertion after 20
        // seconds instead of blocking the test.
        var decode = Task.Run(() => (ImageDecoder.Decode(bytes, new WebLimits(), out var error), error));
        var done = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(done == decode, "the decoder did not come back");
        var (tex, error) = await decode;
        Assert.Null(tex);
        Assert.StartsWith("not an image", error);
    }

    [Fact]
    public void A_banner_that_inflates_to_hundreds_of_megabytes_is_refused_and_not_cached()
    {
        // Deflate packs about 1000 to 1 at best, so the bomb is still roughly 256 KiB, close to
        // the rig's usual bound. At 4 MiB it passes the size check and the decoder has to refuse
        // it.
        _rig.Limits = _rig.Limits with { MaxImageBytes = 4 * 1024 * 1024 };
        _rig.Web.Serve("main.json", PromoRig.Manifest(("21", "com.m2", _rig.Image("m2.png")), ("11", "com.m1", _rig.Image("m1.png"))));
        _rig.Web.Serve("back.json", PromoRig.Manifest(("b1", "com.b1", _rig.Image("b1.png")), ("b2", "com.b2", _rig.Image("b2.png")),
            ("b3", "com.b3", _rig.Image("b3.png"))));
        // Replaces the good m1.png that the manifest line above has just served, so it must come
        // after it.
        _rig.Web.Serve("m1.png", Bomb.Value);
        var ads = _rig.NewManager();
        _rig.Settle(ads);

        Assert.True(Placeholder.IsRefused(ads.GetAdTexture(1, false)));
        Assert.False(Placeholder.IsRefused(ads.GetAdTexture(2, false)));
        // A ".refused" file may stand for m1, but no other file with its name.
        Assert.DoesNotContain(Directory.GetFiles(_rig.CacheDir), f => Path.GetFileName(f).StartsWith("m1", StringComparison.Ordinal) && !f.EndsWith(".refused", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(_rig.CacheDir), f => Path.GetFileName(f).StartsWith("m2", StringComparison.Ordinal));
    }
}
