namespace FareRush;

/// <summary>
/// How the level is going, for its stars and bests: when the call was accepted, the knocks the car took and the
/// lowest the passenger's mood fell. Told by the mission controller as things happen; read at completion.
/// </summary>
public sealed class RideRecord
{
    double _acceptedAt = -1;

    public int Knocks { get; private set; }
    /// <summary>The lowest the mood bar stood, 0 to 1.</summary>
    public float LowestMood { get; private set; } = 1;
    public bool Started => _acceptedAt >= 0;

    /// <summary>The call was accepted: the level's clock starts.</summary>
    public void Start(double gameTime)
    {
        if (!Started) _acceptedAt = gameTime;
    }

    public void Knock() => Knocks++;

    public void Mood(float fill) => LowestMood = Math.Min(LowestMood, Math.Max(0, fill));

    /// <summary>Game seconds from the accepted call to <paramref name="gameTime"/>.</summary>
    public double Seconds(double gameTime) => Started ? gameTime - _acceptedAt : 0;

    public RideOutcome Outcome(float fuelLeftPercent) => new(fuelLeftPercent, LowestMood * 100f, Knocks);
}
