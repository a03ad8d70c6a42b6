using System.Reflection;
using System.Runtime.InteropServices;

namespace FareRush.App;

/// <summary>The game's version (set once in the build) and a line about the machine it runs on.</summary>
public static class BuildInfo
{
    /// <summary>The game's name, as its data folders are named.</summary>
    public const string Name = "FareRush";

    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What <c>--version</c> prints.</summary>
    public static string VersionLine => $"FareRush {Version}";

    /// <summary>System, processor and .NET runtime, e.g. "Ubuntu 24.04.1 LTS, linux-x64, .NET 10.0.0".</summary>
    public static string System =>
        $"{RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.FrameworkDescription}";
}
