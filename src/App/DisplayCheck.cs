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
        return Answers(canConnect ?? CanConnect, display)
            ? null
            : $"Cannot reach the display '{display}' named by DISPLAY: no X server answers there, or it refused the connection. Check DISPLAY, or use --headless.";
    }

    /// <summary>How many times the display is asked before the game says nobody answers.</summary>
    public const int Tries = 3;

    // A busy X server now and then turns one connection away while it serves others (seen with several
    // games starting at once on one virtual display): ask again a moment later before telling the player
    // there is no display.
    static bool Answers(Func<string, bool> canConnect, string display)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (canConnect(display)) return true;
            if (attempt == Tries) return false;
#pragma warning disable RS0030 // before the game starts: nothing runs yet that could wait on a clock of its own
            Thread.Sleep(100);
#pragma warning restore RS0030
        }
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
