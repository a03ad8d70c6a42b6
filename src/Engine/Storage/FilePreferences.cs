using System.Text;

namespace FareRush.Engine;

/// <summary>
/// Preferences persisted to one small file. Every write replaces the file atomically: a temporary file
/// is written and flushed to disk, then renamed over the old one, so a crash leaves the old or the new
/// content and never half a file. A damaged file is read line by line: every well-formed key is kept,
/// the bad lines are dropped, the file is moved aside as it was and what was kept is saved again; the
/// <see cref="Damage"/> says what was lost, so the game can tell the player.
/// A write that fails (a full disk, a folder made read-only or taken away) keeps the game going on
/// memory: the store warns once, leaves the last good file as it was, and tries again at the next
/// write, so saving picks up again once there is room or a folder. A file that is there but cannot be
/// read is never written over.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string FileName = "prefs.txt";
    const string Header = "# FareRush preferences v1";
    /// <summary>The most of the file that is read: a hundred times what the game writes.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>The longest key kept; the game's own are far shorter.</summary>
    public const int MaxKeyChars = 64;
    /// <summary>The longest value text: a 32-bit integer with its sign.</summary>
    const int MaxValueChars = 11;

    readonly DebugLog _log;
    // The file could not be read: writing would lose what it holds.
    bool _unreadable;
    // The last write failed and the warning has been given.
    bool _writeFailing;

    // The real time, which only names a broken file set aside so a person can find it; a test brings its own.
    readonly Func<DateTime> _clock;

    // A write happens in the frame a level ends, a few at once: the keys are kept in the file's order and the
    // file is encoded into bytes kept from the last write, so a write sorts and builds no text.
    readonly List<string> _order = new();
    byte[] _bytes = new byte[1024];
    readonly string _tmpPath;

    public FilePreferences(string folder, DebugLog log, Func<DateTime>? clock = null)
    {
        _log = log;
#pragma warning disable RS0030 // see _clock
        _clock = clock ?? (() => DateTime.UtcNow);
#pragma warning restore RS0030
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        _tmpPath = Path + ".tmp";
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) { WriteFailed($"cannot create '{folder}': {e.Message}"); return; }
        Load();
    }

    public string Folder { get; }
    public string Path { get; }
    /// <summary>What is set now lives in memory only: the file cannot be read, or the last write failed.</summary>
    public bool InMemoryOnly => _unreadable || _writeFailing;
    /// <summary>What the file lost when it was found damaged at start; null when it read whole.</summary>
    public PrefsDamage? Damage { get; private set; }

    /// <summary>For crash tests: called after the temporary file is written and before the rename.</summary>
    public Action? BeforeRename { get; set; }

    public override void SetInt(string key, int value)
    {
        if (!ValidKey(key))
        {
            _log.Warning($"Preference key '{key}' has characters the store cannot keep; ignored");
            return;
        }
        base.SetInt(key, value);
        if (!_unreadable) Save();
    }

    static bool ValidKey(string key) =>
        key.Length > 0 && key.Length <= MaxKeyChars && key.AsSpan().IndexOfAny("=\n\r#") < 0 && key.Trim() == key;

    void Load()
    {
        if (!File.Exists(Path)) return;
        byte[] bytes;
        bool cut;
        try
        {
            using var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Only the first part of an outsized file is read: the game writes a few hundred bytes, so
            // anything near the cap is damage, and reading it whole would cost seconds and memory.
            cut = fs.Length > MaxFileBytes;
            bytes = new byte[Math.Min(fs.Length, MaxFileBytes)];
            fs.ReadExactly(bytes);
        }
        catch (Exception e)
        {
            _unreadable = true;
            _log.Warning($"Preferences kept in memory only for this run: cannot read '{Path}': {e.Message}");
            return;
        }
        var read = Read(Encoding.UTF8.GetString(bytes), cut);
        foreach (var kv in read.Values) Values[kv.Key] = kv.Value;
        if (read.Whole) return;

        var aside = Path + ".broken-" + _clock().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try { File.Move(Path, aside, overwrite: true); }
        catch (Exception e)
        {
            // Not set aside, so never written over: what was read lives in memory for this run.
            _unreadable = true;
            Damage = new PrefsDamage(null, [.. read.Values.Keys], read.LostKeys, read.UnreadableLines, cut);
            _log.Warning($"Preferences file was broken and cannot be set aside ({e.Message}); kept {read.Values.Count} keys in memory only for this run");
            return;
        }
        Damage = new PrefsDamage(aside, [.. read.Values.Keys], read.LostKeys, read.UnreadableLines, cut);
        _log.Warning($"Preferences file was broken; kept {read.Values.Count} keys, dropped {read.UnreadableLines + read.LostKeys.Count} lines"
            + (read.LostKeys.Count > 0 ? $" (keys {string.Join(", ", read.LostKeys)})" : "")
            + (cut ? $", and read only its first {MaxFileBytes} bytes" : "")
            + $"; moved it to '{aside}'");
        // What was kept goes back on disk at once, so the next start finds it even if nothing is set before then.
        if (read.Values.Count > 0) Save();
    }

    /// <summary>What a reading of the file gave: the well-formed keys, and whether the file was whole.</summary>
    internal sealed record Reading(Dictionary<string, int> Values, bool Whole, IReadOnlyList<string> LostKeys, int UnreadableLines);

    /// <summary>
    /// Reads the file line by line, keeping every well-formed key: the header, then "key=value" lines,
    /// then the end line. A line the game cannot have written (a value that is no 32-bit integer, a key
    /// or value longer than any the game writes, stray text) is dropped and marks the file as not whole,
    /// as do a missing header or end line. A file cut short ends in a line without its newline: that
    /// line may have lost digits, so it is dropped too.
    /// </summary>
    internal static Reading Read(string text, bool cut = false)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var lost = new List<string>();
        int unreadable = 0;
        bool whole = !cut;
        var lines = text.Split('\n');
        bool endsWithNewline = text.EndsWith('\n');
        bool sawEnd = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            bool last = i == lines.Length - 1;
            if (i == 0 && line == Header) continue;
            if (i == 0) whole = false; // no header: read on, the first line may be a key
            if (line.Length == 0) continue;
            if (line == "# end")
            {
                if (sawEnd) whole = false;
                sawEnd = true;
                continue;
            }
            if (sawEnd) whole = false; // lines past the end: kept if they read, but the file is not as written
            if (last && !endsWithNewline && !sawEnd)
            {
                whole = false;
                unreadable++;
                continue;
            }
            int eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq] : null;
            if (key == null || !ValidKey(key))
            {
                whole = false;
                unreadable++;
                continue;
            }
            var value = line.AsSpan(eq + 1);
            if (value.Length > MaxValueChars || !int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                whole = false;
                if (!lost.Contains(key)) lost.Add(key);
                continue;
            }
            values[key] = v;
            lost.Remove(key);
        }
        if (!sawEnd) whole = false;
        return new Reading(values, whole, lost, unreadable);
    }

    void Save()
    {
        int length = Encode();
        var tmp = _tmpPath;
        try
        {
            // A folder removed while the game runs is made again; one that cannot be made fails here.
            if (!Directory.Exists(Folder))
            {
                Directory.CreateDirectory(Folder);
                _log.Info($"Preferences folder '{Folder}' was gone; made it again");
            }
            // Written in one piece from the bytes made, so the stream needs no buffer of its own.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(_bytes, 0, length);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e)
        {
            // What the failed write left takes room a full disk has not got.
            try { File.Delete(tmp); } catch { /* the folder itself may be gone */ }
            WriteFailed($"cannot write '{Path}': {e.Message}");
            return;
        }
        if (_writeFailing)
        {
            _writeFailing = false;
            _log.Info($"Preferences saved to '{Path}' again");
        }
    }

    /// <summary>The file as it is written: the header, each key in ordinal order with its value, the end line; its length in bytes.</summary>
    int Encode()
    {
        // Keys are only ever added, so a count that has not changed is the same set of keys.
        if (_order.Count != Values.Count)
        {
            _order.Clear();
            _order.AddRange(Values.Keys);
            _order.Sort(StringComparer.Ordinal);
        }
        int at = 0;
        Put(ref at, Header);
        Put(ref at, "\n");
        foreach (var key in _order)
        {
            Put(ref at, key);
            Put(ref at, "=");
            Room(at, MaxValueChars);
            Values[key].TryFormat(_bytes.AsSpan(at), out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            at += digits;
            Put(ref at, "\n");
        }
        Put(ref at, "# end\n");
        return at;
    }

    void Put(ref int at, string text)
    {
        Room(at, Encoding.UTF8.GetMaxByteCount(text.Length));
        at += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(at));
    }

    void Room(int at, int more)
    {
        if (_bytes.Length - at >= more) return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, at + more));
    }

    void WriteFailed(string why)
    {
        if (_writeFailing) return; // said once; the next writes try again quietly
        _writeFailing = true;
        _log.Warning($"Preferences kept in memory until they can be saved again: {why}");
    }
}

/// <summary>
/// What a damaged preferences file gave up: where it was set aside (null when it could not be), the
/// keys kept, the keys whose value could not be read, the lines that named no key, and whether the
/// file was longer than is read.
/// </summary>
public sealed record PrefsDamage(string? AsidePath, IReadOnlyList<string> KeptKeys, IReadOnlyList<string> LostKeys, int UnreadableLines, bool CutShort);
