using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>The garage's extra read-outs: which car of how many is shown, stat bars and the "in use" badge.</summary>
public sealed class GarageHud : Component
{
    // Top of each stat bar's scale, a little above the strongest car.
    const float MaxPower = 420, MaxWeight = 320, MaxTorque = 520;

    public CarSelection? Garage;
    public Text? Index;
    public Image? PowerBar, WeightBar, TorqueBar;
    public SceneObject? InUseBadge;

    /// <summary>"3 / 7": the car shown and how many the garage has.</summary>
    public static string IndexText(int car, int count) =>
        car.ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);

    public override void LateUpdate()
    {
        if (Garage == null) return;
        int car = Garage.carSelected;
        var catalog = Garage.Catalog;
        if (catalog == null) return;
        if (Index != null) Index.Value = IndexText(car, catalog.Count);
        var info = catalog.Car(Math.Clamp(car, 1, catalog.Count));
        if (PowerBar != null) PowerBar.FillAmount = info.PowerHp / MaxPower;
        if (WeightBar != null) WeightBar.FillAmount = info.WeightKg / MaxWeight;
        if (TorqueBar != null) TorqueBar.FillAmount = info.TorqueNm / MaxTorque;
        InUseBadge?.SetActive(Prefs.GetInt(PrefKeys.CarNo, 1) == car && Garage.selectButton?.ActiveSelf == true);
    }
}
