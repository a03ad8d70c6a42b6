namespace FareRush;

/// <summary>The maker's apps installed on this machine, as the package lister reports them.</summary>
public static class InstalledPackages
{
    public static readonly string[] PackagePrefixes = ["com.tarnwick.", "com.vov."];

    /// <summary>Asks the package lister for each prefix in turn; blocks the frame.</summary>
    public static List<string> Fetch(Engine.Runtime rt)
    {
        if (LoadJarClass.DesktopLister(rt) == null) LoadJarClass.UseDesktopLister(rt, new DesktopPackageLister(GameSettings.Of(rt).DataDir));
        var replies = PackagePrefixes.Select(prefix => LoadJarClass.FetchAllPackages(rt, prefix)).ToArray();
        var names = new List<string>();
        foreach (var reply in replies) names.AddRange(ParsePackageReply(reply));
        return names;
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
