namespace FareRush.Engine;

/// <summary>The runtime's seeded random source; the same seed replays the same game.</summary>
public sealed class GameRandom
{
    readonly System.Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new System.Random(seed); }

    public int Seed { get; }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();
}
