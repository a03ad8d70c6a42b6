using System.CommandLine;
using System.CommandLine.Invocation;

namespace FareRush.App;

public static class Program
{
    public static int Main(string[] args)
    {
        FareRush.Engine.RaylibBackend.StartupTimes.Mark("main");
        WindowsTerminal.Borrow();
        // Errors on the main thread end in the launcher's report; this catches those on any other thread.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception error || Launcher.CrashTarget is not var (folder, log)) return;
            var notice = CrashReport.Notice(CrashReport.Write(folder, error, log), error);
            Console.Error.WriteLine(notice);
            CrashBox.Show(notice);
        };
        return Run(args, options => Launcher.Run(options, Console.Out, Console.Error), Console.Error);
    }

    /// <summary>The exit code of every usage error: a bad option, value or folder, or no display for a window.</summary>
    public const int UsageError = 2;

    /// <summary>Parses the command line and runs it; a command line with errors says each one and ends with <see cref="UsageError"/>.</summary>
    public static int Run(string[] args, Func<LaunchOptions, int> run, TextWriter stderr, InvocationConfiguration? invocation = null)
    {
        // How a player starts the game: nothing to parse, so the full command line is not even built.
        if (Plain(args) is { } plain) return run(plain);
        var parsed = BuildCommand(run).Parse(args);
        if (parsed.Errors.Count == 0) return invocation != null ? parsed.Invoke(invocation) : parsed.Invoke();
        foreach (var e in parsed.Errors) stderr.WriteLine("FareRush: " + e.Message);
        stderr.WriteLine("Run FareRush --help to see every option.");
        return UsageError;
    }

    /// <summary>
    /// The options of a start with no arguments, or with only <c>--data-dir DIR</c>, read without the command
    /// line's model (which takes longer to build than the window takes to open); null for anything else,
    /// which the model reads. Both give the same options: a launcher test holds them side by side.
    /// </summary>
    public static LaunchOptions? Plain(string[] args)
    {
        if (args.Length == 0) return new LaunchOptions();
        // A value that looks like an option, or a response file, is the model's to judge.
        if (args.Length == 2 && args[0] == "--data-dir" && !args[1].StartsWith('-') && !args[1].StartsWith('@'))
            return new LaunchOptions { DataDir = args[1] };
        return null;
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
        var challenge = new Option<string?>("--challenge") { Description = "Challenge fare to play: N, A-B or all (played after any --level)", HelpName = "N" };
        var shift = new Option<string?>("--shift") { Description = "Play a shift of fares: free (drawn from --seed) or daily (drawn from today's date)", HelpName = "free|daily", Arity = System.CommandLine.ArgumentArity.ZeroOrOne };
        shift.AcceptOnlyFromAmong("free", "daily");
        var shiftMinutes = new Option<float?>("--shift-minutes") { Description = "Length of the shift in game minutes (else the content's)", HelpName = "MINUTES" };
        var promoMain = new Option<string?>("--promo-main") { Description = "Address of the main promotion list", HelpName = "URL" };
        var promoBack = new Option<string?>("--promo-back") { Description = "Address of the exit promotion list", HelpName = "URL" };
        var ads = new Option<string>("--ads") { Description = "How the desktop ad stand-ins behave", DefaultValueFactory = _ => "fill" };
        ads.AcceptOnlyFromAmong("fill", "nofill", "slow");
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the game drive itself" };
        var driver = new Option<string>("--driver") { Description = "Who drives: route (the autopilot) or person (a player's limits); naming one lets the game drive itself", HelpName = "route|person", DefaultValueFactory = _ => "route" };
        driver.AcceptOnlyFromAmong("route", "person");
        var car = new Option<int>("--car") { Description = "Car the autopilot drives, by its number in the garage", HelpName = "N", DefaultValueFactory = _ => 1 };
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

        // Each number is read here, so a value that is no number gets the same plain message as one out of range.
        width.CustomParser = r => Number(r, "--width", "a whole number of pixels", 320, 16384, int.Parse);
        height.CustomParser = r => Number(r, "--height", "a whole number of pixels", 240, 16384, int.Parse);
        car.CustomParser = r => Number(r, "--car", "a car's number", 1, CarCatalog.Load(new GameSettings().ContentDir).Count, int.Parse);
        seed.CustomParser = r => Number(r, "--seed", "a whole number", int.MinValue, int.MaxValue, int.Parse);
        crashDrill.CustomParser = r => Number(r, "--crash-drill", "a whole number of frames", 0, int.MaxValue, int.Parse);
        pace.CustomParser = r => Number(r, "--pace", "a number", 0.05f, 1f, float.Parse);
        shiftMinutes.CustomParser = r => Number(r, "--shift-minutes", "a number of minutes", 0.1f, 600f, float.Parse);
        after.CustomParser = r => Number(r, "--after", "a number of seconds", 0d, 3600d, double.Parse);
        level.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            try
            {
                if (v != null && !LevelList.TryParse(v, out _, out var why)) r.AddError(why);
            }
            catch (ContentException e) { r.AddError(e.Message); }
        });
        challenge.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            try
            {
                if (v != null && !LevelList.TryParseChallenges(v, out _, out var why)) r.AddError(why);
            }
            catch (ContentException e) { r.AddError(e.Message); }
        });
        foreach (var url in new[] { promoMain, promoBack })
            url.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                if (v != null && !FareRush.Engine.Device.IsWebAddress(v)) r.AddError($"'{v}' is not an http or https address");
            });

        var root = new RootCommand("FareRush: a 3D taxi driving game")
        {
            dataDir, width, height, fullscreen, scene, screenshot, after, level, challenge, shift, shiftMinutes, promoMain, promoBack, ads, autopilot, driver, car, headless, seed, crashDrill, pace,
            shadows, shadowQuality, antialias,
        };
        // The version comes from this assembly, not from whichever program hosts the command line.
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();
        root.SetAction(r =>
        {
            var levelText = r.GetValue(level);
            IReadOnlyList<int> levels = [];
            if (levelText != null) LevelList.TryParse(levelText, out levels, out _);
            if (r.GetValue(challenge) is { } challengeText && LevelList.TryParseChallenges(challengeText, out var challenges, out _))
                levels = [.. levels, .. challenges];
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
                Shift = r.GetResult(shift) is { Implicit: false } ? r.GetValue(shift) ?? "free" : null,
                ShiftMinutes = r.GetValue(shiftMinutes),
                PromoMain = r.GetValue(promoMain),
                PromoBack = r.GetValue(promoBack),
                Ads = r.GetValue(ads) ?? "fill",
                // Naming a driver asks for one: without the autopilot nobody would take the wheel.
                Autopilot = r.GetValue(autopilot) || r.GetResult(driver) is { Implicit: false },
                PersonDriver = r.GetValue(driver) == "person",
                Car = r.GetValue(car),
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

    /// <summary>
    /// The option's one value read as a number from <paramref name="min"/> to <paramref name="max"/>;
    /// anything else adds an error naming the option, what it takes and what was given.
    /// </summary>
    static T Number<T>(System.CommandLine.Parsing.ArgumentResult r, string name, string kind, T min, T max, Func<string, System.Globalization.NumberStyles, IFormatProvider, T> parse)
        where T : struct, IComparable<T>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        var styles = typeof(T) == typeof(int)
            ? System.Globalization.NumberStyles.AllowLeadingSign
            : System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowDecimalPoint;
        var range = typeof(T) == typeof(int) && min.Equals((T)(object)int.MinValue) ? "" : FormattableString.Invariant($" from {min} to {max}");
        T value;
        try { value = parse(text, styles, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            r.AddError($"{name} takes {kind}{range}, not '{text}'");
            return min;
        }
        if (value.CompareTo(min) < 0 || value.CompareTo(max) > 0 || value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
            r.AddError($"{name} takes {kind}{range}, not '{text}'");
        return value;
    }

    /// <summary>The window a first start opens, before any size is saved.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>
    /// Takes the place of the action on the version option that RootCommand adds by itself.
    /// </summary>
    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Goes to the invocation's configured output instead of straight to Console, so a
            // caller that redirects that output receives the line.
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.VersionLine);
            return 0;
        }
    }
}

