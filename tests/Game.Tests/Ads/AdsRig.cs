using FareRush.Engine;

namespace FareRush.Tests.Ads;

/// <summary>
/// A headless game with the ad stand-ins in a chosen mode, a settable "today" and shared preferences
/// (a second rig on the same preferences is the next start of the game).
/// </summary>
public sealed class AdsRig
{
    public AdsRig(string mode = AdsModes.Fill, MemoryPreferences? prefs = null, DateTime? today = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true, Prefs = Prefs });
        var dir = Path.Combine(Path.GetTempPath(), "farerush-ads-tests", Guid.NewGuid().ToString("N"));
        GameSetup.Register(Rt, new GameSettings { AdsMode = mode, DataDir = dir, CacheDir = Path.Combine(dir, "cache") });
        if (today is { } t) GameClock.Set(Rt, () => t);
    }

    public HeadlessHost Host { get; }
    public MemoryPreferences Prefs { get; }
    public Runtime Rt => Host.Runtime;
    public AdNetworkSdk Sdk => AdNetworkSdk.Of(Rt);
    public RewardedVideoService Videos => RewardedVideoService.Of(Rt);
    public NetworkAds_Custom Manager => NetworkAds_Custom.instance.In(Rt)!;
    public DropDownScript Gate => Host.Get<DropDownScript>()!;
    public string Scene => Rt.Scenes.ActiveSceneName;

    /// <summary>Opens the first scene and runs its first frame.</summary>
    public AdsRig OpenFirstScene()
    {
        Host.Load(SceneNames.First);
        Host.Step();
        return this;
    }

    /// <summary>Chooses the three entries as the player would, each change raising the chooser's event.</summary>
    public void Choose(string month, string day, string year)
    {
        Gate.month!.Value = Gate.Month.IndexOf(month);
        Gate.day!.Value = Gate.Day.IndexOf(day);
        Gate.year!.Value = Gate.Year.IndexOf(year);
    }

    /// <summary>A first start through the age gate to the full-screen ad it hands over to; answers the ad's close button, still counting down.</summary>
    public Button ToStartupAd()
    {
        OpenFirstScene();
        Choose("Jan", "31", "1984");
        Host.Press("selectButton");
        Assert.True(Host.StepUntil(() => Host.IsShown(AdInterstitial.OverlayName), maxRealSeconds: 10));
        var close = Host.Find(AdInterstitial.CloseButtonName)!.GetComponent<Button>()!;
        Assert.False(close.Interactable);
        return close;
    }

    public Color CaptionColour(Dropdown chooser) => chooser.Object.GetChild(0).GetComponent<Text>()!.Color;

    public static readonly Color Green = new(52 / 255f, 115 / 255f, 45 / 255f);
    public static readonly Color Red = new(1f, 0f, 8 / 255f);

    /// <summary>Game seconds, stepped at the host's frame rate.</summary>
    public void Seconds(float s) => Host.StepGameTime(s);

    /// <summary>Lets pending loads answer (the fill latency, and a frame).</summary>
    public void SettleLoads() => Host.StepFor(AdsModes.FillSeconds + 0.05f);
}
