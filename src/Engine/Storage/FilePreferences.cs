using System.Text;

namespace FareRush.Engine;

/// <summary>
/// Preferences persisted to one small file. Every write replaces the file atomically: a temporary file
/// is written and flushed to disk, then renamed over the old one, so a crash leaves the old or the new
/// content and never half a file. A file that does not parse is moved aside and the store starts empty.
/// A write that fails (a full disk, a folder made read-only or taken away) keeps the game going on
/// memory: the store warns once, leaves the last good file as it was, and tries again at the next
/// write, so saving picks up again once there is room or a folder. A file that is there but cannot be
/// read is never written over.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string FileName = "prefs.txt";
    const string Header = "# FareRush preferences v1";

    readonly DebugLog _log;
    // The file could not be read: writing would lose what it holds.
    bool _unreadable;
    // The last write failed and the warning has been given.
    bool _writeFailing;

    public FilePreferences(string folder, DebugLog log)
    {
        _log = log;
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) { WriteFailed($"cannot create '{folder}': {e.Message}"); return; }
        Load();
    }

    public string Folder { get; }
    public string Path { get; }
    /// <summary>What is set now lives in memory only: the file cannot be read, or the last write failed.</summary>
    public bool InMemoryOnly => _unreadable || _writeFailing;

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
        key.Length > 0 && key.All(c => c != '=' && c != '\n' && c != '\r' && c != '#') && key.Trim() == key;

    void Load()
    {
        if (!File.Exists(Path)) return;
        string text;
        try { text = File.ReadAllText(Path, Encoding.UTF8); }
        catch (Exception e)
        {
            _unreadable = true;
            _log.Warning($"Preferences kept in memory only for this run: cannot read '{Path}': {e.Message}");
            return;
        }
        if (!TryParse(text, out var parsed))
        {
#pragma warning disable RS0030 // The real time only names the broken file set aside, so a person can find it.
            var aside = Path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
#pragma warning restore RS0030
            try { File.Move(Path, aside, overwrite: true); } catch { /* keep going from defaults anyway */ }
            _log.Warning($"Preferences file was broken; moved it to '{aside}' and started from defaults");
            return;
        }
        foreach (var kv in parsed) Values[kv.Key] = kv.Value;
    }

    internal static bool TryParse(string text, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header) return false;
        bool sawEnd = false;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line == "# end") { sawEnd = true; continue; }
            if (sawEnd) return false;
            int eq = line.LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out var v))
                return false;
            values[line[..eq]] = v;
        }
        return sawEnd;
    }

    void Save()
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.Append(kv.Key).Append('=').Append(kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("# end\n");
        var tmp = Path + ".tmp";
        try
        {
            // A folder removed while the game runs is made again; one that cannot be made fails here.
            if (!Directory.Exists(Folder))
            {
                Directory.CreateDirectory(Folder);
                _log.Info($"Preferences folder '{Folder}' was gone; made it again");
            }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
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

    void WriteFailed(string why)
    {
        if (_writeFailing) return; // said once; the next writes try again quietly
        _writeFailing = true;
        _log.Warning($"Preferences kept in memory until they can be saved again: {why}");
    }
}
