using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>The window's title bar: the app names it.</summary>
    public string Title { get; init; } = "";
    /// <summary>A PNG for the window's icon, set once the first frame is up; left out, or missing, the system's own is shown.</summary>
    public string? IconPath { get; init; }
    /// <summary>Four-sample anti-aliasing of 3D edges; it halves the frame rate on a software renderer. UI edges are smooth either way.</summary>
    public bool Antialias { get; init; }
    /// <summary>Where the backend reports what it could not do (no font, no audio device).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>GPU objects the backend holds at one moment, for soaks that look for leaks.</summary>
public readonly record struct GpuResourceCounts(int Textures, int RenderTextures, int Meshes, int Shaders, int Fonts)
{
    public override string ToString() => $"textures {Textures}, render textures {RenderTextures}, meshes {Meshes}, shaders {Shaders}, fonts {Fonts}";
}

/// <summary>The desktop window: input in, the scene and its UI drawn each frame, sound out.</summary>
public sealed class RaylibBackend : IBackend
{
    readonly InputReader _input = new();
    readonly FontSet _fonts;
    readonly SceneRenderer _scene;
    readonly UiPainter _ui;
    readonly ShapeAtlas _shapes;
    readonly AudioPlayer _audio;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Action<string>? _log;
    double _lastFrame;
    long _frames;
    string? _screenshotPath;
    bool _disposed;

    /// <summary>Opens the window, the sound device and the fonts: the one way a backend is made.</summary>
    /// <exception cref="InvalidOperationException">There is no display, or the window did not open.</exception>
    public static RaylibBackend Open(WindowOptions? options = null) => new(options ?? new WindowOptions());

    RaylibBackend(WindowOptions options)
    {
        _log = options.Log;
        if (!Display.Available())
            throw new InvalidOperationException("No display: set DISPLAY or WAYLAND_DISPLAY, or run under xvfb-run");

        StartupTimes.Mark("window: library");
        SetTraceLogLevel(TraceLogLevel.Warning);
        StartupTimes.Mark("window: library loaded");
        // The sound device needs no window either (probing for one that is missing takes a good share of
        // a second): it opens on a worker while the window does.
        var audio = Task.Run(() => { var a = new AudioPlayer(_log); StartupTimes.Mark("sound device opened"); return a; });
        // The first screen's fonts need no window to be rasterised: that goes on while the window opens,
        // and so does finding their files and starting that work.
        StartupTimes.Mark("window: sound device started");
        var fonts = Task.Run(FontSet.Prepare);
        StartupTimes.Mark("window: opening");
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        SetConfigFlags(flags);
        InitWindow(Math.Clamp(options.Width, 320, 16384), Math.Clamp(options.Height, 240, 16384), options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window did not open");
        StartupTimes.Mark("window: open");
        Graphics = GlInfo.Describe();
        SetWindowMinSize(320, 240);
        _iconPath = options.IconPath;
        // Escape is the game's back key; only the window's close button closes it.
        SetExitKey(KeyboardKey.Null);

        _fonts = new FontSet(_log, fonts.GetAwaiter().GetResult());
        StartupTimes.Mark("window: fonts");
        _scene = new SceneRenderer();
        StartupTimes.Mark("window: shaders");
        _shapes = new ShapeAtlas();
        _ui = new UiPainter(_fonts, _scene, _shapes);
        StartupTimes.Mark("window: ui painter");
        _audio = audio.Result;
        StartupTimes.Mark("window: sound joined");
        _lastFrame = _clock.Elapsed.TotalSeconds;
        _display = new DisplayMode { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, VSync = options.VSync };
    }

    DisplayMode _display;
    readonly string? _iconPath;

    // The icon is the desktop's to show, not the frame's: it is set once the first frame is up.
    void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var icon = LoadImage(path);
        if (IsImageValid(icon))
        {
            ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            SetWindowIcon(icon);
        }
        else _log?.Invoke($"The window icon '{path}' could not be read");
        UnloadImage(icon);
    }

