using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>How a video show ended.</summary>
public enum ShowResult { Finished, Skipped, Failed }

/// <summary>
/// Our desktop stand-in for the rewarded-video service: initialise with a game id, ask whether a
/// placement is ready, show a placement (or the default one) with a result callback. A video is a
/// full-screen overlay with a progress bar and a skip button on the ad layer, timed in real time. A
/// show that cannot be served answers <see cref="ShowResult.Failed"/> through the callback, from the
/// next frame's pump. Behaviour follows <see cref="GameSettings.AdsMode"/> as the ad network's does.
/// </summary>
public sealed class RewardedVideoService
{
    public const string RewardedPlacement = "rewardedVideo";
    /// <summary>The placement an empty name stands for.</summary>
    public const string DefaultPlacement = "video";
    public const string OverlayName = "VideoAd";
    public const string SkipButtonName = "SkipVideo";

    readonly HashSet<string> _placements = new() { RewardedPlacement, DefaultPlacement };
    double _initialisedAt;

    RewardedVideoService(Runtime rt, string mode)
    {
        Runtime = rt;
        Mode = mode;
    }

    public static RewardedVideoService Of(Runtime rt)
    {
        return rt.Registry.GetOrAdd(() => new RewardedVideoService(rt, AdsModes.Normalise(GameSettings.Of(rt).AdsMode)));
    }

    public Runtime Runtime { get; }
    public string Mode { get; }
    public string? GameId { get; private set; }
    public bool IsInitialized => GameId != null;
    public bool IsShowing { get; private set; }
    /// <summary>Real seconds a video runs.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>Placements asked to show this run, in order ("" stays "" for the default one).</summary>
    public List<string> ShowsAsked { get; } = new();

    /// <summary>Real seconds after initialisation before videos are ready.</summary>
    public float PrepareSeconds => Mode == AdsModes.Slow ? AdsModes.SlowSeconds : AdsModes.FillSeconds;

    public void Initialize(string gameId)
    {
        if (IsInitialized) return;
        GameId = gameId ?? "";
        _initialisedAt = Runtime.Time.RealTime;
        Runtime.Log.Info("Video service initialised with game id " + GameId);
    }

    static string Resolve(string? placement) => string.IsNullOrEmpty(placement) ? DefaultPlacement : placement;

    public bool IsReady(string? placement = null) =>
        IsInitialized
        && !IsShowing
        && Mode != AdsModes.NoFill
        && _placements.Contains(Resolve(placement))
        && Runtime.Time.RealTime + 1e-9 >= _initialisedAt + PrepareSeconds;

    public void Show(string? placement, Action<ShowResult>? onResult)
    {
        ShowsAsked.Add(placement ?? "");
        if (!IsReady(placement))
        {
            Runtime.Log.Warning($"Video service: placement '{Resolve(placement)}' could not be shown");
            AdLayer.Of(Runtime).After(0, () => onResult?.Invoke(ShowResult.Failed));
            return;
        }
        IsShowing = true;
        BuildOverlay(onResult);
    }

    /// <summary>Shows the default placement.</summary>
    public void Show(Action<ShowResult>? onResult) => Show(null, onResult);

    void BuildOverlay(Action<ShowResult>? onResult)
    {
        var layer = AdLayer.Of(Runtime).Object;
        var overlay = Ui.Overlay(layer, OverlayName, new Color(0.01f, 0.01f, 0.02f, 0.98f));
        overlay.GetComponent<DialogPanel>()!.HoldsKeys = true;
        Ui.Label(overlay, "VideoTitle", "City Cab Co. - now hiring drivers", Anchor.Center, new Vector2(0, 60),
            new Vector2(900, 70), Theme.Heading, Theme.Taxi, bold: true);
        Ui.Label(overlay, "VideoCaption", "Video ad", Anchor.Top, new Vector2(0, -30), new Vector2(400, 30),
            Theme.Small, Theme.TextDim);
        var bar = Ui.Bar(overlay, "VideoProgress", Anchor.Bottom, new Vector2(0, 60), new Vector2(900, 18), Theme.Taxi, 0);
        var play = overlay.AddComponent(new Playback { Bar = bar, Seconds = VideoSeconds });
        Ui.Button(overlay, SkipButtonName, "Skip", Anchor.TopRight, new Vector2(-30, -30), new Vector2(140, 50),
            () => play.End(ShowResult.Skipped), ButtonStyle.Secondary).AsCancel().Object.Rect().Pivot = new Vector2(1, 1);
        play.Ended = result =>
        {
            IsShowing = false;
            Runtime.Destroy(overlay);
            onResult?.Invoke(result);
        };
    }

    /// <summary>Runs the video's progress bar in real time and reports how it ended, once.</summary>
    sealed class Playback : Component
    {
        public Image? Bar;
        public float Seconds;
        public Action<ShowResult>? Ended;
        float _t;
        bool _done;

        public override void Update()
        {
            if (_done) return;
            _t += Time.UnscaledDeltaTime;
            if (Bar != null) Bar.FillAmount = Seconds <= 0 ? 1 : _t / Seconds;
            if (_t >= Seconds - 1e-6) End(ShowResult.Finished);
        }

        public void End(ShowResult result)
        {
            if (_done) return;
            _done = true;
            Ended?.Invoke(result);
        }
    }
}
