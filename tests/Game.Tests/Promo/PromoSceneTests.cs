/*
 * Builds the promotion banners with PromoScene as the game does and follows them through a first
 * start, a refresh and a second start. Build sets the settings, canvas, manager and exit panel,
 * then points the manager at the rig's web fake and diagnostics before any frame runs. Cache files
 * and registry outlive a destroyed manager, which is what lets the second start carry on from the
 * first.
 */
using FareRush.Engine;

namespace FareRush.Tests.Promo;

using Ads = FareRush.Ads;

public sealed class PromoSceneTests : IDisposable
{
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    Ads Build(string? mainUrl = null)
    {
        // Replaces the rig's settings and leaves ContentDir unset, so the shipped banners are used
        // and not the rig's empty content folder.
        _rig.Host.Runtime.Registry.Set(new GameSettings
        {
            CacheDir = _rig.CacheDir, DataDir = _rig.DataDir, PromoMainUrl = mainUrl,
        });
        var canvas = Ui.Canvas(_rig.Host.Runtime, "Canvas");
        var ads = PromoScene.AddMainBanners(_rig.Host.Runtime, canvas);
        var exit = Ui.Panel(canvas, "ExitPanel", Anchor.Center, default, new System.Numerics.Vector2(600, 300));
        PromoScene.AddBackBanners(exit);
        ads.Diagnostics = _rig.Diagnostics.Add;
        ads.Web = _rig.Web;
        return ads;
    }

    RawImage Shown(string name) => _rig.Host.Find(name)!.GetComponent<RawImage>()!;

    [Fact]
    public void The_shipped_banners_show_and_a_second_start_reads_them_from_the_cache()
    {
        var ads = Build();
        _rig.Settle(ads);
        _rig.Host.Step(2);
        foreach (var name in new[] { "PromoMain1", "PromoMain2", "PromoMain3", "PromoBack1", "PromoBack2", "PromoBack3" })
        {
            Assert.Equal(Color.White, Shown(name).Color);
            Assert.Equal((320, 160), (Shown(name).Texture!.Width, Shown(name).Texture!.Height));
        }
        // The game must not advertise itself.
        Assert.DoesNotContain(ads.frontAdURL, u => u.Contains(PromoScene.OwnBundleId));
        Assert.Contains(Directory.GetFiles(_rig.CacheDir).Select(Path.GetFileName),
            f => f!.StartsWith("park_pro-", StringComparison.Ordinal) || f.StartsWith("drift_king-", StringComparison.Ordinal));

        _rig.Host.Press("PromoMain1");
        Assert.Equal(ads.GetAdURL(1, false), Assert.Single(_rig.Host.Runtime.Device.OpenedUrls));

        // The shipped slots rotate: a refresh shows each slot's other app, and so does the next start.
        var firstApps = Enumerable.Range(1, 3).Select(k => ads.GetAdURL(k, false)).ToList();
        ads.ResetMainBanners();
        _rig.Settle(ads);
        var refreshed = Enumerable.Range(1, 3).Select(k => ads.GetAdURL(k, false)).ToList();
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotEqual(firstApps[i], refreshed[i]));
        // Lets the remaining transfers reach the disk; otherwise the second start could find
        // images missing and download them.
        _rig.Idle();

        _rig.Host.Runtime.Destroy(ads.Object);
        // Cleared so that the messages checked below can come only from the second start.
        _rig.Diagnostics.Clear();
        var second = PromoScene.AddManager(_rig.Host.Runtime);
        second.Diagnostics = _rig.Diagnostics.Add;
        second.Web = _rig.Web;
        _rig.Settle(second);
        // With two apps in each slot, the first start shows A, the refresh B, and the next start A
        // again.
        Assert.Equal(firstApps, Enumerable.Range(1, 3).Select(k => second.GetAdURL(k, false)));
        Assert.Contains("A local file was found and caching is enabled! (Main)", _rig.Diagnostics);
        Assert.DoesNotContain(_rig.Diagnostics, d => d.StartsWith("Re-downloading"));
    }

    [Fact]
    public void With_nothing_listening_at_the_main_address_the_main_banners_stay_hidden()
    {
        var ads = Build("http://unreachable.test/Main.json");
        // The main set never becomes ready here, so waiting for it would use up the frame limit
        // and fail.
        _rig.Settle(ads, main: false);
        _rig.Idle();
        Assert.False(ads.fronadReady);
        Assert.Equal(Color.Clear, Shown("PromoMain1").Color);
        _rig.Host.Press("PromoMain1");
        Assert.Empty(_rig.Host.Runtime.Device.OpenedUrls);
        // The back set loads on its own and must not suffer from the main address failing.
        Assert.Equal(Color.White, Shown("PromoBack1").Color);
    }
}
