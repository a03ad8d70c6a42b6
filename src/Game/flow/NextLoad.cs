using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The first scene's loader: starts the video service and, once the age gate has been answered on an
/// earlier start, moves on to the main menu after 4 s, an interstitial when one has loaded, and 2 s.
/// On the first start the gate beside it does the hand-over.
/// </summary>
public sealed class NextLoad : Component
{
    /// <summary>The game's id on the video service (a scene setting).</summary>
    public string gameId = "";

    public override void Awake() => RewardedVideoService.Of(Runtime).Initialize(gameId);

    public override void Start()
    {
        if (Prefs.GetInt(PrefKeys.AgedSaved, 0) <= 0) return;
        NetworkAds_Custom.instance.In(Runtime)?.RequestInterstitial(false);
        Log.Info("First Scene Ad Loadddddddddddddddddddddd");
        StartSequence(FirstSceneSequence());
        Audio.Volume = 1;
    }

    IEnumerator FirstSceneSequence()
    {
        yield return Wait.Seconds(4);
        if (Prefs.GetInt(PrefKeys.AgedSaved, 0) <= 0) yield break;
        var ads = NetworkAds_Custom.instance.In(Runtime);
        if (ads != null && ads.IsInterstitialLoaded())
        {
            ads.ShowInterstitial();
            Log.Info("First Scene Ad Showwwwwwwwwwwwwwwww");
        }
        yield return Wait.Seconds(2);
        Scenes.Load(SceneNames.MainMenu);
    }
}
