using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// What the fuel and the money videos share: show the "rewardedVideo" placement, hand the reward out on
/// a finished video, and show the not-available notice for 2 real seconds when a video fails.
/// </summary>
public abstract class RewardedVideoAd : Component
{
    /// <summary>Real seconds the not-available notice stays up.</summary>
    public const float NoticeSeconds = 2f;

    public SceneObject? AdnotText;

    public override void Start() => AdnotText?.SetActive(false);

    /// <summary>Wired to the watch-video button. It does not ask first whether a video is ready.</summary>
    public void ShowRewardedVideo() =>
        RewardedVideoService.Of(Runtime).Show(RewardedVideoService.RewardedPlacement, HandleShowResult);

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("Video completed - Offer a reward to the player");
                if (!IsDestroyed) Reward(); // the scene may have ended while the video ran
                break;
            case ShowResult.Skipped:
                Log.Warning("Video was skipped - Do NOT reward the player");
                break;
            case ShowResult.Failed:
                Log.Error("Video failed to show");
                if (Object.ActiveInHierarchy && !IsDestroyed) StartSequence(AdNotAvailable());
                break;
        }
    }

    protected abstract void Reward();

    public IEnumerator AdNotAvailable()
    {
        AdnotText?.SetActive(true);
        yield return Wait.RealSeconds(NoticeSeconds);
        AdnotText?.SetActive(false);
    }
}
