/*
 * Chooses the config and cache folders, either both beneath one given root or from environment
 * variables read through the caller's delegate. Each platform branch yields a path or null, and a
 * shared fallback under the temp folder fills whatever stayed null. Paths are only computed here;
 * no folder is created.
 */
namespace FareRush.Engine;

/// <summary>Where the game keeps its preferences, log and promotion cache on each operating system.</summary>
public sealed record DataFolders(string Config, string Cache)
{
    const string AppFolder = "farerush";

    /// <summary>Everything under one folder, as <c>--data-dir</c> asks.</summary>
    public static DataFolders Under(string root) =>
        new(Path.GetFullPath(root), Path.Combine(Path.GetFullPath(root), "cache"));

    /// <summary>The operating system's folders, or a folder of our own when it gives none.</summary>
    public static DataFolders ForThisMachine(Func<string, string?> env, Action<string>? note = null)
    {
        string? config = null, cache = null;
        if (OperatingSystem.IsWindows())
        {
            config = Sub(env("APPDATA"), "FareRush");
            cache = Sub(env("LOCALAPPDATA"), "FareRush", "Cache");
        }
        else if (OperatingSystem.IsMacOS())
        {
            var home = env("HOME");
            config = Sub(home, "Library", "Application Support", "FareRush");
            cache = Sub(home, "Library", "Caches", "FareRush");
        }
        else
        {
            var home = env("HOME");
            // A blank XDG variable gives way to the default under home, but a relative one makes
            // Sub return null and so ends in the temp fallback.
            config = Sub(NonEmpty(env("XDG_CONFIG_HOME")) ?? Sub(home, ".config"), AppFolder);
            cache = Sub(NonEmpty(env("XDG_CACHE_HOME")) ?? Sub(home, ".cache"), AppFolder);
        }
        if (config == null || cache == null)
        {
            var own = Path.Combine(Path.GetTempPath(), "farerush-data");
            note?.Invoke($"The system named no config folder; keeping data in '{own}'");
            // Each half falls back alone: with HOME unset and XDG_CONFIG_HOME=/cfg, config stays
            // /cfg/farerush and only the cache moves.
            return new DataFolders(config ?? own, cache ?? Path.Combine(own, "cache"));
        }
        return new DataFolders(config, cache);
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static string? Sub(string? root, params string[] parts) =>
        NonEmpty(root) is { } r && Path.IsPathRooted(r) ? Path.Combine([r, .. parts]) : null;
}
