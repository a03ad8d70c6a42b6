/*
 * Drives the ad manager through a headless game and checks the requests it sends, the ads it holds
 * and what reaches the screen. A test opens the first scene through an AdsRig, calls the manager,
 * then steps the host so that the pending loads can answer, because a request made in one frame is
 * not filled in that same frame. Results are read from the SDK's list of requests, the log texts
 * and the names of shown objects. Every test builds its own rig, so no requests or preferences
 * carry over from one test to another.
 */
using FareRush.Engine;

namespace FareRush.Tests.Ads;

public sealed class NetworkAdsTests
{
    const string Extra = "ExtraAdsScene";

    // A later scene carrying its own copy of the manager, as a scene built from the first one's parts would.
    static void RegisterExtraScene(AdsRig rig) =>
        rig.Rt.Scenes.Register(Extra, rt => rt.CreateObject("NetworkAds").AddComponent(new NetworkAds_Custom { testAds = true }));

    // Saved age (none = never answered, counts as 0) and whether the requests are child-directed.
    [Theory]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(null, true)]
    public void Every_request_is_child_directed_while_the_saved_age_is_below_13(int? savedAge, bool child)
    {
        // A null age leaves the key out of the preferences altogether, so this row covers a
        // missing value and not a stored zero.
        var prefs = new MemoryPreferences();
        if (savedAge is { } a) prefs.SetInt(PrefKeys.SavedAge, a);
        var rig = new AdsRig(prefs: prefs).OpenFirstScene();

        // Three ways of asking are used, two for banners and one for the interstitial, because the
        // child flag has to be set on all of them.
        rig.Manager.RequestBanner();
        rig.Manager.RequestInterstitial(false);
        rig.Manager.RequestBannerWithCustomSetting(Banner_AdSizes.Leaderboard_728x90, AdBannerPosition.Top);

        // Exactly three also shows that opening the scene sent nothing by itself: a saved age
        // without the AgedSaved mark does not start requests.
        Assert.Equal(3, rig.Sdk.Requests.Count);
        Assert.All(rig.Sdk.Requests, r => Assert.Equal(child, r.ChildDirected));
        Assert.Equal(child, rig.Manager.request!.ChildDirected);
    }

    [Fact]
    public void A_later_start_requests_the_banner_at_once_with_the_saved_flag()
    {
        // AgedSaved set to 1 marks the age gate as answered in an earlier run. With it, opening
        // the scene is enough to send requests, and the test itself asks for none.
        var prefs = new MemoryPreferences(new Dictionary<string, int> { [PrefKeys.AgedSaved] = 1, [PrefKeys.SavedAge] = 12 });
        var rig = new AdsRig(prefs: prefs).OpenFirstScene();

        Assert.Contains("Banner Request Sentttttttttttttt", rig.Host.Log.Texts);
        // Sorting the formats keeps the check independent of which of the two requests goes out
        // first in the frame.
        Assert.Equal(["banner", "interstitial"], rig.Sdk.Requests.Select(r => r.Format).Order());
        Assert.All(rig.Sdk.Requests, r => Assert.True(r.ChildDirected));
        rig.SettleLoads();
        Assert.True(rig.Host.IsShown("AdBanner"));
        Assert.Contains("HandleAdLoaded event received", rig.Host.Log.Texts);
        Assert.Contains("HandleInterstitialLoaded event received", rig.Host.Log.Texts);
    }

    [Theory]
    [InlineData(true, NetworkAds_Custom.SampleAppId, NetworkAds_Custom.SampleBannerId, NetworkAds_Custom.SampleInterstitialId)]
    [InlineData(false, "our-app", "our-banner", "our-interstitial")]
    public void Test_ads_replace_all_three_ids_with_the_samples(bool testAds, string app, string banner, string interstitial)
    {
        // The ids are assigned between Load and the first Step: the manager must exist to receive
        // them, and its first frame must already see them. OpenFirstScene would run that frame too
        // early, so it is not used here.
        var rig = new AdsRig();
        rig.Host.Load(SceneNames.First);
        var m = rig.Manager;
        (m.testAds, m.appId_Android, m.banner_AndroidId, m.interstitial_AndroidId) = (testAds, "our-app", "our-banner", "our-interstitial");
        rig.Host.Step();

        m.RequestBanner();
        m.RequestInterstitial(false);

        Assert.Equal(app, rig.Sdk.AppId);
        // The order matters here, since the banner is requested before the interstitial and the
        // unit ids are compared in that sequence.
        Assert.Equal([banner, interstitial], rig.Sdk.Requests.Select(r => r.UnitId));
    }

    [Fact]
    public void Empty_configured_ids_fail_their_loads_and_only_log()
    {
        // Test ads are switched off before the first frame and the ids are left as the scene set
        // them, so the samples cannot stand in for the empty ones.
        var rig = new AdsRig();
        rig.Host.Load(SceneNames.First);
        rig.Manager.testAds = false;
        rig.Host.Step();
        rig.Manager.RequestBanner();
        rig.Manager.RequestInterstitial(false);
        // The failure arrives as a load answer, so the host has to be stepped before the messages
        // can be in the log. The rig rethrows exceptions, so a failed load that threw would end
        // the test here.
        rig.SettleLoads();

        Assert.Contains("HandleFailedToReceiveAd event received with message: Invalid ad unit id", rig.Host.Log.Texts);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: Invalid ad unit id", rig.Host.Log.Texts);
        Assert.False(rig.Manager.IsInterstitialLoaded());
        Assert.False(rig.Host.IsShown("AdBanner"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_ads()
    {
        // The first manager gets both ads loaded before the second one appears. A copy that took
        // over, or destroyed what it found, would then show up as a changed or missing ad.
        var rig = new AdsRig().OpenFirstScene();
        RegisterExtraScene(rig);
        var first = rig.Manager;
        first.RequestBanner();
        first.RequestInterstitial(false);
        rig.SettleLoads();
        var (banner, interstitial) = (first.bannerView, first.interstitial);

        rig.Host.Load(Extra);
        // Two frames give the extra manager time to start, find the first one and remove itself.
        rig.Host.Step(2);

        Assert.Same(first, NetworkAds_Custom.instance.In(rig.Rt));
        // Objects marked as destroyed are left out, because the removed copy may still be listed.
        Assert.Single(rig.Rt.Objects, o => o.Name == NetworkAds_Custom.ObjectName && !o.IsDestroyed);
        Assert.Single(rig.Rt.FindComponents<NetworkAds_Custom>());
        Assert.Same(banner, first.bannerView);
        Assert.Same(interstitial, first.interstitial);
        Assert.True(first.IsInterstitialLoaded());
        Assert.True(rig.Host.IsShown("AdBanner"));
        // Still the two requests made above, so the copy sent none of its own before it went.
        Assert.Equal(2, rig.Sdk.Requests.Count);
    }

    // Safe-area width, screen width and device scale: the width asked for.
    [Theory]
    [InlineData(0f, 1080, 2.625f, 411)]
    [InlineData(1000f, 1080, 2.625f, 380)]
    [InlineData(1280f, 1280, 1f, 1280)]
    public void Adaptive_asks_the_safe_width_in_device_units(float safeWidth, int screenWidth, float scale, int width)
    {
        // The width is the safe area divided by the device scale with the fraction dropped: 1000 /
        // 2.625 is 380.95 and gives 380. A safe width of 0 falls back to the screen width, so 1080
        // / 2.625 is 411.43 and gives 411.
        var rig = new AdsRig().OpenFirstScene();
        rig.Rt.Device.ScreenWidth = screenWidth;
        rig.Rt.Device.SafeArea = (0, 0, safeWidth, 720);
        rig.Sdk.DeviceScale = scale;

        rig.Manager.RequestBannerWithCustomSetting(Banner_AdSizes.Adaptive, AdBannerPosition.Bottom);

        Assert.Contains("requesting width: " + width, rig.Host.Log.Texts);
        Assert.Equal(width, rig.Manager.bannerView!.Size.Width);
        Assert.Equal("anchored adaptive", rig.Manager.bannerView.Size.Kind);
    }

    [Theory]
    [InlineData(Banner_AdSizes.Banner_320x50, 320, 50)]
    [InlineData(Banner_AdSizes.MediumRectangle_300x250, 300, 250)]
    [InlineData(Banner_AdSizes.IABBanner_468x60, 468, 60)]
    [InlineData(Banner_AdSizes.Leaderboard_728x90, 728, 90)]
    [InlineData(Banner_AdSizes.SmartBanner, AdBannerSize.FullWidth, 50)]
    [InlineData(Banner_AdSizes.Custom, 250, 40)]
    public void Banner_sizes_follow_the_setting(Banner_AdSizes size, int width, int height)
    {
        // The custom size is set for all rows but counts just in the Custom one, where 250.9 by
        // 40.7 is cut down to 250 by 40 and not rounded to 251 by 41.
        var rig = new AdsRig().OpenFirstScene();
        rig.Manager.customBannerSize = new System.Numerics.Vector2(250.9f, 40.7f);
        rig.Manager.RequestBannerWithCustomSetting(size, AdBannerPosition.TopLeft);

        Assert.Equal((width, height), (rig.Manager.bannerView!.Size.Width, rig.Manager.bannerView.Size.Height));
        Assert.Equal(AdBannerPosition.TopLeft, rig.Manager.bannerView.Position);
        // The manager also keeps the size and position it was last asked for in its own fields.
        Assert.Equal((size, AdBannerPosition.TopLeft), (rig.Manager.bannerAdSize, rig.Manager.adPosition));
    }

    [Fact]
    public void Before_any_request_every_call_answers_false_and_does_nothing()
    {
        // The gate is unanswered, so nothing has been requested yet. ShowInterstitial must then
        // stay idle, unlike after a first request, when a show without a loaded ad asks for a new
        // one.
        var rig = new AdsRig().OpenFirstScene();
        var m = rig.Manager;

        Assert.False(m.IsInterstitialLoaded());
        m.ShowInterstitial();
        m.HideBanner();
        m.ShowBannerAd();
        m.DestroyBanner();
        // Waiting out the fill latency before the checks also catches a call that started a load
        // whose result would come later.
        rig.SettleLoads();

        Assert.Empty(rig.Sdk.Requests);
        Assert.Null(m.bannerView);
        Assert.Null(m.interstitial);
        Assert.False(rig.Host.IsShown(AdInterstitial.OverlayName));
    }

    [Fact]
    public void Hide_show_and_destroy_act_on_the_banner_and_nothing_comes_back_after_a_destroy()
    {
        var rig = new AdsRig().OpenFirstScene();
        rig.Manager.RequestBanner();
        rig.SettleLoads();
        Assert.True(rig.Host.IsShown("AdBanner"));

        rig.Manager.HideBanner();
        Assert.False(rig.Host.IsShown("AdBanner"));
        rig.Manager.ShowBannerAd();
        Assert.True(rig.Host.IsShown("AdBanner"));

        // DestroyBanner leaves the manager's reference in place, so bannerView is not null
        // afterwards. Hide and show must therefore cope with a banner that is already destroyed,
        // and showing it must not bring it back.
        var destroyed = rig.Manager.bannerView;
        rig.Manager.DestroyBanner();
        rig.Manager.HideBanner();
        rig.Manager.ShowBannerAd();
        rig.Host.Step();
        Assert.Same(destroyed, rig.Manager.bannerView);
        Assert.False(rig.Host.IsShown("AdBanner"));

        // A new request brings a new banner, hidden before it loads and then shown.
        rig.Manager.RequestBanner();
        Assert.False(rig.Host.IsShown("AdBanner"));
        rig.SettleLoads();
        Assert.True(rig.Host.IsShown("AdBanner"));
    }

    [Fact]
    public void Showing_while_the_interstitial_still_loads_shows_nothing_and_restarts_the_load()
    {
        // With a latency of L, the first load has run for L/2 when the show replaces it. After
        // another 0.75 L the first would have answered, at 1.25 L, while the second is still 0.25
        // L short. A loaded message at that point could come just from the dropped load.
        var rig = new AdsRig().OpenFirstScene();
        rig.Manager.RequestInterstitial(false);
        rig.Host.StepFor(AdsModes.FillSeconds / 2);
        var loading = rig.Manager.interstitial;

        rig.Manager.ShowInterstitial();

        Assert.False(rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.NotSame(loading, rig.Manager.interstitial);
        Assert.Equal(2, rig.Sdk.Requests.Count);
        // The first load's answer is dropped with it; the new one needs its full latency.
        rig.Host.StepFor(AdsModes.FillSeconds * 0.75f);
        Assert.False(rig.Manager.IsInterstitialLoaded());
        Assert.DoesNotContain("HandleInterstitialLoaded event received", rig.Host.Log.Texts);
        rig.SettleLoads();
        Assert.True(rig.Manager.IsInterstitialLoaded());
        // Exactly one message for two requests shows that the replaced load never reported.
        Assert.Equal(1, rig.Host.Log.Count("HandleInterstitialLoaded event received"));
    }

    [Fact]
    public void A_shown_interstitial_closes_after_its_delay_and_must_be_requested_again()
    {
        // With the time scale at 0, a delay counted in game time would never end and the close
        // button would stay disabled. The wait further down therefore passes just if the countdown
        // uses real time.
        var rig = new AdsRig().OpenFirstScene();
        rig.Manager.RequestInterstitial(false);
        rig.SettleLoads();
        rig.Rt.Time.TimeScale = 0; // the close delay runs in real time

        rig.Manager.ShowInterstitial();
        Assert.True(rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.Contains("HandleInterstitialOpened event received", rig.Host.Log.Texts);
        // Showing uses the ad up: it no longer counts as loaded even while it is still on screen.
        Assert.False(rig.Manager.IsInterstitialLoaded());
        Assert.False(rig.Host.TryPress(AdInterstitial.CloseButtonName, out _));

        rig.Host.StepFor(rig.Sdk.InterstitialCloseDelay + 0.05f);
        rig.Host.Press(AdInterstitial.CloseButtonName);
        Assert.False(rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.Contains("HandleInterstitialClosed event received", rig.Host.Log.Texts);
        // Closing does not load a replacement, so the count stays at one until the next show.
        Assert.Single(rig.Sdk.Requests);

        // Nothing loaded now: the next show asks for a fresh one instead.
        rig.Manager.ShowInterstitial();
        Assert.Equal(2, rig.Sdk.Requests.Count);
    }

    [Fact]
    public void Ad_call_buttons_reach_the_manager()
    {
        // The button component asks for an interstitial in its first frame, which is why one
        // request exists before any button method is called.
        var rig = new AdsRig().OpenFirstScene();
        var calls = rig.Rt.CreateObject("AdButtons").AddComponent(new NetworkAdCall { loadingSceneName = SceneNames.MainMenu });
        rig.Host.Step();
        Assert.Single(rig.Sdk.Requests, r => r.Format == "interstitial");
        rig.SettleLoads();

        calls.Btn_Clk();
        Assert.True(rig.Host.IsShown(AdInterstitial.OverlayName));
        // A little over 5 game seconds after Btn_Clk, a second interstitial request is on record
        // although the test made none.
        rig.Seconds(5.05f);
        Assert.Equal(2, rig.Sdk.Requests.Count(r => r.Format == "interstitial"));

        calls.LoadBanner();
        rig.SettleLoads();
        calls.HideBannerAd();
        Assert.False(rig.Host.IsShown("AdBanner"));
        calls.ShowBannerAd();
        Assert.True(rig.Host.IsShown("AdBanner"));
        calls.DestroyBannerAd();
        Assert.False(rig.Host.IsShown("AdBanner"));

        calls.GoBack();
        // The scene named in loadingSceneName is read as the active one after a further frame.
        rig.Host.Step();
        Assert.Equal(SceneNames.MainMenu, rig.Scene);
    }
}
