using FareRush.Engine;

namespace FareRush.Tests.Alive;

public class GameplayScreenTests
{
    /// <summary>The real gameplay scene on the real city, opened at a window size.</summary>
    static HeadlessHost Gameplay(int width = 1280, int height = 720)
    {
        NetworkAds_Custom.instance = null;
        StandardVideoAd.instance = null;
        FareRush.Ads.Instance = null;
        GameUI.instPlayerIcon = null;
        TrafficManager.Instance = null;
        TooltipSetup.instance = null;
        var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        host.Runtime.Device.ScreenWidth = width;
        host.Runtime.Device.ScreenHeight = height;
        var data = Path.Combine(Path.GetTempPath(), "farerush-alive-tests");
        GameSetup.Register(host.Runtime, new GameSettings
        {
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = data, CacheDir = Path.Combine(data, "cache"),
        });
        host.Runtime.Prefs.SetInt(PrefKeys.LevelNo, 1);
        host.Load(SceneNames.GamePlay);
        host.Step(2);
        return host;
    }

    [Fact]
    public void The_call_icon_is_a_handset_that_rings_in_bursts_until_the_call_is_taken()
    {
        var host = Gameplay();
        Assert.True(host.IsShown("CallPanel"));
        foreach (var part in new[] { "HandsetGrip", "HandsetHollow", "HandsetEar", "HandsetMouth" })
            Assert.True(host.IsShown(part), part);
        var ring = host.Find("PhoneIcon")!.GetComponent<PhoneRing>()!;
        var handset = host.Find("Handset")!.Rect();

        float burstShake = 0, quietShake = 0;
        bool wavesInBurst = false, wavesInQuiet = false;
        float rest = PhoneRing.Rest.X;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            float shake = MathF.Abs(handset.AnchoredPosition.X - rest);
            bool waves = host.IsShown("RingWave1") && host.IsShown("RingWave2");
            if (ring.Ringing) { burstShake = MathF.Max(burstShake, shake); wavesInBurst |= waves; }
            else { quietShake = MathF.Max(quietShake, shake); wavesInQuiet |= host.IsShown("RingWave1"); }
        }
        Assert.InRange(burstShake, 1f, 4f);
        Assert.True(quietShake < 0.01f, $"shook {quietShake} between rings");
        Assert.True(wavesInBurst);
        Assert.False(wavesInQuiet);

        host.Press("AcceptButton");
        host.Step(30);
        Assert.False(host.IsShown("PhoneIcon"));
    }
}
