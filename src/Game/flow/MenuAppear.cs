using FareRush.Engine;

namespace FareRush;

/// <summary>The exit prompt: the back key opens it with time and sound stopped; yes quits, no resumes, rate opens the store.</summary>
public sealed class MenuAppear : Component
{
    public string bundleId = StoreLinks.BundleId;
    public SceneObject? exit_pnl;

    public override void Start() => exit_pnl?.SetActive(false);

    public override void Update()
    {
        if (!Input.BackPressed) return;
        exit_pnl?.SetActive(true);
        AdCalls.ResetMainBanners();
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
