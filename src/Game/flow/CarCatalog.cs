using System.Globalization;

namespace FareRush;

/// <summary>One garage car as the car table lists it: its name, stats, price and where its purchase is recorded.</summary>
public sealed record CarInfo(int Number, string Name, float PowerHp, float WeightKg, float TorqueNm, int Price)
{
    /// <summary>Car 1 is free and has no purchase record.</summary>
    public bool Free => Number == 1;

    public string Power => "POWER : " + Figure(PowerHp) + " HP";
    public string Weight => "WEIGHT : " + Figure(WeightKg) + "KG";
    public string Torque => "TORQUE : " + Figure(TorqueNm) + " NM";

    /// <summary>The price slot of a car bought in the garage: car k has slot k-1.</summary>
    public int Slot => Number - 1;

    /// <summary>Car k's purchase record is "CarUnlock" k-1; car 1 has none.</summary>
    public string? RecordKey => Free ? null : PrefKeys.CarUnlock(Slot);

    /// <summary>What an absent record reads as: the slot number, which is never the purchase marker.</summary>
    public int RecordDefault => Free || Slot == CarCatalog.PurchaseMarker ? 0 : Slot;

    static string Figure(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The garage's cars, car 1 first, as the content's car table lists them.</summary>
public sealed class CarCatalog
{
    /// <summary>The value a bought car's record holds.</summary>
    public const int PurchaseMarker = 10;

    public CarCatalog(IReadOnlyList<CarHandling> table) =>
        Cars = [.. table.Select((car, i) => new CarInfo(i + 1, car.Name, car.PowerHp, car.WeightKg, car.TorqueNm, car.Price))];

    public static CarCatalog Load(string contentDir) => new(CarTable.Load(contentDir));

    /// <summary>The catalog of a runtime's content folder, read once per runtime.</summary>
    public static CarCatalog Of(Engine.Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    public IReadOnlyList<CarInfo> Cars { get; }

    public int Count => Cars.Count;

    /// <summary>Car <paramref name="number"/> (1 to <see cref="Count"/>).</summary>
    public CarInfo Car(int number) => Cars[number - 1];

    /// <summary>A saved car number the garage knows; anything else is car 1.</summary>
    public int Known(int car) => car >= 1 && car <= Count ? car : 1;

    /// <summary>The saved car for a menu's backdrop: car 1 when the number is unknown or the car table unreadable.</summary>
    public static int ChosenCar(Engine.Runtime rt)
    {
        int car = rt.Prefs.GetInt(PrefKeys.CarNo, 1);
        if (car == 1) return 1;
        try { return Of(rt).Known(car); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { return 1; }
    }
}
