namespace FareRush.Engine;

/// <summary>
/// Where a game keeps its preferences (<see cref="Config"/>), its log and crash reports
/// (<see cref="State"/>) and its cache (<see cref="Cache"/>) on each operating system. The folders are
/// named after the game, as the app names it.
/// </summary>
public sealed record DataFolders(string Config, string Cache, string State)
{

    /// <summary>Everything under one folder, as <c>--data-dir</c> asks: the log beside the preferences.</summary>
    public static DataFolders Under(string root)
    {
        var full = Path.GetFullPath(root);
        return new(full, Path.Combine(full, "cache"), full);
    }

    /// <summary>
    /// The operating system's folders for the game named <paramref name="app"/> (as Windows and macOS show
    /// it; Linux folders take it in lower case), or a folder of our own when the system gives none. On Linux
    /// a base-directory variable that is unset, empty or relative is ignored and the folder under the home
    /// folder is used.
    /// </summary>
    public static DataFolders ForThisMachine(string app, Func<string, string?> env, Action<string>? note = null)
    {
        string? config, cache, state;
        var lower = app.ToLowerInvariant();
        if (OperatingSystem.IsWindows())
        {
            config = Sub(env("APPDATA"), app);
            cache = Sub(env("LOCALAPPDATA"), app, "Cache");
            state = Sub(env("LOCALAPPDATA"), app);
        }
        else if (OperatingSystem.IsMacOS())
        {
            var home = env("HOME");
            config = Sub(home, "Library", "Application Support", app);
            cache = Sub(home, "Library", "Caches", app);
            state = Sub(home, "Library", "Logs", app);
        }
        else
        {
            var home = env("HOME");
            config = Sub(Base(env, "XDG_CONFIG_HOME", note) ?? Sub(home, ".config"), lower);
            cache = Sub(Base(env, "XDG_CACHE_HOME", note) ?? Sub(home, ".cache"), lower);
            state = Sub(Base(env, "XDG_STATE_HOME", note) ?? Sub(home, ".local", "state"), lower);
        }
        if (config == null || cache == null || state == null)
        {
            var own = Path.Combine(Path.GetTempPath(), lower + "-data");
            note?.Invoke($"The system named no config folder; keeping data in '{own}'");
            return new DataFolders(config ?? own, cache ?? Path.Combine(own, "cache"), state ?? config ?? own);
        }
        return new DataFolders(config, cache, state);
    }

    /// <summary>A base-directory variable, when it names an absolute path; a relative one is said and ignored.</summary>
    static string? Base(Func<string, string?> env, string name, Action<string>? note)
    {
        var value = NonEmpty(env(name));
        if (value == null) return null;
        if (Path.IsPathRooted(value)) return value;
        note?.Invoke($"{name} is a relative path ('{value}'); using the folder under the home folder instead");
        return null;
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static string? Sub(string? root, params string[] parts) =>
        NonEmpty(root) is { } r && Path.IsPathRooted(r) ? Path.Combine([r, .. parts]) : null;
}
