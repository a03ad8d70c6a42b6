namespace FareRush.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log; <see cref="Count"/> is how many times in a row it was written.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, double RealTime, int Count = 1);

/// <summary>
/// The debug log: keeps recent lines for tests and forwards each line to sinks (stderr, a file).
/// A line written again and again in a row (a bar logging every frame) is kept once with a count: the
/// sinks get it when first written and once more, with the count, when the run of repeats ends.
/// Any thread may write (a worker building the first scene while the window opens): one line at a time
/// is kept and handed to the sinks, in the order written.
/// </summary>
public sealed class DebugLog
{
    readonly List<LogLine> _lines = new();
    readonly Lock _gate = new();
    readonly List<Action<LogLine>> _sinks = new();
    Func<double> _clock = () => 0;
    bool _repeating;

    /// <summary>How many lines are kept in memory; older ones drop off.</summary>
    public int Capacity { get; set; } = 5000;

    /// <summary>The lines kept, as they stand now.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var l in _lines)
                if (l.Text == text) return true;
            return false;
        }
    }

    /// <summary>How many times the text was written, repeats included.</summary>
    public int Count(string text)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var l in _lines)
                if (l.Text == text) n += l.Count;
            return n;
        }
    }

    internal void UseClock(Func<double> clock) => _clock = clock;
    public void AddSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_gate) WriteLocked(level, text);
    }

    void WriteLocked(LogLevel level, string text)
    {
        if (_lines.Count > 0 && _lines[^1] is var last && last.Level == level && last.Text == text)
        {
            _lines[^1] = last with { Count = last.Count + 1, RealTime = _clock() };
            _repeating = true;
            return;
        }
        FlushLocked();
        var line = new LogLine(level, text, _clock());
        _lines.Add(line);
        if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
        Send(line);
    }

    /// <summary>Hands a run of repeats still being counted to the sinks (at exit, say).</summary>
    public void Flush()
    {
        lock (_gate) FlushLocked();
    }

    void FlushLocked()
    {
        if (!_repeating || _lines.Count == 0) return;
        _repeating = false;
        Send(_lines[^1]);
    }

    void Send(LogLine line)
    {
        foreach (var s in _sinks)
        {
            try { s(line); } catch { /* a broken sink must not take the game down */ }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _repeating = false;
        }
    }
}
