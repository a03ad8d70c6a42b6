using FareRush.Engine;

namespace FareRush.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "farerush-prefs-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Absent_keys_read_as_the_readers_default_and_values_survive_a_new_store()
    {
        var prefs = new FilePreferences(_dir, _log);
        Assert.Equal(0, prefs.GetInt("TotalMoneySaved", 0));
        Assert.Equal(1, prefs.GetInt("CarNo", 1));

        prefs.SetInt("TotalMoneySaved", 5000);
        prefs.SetInt("LevelNo", -3);
        var again = new FilePreferences(_dir, _log);
        Assert.Equal(5000, again.GetInt("TotalMoneySaved", 0));
        Assert.Equal(-3, again.GetInt("LevelNo", 0));
        Assert.Equal(0, again.GetInt("levelno", 0)); // keys compare exactly
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_value()
    {
        var prefs = new FilePreferences(_dir, _log);
        prefs.SetInt("TotalMoneySaved", 100);
        prefs.BeforeRename = () => throw new IOException("power cut");
        prefs.SetInt("TotalMoneySaved", 200);

        var after = new FilePreferences(_dir, _log);
        Assert.Equal(100, after.GetInt("TotalMoneySaved", 0));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("broken"));
    }

    [Fact]
    public void A_broken_file_is_set_aside_under_the_time_it_was_found()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FilePreferences.FileName), "garbage");
        _ = new FilePreferences(_dir, _log, () => new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Assert.True(File.Exists(Path.Combine(_dir, FilePreferences.FileName + ".broken-20310506070809")));
    }

    [Theory]
    [InlineData("garbage\x00\x01")]
    [InlineData("# FareRush preferences v1\nTotalMoneySaved=12")] // cut off before its end marker
    [InlineData("# FareRush preferences v1\nTotalMoneySaved=abc\n# end\n")]
    public void A_broken_file_is_moved_aside_and_the_game_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FilePreferences.FileName), content);

        var prefs = new FilePreferences(_dir, _log);
        Assert.Equal(0, prefs.GetInt("TotalMoneySaved", 0));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("broken"));
        Assert.Single(Directory.GetFiles(_dir, FilePreferences.FileName + ".broken-*"));

        prefs.SetInt("TotalMoneySaved", 7);
        Assert.Equal(7, new FilePreferences(_dir, _log).GetInt("TotalMoneySaved", 0));
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_game_going_in_memory()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");

        var prefs = new FilePreferences(Path.Combine(blocker, "farerush"), _log);
        prefs.SetInt("Mute", 1);
        Assert.True(prefs.InMemoryOnly);
        Assert.Equal(1, prefs.GetInt("Mute", 0));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("memory"));
    }

    [Fact]
    public void Data_folders_follow_the_system_and_fall_back_when_it_names_none()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_CONFIG_HOME"] = "", ["XDG_CACHE_HOME"] = "/var/cache/ann" };
        var f = DataFolders.ForThisMachine("FareRush", k => env.GetValueOrDefault(k));
        Assert.Equal("/home/ann/.config/farerush", f.Config);
        Assert.Equal("/var/cache/ann/farerush", f.Cache);

        string? note = null;
        var none = DataFolders.ForThisMachine("FareRush", _ => null, n => note = n);
        Assert.StartsWith(Path.GetTempPath(), none.Config);
        Assert.NotNull(note);
    }
}
