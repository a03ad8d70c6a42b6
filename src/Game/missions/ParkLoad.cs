using FareRush.Engine;

namespace FareRush;

/// <summary>The parking bar: drains while the car stands in the bay; runs only while its panel is shown.</summary>
public sealed class ParkLoad : Component
{
    public float loadingTime = LevelEntry.DefaultLoadingTime;
    public Image? loadingBar;
    public bool triggerExit;

    CarPark? _car;

    public override void Start()
    {
        if (loadingBar != null) loadingBar.FillAmount = 1;
    }

    public override void Update()
    {
        // The car is found when first needed: the chosen car may be switched on after this panel.
        _car ??= FindWithTag(MissionTags.Player)?.GetComponent<CarPark>();
        triggerExit = _car?.Parktriggerexit ?? false;
        if (triggerExit || loadingBar == null) return;
        loadingBar.FillAmount -= Time.DeltaTime / loadingTime;
        Log.Info("subtracttttttttttttttttttttttttt");
    }
}
