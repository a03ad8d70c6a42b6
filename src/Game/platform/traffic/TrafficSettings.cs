namespace FareRush;

/// <summary>How busy the city is and how its traffic and people move (content/city/traffic.json).</summary>
public sealed record TrafficSettings
{
    public const string FileName = "traffic.json";

    public int Cars { get; init; } = 32;
    public int Pedestrians { get; init; } = 44;
    public float CruiseSpeed { get; init; } = 10f;
    public float CruiseSpeedSpread { get; init; } = 2.5f;
    public float TurnSpeed { get; init; } = 5.5f;
    public float Acceleration { get; init; } = 3f;
    public float Braking { get; init; } = 7f;
    /// <summary>How far ahead a traffic car looks for something in its lane, metres.</summary>
    public float LookAhead { get; init; } = 18f;
    /// <summary>Room left between a stopped car's nose and what it stopped for.</summary>
    public float StopGap { get; init; } = 2.5f;
    public float WalkSpeed { get; init; } = 1.3f;
    public float WalkSpeedSpread { get; init; } = 0.3f;
    /// <summary>A pedestrian waits at a crossing while a car is this close to it.</summary>
    public float CrossingCheck { get; init; } = 14f;
    /// <summary>
    /// A car or person the player's camera cannot show, and farther than <see cref="AwakeDistance"/>
    /// from the player's car, looks about itself only once in this many steps; in between it carries on
    /// by what it saw last. One has everyone look every step.
    /// </summary>
    public int OutOfSightThinkSteps { get; init; } = 4;
    /// <summary>Metres from the player's car (or anything else driven by physics) within which everyone looks every step.</summary>
    public float AwakeDistance { get; init; } = 40f;

    public static TrafficSettings Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, Path.Combine("city", FileName), "Traffic settings"), Path.Combine(contentDir, "city", FileName));

    public static TrafficSettings Parse(string json, string source = FileName)
    {
        using (var doc = ContentJson.Parse(json, source))
        {
            var r = doc.RootElement;
            return new TrafficSettings
            {
                Cars = ContentJson.Int(r, "cars", source, 0, 500),
                Pedestrians = ContentJson.Int(r, "pedestrians", source, 0, 1000),
                CruiseSpeed = ContentJson.Number(r, "cruiseSpeed", source, 1, 40),
                CruiseSpeedSpread = ContentJson.Number(r, "cruiseSpeedSpread", source, 0, 20),
                TurnSpeed = ContentJson.Number(r, "turnSpeed", source, 1, 30),
                Acceleration = ContentJson.Number(r, "acceleration", source, 0.1f, 30),
                Braking = ContentJson.Number(r, "braking", source, 0.5f, 50),
                LookAhead = ContentJson.Number(r, "lookAhead", source, 2, 100),
                StopGap = ContentJson.Number(r, "stopGap", source, 0, 20),
                WalkSpeed = ContentJson.Number(r, "walkSpeed", source, 0.1f, 10),
                WalkSpeedSpread = ContentJson.Number(r, "walkSpeedSpread", source, 0, 5),
                CrossingCheck = ContentJson.Number(r, "crossingCheck", source, 0, 100),
                OutOfSightThinkSteps = r.TryGetProperty("outOfSightThinkSteps", out _) ? ContentJson.Int(r, "outOfSightThinkSteps", source, 1, 16) : 4,
                AwakeDistance = r.TryGetProperty("awakeDistance", out _) ? ContentJson.Number(r, "awakeDistance", source, 0, 1000) : 40f,
            };
        }
    }
}
