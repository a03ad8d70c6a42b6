namespace FareRush;

public sealed partial class Ads
{
    public static readonly string[] PackagePrefixes = ["com.tarnwick.", "com.vov."];

    /// <summary>Asks the package lister which of the maker's apps are installed; blocks the frame.</summary>
    public void UpdateInstalledPackages()
    {
        logingDebugger("Updating Installed packages");
        _InstalledApps.Clear();
        LoadJarClass.Host ??= Runtime;
        LoadJarClass.DesktopLister ??= new DesktopPackageLister(GameSettings.Of(Runtime).DataDir);
        var replies = PackagePrefixes.Select(LoadJarClass.FetchAllPackages).ToArray();
        foreach (var reply in replies) _InstalledApps.AddRange(ParsePackageReply(reply));
    }

    /// <summary>Names from a reply of names each followed by ","; the last character is always the trailing ",".</summary>
    public static IEnumerable<string> ParsePackageReply(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) yield break;
        var rest = reply.Trim();
        if (rest.Length == 0) yield break;
        rest = rest[..^1];
        foreach (var piece in rest.Split(','))
        {
            var name = piece.Trim();
            if (name.Length > 0) yield return name;
        }
    }
}
