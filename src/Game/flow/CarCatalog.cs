namespace FareRush;

/// <summary>One of the seven garage cars: its texts, its price and where its purchase is recorded.</summary>
public sealed record CarInfo(int Number, string Name, string Power, string Weight, string Torque, int Price,
    string? RecordKey, int RecordDefault)
{
    /// <summary>Car 1 is free and has no purchase record.</summary>
    public bool Free => RecordKey == null;
}

/// <summary>The garage's car table, car 1 first.</summary>
public static class CarCatalog
{
    public const int Count = 7;

    public static readonly IReadOnlyList<CarInfo> Cars =
    [
        new(1, "VICTORIA", "POWER : 190 HP", "WEIGHT : 165KG", "TORQUE : 280 NM", 0, null, 0),
        new(2, "SPORTY", "POWER : 230 HP", "WEIGHT : 220KG", "TORQUE : 500 NM", 5000, PrefKeys.CarUnlock1, 1),
        new(3, "LIMO TEXI", "POWER : 245 HP", "WEIGHT : 195KG", "TORQUE : 450 NM", 8000, PrefKeys.CarUnlock2, 2),
        new(4, "BUGGAT 230", "POWER : 235 HP", "WEIGHT : 180KG", "TORQUE : 270 NM", 12000, PrefKeys.CarUnlock3, 3),
        new(5, "BRONS SUV", "POWER : 180 HP", "WEIGHT : 300KG", "TORQUE : 360 NM", 15000, PrefKeys.CarUnlock4, 4),
        new(6, "GT RACER320", "POWER : 360 HP", "WEIGHT : 250KG", "TORQUE : 450 NM", 20000, PrefKeys.CarUnlock5, 5),
        new(7, "PORS 718", "POWER : 400 HP", "WEIGHT : 210KG", "TORQUE : 470 NM", 24000, PrefKeys.CarUnlock6, 6),
    ];

    /// <summary>Car <paramref name="number"/> (1 to 7).</summary>
    public static CarInfo Car(int number) => Cars[number - 1];

    /// <summary>The number in a stats text ("POWER : 230 HP" gives 230), for the garage's stat bars.</summary>
    public static int StatValue(string text)
    {
        int n = 0;
        bool seen = false;
        foreach (var ch in text)
        {
            if (char.IsAsciiDigit(ch)) { n = n * 10 + (ch - '0'); seen = true; }
            else if (seen) break;
        }
        return n;
    }
}
