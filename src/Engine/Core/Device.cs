namespace FareRush.Engine;

/// <summary>Opens web addresses for the game; the desktop one hands them to the system's opener.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>How the player wants the window: the backend applies a new one when it changes.</summary>
public sealed record DisplayMode
{
    public bool Fullscreen { get; init; }
    /// <summary>The window's size when it is not full screen.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
}

/// <summary>The device the game runs on: screen, safe area, focus, the wanted display, quitting, opening addresses.</summary>
public sealed class Device
{
    readonly List<string> _opened = new();

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;

    /// <summary>The monitor the window is on, in pixels; zero where unknown (headless).</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }

    (float X, float Y, float Width, float Height)? _safeArea;

    /// <summary>Safe area in pixels (x, y, width, height); the whole screen on a desktop unless set (a phone's notch, say).</summary>
    public (float X, float Y, float Width, float Height) SafeArea
    {
        get => _safeArea ?? (0, 0, ScreenWidth, ScreenHeight);
        set => _safeArea = value;
    }

    public int SleepTimeout { get; set; } = -1;

    /// <summary>False while the game's window is in the background; the backend keeps it up to date.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The display the game asks for; none until the player's settings are applied.</summary>
    public DisplayMode? Display { get; set; }
    public bool QuitRequested { get; private set; }
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Addresses the game asked to open this run, newest last.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;
    public int Vibrations { get; private set; }

    public void Quit() => QuitRequested = true;
    public void Vibrate() => Vibrations++;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public bool OpenUrl(string url, DebugLog? log = null)
    {
        if (!IsWebAddress(url))
        {
            log?.Warning($"Refused to open '{url}': only http and https addresses open");
            return false;
        }
        _opened.Add(url);
        try { UrlOpener?.Open(url); }
        catch (Exception e) { log?.Warning($"Could not open '{url}': {e.Message}"); }
        return true;
    }

    public static bool IsWebAddress(string? url) =>
        url != null
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}
