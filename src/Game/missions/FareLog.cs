namespace FareRush;

/// <summary>
/// One line a fare in the log, with the game time it took (pauses left out), for players' reports and
/// play tests: the first outcome told is the one written.
/// </summary>
public sealed class FareLog
{
    double _startedAt;
    bool _told;

    /// <summary>The fare's clock starts now (the controller's first frame).</summary>
    public void Begin(PessengerPick pick) => _startedAt = pick.Runtime.Time.GameTime;

    public void Tell(PessengerPick pick, string outcome)
    {
        if (_told) return;
        _told = true;
        pick.Runtime.Log.Info($"Level {pick.levelSelected}: {outcome} after {pick.Runtime.Time.GameTime - _startedAt:F1} s of play");
    }
}
