namespace FareRush;

/// <summary>The garage's money video: a finished video pays garage money.</summary>
public sealed class MoneyVideoAd : RewardedVideoAd
{
    public CarSelection? Moneyaddd;

    public override void Awake() => Moneyaddd = FindWithTag(CarSelection.SceneTag)?.GetComponent<CarSelection>();

    protected override void Reward() => Moneyaddd?.Addmoney();
}
