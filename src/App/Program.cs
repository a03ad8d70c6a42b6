using System.CommandLine;
using System.CommandLine.Invocation;

namespace FareRush.App;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsTerminal.Borrow();
        // Errors on the main thread end in the launcher's report; this catches those on any other thread.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception error || Launcher.CrashTarget is not var (folder, log)) return;
            var notice = CrashReport.Notice(CrashReport.Write(folder, error, log), error);
            Console.Error.WriteLine(notice);
            CrashBox.Show(notice);
        };
        var root = BuildCommand(options => Launcher.Run(options, Console.Out, Console.Error));
        return root.Parse(args).Invoke();
    }

    /// <summary>The command line; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand BuildCommand(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep preferences, log and cache under this folder", HelpName = "DIR" };
        // No default shown for the window: without these the window opens at the size saved in the settings.
        var width = new Option<int>("--width") { Description = "Window width in pixels for this run (else the size saved in the settings, 1280 x 720 at first)", HelpName = "PIXELS" };
        var height = new Option<int>("--height") { Description = "Window height in pixels for this run (else the saved size)", HelpName = "PIXELS" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen for this run (else as saved in the settings)" };
        var scene = new Option<string?>("--scene")
        {
            Description = $"Start in this scene instead of the first one, in any case: {SceneArgument.Help}",
            HelpName = "NAME",
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after --after seconds, then exit", HelpName = "FILE" };
        var after = new Option<double>("--after") { Description = "Seconds of game time before the screenshot (headless: before exiting)", DefaultValueFactory = _ => 2, HelpName = "SECONDS" };
        var level = new Option<string?>("--level") { Description = "Level to start on: N, A-B or all (stored as the chosen level)", HelpName = "N" };
        var promoMain = new Option<string?>("--promo-main") { Description = "Address of the main promotion list", HelpName = "URL" };
        var promoBack = new Option<string?>("--promo-back") { Description = "Address of the exit promotion list", HelpName = "URL" };
        var ads = new Option<string>("--ads") { Description = "How the desktop ad stand-ins behave", DefaultValueFactory = _ => "fill" };
        ads.AcceptOnlyFromAmong("fill", "nofill", "slow");
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the game drive itself" };
        var driver = new Option<string>("--driver") { Description = "Who drives under --autopilot: route (the autopilot) or person (a player's limits)", HelpName = "route|person", DefaultValueFactory = _ => "route" };
        driver.AcceptOnlyFromAmong("route", "person");
        var headless = new Option<bool>("--headless") { Description = "Run without a window, frames as fast as they go" };
        var seed = new Option<int>("--seed") { Description = "Seed for traffic and other random choices", HelpName = "N", DefaultValueFactory = _ => 1 };
        var crashDrill = new Option<int?>("--crash-drill") { Description = "Throw on purpose after this many frames", HelpName = "FRAMES", Hidden = true };
        var pace = new Option<float>("--pace") { Description = "Game seconds per wall second in the window", HelpName = "F", DefaultValueFactory = _ => 1f, Hidden = true };
        var shadows = new Option<string?>("--shadows") { Description = "Sun shadows for this run (default: the saved setting, on)", HelpName = "on|off" };
        shadows.AcceptOnlyFromAmong("on", "off");
        var shadowQuality = new Option<string?>("--shadow-quality") { Description = "Shadow detail for this run (default: the saved setting, medium)", HelpName = "low|medium|high" };
        shadowQuality.AcceptOnlyFromAmong("low", "medium", "high");
        var antialias = new Option<string?>("--antialias") { Description = "Edge smoothing for this run (default: the saved setting, fxaa)", HelpName = "off|fxaa|msaa" };
        antialias.AcceptOnlyFromAmong("off", "fxaa", "msaa");

        width.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 320 or > 16384) r.AddError("--width must be from 320 to 16384"); });
        height.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 240 or > 16384) r.AddError("--height must be from 240 to 16384"); });
        pace.Validators.Add(r => { var v = r.GetValueOrDefault<float>(); if (!float.IsFinite(v) || v < 0.05f || v > 1f) r.AddError("--pace must be from 0.05 to 1"); });
        after.Validators.Add(r => { var v = r.GetValueOrDefault<double>(); if (!double.IsFinite(v) || v < 0 || v > 3600) r.AddError("--after must be from 0 to 3600 seconds"); });
        level.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !LevelList.TryParse(v, out _, out var why)) r.AddError(why);
        });
        foreach (var url in new[] { promoMain, promoBack })
            url.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                if (v != null && !FareRush.Engine.Device.IsWebAddress(v)) r.AddError($"'{v}' is not an http or https address");
            });

        var root = new RootCommand("FareRush: a 3D taxi driving game")
        {
            dataDir, width, height, fullscreen, scene, screenshot, after, level, promoMain, promoBack, ads, autopilot, driver, headless, seed, crashDrill, pace,
            shadows, shadowQuality, antialias,
        };
        // The version comes from this assembly, not from whichever program hosts the command line.
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();
        root.SetAction(r =>
        {
            var levelText = r.GetValue(level);
            IReadOnlyList<int> levels = [];
            if (levelText != null) LevelList.TryParse(levelText, out levels, out _);
            return run(new LaunchOptions
            {
                DataDir = r.GetValue(dataDir),
                Width = r.GetResult(width) is { Implicit: false } ? r.GetValue(width) : DefaultWidth,
                Height = r.GetResult(height) is { Implicit: false } ? r.GetValue(height) : DefaultHeight,
                Fullscreen = r.GetValue(fullscreen),
                Scene = r.GetValue(scene),
                Screenshot = r.GetValue(screenshot),
                After = r.GetValue(after),
                AfterGiven = r.GetResult(after) is { Implicit: false },
                WindowGiven = r.GetResult(width) is { Implicit: false } || r.GetResult(height) is { Implicit: false } || r.GetValue(fullscreen),
                Levels = levels,
                PromoMain = r.GetValue(promoMain),
                PromoBack = r.GetValue(promoBack),
                Ads = r.GetValue(ads) ?? "fill",
                Autopilot = r.GetValue(autopilot),
                PersonDriver = r.GetValue(driver) == "person",
                Headless = r.GetValue(headless),
                Seed = r.GetValue(seed),
                CrashDrillFrames = r.GetValue(crashDrill),
                Pace = r.GetValue(pace),
                Shadows = r.GetValue(shadows) switch { "on" => true, "off" => false, _ => null },
                ShadowQuality = r.GetValue(shadowQuality) switch
                {
                    "low" => FareRush.Engine.ShadowQuality.Low,
                    "medium" => FareRush.Engine.ShadowQuality.Medium,
                    "high" => FareRush.Engine.ShadowQuality.High,
                    _ => null,
                },
                Antialiasing = r.GetValue(antialias) switch
                {
                    "off" => FareRush.Engine.Antialiasing.Off,
                    "fxaa" => FareRush.Engine.Antialiasing.Fxaa,
                    "msaa" => FareRush.Engine.Antialiasing.Msaa4x,
                    _ => null,
                },
            });
        });
        return root;
    }

    /// <summary>The window a first start opens, before any size is saved.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.VersionLine);
            return 0;
        }
    }
}
