using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>How one level ended under the autopilot.</summary>
public sealed record LevelResult(int Level, bool Completed, string Outcome, int Pay, float FuelLeftPercent, int Knocks, double GameSeconds)
{
    /// <summary>The worst mood a passenger arrived in, in per cent; told only by the person-like driver's runs.</summary>
    public float? MoodPercent { get; init; }

    /// <summary>One line for the console: level, outcome, pay, fuel left, knocks, game time (and the mood, when told).</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Level {Level,2}: {Outcome,-10} pay {Pay,4}  fuel left {FuelLeftPercent,5:F1} %  knocks {Knocks}  time {GameSeconds,6:F1} s")
        + (MoodPercent is { } mood ? string.Create(CultureInfo.InvariantCulture, $"  mood {mood:F0} %") : "");
}

/// <summary>
/// The autopilot across scene loads: puts an <see cref="Autopilot"/> into every gameplay scene, collects
/// each level's result and says which level comes next. With no level list it plays on for ever (the demo).
/// </summary>
public sealed class AutopilotRun
{
    readonly Runtime _rt;
    readonly List<LevelResult> _results = new();
    int _next;

    AutopilotRun(Runtime rt, IReadOnlyList<int> levels)
    {
        _rt = rt;
        Levels = levels;
    }

    /// <summary>The levels to play in order; empty for an endless demo.</summary>
    public IReadOnlyList<int> Levels { get; }
    public IReadOnlyList<LevelResult> Results => _results;
    /// <summary>Every listed level has been played.</summary>
    public bool Finished { get; private set; }
    public bool AllCompleted => _results.Count > 0 && _results.All(r => r.Completed);

    /// <summary>Raised as each level ends.</summary>
    public event Action<LevelResult>? LevelEnded;

    /// <summary>Game seconds after which a level that has not ended counts as stuck.</summary>
    public float LevelTimeLimit { get; set; } = 900f;
    /// <summary>Each level is driven by a <see cref="PersonDriving"/>: keys only, late, from what the screen shows.</summary>
    public bool AsPerson { get; set; }
    /// <summary>Each level's autopilot traces its driving to the log.</summary>
    public bool Trace { get; set; }

    public static AutopilotRun Install(Runtime rt, IReadOnlyList<int> levels)
    {
        var run = new AutopilotRun(rt, levels);
        rt.Scenes.SceneLoaded += run.OnSceneLoaded;
        return run;
    }

    void OnSceneLoaded(string name)
    {
        if (name != SceneNames.GamePlay || Finished) return;
        _rt.CreateObject("Autopilot").AddComponent(new Autopilot { Run = this, Trace = Trace, Person = AsPerson ? new PersonDriving(AutopilotFigures.Of(_rt)) : null });
    }

    /// <summary>Records a level's end; answers the level to play next, or 0 when the run is over.</summary>
    internal int Report(LevelResult result)
    {
        _results.Add(result);
        _rt.Log.Info("Autopilot: " + result);
        LevelEnded?.Invoke(result);
        if (Levels.Count == 0) return _rt.FindComponent<LevelLoadManager>()?.After(result.Level) ?? 1;
        _next++;
        if (_next >= Levels.Count)
        {
            Finished = true;
            return 0;
        }
        return Levels[_next];
    }
}
