namespace FareRush;

/// <summary>The gameplay scene's fuel video: a finished video refills the level's tank.</summary>
public sealed class FuelVideoAd : RewardedVideoAd
{
    public TimerReduce? refillFuel;

    public override void Awake() => refillFuel = FindWithTag(MissionTags.Level)?.GetComponent<TimerReduce>();

    protected override void Reward() => refillFuel?.Refill();
}
