namespace FareRush.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double RealTime);

/// <summary>The debug log: keeps recent lines for tests and forwards each line to sinks (stderr, a file).</summary>
public sealed class DebugLog
{
    readonly List<LogLine> _lines = new();
    readonly List<Action<LogLine>> _sinks = new();
    Func<double> _clock = () => 0;

    /// <summary>How many lines are kept in memory; older ones drop off.</summary>
    public int Capacity { get; set; } = 5000;

    public IReadOnlyList<LogLine> Lines => _lines;
    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
    public bool Contains(string text) => _lines.Any(l => l.Text == text);
    public int Count(string text) => _lines.Count(l => l.Text == text);

    internal void UseClock(Func<double> clock) => _clock = clock;
    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _clock());
        _lines.Add(line);
        if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
        foreach (var s in _sinks)
        {
            try { s(line); } catch { /* a broken sink must not take the game down */ }
        }
    }

    public void Clear() => _lines.Clear();
}
