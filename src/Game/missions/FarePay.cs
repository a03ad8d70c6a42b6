namespace FareRush;

/// <summary>
/// What a finished level pays: a fixed reward, a bonus by the fuel left and a bonus by the passenger's
/// mood. Pure figures and functions; the mission controller shows and saves what they give.
/// </summary>
public static class FarePay
{
    public const int LevelReward = 500;
    /// <summary>The mood bonus a level starts with, before any knock.</summary>
    public const int StartMoodBonus = 400;
    /// <summary>Share of the mood bar a knock takes.</summary>
    public const float MoodPerKnock = 0.25f;

    /// <summary>A fuel bonus row: fuel left from/to, in percent of the start fuel, both bounds inclusive.</summary>
    public readonly record struct FuelRow(float FromPercent, float ToPercent, int Bonus);

    /// <summary>Tested in order; every row that holds the fuel overwrites the one before, so on a shared bound the later row wins.</summary>
    public static readonly IReadOnlyList<FuelRow> FuelRows =
    [
        new(0, 10, 600), new(10, 20, 800), new(20, 30, 1000), new(30, 50, 1200), new(50, 70, 1500), new(70, 80, 1800), new(80, 100, 2000),
    ];

    /// <summary>A mood tier: a bar filled above <see cref="Above"/> and up to <see cref="UpTo"/> pays <see cref="Bonus"/>.</summary>
    public readonly record struct MoodTier(float Above, float UpTo, int Bonus);

    /// <summary>The mood bonus after a knock, by the bar left. An empty bar has no tier: the game is over then.</summary>
    public static readonly IReadOnlyList<MoodTier> MoodTiers =
    [
        new(0.5f, 0.75f, 300), new(0.25f, 0.5f, 200), new(0f, 0.25f, 100),
    ];

    /// <summary>The bonus for <paramref name="fuel"/> left of <paramref name="startFuel"/>; when no row holds it, <paramref name="current"/> stays.</summary>
    public static int TimeBonus(float fuel, float startFuel, int current)
    {
        foreach (var row in FuelRows)
        {
            // Single-precision bounds, as the level's percentage is worked out elsewhere.
            float lo = startFuel * row.FromPercent / 100, hi = startFuel * row.ToPercent / 100;
            if (fuel >= lo && fuel <= hi) current = row.Bonus;
        }
        return current;
    }

    /// <summary>The mood bonus for a bar filled to <paramref name="fill"/> after a knock; outside every tier <paramref name="current"/> stays.</summary>
    public static int MoodBonus(float fill, int current)
    {
        foreach (var tier in MoodTiers)
            if (fill > tier.Above && fill <= tier.UpTo) return tier.Bonus;
        return current;
    }

    /// <summary>The level's pay; sums that would pass the largest amount stop there.</summary>
    public static int Total(int reward, int timeBonus, int moodBonus) => Money.Add(Money.Add(reward, timeBonus), moodBonus);
}