    // The player's display settings reach the window here, once each time they change.
    void ApplyDisplay(DisplayMode want)
    {
        if (want == _display) return;
        var was = _display;
        _display = want;
        if (want.VSync != was.VSync)
        {
            if (want.VSync) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (want.Fullscreen != IsWindowFullscreen())
        {
            if (want.Fullscreen)
            {
                // Full screen at the monitor's own size; the window size comes back when leaving it.
                int monitor = GetCurrentMonitor();
                SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            }
            ToggleFullscreen();
        }
        if (!want.Fullscreen && (GetScreenWidth() != want.Width || GetScreenHeight() != want.Height || was.Fullscreen))
            SetWindowSize(Math.Clamp(want.Width, 320, 16384), Math.Clamp(want.Height, 240, 16384));
    }

    /// <summary>The renderer and OpenGL version the window got, for the log.</summary>
    public string Graphics { get; }

    /// <summary>The window as it opened: its size in pixels (and its drawing size when the screen scales), full screen or not, and the monitor.</summary>
    public string WindowDescription
    {
        get
        {
            int monitor = GetCurrentMonitor();
            string size = $"{GetScreenWidth()} x {GetScreenHeight()}";
            if (GetRenderWidth() != GetScreenWidth()) size += $" (drawn at {GetRenderWidth()} x {GetRenderHeight()})";
            return $"{size}, {(IsWindowFullscreen() ? "full screen" : "windowed")}, on a {GetMonitorWidth(monitor)} x {GetMonitorHeight(monitor)} monitor";
        }
    }

    /// <summary>The size of the monitor the window is on, in pixels.</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = GetCurrentMonitor();
            return (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        }
    }

    public bool IsOpen => !_disposed && !WindowShouldClose();
    public IFontMetrics Fonts => _fonts;
    public bool AudioReady => _audio.Ready;
    public bool FontIsFallback => _fonts.IsFallback;

    /// <summary>What the backend holds on the GPU now: the scene's textures and the UI's shape textures, render targets, mesh parts, the lit shader, fonts.</summary>
    public GpuResourceCounts Resources
    {
        get
        {
            var (textures, targets, meshes, shaders) = _scene.LiveCounts();
            return new GpuResourceCounts(textures + ShapeAtlas.TextureCount, targets, meshes, shaders, _fonts.LoadedCount);
        }
    }

    /// <summary>Mesh parts the last frame drew (shadow map, map cameras, screen): a check for benchmarks.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>Set once a requested screenshot has been written (or failed); holds the error text if it failed.</summary>
    public bool ScreenshotDone { get; private set; }
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Starts the frame clock as if the last frame ended <paramref name="secondsAgo"/> ago, so the first
    /// frame's step no longer depends on how long the first scene took to build beside the window.
    /// </summary>
    public void StartFrameClock(double secondsAgo) => _lastFrame = _clock.Elapsed.TotalSeconds - secondsAgo;

    public float FrameSeconds()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)(now - _lastFrame);
        _lastFrame = now;
        return dt;
    }

    public void PollInput(Runtime rt)
    {
        rt.Device.UrlOpener ??= new SystemUrlOpener();
        if (rt.Device.Display is { } want) ApplyDisplay(want);
        rt.Device.Focused = IsWindowFocused();
        _input.Poll(rt);
    }

    public void Render(Runtime rt)
    {
        // Sound first: what the frame asked for is due now, not after the drawing.
        _audio.Update(rt);
        if (_frames == 1 && _iconPath != null) SetIcon(_iconPath);
        bool first = _frames++ == 0;
        if (first) StartupTimes.Mark("frame 1: begin");
        _scene.RenderTargets(rt);
        if (first) StartupTimes.Mark("frame 1: shadow map and targets");
        BeginDrawing();
        _scene.RenderScreen(GetScreenWidth(), GetScreenHeight());
        if (first) StartupTimes.MarkDrawn("frame 1: scene and smoothing");
        _ui.Paint(rt);
        if (first) StartupTimes.MarkDrawn("frame 1: ui");
        if (_screenshotPath != null) SaveScreenshot(_screenshotPath);
        EndDrawing();
        if (first) StartupTimes.Mark("frame 1: presented");
    }

    public void RequestScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        ScreenshotDone = false;
        ScreenshotError = null;
    }

    void SaveScreenshot(string path)
    {
        _screenshotPath = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            bool ok = ExportImage(img, path);
            UnloadImage(img);
            if (!ok) ScreenshotError = $"Could not write the screenshot to '{path}'";
        }
        catch (Exception e) { ScreenshotError = $"Could not write the screenshot to '{path}': {e.Message}"; }
        ScreenshotDone = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _scene.Dispose();
        _shapes.Dispose();
        _fonts.Dispose();
        CloseWindow();
    }
}
