using System.Runtime.InteropServices;

namespace FareRush.App;

/// <summary>
/// Whether a window can be opened, asked before the window library tries: on Linux that library speaks
/// only X11 and ends the process when it cannot reach the display, so the game connects to the X server
/// itself first (and lets go at once) and says in plain words why no window can open.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can open, else the reason for the player.</summary>
    public static string? WhyNoWindow(Func<string, string?>? env = null, Func<string, bool>? canConnect = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))
                ? "No display to open a window on (DISPLAY is not set). Start the game from a desktop session, run it under xvfb-run, or use --headless."
                : "This is a Wayland session without X11 (DISPLAY is not set), and the game's window needs X11. Turn on XWayland in your desktop's settings, or use --headless.";
        }
        return (canConnect ?? CanConnect)(display)
            ? null
            : $"Cannot reach the display '{display}' named by DISPLAY: no X server answers there, or it refused the connection. Check DISPLAY, or use --headless.";
    }

    /// <summary>Opens and closes a connection to the X server, through the system's X11 library.</summary>
    static bool CanConnect(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no X11 library: the window library could not open a window either
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
