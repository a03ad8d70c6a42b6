/*
 * Draws one banner ad as a strip on the shared ad layer and tracks whether it is loaded, hidden or
 * destroyed. LoadAd records the request and queues Finish on the layer's pump; Finish asks the SDK
 * for a failure reason and, if there is none, builds the strip once and raises the loaded event.
 * Hide and Show may come before the load ends, since the flag they set is read when it does.
 * Destroy is final: later calls return early and a pending load is dropped.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A banner slot of the ad network stand-in. Once loaded it draws itself at its position on the ad
/// layer until hidden or destroyed; pressing it opens and closes the "advertiser" as a real one would.
/// </summary>
public sealed class AdBannerView
{
    readonly AdNetworkSdk _sdk;
    SceneObject? _strip;
    /// <summary>
    /// Raised by each load so that only the newest one reports. After two quick LoadAd calls the
    /// first callback holds 1 while this is 2, so it returns silently.
    /// </summary>
    int _loadToken;

    internal AdBannerView(AdNetworkSdk sdk, string unitId, AdBannerSize size, AdBannerPosition position)
    {
        _sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdBannerSize Size { get; }
    public AdBannerPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The request of the last load.</summary>
    public AdRequest? LastRequest { get; private set; }
    /// <summary>True while the banner is drawn on the screen.</summary>
    public bool IsShown => _strip is { IsDestroyed: false } s && s.ActiveSelf;

    /// <summary>
    /// The two load events come from the layer's pump, not from inside LoadAd, so handlers attached
    /// just after that call still hear them.
    /// </summary>
    public event EventHandler<AdEventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdEventArgs>? OnAdOpening;
    public event EventHandler<AdEventArgs>? OnAdClosed;
    public event EventHandler<AdEventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        _sdk.Record("banner", UnitId, request);
        int token = ++_loadToken;
        _sdk.Layer.After(_sdk.LoadSeconds, () => Finish(token));
    }

    void Finish(int token)
    {
        if (IsDestroyed || token != _loadToken) return;
        var failure = _sdk.FailureFor(UnitId);
        if (failure != null)
        {
            // A failed reload leaves IsLoaded and any strip from an earlier success as they were.
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
            return;
        }
        IsLoaded = true;
        _strip ??= BuildStrip();
        // A banner hidden while loading stays off screen, yet still counts as loaded and raises
        // its event.
        _strip.SetActive(!IsHidden);
        OnAdLoaded?.Invoke(this, AdEventArgs.Empty);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsHidden = true;
        _strip?.SetActive(false);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsHidden = false;
        _strip?.SetActive(IsLoaded);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        _sdk.Runtime.Destroy(_strip);
        _strip = null;
    }

    /// <summary>The banner's size in canvas units (full-width sizes take the layer's width).</summary>
    public Vector2 DrawSize(float layerWidth) =>
        new(Size.Width == AdBannerSize.FullWidth ? layerWidth : Size.Width, Size.Height);

    SceneObject BuildStrip()
    {
        var layer = _sdk.Layer.Object;
        float layerWidth = layer.Rect().Width;
        var size = DrawSize(layerWidth);
        // Using the same point for anchor and pivot lets a zero offset sit the strip against its
        // edge or corner; Bottom takes the default arm.
        var (anchor, pivot) = Position switch
        {
            AdBannerPosition.Top => (Anchor.Top, Anchor.Top),
            AdBannerPosition.TopLeft => (Anchor.TopLeft, Anchor.TopLeft),
            AdBannerPosition.TopRight => (Anchor.TopRight, Anchor.TopRight),
            AdBannerPosition.BottomLeft => (Anchor.BottomLeft, Anchor.BottomLeft),
            AdBannerPosition.BottomRight => (Anchor.BottomRight, Anchor.BottomRight),
            AdBannerPosition.Center => (Anchor.Center, Anchor.Center),
            _ => (Anchor.Bottom, Anchor.Bottom),
        };
        var strip = layer.CreateChild("AdBanner");
        strip.SetActive(false);
        var rect = strip.AddComponent<RectTransform>().At(anchor, Vector2.Zero, size, pivot);
        if (Size.Width == AdBannerSize.FullWidth)
        {
            // Anchors at 0 and 1 stretch the strip with the layer, so the width delta is 0 and
            // only the height is fixed.
            rect.AnchorMin = new Vector2(0, anchor.Y);
            rect.AnchorMax = new Vector2(1, anchor.Y);
            rect.SizeDelta = new Vector2(0, size.Y);
        }
        strip.AddComponent(new Image { Color = Theme.SlateDeep, Outline = Theme.Taxi });
        var button = strip.AddComponent(new Button());
        button.OnClick.AddListener(Clicked);
        Ui.Box(strip, "AdBadge", Anchor.Left, new Vector2(6, 0), new Vector2(34, 20), Theme.Taxi, 4)
            .Object.Rect().Pivot = new Vector2(0, 0.5f);
        Ui.Label(strip, "AdBadgeText", "Ad", Anchor.Left, new Vector2(6, 0), new Vector2(34, 20), Theme.Small * 0.8f,
            Theme.TextOnTaxi, bold: true).Object.Rect().Pivot = new Vector2(0, 0.5f);
        var text = size.Y >= 120 ? "City Cab Co.\nRides across town, day and night" : "City Cab Co. - book a ride";
        // On a 320-wide banner the label is 264 wide and shifted 20 right, spanning 48 to 312,
        // which clears the badge ending at 40.
        var label = Ui.Label(strip, "AdBannerText", text, Anchor.Center, new Vector2(20, 0), new Vector2(size.X - 56, size.Y - 6),
            Math.Min(Theme.Small * 0.9f, size.Y * 0.4f), Theme.Text);
        label.Wrap = size.Y >= 120;
        return strip;
    }

    // The stand-in has no advertiser to leave for: a press plays the open, leave and close events.
    void Clicked()
    {
        OnAdOpening?.Invoke(this, AdEventArgs.Empty);
        OnAdLeavingApplication?.Invoke(this, AdEventArgs.Empty);
        OnAdClosed?.Invoke(this, AdEventArgs.Empty);
    }
}
