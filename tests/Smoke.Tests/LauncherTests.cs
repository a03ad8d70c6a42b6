/*
 * Drives the launcher inside the test process at three depths. The list and scene parsers are
 * called directly; command lines go through Program with a callback that captures the parsed
 * LaunchOptions in place of starting the game; and Launcher.Run plays real headless runs, whose
 * exit code, log, preferences and crash reports are then read back from disk. xUnit builds a new
 * instance for each test case, so the temporary folder and the two writers start out empty, and
 * Dispose removes the folder with all that a run left in it.
 */
using FareRush.App;
using FareRush.Engine;

namespace FareRush.Smoke;

/// <summary>The launcher's options and its headless run, in process (no window opens).</summary>
public sealed class LauncherTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("farerush-launch-");
    /// <summary>
    /// Both writers collect for the whole test: a test that calls the launcher twice finds the text
    /// of both runs in them.
    /// </summary>
    readonly StringWriter _out = new(), _err = new();

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Only the path is put together here; the code under test has to create the folder itself.
    /// </summary>
    string Data => Path.Combine(_dir.FullName, "data");

    /// <summary>
    /// Spaces around the list and the case of "all" do not matter, and a range includes both ends,
    /// so "15-15" is one level.
    /// </summary>
    [Theory]
    [InlineData("7", new[] { 7 })]
    [InlineData(" 3-5 ", new[] { 3, 4, 5 })]
    [InlineData("15-15", new[] { 15 })]
    [InlineData("ALL", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    public void Level_lists_parse(string text, int[] expected)
    {
        // The parser's reason doubles as the assertion message, so a wrongly refused list says
        // why.
        Assert.True(LevelList.TryParse(text, out var levels, out var why), why);
        Assert.Equal(expected, levels);
    }

    /// <summary>
    /// Numbers outside 1 to 15, reversed or half-open ranges, signs, words and empty text. "1-99"
    /// is refused outright rather than cut down to 15.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("16")]
    [InlineData("20")]
    [InlineData("-3")]
    [InlineData("5-2")]
    [InlineData("2-")]
    [InlineData("1-99")]
    [InlineData("+4")]
    [InlineData("two")]
    [InlineData("")]
    public void Bad_level_lists_are_refused_with_a_reason(string text)
    {
        Assert.False(LevelList.TryParse(text, out _, out var why));
        Assert.Contains("level", why, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_level_range_is_the_levels_the_content_holds()
    {
        // The middle argument is the number of levels, and the verdict follows it: 16 is accepted
        // when there are 16 levels and refused when there are 15. The reason must quote the actual
        // range as well.
        Assert.True(LevelList.TryParse("all", 16, out var all, out _));
        Assert.Equal(Enumerable.Range(1, 16), all);
        Assert.True(LevelList.TryParse("14-16", 16, out _, out _));
        Assert.False(LevelList.TryParse("16", 15, out _, out var why));
        Assert.Contains("levels 1 to 15", why);
    }

    /// <summary>Challenges are chosen by their own numbers and played as the levels after the career's last.</summary>
    [Theory]
    [InlineData("2", new[] { 17 })]
    [InlineData("1-3", new[] { 16, 17, 18 })]
    [InlineData("all", new[] { 16, 17, 18, 19, 20 })]
    [InlineData("6", new int[0])]
    [InlineData("16", new int[0])]
    public void Challenge_lists_parse_into_the_levels_they_play_as(string text, int[] expected)
    {
        // An empty expected array marks a list that must be refused. Challenge n plays as level 15
        // + n, so "1-3" gives 16, 17 and 18, while "16" is refused because it is a level's number
        // and not a challenge's.
        Assert.Equal(expected.Length > 0, LevelList.TryParseChallenges(text, out var levels, out var why));
        // This runs for refused lists too, so the out value must then be an empty list and not
        // null.
        Assert.Equal(expected, levels);
        if (expected.Length == 0) Assert.Contains("challenges 1 to 5", why);
        else
        {
            // On the full command line the challenges follow the levels given with --level: "1-3"
            // gives 15, 16, 17, 18 in that order.
            LaunchOptions? got = null;
            Program.BuildCommand(o => { got = o; return 0; }).Parse(["--level", "15", "--challenge", text, "--autopilot", "--headless"]).Invoke();
            Assert.Equal([15, .. expected], got!.Levels);
        }
    }

    [Fact]
    public void Command_line_fills_the_options()
    {
        // Filled by the callback, so it stays null if the command line is refused and the options
        // never arrive.
        LaunchOptions? got = null;
        int code = Program.BuildCommand(o => { got = o; return 0; }).Parse(
            ["--data-dir", Data, "--width", "800", "--height", "600", "--scene", "Garage", "--level", "2-3",
             "--ads", "slow", "--seed", "42", "--autopilot", "--car", "5", "--headless", "--promo-main", "https://example.org/list.json",
             "--shadows", "off", "--shadow-quality", "high", "--antialias", "msaa"]).Invoke();
        Assert.Equal(0, code);
        Assert.NotNull(got);
        Assert.Equal((800, 600, "Garage", "slow", 42), (got!.Width, got.Height, got.Scene, got.Ads, got.Seed));
        Assert.Equal([2, 3], got.Levels);
        // AfterGiven tells a given --after from the option's default, and no --after was passed
        // here.
        Assert.True(got.Autopilot && got.Headless && !got.AfterGiven);
        Assert.Equal(5, got.Car);
        Assert.Equal("https://example.org/list.json", got.PromoMain);
        Assert.Null(got.CrashDrillFrames);
        Assert.Equal((false, ShadowQuality.High, Antialiasing.Msaa4x), (got.Shadows, got.ShadowQuality, got.Antialiasing));

        // Picture options left out must come through as null, not as a default, or the run could
        // not tell "use the saved setting" from a value that was asked for.
        Program.BuildCommand(o => { got = o; return 0; }).Parse(["--headless"]).Invoke();
        Assert.Equal((null, null, null), (got!.Shadows, got.ShadowQuality, got.Antialiasing));

        // Naming a driver switches the autopilot on without --autopilot. The plain headless start
        // after it shows that neither flag is set otherwise.
        Program.BuildCommand(o => { got = o; return 0; }).Parse(["--headless", "--driver", "person"]).Invoke();
        Assert.True(got!.Autopilot && got.PersonDriver, "a named driver drives");
        Program.BuildCommand(o => { got = o; return 0; }).Parse(["--headless"]).Invoke();
        Assert.False(got!.Autopilot || got.PersonDriver);

        // The drill is left out of the help but is still parsed.
        Program.BuildCommand(o => { got = o; return 0; }).Parse(["--crash-drill", "12"]).Invoke();
        Assert.Equal(12, got!.CrashDrillFrames);
    }


    /// <summary>
    /// A start with nothing, or only a data folder, skips the command line's model: it must give exactly the
    /// options the model gives, and anything else (even close to it) must still go through the model.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--data-dir", "some folder")]
    [InlineData(true, "--data-dir", "")]
    [InlineData(false, "--data-dir")]
    [InlineData(false, "--data-dir", "--help")]
    [InlineData(false, "--data-dir", "@args.rsp")]
    [InlineData(false, "--data-dir=x")]
    [InlineData(false, "--DATA-DIR", "x")]
    [InlineData(false, "--data-dir", "a", "--data-dir", "b")]
    [InlineData(false, "--headless")]
    [InlineData(false, "x", "y")]
    public void A_plain_start_reads_as_the_command_line_would(bool plain, params string[] args)
    {
        // Plain gives null for arguments it will not handle itself; those cases end two lines
        // below, as there are no quick options to compare.
        var quick = Program.Plain(args);
        Assert.Equal(plain, quick != null);
        if (quick == null) return;
        LaunchOptions? model = null;
        Assert.Equal(0, Program.BuildCommand(o => { model = o; return 0; }).Parse(args).Invoke());
        // A record compares a collection member by reference, so two equal lists would still make
        // the options differ. The model's list is checked on its own, then replaced by the quick
        // one so that the comparison is about the remaining options.
        Assert.Empty(model!.Levels);
        Assert.Equal(model with { Levels = quick.Levels }, quick);
        LaunchOptions? ran = null;
        // The 7 can only have come from the callback, so this also shows that Run hands its result
        // back as the exit code.
        Assert.Equal(7, Program.Run(args, o => { ran = o; return 7; }, _err));
        Assert.Equal(quick, ran! with { Levels = quick.Levels });
    }
    [Fact]
    public void A_players_shift_on_the_command_line_is_chosen_as_the_menu_chooses_it()
    {
        Assert.Equal(0, Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, Shift = "free", After = 0.1, AfterGiven = true }, _out, _err));
        // Opened on the same folder after the run has ended, so it sees what the launcher stored
        // on disk.
        var saved = new FilePreferences(Data, new DebugLog());
        var host = new HeadlessHost(new RuntimeOptions { Prefs = saved });
        GameSetup.Register(host.Runtime, new GameSettings { DataDir = Data, CacheDir = Path.Combine(Data, "cache") });
        // The stored level number must stand for a shift, and for the free one rather than the
        // daily one.
        Assert.True(ShiftSession.IsShift(host.Runtime, saved.GetInt(PrefKeys.LevelNo, 0), out bool daily) && !daily);
        // An absent key reads as 0, so any other value proves that a seed was stored.
        Assert.NotEqual(0, saved.GetInt(ShiftSession.SeedKey, 0));
        Assert.Equal(0, saved.GetInt(ShiftSession.MinutesKey, 0));
    }

    [Fact]
    public void Version_comes_from_the_build_and_is_printed_logged_and_shown_in_the_main_menu()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildInfo.Version);
        // ToString(3) drops the fourth number of the assembly version, which BuildInfo.Version
        // does not carry.
        Assert.Equal(BuildInfo.Version, typeof(GameSetup).Assembly.GetName().Version!.ToString(3));

        var printed = new StringWriter();
        bool ran = false;
        int code = Program.BuildCommand(_ => { ran = true; return 0; }).Parse(["--version"])
            .Invoke(new System.CommandLine.InvocationConfiguration { Output = printed });
        // The version is printed without the callback being called, so asking for it starts no
        // game.
        Assert.Equal((0, false), (code, ran));
        Assert.Equal($"FareRush {BuildInfo.Version}", printed.ToString().Trim());

        Assert.Equal(0, Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, After = 0.1, AfterGiven = true }, _out, _err));
        var firstLine = File.ReadLines(Path.Combine(Data, Launcher.LogFileName)).First();
        Assert.Contains($"FareRush {BuildInfo.Version} on ", firstLine);

        var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences() });
        GameSetup.Register(host.Runtime, new GameSettings { DataDir = Data, CacheDir = Path.Combine(Data, "cache") });
        host.Load(SceneNames.MainMenu);
        host.Step(2);
        Assert.Equal($"v{BuildInfo.Version}", host.TextOf("VersionText"));
    }

    [Fact]
    public void Help_keeps_the_crash_drill_hidden()
    {
        var help = new StringWriter();
        Program.BuildCommand(_ => 0).Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = help });
        Assert.DoesNotContain("--crash-drill", help.ToString());
        // Also proves that the help was really printed; empty output would pass the check above.
        Assert.Contains("--version", help.ToString());
    }

    [Fact]
    public void A_crash_writes_a_report_beside_the_log_says_where_and_leaves_the_preferences_alone()
    {
        var saved = new FilePreferences(Data, new DebugLog());
        saved.SetInt(PrefKeys.CarNo, 3);
        saved.SetInt(PrefKeys.LevelNo, 6);
        var prefsPath = Path.Combine(Data, FilePreferences.FileName);
        // No save call comes before this read, so SetInt itself must have put the file on disk.
        // The bytes are compared again after the crash.
        var prefsBefore = File.ReadAllBytes(prefsPath);

        int code = Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, CrashDrillFrames = 30 }, _out, _err);

        Assert.Equal(1, code);
        var report = Assert.Single(Directory.GetFiles(Data, CrashReport.FilePrefix + "*.txt"));
        // The player is told the report's full path on stderr, and the log must name it too.
        Assert.Contains(report, _err.ToString());
        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {BuildInfo.Version}", text);
        Assert.Contains($"System: {BuildInfo.System}", text);
        Assert.Contains(nameof(CrashDrillException), text);
        Assert.Contains("thrown on purpose after 30 frames", text);
        Assert.Contains("at FareRush.App.", text); // the stack
        Assert.Contains("FareRush starting", text); // the log's last lines
        Assert.Contains(report, File.ReadAllText(Path.Combine(Data, Launcher.LogFileName)));

        Assert.Equal(prefsBefore, File.ReadAllBytes(prefsPath));
        Assert.Empty(Directory.GetFiles(Data, FilePreferences.FileName + ".broken-*"));
    }

    [Fact]
    public void Crash_reports_keep_only_the_end_of_a_long_log_and_never_overwrite_each_other()
    {
        var log = Path.Combine(_dir.FullName, "long.log");
        File.WriteAllLines(log, Enumerable.Range(0, 5000).Select(i => $"line {i} " + new string('x', 40)));
        // Both reports get the same moment, so a name made from the time alone would collide and
        // the second would replace the first.
        var when = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        var first = CrashReport.Write(_dir.FullName, new InvalidOperationException("one"), log, when);
        var second = CrashReport.Write(_dir.FullName, new InvalidOperationException("two"), log, when);

        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        var text = File.ReadAllText(first!);
        Assert.Contains("line 4999 ", text);
        Assert.Contains($"line {5000 - CrashReport.LogTailLines} ", text);
        Assert.DoesNotContain($"line {4999 - CrashReport.LogTailLines} ", text);
        Assert.Contains("two", File.ReadAllText(second!));
    }

    [Fact]
    public void Picture_settings_come_from_the_preferences_and_the_command_line_overrides_them_for_the_run()
    {
        var saved = new FilePreferences(Data, new DebugLog());
        GraphicsPrefs.Save(saved, new RenderQuality { Shadows = false, ShadowQuality = ShadowQuality.Low, Antialiasing = Antialiasing.Off });

        // Only the shadow quality is overridden, so the logged line must mix sources: High from
        // the options, shadows and antialiasing from the saved settings.
        Assert.Equal(0, Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, After = 0.1, AfterGiven = true, ShadowQuality = ShadowQuality.High }, _out, _err));
        var log = File.ReadAllText(Path.Combine(Data, Launcher.LogFileName));
        Assert.Contains("Picture: shadows off, shadow quality High, antialiasing Off", log);
        // What the command line chose is for this run only.
        Assert.Equal(ShadowQuality.Low, GraphicsPrefs.Load(new FilePreferences(Data, new DebugLog())).ShadowQuality);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var help = new StringWriter();
        bool ran = false;
        int code = Program.BuildCommand(_ => { ran = true; return 0; }).Parse(["--help"])
            .Invoke(new System.CommandLine.InvocationConfiguration { Output = help });
        Assert.Equal(0, code);
        Assert.False(ran);
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--scene", "--screenshot", "--after",
                     "--level", "--promo-main", "--promo-back", "--ads", "--autopilot", "--car", "--headless", "--seed",
                     "--shadows", "--shadow-quality", "--antialias" })
            Assert.Contains(option, help.ToString());
        // The window opens at the saved size unless these are given: no fixed default is claimed.
        Assert.DoesNotContain("[default: 1280]", help.ToString());
        Assert.DoesNotContain("[default: 720]", help.ToString());
    }

    /// <summary>
    /// Two scene names differ only in case. An exact spelling wins, so "Gameplay" stays itself;
    /// "gameplay" matches neither exactly and gets GamePlay, which comes first in the list.
    /// </summary>
    [Theory]
    [InlineData("garage", "Garage")]
    [InlineData("MAINMENU", "MainMenu")]
    [InlineData("gameplay", "GamePlay")]
    [InlineData("GamePlay", "GamePlay")]
    [InlineData("Gameplay", "Gameplay")]
    [InlineData("selection", "Selection")]
    [InlineData("Nowhere", null)]
    public void Scene_names_are_taken_in_any_case(string asked, string? expected) =>
        Assert.Equal(expected, SceneArgument.Resolve(
            [SceneNames.First, SceneNames.MainMenu, SceneNames.Garage, SceneNames.Selection, SceneNames.GamePlay, SceneNames.Gameplay], asked));

    /// <summary>
    /// Values fail in different ways: unknown words, numbers out of range, addresses with a refused
    /// scheme, text that is no number, and 99999999999, which is beyond the largest int. "NaN" must
    /// be refused although a double can hold it.
    /// </summary>
    [Theory]
    [InlineData("--ads", "sometimes")]
    [InlineData("--level", "0")]
    [InlineData("--width", "10")]
    [InlineData("--after", "-1")]
    [InlineData("--promo-main", "file:///etc/passwd")]
    [InlineData("--promo-back", "javascript:alert(1)")]
    [InlineData("--shadows", "maybe")]
    [InlineData("--shadow-quality", "ultra")]
    [InlineData("--antialias", "ssaa")]
    [InlineData("--width", "abc")]
    [InlineData("--car", "8")]
    [InlineData("--car", "0")]
    [InlineData("--width", "1e3")]
    [InlineData("--height", "abc")]
    [InlineData("--after", "abc")]
    [InlineData("--after", "NaN")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--pace", "abc")]
    [InlineData("--width", "")]
    public void Bad_option_values_stop_before_the_game_starts_with_a_message_and_the_usage_exit_code(string option, string value)
    {
        bool ran = false;
        var err = new StringWriter();
        // Goes through Program.Run and not BuildCommand, because the exit code and the prefixed
        // message are checked on the whole path.
        int code = Program.Run([option, value], _ => { ran = true; return 0; }, err);
        Assert.Equal(Program.UsageError, code);
        Assert.False(ran);
        Assert.StartsWith("FareRush: ", err.ToString());
        Assert.Contains("--help", err.ToString());
    }

    [Fact]
    public void Headless_run_keeps_the_chosen_level_and_writes_log_and_preferences()
    {
        int code = Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, After = 0.5, AfterGiven = true, Levels = [4, 5] }, _out, _err);
        Assert.Equal(0, code);

        var prefs = new FilePreferences(Data, new DebugLog());
        // Of several chosen levels, the first is the one stored.
        Assert.Equal(4, prefs.GetInt(PrefKeys.LevelNo));
        var log = File.ReadAllText(Path.Combine(Data, Launcher.LogFileName));
        Assert.Contains("FareRush starting", log);
        Assert.Contains("Headless run ended", log);
        Assert.Contains("FareRush closed normally", log);
    }

    [Fact]
    public void Unknown_scene_and_a_headless_screenshot_are_usage_errors()
    {
        // Both mistakes give exit code 2, so the message tells them apart; for a scene it also
        // lists names that would work.
        Assert.Equal(2, Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, Scene = "Nowhere" }, _out, _err));
        Assert.Contains("Unknown scene 'Nowhere'", _err.ToString());
        Assert.Contains(SceneNames.MainMenu, _err.ToString());

        Assert.Equal(2, Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, Screenshot = Path.Combine(_dir.FullName, "x.png") }, _out, _err));
        Assert.Contains("--screenshot needs a window", _err.ToString());
    }

    [Fact]
    public void Log_file_rotates_once_and_stays_bounded()
    {
        var path = Path.Combine(_dir.FullName, "logs", "game.log");
        // The block closes the log before its size is measured and its text read.
        using (var log = new LogFile(path, limitBytes: 4096, stderr: _err))
        {
            for (int i = 0; i < 500; i++) log.Write(new LogLine(i % 100 == 0 ? LogLevel.Warning : LogLevel.Info, $"line {i} " + new string('x', 40), 0));
        }
        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(path + ".1").Length <= 4096);
        Assert.Contains("line 499", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".2"));
        // Only warnings and errors reach stderr.
        Assert.Equal(5, _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
