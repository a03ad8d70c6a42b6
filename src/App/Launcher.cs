using FareRush.Engine;
using FareRush.Engine.RaylibBackend;

namespace FareRush.App;

/// <summary>Sets up folders, log, preferences and scenes, then runs the game in a window or headless.</summary>
public static class Launcher
{
    public const string LogFileName = "farerush.log";
    /// <summary>
    /// Set to "1" to have the window print <see cref="FirstFrameMarker"/> after its first presented frame, or to
    /// "close" to have it print that and then close as its close button would: a start timed from outside to the
    /// end of the process.
    /// </summary>
    public const string FirstFrameMarkerVariable = "FARERUSH_FIRST_FRAME_MARKER";
    public const string FirstFrameMarker = "first frame presented";
    /// <summary>The picture set on the window, beside the executable.</summary>
    public const string IconFileName = "farerush.png";

    /// <summary>The folder and log of the running game, for a crash on another thread (see <see cref="Program"/>).</summary>
    internal static (string Folder, string Log)? CrashTarget { get; private set; }

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.DataDir != null && DataDirProblem(o.DataDir) is { } problem)
        {
            stderr.WriteLine(problem);
            return 2;
        }
        // Whether a window can open is asked of the display while the log and preferences are set up
        // (nothing of the window library's runs meanwhile: it is first called once this answer is in).
        var noWindow = o.Headless ? null : Task.Run(() => DisplayCheck.WhyNoWindow());
        var notes = new List<string>();
        var folders = o.DataDir != null
            ? DataFolders.Under(o.DataDir)
            : DataFolders.ForThisMachine(BuildInfo.Name, Environment.GetEnvironmentVariable, notes.Add);

        StartupTimes.Mark("launcher: options read");
        StartupTimes.Mark("launcher: folders");
        var rt = new Runtime(new RuntimeOptions { Seed = o.Seed });
        using var log = new LogFile(Path.Combine(folders.State, LogFileName), stderr: stderr);
        StartupTimes.Mark("launcher: runtime, log");
        rt.Log.AddSink(log.Write);
        rt.Log.Info($"FareRush {BuildInfo.Version} on {BuildInfo.System}");
        CrashTarget = (folders.State, log.Path);
        foreach (var n in notes) rt.Log.Warning(n);
        rt.Log.Info(folders.State == folders.Config
            ? $"FareRush starting; preferences and log in '{folders.Config}'"
            : $"FareRush starting; preferences in '{folders.Config}', log in '{folders.State}'");

        bool cancelled = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancelled = true; };
        Console.CancelKeyPress += onCancel;
        try
        {
            StartupTimes.Mark("launcher: log written");
            rt.Prefs = new FilePreferences(folders.Config, rt.Log);
            StartupTimes.Mark("launcher: prefs file");
            var saved = GraphicsPrefs.Load(rt.Prefs);
            var graphics = saved with
            {
                Shadows = o.Shadows ?? saved.Shadows,
                ShadowQuality = o.ShadowQuality ?? saved.ShadowQuality,
                Antialiasing = o.Antialiasing ?? saved.Antialiasing,
            };
            var settings = new GameSettings
            {
                DataDir = folders.Config,
                CacheDir = folders.Cache,
                PromoMainUrl = o.PromoMain,
                PromoBackUrl = o.PromoBack,
                AdsMode = o.Ads,
                Autopilot = o.Autopilot,
                TrafficSeed = o.Seed,
                Levels = o.Levels,
                Headless = o.Headless,
                Graphics = graphics,
            };
            StartupTimes.Mark("launcher: preferences read");
            void SetUp()
            {
                GameSetup.Register(rt, settings);
                StartupTimes.Mark("launcher: scenes registered");
                rt.Log.Info($"Picture: shadows {(graphics.Shadows ? "on" : "off")}, shadow quality {graphics.ShadowQuality}, antialiasing {graphics.Antialiasing}");
            }

            // A player's start (a window, the first scene, nobody else driving): the window opens at once, and
            // the scenes are set up and the first one built while it does. The window's size is the one the
            // settings keep, read here ahead of the set-up that reads them again.
            if (!o.Headless && o.Scene == null && !o.Autopilot)
            {
                return RunWindow(rt, o, noWindow!, PlayerSettings.Load(rt.Prefs).Display, () =>
                {
                    SetUp();
                    ChooseLevelAndShift(rt, o, autopilot: false);
                    return rt.Scenes.NameAt(0);
                }, graphics.Antialiasing, stdout, stderr, () => cancelled);
            }

            SetUp();
            var autopilot = o.Autopilot ? AutopilotLaunch.Prepare(rt, o) : null;

            string first;
            if (o.Scene != null)
            {
                var names = Enumerable.Range(0, rt.Scenes.SceneCount).Select(rt.Scenes.NameAt).ToList();
                if (SceneArgument.Resolve(names, o.Scene) is not { } found)
                {
                    stderr.WriteLine($"Unknown scene '{o.Scene}'. Scenes (any case): {SceneArgument.Help}");
                    return 2;
                }
                first = found;
            }
            else first = autopilot != null ? SceneNames.GamePlay : rt.Scenes.NameAt(0);

            ChooseLevelAndShift(rt, o, autopilot != null);

            if (autopilot != null && o.Headless && o.Screenshot == null)
                return AutopilotLaunch.Headless(rt, autopilot, first, stdout, () => cancelled, CrashDrill.For(o));
            return o.Headless
                ? RunHeadless(rt, o, first, stderr, () => cancelled)
                : RunWindow(rt, o, noWindow!, rt.Device.Display, () => first, graphics.Antialiasing, stdout, stderr, () => cancelled);
        }
        catch (Exception e)
        {
            rt.Log.Error($"FareRush stopped on an error: {e}");
            var report = CrashReport.Write(folders.State, e, log.Path);
            var notice = CrashReport.Notice(report, e);
            rt.Log.Info(notice);
            stderr.WriteLine(notice);
            if (!o.Headless) CrashBox.Show(notice);
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            rt.Log.Flush();
        }
    }

    static void ChooseLevelAndShift(Runtime rt, LaunchOptions o, bool autopilot)
    {
        if (o.Levels.Count > 0) rt.Prefs.SetInt(PrefKeys.LevelNo, o.Levels[0]);
        // A player's --shift chooses the shift as the menu's button does: the next drive plays it.
        if (!autopilot && o.Shift != null) ShiftSession.Choose(rt, o.Shift == "daily");
    }

    static int RunHeadless(Runtime rt, LaunchOptions o, string first, TextWriter stderr, Func<bool> cancelled)
    {
        if (o.Screenshot != null)
        {
            stderr.WriteLine("--screenshot needs a window; leave out --headless");
            return 2;
        }
        rt.Scenes.LoadNow(first);
        var runner = new HeadlessRunner();
        var drill = CrashDrill.For(o);
        runner.Run(rt, () => drill() || cancelled() || o.AfterGiven && Elapsed(rt) >= o.After);
        rt.Log.Info($"Headless run ended after {runner.Frames} frames");
        rt.Log.Info($"FareRush closed normally after {rt.Time.RealTime:0} s");
        return 0;
    }

    /// <param name="saved">The display the settings keep (null: none kept), unless the command line asks for its own.</param>
    /// <param name="setUp">What is left to set up before the first scene, run on a worker while the window opens; it names that scene.</param>
    /// <param name="noWindow">Why no window can open (null when one can), as the display answered.</param>
    static int RunWindow(Runtime rt, LaunchOptions o, Task<string?> noWindow, DisplayMode? saved, Func<string> setUp, Antialiasing antialiasing, TextWriter stdout, TextWriter stderr, Func<bool> cancelled)
    {
        if (noWindow.GetAwaiter().GetResult() is { } why)
        {
            rt.Log.Error(why);
            return 2;
        }
        StartupTimes.Mark("launcher: display answered");
        // The saved display settings, unless the command line asked for a window of its own for this run.
        var display = o.WindowGiven || saved == null
            ? new DisplayMode { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, VSync = saved?.VSync ?? true }
            : saved;
        rt.Device.Display = display;
        rt.Device.ScreenWidth = display.Width;
        rt.Device.ScreenHeight = display.Height;
        // The first scene is plain data (the engine never touches the window), so it is built on a
        // worker while the window opens and the fonts are rasterised: a shorter wait for the player.
        // The worker calls nothing of the window library's.
        // While the main thread waits for the window, the code the first frame runs is compiled.
        WarmStart.Begin();
        var building = Task.Run(() =>
        {
            var first = setUp();
            // The set-up hands the settings' display to the device again: this run's window is the one above.
            rt.Device.Display = display;
            rt.Scenes.LoadNow(first);
            StartupTimes.Mark("first scene built");
        });
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(new WindowOptions
            {
                Title = BuildInfo.Name,
                Width = display.Width,
                Height = display.Height,
                Fullscreen = display.Fullscreen,
                VSync = display.VSync,
                IconPath = Path.Combine(AppContext.BaseDirectory, IconFileName),
                Antialias = antialiasing == FareRush.Engine.Antialiasing.Msaa4x,
                Log = s => rt.Log.Warning(s),
            });
        }
        catch
        {
            // The window's own error is the one to report; the set-up is let finish (or fail) first.
            try { building.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        using var _ = backend;
        // A set-up that failed closes the window and ends in the launcher's report, with its own error.
        building.GetAwaiter().GetResult();
        StartupTimes.Mark("launcher: window and scene ready");
        rt.Log.Info($"Graphics: {backend.Graphics}");
        rt.Log.Info($"Window: {backend.WindowDescription}");
        rt.Device.MonitorWidth = backend.MonitorSize.Width;
        rt.Device.MonitorHeight = backend.MonitorSize.Height;
        rt.Fonts = backend.Fonts;
        rt.Device.UrlOpener = new SystemUrlOpener();

        // A screenshot's first frame always steps as far as a frame after a slow load does, so a view
        // shot on its first frame (a panel fading in) is the same picture on a fast machine and a busy one.
        if (o.Screenshot != null) backend.StartFrameClock(rt.Time.MaxRealStep);

        bool requested = false;
        // For the start-up benchmark: one line on stdout once the first frame has been presented.
        var marker = Environment.GetEnvironmentVariable(FirstFrameMarkerVariable);
        bool markFirstFrame = marker is "1" or "close", closeAfterMarker = marker == "close";
        int loops = 0;
        var drill = CrashDrill.For(o);
        GameLoop.Run(rt, backend, () =>
        {
            if (drill()) return true;
            if (markFirstFrame && ++loops == 2)
            {
                StartupTimes.Mark("marker");
                StartupTimes.Report(Console.Error);
                stdout.WriteLine(FirstFrameMarker);
                stdout.Flush();
                if (closeAfterMarker) return true;
            }
            if (cancelled()) return true;
            if (o.Screenshot == null) return false;
            if (backend.ScreenshotDone) return true;
            if (!requested && Elapsed(rt) >= o.After)
            {
                backend.RequestScreenshot(o.Screenshot);
                requested = true;
            }
            return false;
        }, o.Pace);

        if (o.Screenshot != null)
        {
            if (!backend.ScreenshotDone)
            {
                stderr.WriteLine("The window closed before the screenshot was taken");
                return 1;
            }
            if (backend.ScreenshotError != null)
            {
                rt.Log.Error(backend.ScreenshotError);
                return 1;
            }
            stdout.WriteLine($"Saved {Path.GetFullPath(o.Screenshot)}");
        }
        rt.Log.Info($"FareRush closed normally after {rt.Time.RealTime:0} s");
        return 0;
    }

    /// <summary>Why the folder given to --data-dir cannot hold the game's data, or null when it can.</summary>
    internal static string? DataDirProblem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "--data-dir needs a folder";
        try
        {
            var full = Path.GetFullPath(dir);
            for (var at = full; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
                if (File.Exists(at))
                    return at == full
                        ? $"--data-dir '{dir}' is a file, not a folder: name a folder for the preferences, log and cache"
                        : $"--data-dir '{dir}' lies inside '{at}', which is a file, not a folder";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir '{dir}' cannot be used as a folder: {e.Message}";
        }
    }

    // Game time, or real time while the game stands still at time scale 0.
    static double Elapsed(Runtime rt) => rt.Time.TimeScale > 0 ? rt.Time.GameTime : rt.Time.RealTime;
}
