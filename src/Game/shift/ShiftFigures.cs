/*
 * Turns the JSON text of the shift's tuning into one immutable record that the scene, the fare
 * draw and the clock share. Of reads the file from the content folder and hands its text to Parse,
 * which gives each number its allowed range and then checks the two shares together. The result is
 * kept in the runtime's registry.
 */
namespace FareRush;

/// <summary>The shift's figures (content/shift.json): its length, its fares, their fuel and their pay.</summary>
public sealed record ShiftFigures
{
    public const string FileName = "shift.json";

    /// <summary>
    /// Parse sets every property, so these initialisers hold only for a record built directly.
    /// Minutes gives way to a length set in the preferences; otherwise 10 becomes 600 game seconds.
    /// </summary>
    public float Minutes { get; init; } = 10;
    public int Fares { get; init; } = 40;
    public float StartFuel { get; init; } = 20;
    /// <summary>
    /// Also sizes the first tank: a 500 m first fare adds 500 * 0.06 = 30 to StartFuel's 20, giving
    /// 50.
    /// </summary>
    public float FuelPerMetre { get; init; } = 0.06f;
    public int FarePay { get; init; } = 120;
    public int PayPerKm { get; init; } = 600;
    public float MinRide { get; init; } = 120;
    public float MaxToPickUp { get; init; } = 450;
    public float MaxRide { get; init; } = 600;
    public float MinRoad { get; init; } = 60;
    public float JunctionClear { get; init; } = 12;
    public float LaneClear { get; init; } = 4;
    public float Express { get; init; }
    public float Fragile { get; init; }

    public static ShiftFigures Of(Engine.Runtime rt) =>
        rt.Registry.GetOrAdd(() => Parse(ContentJson.ReadFile(GameSettings.Of(rt).ContentDir, FileName, "Shift figures")));

    public static ShiftFigures Parse(string json)
    {
        const string where = "Shift figures";
        using var doc = ContentJson.Parse(json, where);
        var r = doc.RootElement;
        // A new figure needs its name in this list as well as its own read below.
        ContentJson.OnlyFields(r, where, "minutes", "fares", "startFuel", "fuelPerMetre", "farePay", "payPerKm", "minRide", "maxRide", "maxToPickUp",
            "minRoad", "junctionClear", "laneClear", "express", "fragile");
        var f = new ShiftFigures
        {
            Minutes = ContentJson.Number(r, "minutes", where, 0.1f, 600),
            Fares = ContentJson.Int(r, "fares", where, 1, 500),
            StartFuel = ContentJson.Number(r, "startFuel", where, 0, 1000),
            FuelPerMetre = ContentJson.Number(r, "fuelPerMetre", where, 0, 10),
            FarePay = ContentJson.Int(r, "farePay", where, 0, 100000),
            PayPerKm = ContentJson.Int(r, "payPerKm", where, 0, 100000),
            MinRide = ContentJson.Number(r, "minRide", where, 0, 5000),
            MaxRide = ContentJson.Number(r, "maxRide", where, 10, 10000),
            MaxToPickUp = ContentJson.Number(r, "maxToPickUp", where, 10, 10000),
            MinRoad = ContentJson.Number(r, "minRoad", where, 10, 1000),
            JunctionClear = ContentJson.Number(r, "junctionClear", where, 0, 100),
            LaneClear = ContentJson.Number(r, "laneClear", where, 0, 50),
            Express = ContentJson.Number(r, "express", where, 0, 1),
            Fragile = ContentJson.Number(r, "fragile", where, 0, 1),
        };
        // Each share may reach 1 alone, so only the sum shows an overlap: 0.7 and 0.4 throw, 0.75
        // and 0.25 pass.
        if (f.Express + f.Fragile > 1) throw new ContentException($"{where}: 'express' and 'fragile' share more than all the fares");
        return f;
    }
}
