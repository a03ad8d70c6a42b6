/*
 * Puts the launcher, the display check, the log file, the promo cache and the crash report into
 * deliberately broken surroundings and checks how each one gives way. xUnit builds a new instance
 * for each test case, so every case starts with its own temp folder and empty writers, and Dispose
 * removes the folder afterwards. Cases that depend on Linux or on /dev/full return early elsewhere
 * and then count as passed without checking anything.
 */
using FareRush.App;
using FareRush.Engine;

namespace FareRush.Smoke;

/// <summary>What stops the game before it starts, and what the log and the crash report do when things go wrong.</summary>
public sealed class StartupGuardTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("farerush-guard-");
    readonly StringWriter _out = new(), _err = new();

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_data_dir_that_is_a_file_or_lies_in_one_is_a_usage_error_and_nothing_is_written()
    {
        var file = Path.Combine(_dir.FullName, "notes.txt");
        File.WriteAllText(file, "mine");
        // Two shapes of the same mistake: the path is the file itself, and the path would need a
        // folder created beneath that file.
        foreach (var dir in new[] { file, Path.Combine(file, "sub") })
        {
            Assert.Equal(Program.UsageError, Launcher.Run(new LaunchOptions { DataDir = dir, Headless = true, After = 0.1, AfterGiven = true }, _out, _err));
            Assert.Contains("is a file, not a folder", _err.ToString());
        }
        Assert.Equal("mine", File.ReadAllText(file));
        // The listing may hold notes.txt alone, so a log or data folder created beside it would
        // fail here even though the file's text is intact.
        Assert.Equal([file], Directory.GetFileSystemEntries(_dir.FullName));
    }

    [Theory]
    [InlineData(null, null, true, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", true, "Wayland session without X11")]
    [InlineData(":97", null, false, "Cannot reach the display ':97'")]
    [InlineData(":0", "wayland-0", true, null)]
    public void A_window_is_tried_only_where_a_display_answers(string? display, string? wayland, bool answers, string? why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Both lambdas stand in for the machine: one looks variables up in the dictionary, the
        // other gives a fixed answer to every connection attempt. In the first two rows the probe
        // would say yes and a reason is still expected, so it has to come from the variables
        // alone.
        var said = DisplayCheck.WhyNoWindow(k => env.GetValueOrDefault(k), _ => answers);
        if (why == null) Assert.Null(said);
        else Assert.Contains(why, said);
    }

    [Fact]
    public void A_display_that_turns_one_connection_away_is_asked_again_before_the_game_gives_up()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":0" };
        int asked = 0;
        // The first probe gives 1 > 1, a refusal, and the second 2 > 1, an answer; a count of
        // exactly 2 shows that asking stops at the first success.
        Assert.Null(DisplayCheck.WhyNoWindow(k => env.GetValueOrDefault(k), _ => ++asked > 1));
        Assert.Equal(2, asked);

        asked = 0;
        // The counter is never below zero, so every probe is refused and the count must reach the
        // full number of tries.
        Assert.Contains("Cannot reach the display ':0'", DisplayCheck.WhyNoWindow(k => env.GetValueOrDefault(k), _ => ++asked < 0));
        Assert.Equal(DisplayCheck.Tries, asked);
    }

    [Fact]
    public void A_display_nobody_serves_stops_the_launch_with_the_usage_code_and_the_reason_in_the_log()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir.FullName, "data");
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when the assert throws; a null old value unsets it again.
        var was = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":97.0");
        try
        {
            Assert.Equal(Program.UsageError, Launcher.Run(new LaunchOptions { DataDir = data }, _out, _err));
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", was); }
        // The data folder did not exist before the launch, so the launcher must have made it and
        // opened the log there before refusing.
        Assert.Contains("Cannot reach the display ':97.0'", File.ReadAllText(Path.Combine(data, Launcher.LogFileName)));
        Assert.Contains("Cannot reach the display", _err.ToString());
    }

    [Fact]
    public void A_log_on_a_full_disk_warns_once_and_never_throws_even_at_the_end()
    {
        // On Linux this device fails every write with "no space left", which imitates a full disk.
        if (!File.Exists("/dev/full")) return;
        var err = new StringWriter();
        var log = new LogFile("/dev/full", stderr: err);
        for (int i = 0; i < 5; i++) log.Write(new LogLine(LogLevel.Info, "line " + i, 0));
        // Disposed by hand rather than with using, so that anything the closing flush reports is
        // already in err when the lines are counted.
        log.Dispose();
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be written"));
    }

    [Fact]
    public void A_cache_write_that_fails_leaves_no_part_file()
    {
        var folder = Path.Combine(_dir.FullName, "cache");
        var store = new DiskPromoCacheStore(folder);
        var target = Path.Combine(folder, "banner-0_1.png");
        Directory.CreateDirectory(target); // the rename over it fails, as a full disk fails the write
        Assert.ThrowsAny<IOException>(() => store.WriteAllBytes(target, [1, 2, 3]));
        // Only the blocking directory may remain; a leftover temporary file under any name would
        // show up in this listing.
        Assert.Equal([target], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void The_crash_reports_tail_leaves_out_the_age_and_the_home_folder_but_the_log_keeps_them()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var log = Path.Combine(_dir.FullName, "farerush.log");
        File.WriteAllLines(log, [
            "2030-01-02 03:04:05.000Z [INFO] Age Checkkk34",
            "2030-01-02 03:04:05.000Z [INFO] Check Age Indexxxxxxxxx34",
            "2030-01-02 03:04:05.000Z [WARN] Not a birth date: Feb/31/1990",
            $"2030-01-02 03:04:05.000Z [INFO] FareRush starting; preferences in '{home}/.config/farerush'",
        ]);
        var report = File.ReadAllText(CrashReport.Write(_dir.FullName, new InvalidOperationException("x"), log)!);
        Assert.DoesNotContain("Checkkk34", report);
        Assert.DoesNotContain("Indexxxxxxxxx34", report);
        Assert.DoesNotContain("1990", report);
        Assert.Contains("Age Checkkk[left out]", report);
        Assert.Contains("preferences in '~/.config/farerush'", report);
        // Leaving things out applies to the report's copy of the lines, so the log on disk must
        // still have the full text.
        Assert.Contains("Age Checkkk34", File.ReadAllText(log));
    }
}
