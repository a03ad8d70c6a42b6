using System.Globalization;
using System.Text;

namespace FareRush.App;

/// <summary>
/// What an error nobody caught leaves behind: a text file beside the log with the version, the system,
/// the exception with its stack and the last lines of the log, and a note on stderr saying where it is.
/// It only writes its own file: preferences and saves are left exactly as they were.
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";
    public const int LogTailLines = 60;

    /// <summary>Writes the report into <paramref name="folder"/> and returns its path, or null if even that failed.</summary>
    public static string? Write(string folder, Exception error, string? logPath, DateTime? when = null)
    {
        var now = when ?? DateTime.UtcNow;
        var text = new StringBuilder()
            .AppendLine("FareRush crash report")
            .AppendLine($"Version: {BuildInfo.Version}")
            .AppendLine($"System: {BuildInfo.System}")
            .AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}Z")
            .AppendLine()
            .AppendLine("Error:")
            .AppendLine(error.ToString())
            .AppendLine()
            .AppendLine($"Last lines of the log ({logPath ?? "no log"}):")
            .AppendLine(LogTail(logPath))
            .ToString();
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"{FilePrefix}{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{FilePrefix}{stamp}-{n}.txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The lines to show the player once the report is written (or could not be).</summary>
    public static string Notice(string? reportPath, Exception error) => reportPath != null
        ? $"FareRush stopped on an error ({error.GetType().Name}: {error.Message}). A crash report is in '{reportPath}'; "
          + "please send it along with what you were doing. Your progress and settings are kept."
        : $"FareRush stopped on an error and could not write a crash report: {error}";

    /// <summary>Log texts followed by what the player entered at the age gate: the report keeps the text, not the value.</summary>
    static readonly string[] PersonalValues = ["Age Checkkk", "Check Age Indexxxxxxxxx", "Not a birth date: "];

    /// <summary>
    /// A log line as the report carries it: the age or birth date the player entered left out, and the
    /// home folder (which holds the user's name) written as "~". The log itself keeps its lines whole.
    /// </summary>
    public static string Scrub(string line, string? home)
    {
        foreach (var marker in PersonalValues)
        {
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) line = line[..(at + marker.Length)] + "[left out]";
        }
        if (!string.IsNullOrEmpty(home) && home.Length > 1)
            line = line.Replace(Path.TrimEndingDirectorySeparator(home), "~", StringComparison.Ordinal);
        return line;
    }

    static string LogTail(string? logPath)
    {
        if (logPath == null || !File.Exists(logPath)) return "(no log lines)";
        try
        {
            using var fs = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // The log is at most a mebibyte; its last 64 KiB hold far more than the lines kept.
            long start = Math.Max(0, fs.Length - 64 * 1024);
            fs.Seek(start, SeekOrigin.Begin);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (start > 0 && lines.Length > 0) lines = lines[1..]; // the first one is cut
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.Join(Environment.NewLine, lines.TakeLast(LogTailLines).Select(l => Scrub(l.TrimEnd('\r'), home)));
        }
        catch (Exception e)
        {
            return $"(the log could not be read: {e.Message})";
        }
    }
}

/// <summary>On Windows the console beside a double-clicked game closes with it, so the notice is also shown in a message box.</summary>
static class CrashBox
{
    public static void Show(string text)
    {
        if (!OperatingSystem.IsWindows()) return;
        try { _ = MessageBoxW(IntPtr.Zero, text, "FareRush", 0x10 /* MB_ICONERROR */); }
        catch (Exception) { /* the report and stderr still say it */ }
    }

    [System.Runtime.InteropServices.DllImport("user32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    static extern int MessageBoxW(IntPtr window, string text, string caption, uint type);
}
