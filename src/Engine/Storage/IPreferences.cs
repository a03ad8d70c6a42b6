namespace FareRush.Engine;

/// <summary>The key-value preferences store: integers under text keys.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>Preferences kept in memory only; also what the file store falls back to.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
    readonly List<string> _writes = new();

    public MemoryPreferences() { }
    public MemoryPreferences(IEnumerable<KeyValuePair<string, int>> seed)
    {
        foreach (var kv in seed) Values[kv.Key] = kv.Value;
    }

    /// <summary>Every key written, in order; tests read the order of writes from it.</summary>
    public IReadOnlyList<string> WriteLog => _writes;

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetInt(string key, int value)
    {
        Values[key] = value;
        _writes.Add(key);
    }

    public bool HasKey(string key) => Values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(Values);
}
