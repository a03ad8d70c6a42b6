/*
 * Checks how Call components show a promotion slot's image and open its address when pressed. Each
 * test builds banners, serves two manifests through PromoRig, then steps frames until the
 * manager's refreshes finish and the banners have picked up the result. The steps after Settle
 * matter, because a banner takes its texture from the manager in a later frame. Images of
 * different widths show which manifest entry is on display.
 */
using FareRush.Engine;

namespace FareRush.Tests.Promo;

using Ads = FareRush.Ads;

public sealed class CallBannerTests : IDisposable
{
    readonly PromoRig _rig = new();
    public void Dispose() => _rig.Dispose();

    (Call Banner, RawImage Image, Button Button) Banner(int slot, bool back = false)
    {
        var o = _rig.Host.Runtime.CreateObject("Banner" + slot + (back ? "b" : ""));
        o.AddComponent<RectTransform>();
        var img = o.AddComponent(new RawImage());
        var call = o.AddComponent(new Call { Slot_Number = slot, isBackAd = back });
        var button = o.AddComponent(new Button());
        // Button.Click reaches the banner only through this listener, so the press tests depend on
        // it.
        button.OnClick.AddListener(call.FncBtnPress);
        return (call, img, button);
    }

    void ServeTwoSlots(string slot2 = "com.two.a")
    {
        // The id's first digit is the slot and the second the position, so "22" is position 1 of
        // slot 2. Widths 6, 5 and 3 tell the entries apart.
        _rig.Web.Serve("main.json", PromoRig.Manifest(
            ("22", "com.two.b", _rig.Image("2b.png", 6, 6)), ("21", slot2, _rig.Image("2a.png", 5, 5)),
            ("11", "com.one", _rig.Image("1.png", 3, 3))));
        _rig.Web.Serve("back.json", PromoRig.Manifest(
            ("b1", "com.x", _rig.Image("x.png")), ("b2", "com.y", _rig.Image("y.png")), ("b3", "com.z", _rig.Image("z.png"))));
    }

    [Fact]
    public void A_banner_shows_its_slot_reloads_after_a_refresh_and_ignores_presses_meanwhile()
    {
        ServeTwoSlots();
        var (banner, image, button) = Banner(2);
        var ads = _rig.NewManager(a => a.isAd2 = true);
        // No frame has run yet, so nothing is loaded and the banner must be invisible.
        Assert.Equal(Color.Clear, image.Color);

        _rig.Settle(ads);
        _rig.Host.Step(2);
        Assert.True(banner.shown);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(6, image.Texture!.Width);          // position 1 of slot 2: the first entry of the file
        var before = image.Texture;

        ads.ResetMainBanners();
        // The refresh has not finished: the old image stays, a press opens nothing.
        Assert.False(ads.fronadReady);
        button.Click();
        Assert.Empty(_rig.Host.Runtime.Device.OpenedUrls);
        Assert.Same(before, image.Texture);

        // Only the main set was reset, so the back set need not be waited for.
        _rig.Settle(ads, back: false);
        _rig.Host.Step(2);
        Assert.Equal(5, image.Texture!.Width);          // the switch moved slot 2 on to position 0
        button.Click();
        // The address must move on together with the picture: the 5 wide image belongs to
        // com.two.a.
        Assert.Equal([PromoRig.Store + "com.two.a"], _rig.Host.Runtime.Device.OpenedUrls);
    }

    [Fact]
    public void A_banner_reloads_while_the_game_time_stands_still()
    {
        ServeTwoSlots();
        var (_, image, _) = Banner(2);
        var ads = _rig.NewManager(a => a.isAd2 = true);
        _rig.Settle(ads);
        _rig.Host.Step(2);

        // With a time scale of 0 scaled time never advances, so a reload that waited on it would
        // leave the 6 wide image in place.
        _rig.Host.Runtime.Time.TimeScale = 0;
        ads.ResetMainBanners();
        _rig.Settle(ads, back: false);
        _rig.Host.Step(3);
        Assert.Equal(5, image.Texture!.Width);
    }

    [Theory]
    [InlineData("")]                       // nothing to open
    [InlineData("javascript:alert(1)")]    // only web addresses open
    [InlineData("file:///etc/passwd")]
    public void A_press_opens_only_web_addresses(string clickUrl)
    {
        ServeTwoSlots();
        var (_, _, button) = Banner(1);
        var ads = _rig.NewManager();
        _rig.Settle(ads);
        _rig.Host.Step(2);
        // Replaced after loading, so the address meets the check made at the press and not one
        // made while the manifest is read.
        ads.frontAdURL[0] = clickUrl;
        button.Click();
        Assert.Empty(_rig.Host.Runtime.Device.OpenedUrls);
    }

    [Fact]
    public void A_banner_beyond_the_set_or_without_a_manager_stays_hidden_and_inert()
    {
        var (orphan, orphanImage, orphanButton) = Banner(1);
        _rig.Host.Step(3);
        orphanButton.Click();
        Assert.False(orphan.shown);
        Assert.Equal(Color.Clear, orphanImage.Color);

        ServeTwoSlots();
        // The main manifest has slots 1 and 2 and the back one three entries, so main 5 and back 4
        // both lie past the end.
        var (beyond, image, button) = Banner(5);
        var (backBeyond, backImage, _) = Banner(4, back: true);
        var ads = _rig.NewManager();
        _rig.Settle(ads);
        _rig.Host.Step(3);
        button.Click();
        Assert.False(beyond.shown);
        Assert.False(backBeyond.shown);
        Assert.Equal(Color.Clear, image.Color);
        Assert.Equal(Color.Clear, backImage.Color);
        Assert.Empty(_rig.Host.Runtime.Device.OpenedUrls);

        // The manager goes with its scene: calls through Instance find nobody and do nothing.
        _rig.Host.Runtime.Destroy(ads.Object);
        Assert.Null(Ads.Instance.In(_rig.Host.Runtime));
        Ads.Instance.In(_rig.Host.Runtime)?.ResetMainBanners();
        _rig.Host.Step(2);
        // This banner's slot 1 was served while the manager lived; with the manager gone a press
        // must again open nothing.
        orphanButton.Click();
        Assert.Empty(_rig.Host.Runtime.Device.OpenedUrls);
    }
}
