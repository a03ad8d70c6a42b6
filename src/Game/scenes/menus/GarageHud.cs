using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>The garage's extra read-outs: which car of seven is shown, stat bars, the tank and the "in use" badge.</summary>
public sealed class GarageHud : Component
{
    // Top of each stat bar's scale, a little above the strongest car.
    const float MaxPower = 420, MaxWeight = 320, MaxTorque = 520, MaxTank = 130;

    public CarSelection? Garage;
    public Text? Index;
    public Image? PowerBar, WeightBar, TorqueBar, TankBar;
    public Text? TankText;
    public SceneObject? InUseBadge;
    IReadOnlyList<CarHandling> _table = [];
    int _tankShown;

    public override void Start()
    {
        try { _table = CarTable.Load(GameSettings.Of(Runtime).ContentDir); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Car table unreadable, the garage shows no tanks: " + e.Message);
        }
    }

    public override void LateUpdate()
    {
        if (Garage == null) return;
        int car = Garage.carSelected;
        if (Index != null) Index.Value = car.ToString(CultureInfo.InvariantCulture) + " / " + CarCatalog.Count.ToString(CultureInfo.InvariantCulture);
        var info = CarCatalog.Car(Math.Clamp(car, 1, CarCatalog.Count));
        if (PowerBar != null) PowerBar.FillAmount = CarCatalog.StatValue(info.Power) / MaxPower;
        if (WeightBar != null) WeightBar.FillAmount = CarCatalog.StatValue(info.Weight) / MaxWeight;
        if (TorqueBar != null) TorqueBar.FillAmount = CarCatalog.StatValue(info.Torque) / MaxTorque;
        if (_tankShown != info.Number)
        {
            _tankShown = info.Number;
            float tank = info.Number <= _table.Count ? _table[info.Number - 1].TankLitres : 0;
            if (TankText != null) TankText.Value = tank > 0 ? Tank(tank) : "";
            if (TankBar != null) TankBar.FillAmount = tank / MaxTank;
        }
        InUseBadge?.SetActive(Prefs.GetInt(PrefKeys.CarNo, 1) == car && Garage.selectButton?.ActiveSelf == true);
    }

    /// <summary>The tank figure in the stats' own form ("TANK : 60 L").</summary>
    public static string Tank(float litres) => "TANK : " + MathF.Round(litres).ToString(CultureInfo.InvariantCulture) + " L";
}
