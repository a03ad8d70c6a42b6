using System.Globalization;
using System.Text;
using FareRush.Engine;

namespace FareRush.App;

/// <summary>
/// The game's log beside the preferences. It stays small: past the size limit the file is moved to
/// ".1" (replacing the older one) and a new file starts. Warnings and errors also go to stderr. Lines may
/// come from more than one thread (the first scene is built on a worker while the window opens): each is
/// written whole, one at a time.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultLimit = 1024 * 1024;

    readonly long _limit;
    readonly TextWriter? _stderr;
    readonly Lock _gate = new();
    FileStream? _stream;
    bool _broken;

    public LogFile(string path, long limitBytes = DefaultLimit, TextWriter? stderr = null)
    {
        Path = path;
        _limit = Math.Max(1024, limitBytes);
        _stderr = stderr;
    }

    public string Path { get; }
    public string RotatedPath => Path + ".1";

    public void Write(LogLine line)
    {
        lock (_gate) WriteLocked(line);
    }

    void WriteLocked(LogLine line)
    {
        var level = line.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        // A run of one line repeated ends with that line once more and its count.
        var said = line.Count > 1 ? $"{line.Text} (x{line.Count.ToString(CultureInfo.InvariantCulture)} in a row)" : line.Text;
        if (line.Level != LogLevel.Info) _stderr?.WriteLine($"FareRush {level}: {said}");
        if (_broken) return;
        try
        {
            var text = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)}Z [{level}] {said}\n";
            var bytes = Encoding.UTF8.GetBytes(text);
            var s = Open();
            if (s.Length > 0 && s.Length + bytes.Length > _limit)
            {
                Rotate();
                s = Open();
            }
            s.Write(bytes);
            s.Flush();
        }
        catch (Exception e)
        {
            // A log that cannot be written (a full disk, a folder taken away) must not stop the game, now
            // or at exit: say so once and let go of the file, dropping whatever it could not take.
            _broken = true;
            Close();
            _stderr?.WriteLine($"FareRush WARN: the log file '{Path}' cannot be written ({e.Message}); logging to stderr only");
        }
    }

    FileStream Open()
    {
        if (_stream != null) return _stream;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: each line goes to the file as it is written, so nothing is left to fail at exit.
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        return _stream;
    }

    void Rotate()
    {
        Close();
        File.Move(Path, RotatedPath, overwrite: true);
    }

    void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception) { /* the file is given up on; the game goes on */ }
        _stream = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
