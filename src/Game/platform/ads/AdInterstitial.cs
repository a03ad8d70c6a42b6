using System.Collections;
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A full-screen ad of the ad network stand-in: load, is-loaded, show, destroy. Shown, it covers the
/// screen on the ad layer (so it stays up through a scene change) until the player closes it; the
/// close button wakes after a short real-time delay.
/// </summary>
public sealed class AdInterstitial
{
    public const string OverlayName = "InterstitialAd";
    public const string CloseButtonName = "Close";

    readonly AdNetworkSdk _sdk;
    int _loadToken;

    internal AdInterstitial(AdNetworkSdk sdk, string unitId)
    {
        _sdk = sdk;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsLoading { get; private set; }
    public bool IsShowing { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdRequest? LastRequest { get; private set; }
    /// <summary>How many times this ad went on screen.</summary>
    public int Shows { get; private set; }
    bool _loaded;

    public event EventHandler<AdEventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdEventArgs>? OnAdOpening;
    public event EventHandler<AdEventArgs>? OnAdClosed;
    public event EventHandler<AdEventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        _sdk.Record("interstitial", UnitId, request);
        IsLoading = true;
        _loaded = false;
        int token = ++_loadToken;
        _sdk.Layer.After(_sdk.LoadSeconds, () => Finish(token));
    }

    void Finish(int token)
    {
        if (IsDestroyed || token != _loadToken) return;
        IsLoading = false;
        var failure = _sdk.FailureFor(UnitId);
        if (failure != null)
        {
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
            return;
        }
        _loaded = true;
        OnAdLoaded?.Invoke(this, AdEventArgs.Empty);
    }

    /// <summary>Puts the ad on screen when it has loaded; otherwise does nothing. An ad shows once.</summary>
    public void Show()
    {
        if (!IsLoaded() || IsShowing) return;
        _loaded = false;
        IsShowing = true;
        Shows++;
        BuildOverlay();
        OnAdOpening?.Invoke(this, AdEventArgs.Empty);
    }

    /// <summary>Frees the ad. One already on screen stays up until closed, but raises nothing more.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoading = _loaded = false;
    }

    void BuildOverlay()
    {
        var layer = _sdk.Layer.Object;
        var overlay = Ui.Overlay(layer, OverlayName, new Color(0.02f, 0.03f, 0.05f, 0.96f));
        overlay.GetComponent<DialogPanel>()!.HoldsKeys = true;
        var card = Ui.Panel(overlay, "InterstitialCard", Anchor.Center, Vector2.Zero, new Vector2(760, 440));
        Ui.Label(card, "InterstitialTag", "Advertisement", Anchor.TopLeft, new Vector2(24, -18), new Vector2(300, 30),
            Theme.Small, Theme.TextDim, TextAnchor.MiddleLeft).Object.Rect().Pivot = new Vector2(0, 1);
        Ui.Box(card, "InterstitialArt", Anchor.Center, new Vector2(0, 40), new Vector2(680, 200), Theme.Taxi, Theme.Radius);
        Ui.Label(card, "InterstitialHeadline", "City Cab Co.", Anchor.Center, new Vector2(0, 70), new Vector2(640, 60),
            Theme.Title, Theme.TextOnTaxi, bold: true);
        Ui.Label(card, "InterstitialBody", "Rides across town, day and night", Anchor.Center, new Vector2(0, 10),
            new Vector2(640, 40), Theme.Body, Theme.TextOnTaxi);
        Ui.Button(card, "InterstitialVisit", "Learn more", Anchor.BottomLeft, new Vector2(24, 24), new Vector2(220, 56),
            () => { if (!IsDestroyed) OnAdLeavingApplication?.Invoke(this, AdEventArgs.Empty); }, ButtonStyle.Secondary)
            .Object.Rect().Pivot = new Vector2(0, 0);
        var close = Ui.Button(card, CloseButtonName, "Close", Anchor.BottomRight, new Vector2(-24, 24), new Vector2(180, 56),
            () => Close(overlay)).AsDefault().AsCancel();
        close.Object.Rect().Pivot = new Vector2(1, 0);
        close.Interactable = false;
        overlay.AddComponent(new CloseTimer { Button = close, Seconds = _sdk.InterstitialCloseDelay });
    }

    void Close(SceneObject overlay)
    {
        _sdk.Runtime.Destroy(overlay);
        IsShowing = false;
        if (!IsDestroyed) OnAdClosed?.Invoke(this, AdEventArgs.Empty);
    }

    /// <summary>Wakes the close button after a real-time delay, paused game or not.</summary>
    sealed class CloseTimer : Component
    {
        public Button? Button;
        public float Seconds;

        public override void Start() => StartSequence(Wake());

        IEnumerator Wake()
        {
            yield return Wait.RealSeconds(Seconds);
            if (Button != null) Button.Interactable = true;
        }
    }
}
