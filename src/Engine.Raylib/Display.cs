namespace FareRush.Engine.RaylibBackend;

/// <summary>Whether a window can open at all: without a display the native window library kills the process.</summary>
public static class Display
{
    public static bool Available(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }
}
