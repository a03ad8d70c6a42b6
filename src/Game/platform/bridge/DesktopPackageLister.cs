namespace FareRush;

/// <summary>
/// Stands in for the package lister on a desktop: answers "GetPackageList" from an optional file of
/// package names (one a line, '#' starts a comment) so the installed-app filter can be tried.
/// </summary>
public sealed class DesktopPackageLister
{
    public const string FileName = "installed-packages.txt";
    const long MaxFileBytes = 64 * 1024;

    readonly string? _path;

    public DesktopPackageLister(string? dataDir) =>
        _path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);

    /// <summary>The names starting with <paramref name="searchString"/>, each followed by ","; empty when none.</summary>
    public string GetPackageList(string searchString)
    {
        if (_path == null || string.IsNullOrEmpty(searchString)) return "";
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists || info.Length > MaxFileBytes) return "";
            var names = File.ReadAllLines(_path)
                .Select(l => l.Split('#')[0].Trim())
                .Where(l => l.Length > 0 && !l.Contains(',') && l.StartsWith(searchString, StringComparison.Ordinal));
            return string.Concat(names.Select(n => n + ","));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
