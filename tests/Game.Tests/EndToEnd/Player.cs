using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.EndToEnd;

/// <summary>
/// The whole game as a player meets it: every real scene registered, the shipped content, preferences in
/// a folder of their own (so a second <see cref="Player"/> on the same folder is a restart), and input
/// only through the pointer and the keyboard. A click first checks that nothing covers the button.
/// </summary>
sealed class Player
{
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public IPreferences Prefs { get; }
    public string Scene => Rt.Scenes.ActiveSceneName;

    public Player(string folder, string adsMode = "fill")
    {
        Prefs = new FilePreferences(folder, new DebugLog());
        Host = new HeadlessHost(new RuntimeOptions { Prefs = Prefs, RethrowExceptions = true });
        GameSetup.Register(Rt, new GameSettings
        {
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            DataDir = folder,
            CacheDir = Path.Combine(folder, "cache"),
            AdsMode = adsMode,
        });
    }

    /// <summary>Opens the game on its first scene, as the launcher does.</summary>
    public Player Start()
    {
        Host.Load(SceneNames.First);
        Host.Step();
        return this;
    }

    public bool Shown(string name) => Host.IsShown(name);
    public string? TextOf(string name) => Host.TextOf(name);
    public int Saved(string key) => Prefs.GetInt(key, 0);

    // ---------------------------------------------------------------- pointer

    /// <summary>Clicks a shown object through the UI system, after checking it is the topmost thing under its centre.</summary>
    public void Click(string name)
    {
        var o = Rt.Find(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not shown in {Scene}");
        var (x, y, w, h) = o.GetComponent<RectTransform>()!.ScreenRect;
        var top = Rt.Ui.HitTest(new Vector2(x + w / 2, y + h / 2));
        Assert.True(top != null && IsUnder(top, o), $"'{name}' in {Scene} is covered by '{top?.Name ?? "nothing"}'");
        Host.ClickAt(name);
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == root) return true;
        return false;
    }

    /// <summary>Opens a drop-down, scrolls its list with the wheel until the entry shows and clicks that row.</summary>
    public void Choose(string dropdown, string entry)
    {
        Click(dropdown);
        var dd = Rt.Find(dropdown)!.GetComponent<Dropdown>()!;
        Assert.True(dd.Expanded, $"'{dropdown}' did not open");
        int wanted = dd.Options.IndexOf(entry);
        Assert.True(wanted >= 0, $"'{dropdown}' has no entry '{entry}'");
        for (int i = 0; i < dd.Options.Count && !Rt.Ui.DropdownRows().Any(r => r.Index == wanted); i++)
        {
            Host.Wheel(-1);
            Host.Step();
        }
        var (_, (x, y, w, h)) = Rt.Ui.DropdownRows().Single(r => r.Index == wanted);
        Host.PointerTo(new Vector2(x + w / 2, y + h / 2));
        Host.Step();
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.False(dd.Expanded);
        Assert.Equal(entry, dd.SelectedText);
    }

    /// <summary>Fails when two shown objects overlap on screen.</summary>
    public void Apart(string a, string b)
    {
        var ra = Rt.Find(a)?.GetComponent<RectTransform>()?.ScreenRect ?? throw new Xunit.Sdk.XunitException($"'{a}' is not shown");
        var rb = Rt.Find(b)?.GetComponent<RectTransform>()?.ScreenRect ?? throw new Xunit.Sdk.XunitException($"'{b}' is not shown");
        bool overlap = ra.X < rb.X + rb.W && rb.X < ra.X + ra.W && ra.Y < rb.Y + rb.H && rb.Y < ra.Y + ra.H;
        Assert.False(overlap, $"'{a}' {ra} overlaps '{b}' {rb} in {Scene}");
    }

    // ---------------------------------------------------------------- keys

    public void Key(Key k) { Host.TapKey(k); Host.Step(); }

    // ---------------------------------------------------------------- time

    public void Wait(float realSeconds) => Host.StepFor(realSeconds);

    /// <summary>Steps until the condition holds, closing any full-screen ad on the way as a player would.</summary>
    public void Until(Func<bool> condition, float maxRealSeconds, string what)
    {
        double end = Rt.Time.RealTime + maxRealSeconds;
        while (!condition())
        {
            Assert.True(Rt.Time.RealTime < end, $"{what}: not reached within {maxRealSeconds} s (in {Scene})");
            if (!DismissAd()) Host.Step();
        }
    }

    public void UntilScene(string scene, float maxRealSeconds) =>
        Until(() => Scene == scene && Rt.Scenes.PendingLoad == null, maxRealSeconds, "scene " + scene);

    public bool AdShown => Shown(AdInterstitial.OverlayName) || Shown(RewardedVideoService.OverlayName);

    /// <summary>Closes an interstitial once its close button wakes; a video plays to its end. True when it clicked.</summary>
    public bool DismissAd()
    {
        if (!Shown(AdInterstitial.OverlayName)) return false;
        var close = Rt.Find(AdInterstitial.OverlayName)!.FindDescendant(AdInterstitial.CloseButtonName)!.GetComponent<Button>()!;
        if (!close.IsInteractable) return false;
        Host.ClickAt(AdInterstitial.CloseButtonName);
        Assert.False(Shown(AdInterstitial.OverlayName), "the interstitial did not close");
        return true;
    }

    /// <summary>Waits out or closes whatever ad is on screen.</summary>
    public void ClearAds(float maxRealSeconds = 10) => Until(() => !AdShown, maxRealSeconds, "the ad to go");

    // ---------------------------------------------------------------- gameplay

    public SceneObject Car => Rt.FindWithTag(MissionTags.Player) ?? throw new Xunit.Sdk.XunitException("no car in " + Scene);
    public PessengerPick Mission => Car.GetComponent<PessengerPick>()!;
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;

    /// <summary>Brings the car to rest on a zone, as a driver who got there would, charging the fuel a drive at 10 m/s along the grid uses (about half throttle holds that speed).</summary>
    public void ArriveAt(SceneObject zone)
    {
        var d = zone.Transform.Position - Car.Transform.Position;
        Vehicle.FuelLevel -= (MathF.Abs(d.X) + MathF.Abs(d.Z)) / 10f * Vehicle.FuelConsumption * 0.5f;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = 0;
        Car.Transform.Position = zone.Transform.Position;
        Car.Transform.Rotation = zone.Transform.Rotation;
        Host.Step();
    }

    /// <summary>Drives to the current passenger's pick-up, waits for them to board and takes them to the drop-off.</summary>
    public void CarryPassenger(int index)
    {
        PickUp(index);
        DropOff(index);
    }

    public void PickUp(int index)
    {
        var walker = Mission.passengerobj![index].GetComponent<PassengerWalk>()!;
        ArriveAt(Mission.pickBoxPoint![index]);
        Until(() => walker.stopWalking && !Body.IsKinematic, 30, $"passenger {index + 1} to board");
    }

    public void DropOff(int index)
    {
        var m = Mission;
        ArriveAt(m.dropBoxPoint![index]);
        Until(() => m.passengerLeft == m.passengerobj!.Length - index - 1, 10, $"passenger {index + 1} to get out");
    }
}
