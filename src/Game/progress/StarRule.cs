namespace FareRush;

/// <summary>How a finished fare went, as the star rule reads it.</summary>
public readonly record struct RideOutcome(float FuelLeftPercent, float LowestMoodPercent, int Knocks);

/// <summary>
/// What earns a finished fare its one to three stars (content/stars.json): one for delivering the passengers,
/// one for fuel to spare, one for a smooth ride (no knocks, the mood kept up).
/// </summary>
public sealed record StarRule(float FuelLeftPercent, float LowestMoodPercent, int KnocksAllowed)
{
    public const string FileName = "stars.json";
    public const int Most = 3;

    /// <summary>The shipped figures, for a content folder without the file (a test's own folder).</summary>
    public static readonly StarRule Default = new(30, 75, 0);

    /// <summary>The run's rule, read from its content folder once per runtime.</summary>
    public static StarRule Of(Engine.Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    /// <summary>The rule in a content folder; the shipped figures where the folder has no such file.</summary>
    public static StarRule Load(string contentDir) =>
        File.Exists(Path.Combine(contentDir, FileName)) ? Parse(ContentJson.ReadFile(contentDir, FileName, "Star rule")) : Default;

    public static StarRule Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        ContentJson.OnlyFields(root, source, "fuelLeftPercent", "lowestMoodPercent", "knocksAllowed");
        return new StarRule(
            ContentJson.Number(root, "fuelLeftPercent", source, 0, 100),
            ContentJson.Number(root, "lowestMoodPercent", source, 0, 100),
            ContentJson.Int(root, "knocksAllowed", source, 0, 1000));
    }

    /// <summary>Which of the three stars a finished fare earned, in order: delivered, fuel to spare, smooth ride.</summary>
    public bool[] Earned(RideOutcome ride) =>
    [
        true,
        ride.FuelLeftPercent >= FuelLeftPercent,
        ride.Knocks <= KnocksAllowed && ride.LowestMoodPercent >= LowestMoodPercent,
    ];

    /// <summary>What each star is for, as the level-complete panel tells it.</summary>
    public IReadOnlyList<string> Reasons() =>
    [
        "Delivered",
        "At least " + FuelLeftPercent.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " % fuel",
        KnocksAllowed == 0 ? "No knocks" : "Smooth ride",
    ];

    public int Stars(RideOutcome ride) => Earned(ride).Count(e => e);
}
