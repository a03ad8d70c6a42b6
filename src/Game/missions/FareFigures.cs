namespace FareRush;

/// <summary>The express fare's figures: its clock, its tip and what running late costs.</summary>
public sealed record ExpressFigures(float ClockSeconds, float MetresPerSecond, int Tip, float MoodLate);

/// <summary>The fragile fare's figures: what a knock and a hard brake cost, and what counts as hard.</summary>
public sealed record FragileFigures(float MoodPerKnock, float MoodPerBrake, float HardBrake, float BrakeSeconds, float BrakeFromKmh);

/// <summary>The figures of the kinds of fare beyond the plain one (content/fares.json), read once per runtime.</summary>
public sealed record FareFigures(ExpressFigures Express, FragileFigures Fragile)
{
    public const string FileName = "fares.json";

    public static FareFigures Of(Engine.Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    public static FareFigures Load(string contentDir) => Parse(ContentJson.ReadFile(contentDir, FileName, "Fare kinds"));

    public static FareFigures Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        ContentJson.OnlyFields(root, source, "express", "fragile");
        var e = ContentJson.Object(root, "express", source);
        string at = source + " express";
        ContentJson.OnlyFields(e, at, "clockSeconds", "metresPerSecond", "tip", "moodLate");
        var express = new ExpressFigures(
            ContentJson.Number(e, "clockSeconds", at, 0, 3600),
            ContentJson.Number(e, "metresPerSecond", at, 0.5f, 100),
            ContentJson.Int(e, "tip", at, 0, 100_000),
            ContentJson.Number(e, "moodLate", at, 0, 1));
        var f = ContentJson.Object(root, "fragile", source);
        at = source + " fragile";
        ContentJson.OnlyFields(f, at, "moodPerKnock", "moodPerBrake", "hardBrake", "brakeSeconds", "brakeFromKmh");
        var fragile = new FragileFigures(
            ContentJson.Number(f, "moodPerKnock", at, 0, 1),
            ContentJson.Number(f, "moodPerBrake", at, 0, 1),
            ContentJson.Number(f, "hardBrake", at, 0.5f, 100),
            ContentJson.Number(f, "brakeSeconds", at, 0.02f, 2),
            ContentJson.Number(f, "brakeFromKmh", at, 0, 300));
        return new FareFigures(express, fragile);
    }
}
