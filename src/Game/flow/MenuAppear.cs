using FareRush.Engine;

namespace FareRush;

/// <summary>The exit prompt: the back key opens it with time and sound stopped; yes quits, no resumes, rate opens the store.</summary>
public sealed class MenuAppear : Component
{
    public string bundleId = StoreLinks.BundleId;
    public SceneObject? exit_pnl;
    /// <summary>
    /// Screens during which the back key does nothing: the loading screen, which a stopped clock and a
    /// prompt underneath it would leave standing for good.
    /// </summary>
    public SceneObject?[] blockers = [];

    public override void Start() => exit_pnl?.SetActive(false);

    public override void Update()
    {
        if (!Input.BackPressed) return;
        foreach (var b in blockers)
            if (b is { ActiveInHierarchy: true }) return;
        exit_pnl?.SetActive(true);
        Ads.Instance.In(Runtime)?.ResetMainBanners();
        Time.TimeScale = 0;
        Audio.Volume = 0;
    }

    public void ClickExit() => Device.Quit();

    public void Nobutton()
    {
        exit_pnl?.SetActive(false);
        Time.TimeScale = 1;
        Audio.Volume = 1;
    }

    public void RateUrl()
    {
        StoreLinks.Open(Device, StoreLinks.DetailsPage(bundleId), Log);
        Time.TimeScale = 1;
        Audio.Volume = 1;
    }
}
