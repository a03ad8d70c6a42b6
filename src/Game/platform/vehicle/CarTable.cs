/*
 * Turns the car table's JSON into a list of records, each holding a car's listed stats and the
 * handling figures worked out from them. Load reads the file and hands its text to Parse, which
 * first takes the coefficients shared by the whole table, then applies them to one car after
 * another in file order. That order matters, because the first entry is the free car. A bad entry
 * throws instead of being skipped, so a caller gets the whole list or none.
 */
namespace FareRush;

/// <summary>One drivable car's handling: its stats as the garage lists them, and the figures worked out from them.</summary>
public sealed record CarHandling
{
    public required string Name { get; init; }
    /// <summary>
    /// A record built without the table leaves this at 0; EngineVoice.Of then uses 230 hp, and
    /// likewise 200 kg and 400 Nm for the next two.
    /// </summary>
    public float PowerHp { get; init; }
    public float WeightKg { get; init; }
    public float TorqueNm { get; init; }
    public float FuelConsumption { get; init; }
    public float Length { get; init; }
    public float Width { get; init; }
    /// <summary>The garage price in whole dollars; the first car is free.</summary>
    public int Price { get; init; }

    // Handling, derived by the table's formulas.
    public float Mass { get; init; }
    /// <summary>Metres per second.</summary>
    public float TopSpeed { get; init; }
    /// <summary>Metres per second squared at full throttle from rest.</summary>
    public float Acceleration { get; init; }
    /// <summary>
    /// Rises with torque alone; weight plays no part in it.
    /// </summary>
    public float BrakeDecel { get; init; }
    /// <summary>Share of the sideways slide cancelled each physics step (1 = on rails).</summary>
    public float Grip { get; init; }
    /// <summary>
    /// Copied from the shared handling block, so cars from one table have the same value, as with
    /// ReverseFactor.
    /// </summary>
    public float HandbrakeGrip { get; init; }
    /// <summary>Yaw rate at full lock, radians per second.</summary>
    public float TurnRate { get; init; }
    public float ReverseFactor { get; init; }
}

/// <summary>Reads the car handling table (content/city/cars.json); bad data is an error naming the car and field.</summary>
public static class CarTable
{
    public const string FileName = "cars.json";

    public static string PathIn(string contentDir) => Path.Combine(contentDir, "city", FileName);

    public static IReadOnlyList<CarHandling> Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, Path.Combine("city", FileName), "Car table"), PathIn(contentDir));

    /// <summary>
    /// The source only labels error messages; nothing is opened by that name, so text from anywhere
    /// can be parsed.
    /// </summary>
    public static IReadOnlyList<CarHandling> Parse(string json, string source = FileName)
    {
        // The document is disposed on leaving this block, so the records keep plain strings and
        // numbers, not JSON elements.
        using (var doc = ContentJson.Parse(json, source))
        {
            var root = doc.RootElement;
            var h = ContentJson.Object(root, "handling", source);
            string hw = source + " handling";
            float massK = ContentJson.Number(h, "massPerWeightKg", hw, 0.1f, 100);
            float topBase = ContentJson.Number(h, "topSpeedBase", hw, 1, 100);
            float topPerHp = ContentJson.Number(h, "topSpeedPerHp", hw, 0, 1);
            float accBase = ContentJson.Number(h, "accelBase", hw, 0, 50);
            float accPerRatio = ContentJson.Number(h, "accelPerTorqueRatio", hw, 0, 50);
            float brakeBase = ContentJson.Number(h, "brakeBase", hw, 0.5f, 100);
            float brakePerNm = ContentJson.Number(h, "brakePerNm", hw, 0, 1);
            float gripBase = ContentJson.Number(h, "gripBase", hw, 0, 1);
            float gripPerKg = ContentJson.Number(h, "gripPerKg", hw, 0, 0.1f);
            float gripMin = ContentJson.Number(h, "gripMin", hw, 0.01f, 1);
            // Using gripMin as the lower bound keeps the limits in order; Math.Clamp below throws
            // if the minimum exceeds the maximum.
            float gripMax = ContentJson.Number(h, "gripMax", hw, gripMin, 1);
            float hbGrip = ContentJson.Number(h, "handbrakeGrip", hw, 0, 1);
            float turnBase = ContentJson.Number(h, "turnRateBase", hw, 0.1f, 10);
            // Subtracted per kilogram: a base of 2 with 0.005 per kg gives 1 at 200 kg, and 0 at
            // 400 kg, which turnRateMin then lifts.
            float turnPerKg = ContentJson.Number(h, "turnRatePerKg", hw, 0, 0.1f);
            float turnMin = ContentJson.Number(h, "turnRateMin", hw, 0.01f, 10);
            float reverse = ContentJson.Number(h, "reverseFactor", hw, 0.05f, 1);

            var cars = ContentJson.Array(root, "cars", source);
            if (cars.GetArrayLength() == 0) throw new ContentException($"{source}: 'cars' lists no car");
            var list = new List<CarHandling>();
            int i = 0;
            foreach (var c in cars.EnumerateArray())
            {
                // Counted before use, so messages number cars from 1 and i == 1 marks the free
                // one.
                i++;
                string where = $"{source} car {i}";
                var name = ContentJson.String(c, "name", where);
                where = $"{source} car {i} ({name})";
                float hp = ContentJson.Number(c, "powerHp", where, 1, 5000);
                // The lower bound of 1 also keeps the torque-to-weight division below away from
                // zero.
                float kg = ContentJson.Number(c, "weightKg", where, 1, 10000);
                float nm = ContentJson.Number(c, "torqueNm", where, 1, 10000);
                // Acceleration follows torque over weight: 400 Nm at 200 kg adds twice
                // accelPerTorqueRatio to the base, at 400 kg only once.
                list.Add(new CarHandling
                {
                    Name = name,
                    PowerHp = hp,
                    WeightKg = kg,
                    TorqueNm = nm,
                    FuelConsumption = ContentJson.Number(c, "fuelConsumption", where, 0, 100),
                    Length = ContentJson.Number(c, "length", where, 1, 20),
                    Width = ContentJson.Number(c, "width", where, 0.5f, 5),
                    Price = i == 1 ? FreeCar(c, where) : ContentJson.Int(c, "price", where, 1, 1_000_000_000),
                    Mass = kg * massK,
                    TopSpeed = topBase + hp * topPerHp,
                    Acceleration = accBase + nm / kg * accPerRatio,
                    BrakeDecel = brakeBase + nm * brakePerNm,
                    Grip = Math.Clamp(gripBase + kg * gripPerKg, gripMin, gripMax),
                    HandbrakeGrip = hbGrip,
                    TurnRate = Math.Max(turnMin, turnBase - kg * turnPerKg),
                    ReverseFactor = reverse,
                });
            }
            return list;
        }
    }

    // The garage gives the first car away; its price may be left out or written as 0.
    static int FreeCar(System.Text.Json.JsonElement c, string where)
    {
        int price = ContentJson.OptionalInt(c, "price", where) ?? 0;
        // Moving a priced car to the top of the list therefore stops the table loading until its
        // price is removed or set to 0.
        if (price != 0) throw new ContentException($"{where}: 'price' is {price}; the first car is free");
        return 0;
    }
}
