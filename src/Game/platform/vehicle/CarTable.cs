using System.Globalization;
using System.Text.Json;

namespace FareRush;

/// <summary>One drivable car's stats as the garage lists them, and the handling worked out from them.</summary>
public sealed record CarSpec
{
    public required string Name { get; init; }
    public float PowerHp { get; init; }
    public float WeightKg { get; init; }
    public float TorqueNm { get; init; }
    public float FuelConsumption { get; init; }
    public float Length { get; init; }
    public float Width { get; init; }

    // Handling, derived by the table's formulas.
    public float Mass { get; init; }
    /// <summary>Metres per second.</summary>
    public float TopSpeed { get; init; }
    /// <summary>Metres per second squared at full throttle from rest.</summary>
    public float Acceleration { get; init; }
    public float BrakeDecel { get; init; }
    /// <summary>Share of the sideways slide cancelled each physics step (1 = on rails).</summary>
    public float Grip { get; init; }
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

    public static IReadOnlyList<CarSpec> Load(string contentDir)
    {
        var path = PathIn(contentDir);
        if (!File.Exists(path)) throw new ContentException($"Car table not found: {path}");
        return Parse(File.ReadAllText(path), path);
    }

    public static IReadOnlyList<CarSpec> Parse(string json, string source = "cars.json")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ContentException($"{source}: not valid JSON ({e.Message})"); }
        using (doc)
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
            float hbGrip = ContentJson.Number(h, "handbrakeGrip", hw, 0, 1);
            float turnBase = ContentJson.Number(h, "turnRateBase", hw, 0.1f, 10);
            float turnPerKg = ContentJson.Number(h, "turnRatePerKg", hw, 0, 0.1f);
            float reverse = ContentJson.Number(h, "reverseFactor", hw, 0.05f, 1);

            var cars = ContentJson.Array(root, "cars", source);
            if (cars.GetArrayLength() != 7) throw new ContentException($"{source}: 'cars' must list the 7 drivable cars, found {cars.GetArrayLength()}");
            var list = new List<CarSpec>();
            int i = 0;
            foreach (var c in cars.EnumerateArray())
            {
                i++;
                string where = $"{source} car {i}";
                var name = ContentJson.String(c, "name", where);
                where = $"{source} car {i} ({name})";
                float hp = ContentJson.Number(c, "powerHp", where, 1, 5000);
                float kg = ContentJson.Number(c, "weightKg", where, 1, 10000);
                float nm = ContentJson.Number(c, "torqueNm", where, 1, 10000);
                list.Add(new CarSpec
                {
                    Name = name,
                    PowerHp = hp,
                    WeightKg = kg,
                    TorqueNm = nm,
                    FuelConsumption = ContentJson.Number(c, "fuelConsumption", where, 0, 100),
                    Length = ContentJson.Number(c, "length", where, 1, 20),
                    Width = ContentJson.Number(c, "width", where, 0.5f, 5),
                    Mass = kg * massK,
                    TopSpeed = topBase + hp * topPerHp,
                    Acceleration = accBase + nm / kg * accPerRatio,
                    BrakeDecel = brakeBase + nm * brakePerNm,
                    Grip = Math.Clamp(gripBase + kg * gripPerKg, 0.05f, 1f),
                    HandbrakeGrip = hbGrip,
                    TurnRate = Math.Max(0.3f, turnBase - kg * turnPerKg),
                    ReverseFactor = reverse,
                });
            }
            return list;
        }
    }
}

/// <summary>Bad or missing content data; the message names the file, the entry and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Field readers for the content files, each failing with a message that says where.</summary>
public static class ContentJson
{
    public static JsonElement Object(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{where}: '{field}' is missing or not an object");
        return v;
    }

    public static JsonElement Array(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{where}: '{field}' is missing or not a list");
        return v;
    }

    public static string String(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ContentException($"{where}: '{field}' is missing or not a text");
        return v.GetString()!;
    }

    public static float Number(JsonElement e, string field, string where, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new ContentException($"{where}: '{field}' is missing or not a number");
        double d = v.GetDouble();
        if (double.IsNaN(d) || d < min || d > max)
            throw new ContentException($"{where}: '{field}' is {d.ToString(CultureInfo.InvariantCulture)}, expected {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    public static int Int(JsonElement e, string field, string where, int min, int max)
    {
        float f = Number(e, field, where, min, max);
        if (f != MathF.Floor(f)) throw new ContentException($"{where}: '{field}' must be a whole number");
        return (int)f;
    }
}
