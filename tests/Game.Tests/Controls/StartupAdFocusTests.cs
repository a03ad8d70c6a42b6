using FareRush.Engine;

namespace FareRush.Tests.Controls;

/// <summary>The full-screen ad at the first start: its focus waits for Close, and Enter presses nothing else meanwhile.</summary>
public sealed class StartupAdFocusTests
{
    [Fact]
    public void The_focus_comes_to_close_as_it_can_be_pressed_and_enter_does_nothing_before()
    {
        var rig = new FareRush.Tests.Ads.AdsRig();
        var close = rig.ToStartupAd();

        // Counting down: no ring on "Learn more", and Enter neither visits the advertiser nor closes the ad.
        Assert.Null(rig.Rt.Ui.Focused);
        rig.Host.TapKey(Key.Enter);
        rig.Host.Step(2);
        Assert.True(rig.Host.IsShown(AdInterstitial.OverlayName));
        Assert.Empty(rig.Rt.Device.OpenedUrls);
        Assert.Null(rig.Rt.Ui.Focused);

        Assert.True(rig.Host.StepUntil(() => close.Interactable, maxRealSeconds: 10));
        rig.Host.Step();
        Assert.Same(close, rig.Rt.Ui.Focused);
        rig.Host.TapKey(Key.Enter);
        rig.Host.Step(2);
        Assert.False(rig.Host.IsShown(AdInterstitial.OverlayName));
    }
}
