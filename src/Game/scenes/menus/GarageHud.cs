using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>The garage's extra read-outs: which car of seven is shown, stat bars and the "in use" badge.</summary>
public sealed class GarageHud : Component
{
    // Top of each stat bar's scale, a little above the strongest car.
    const float MaxPower = 420, MaxWeight = 320, MaxTorque = 520;

    public CarSelection? Garage;
    public Text? Index;
    public Image? PowerBar, WeightBar, TorqueBar;
    public SceneObject? InUseBadge;

    public override void LateUpdate()
    {
        if (Garage == null) return;
        int car = Garage.carSelected;
        if (Index != null) Index.Value = car.ToString(CultureInfo.InvariantCulture) + " / " + CarCatalog.Count.ToString(CultureInfo.InvariantCulture);
        var info = CarCatalog.Car(Math.Clamp(car, 1, CarCatalog.Count));
        if (PowerBar != null) PowerBar.FillAmount = CarCatalog.StatValue(info.Power) / MaxPower;
        if (WeightBar != null) WeightBar.FillAmount = CarCatalog.StatValue(info.Weight) / MaxWeight;
        if (TorqueBar != null) TorqueBar.FillAmount = CarCatalog.StatValue(info.Torque) / MaxTorque;
        InUseBadge?.SetActive(Prefs.GetInt(PrefKeys.CarNo, 1) == car && Garage.selectButton?.ActiveSelf == true);
    }
}
