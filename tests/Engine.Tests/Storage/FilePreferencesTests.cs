/*
 * Checks the file-backed store of integer preferences, and the choice of data folders, against the
 * real file system. Most tests write through one FilePreferences and open a second on the same
 * folder, which can know only what reached the file. Others plant a damaged file, break off a save
 * before its rename or block the folder, then check that the store still answers and what it
 * logged. xUnit makes a new instance of the class for each test, so each has its own folder and
 * log, and Dispose removes the folder afterwards.
 */
using FareRush.Engine;

namespace FareRush.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The folder does not exist until a test or the store creates it,
    /// so opening a store on an absent folder is covered too.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "farerush-prefs-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new();

    public void Dispose()
    {
        // Some tests never create the folder, and deleting an absent one throws; a failed clean-up
        // must not fail the test.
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
        // No save call comes before this, so each SetInt must have put its value in the file by
        // itself.
        var again = new FilePreferences(_dir, _log);
        Assert.Equal(5000, again.GetInt("TotalMoneySaved", 0));
        Assert.Equal(-3, again.GetInt("LevelNo", 0));
        Assert.Equal(0, again.GetInt("levelno", 0)); // keys compare exactly
    }

    [Fact]
    public void The_file_lists_every_key_in_ordinal_order_however_they_came_and_however_many()
    {
        var prefs = new FilePreferences(_dir, _log);
        prefs.SetInt("b", 2);
        prefs.SetInt("Z", int.MinValue);
        // Read back from the file, then joined by keys written later, in a different order; enough of them,
        // and long enough, that the file grows past a kilobyte.
        var again = new FilePreferences(_dir, _log);
        // Ordinal order compares character codes, so capitals come before small letters: the
        // FareRush keys, then Z, a, b and café. A culture's sorting would put a before Z.
        var expected = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["b"] = 2, ["Z"] = int.MinValue, ["a"] = 1, ["café"] = -7 };
        again.SetInt("café", -7);
        again.SetInt("a", 1);
        // Counting down makes the keys arrive out of order, and ordinal order also puts Level10
        // before Level2, so neither arrival nor number order would pass.
        for (int i = 60; i > 0; i--)
        {
            var key = "FareRush.Best.Level" + i + ".PayAndSomeMoreLetters";
            again.SetInt(key, i * 1000);
            expected[key] = i * 1000;
        }
        // Writing a key that came from the file must replace its line, not add a second one.
        again.SetInt("b", 3);
        expected["b"] = 3;

        var text = File.ReadAllText(again.Path);
        Assert.True(text.Length > 1024);
        // The full text is compared, so the header, the end marker, bare \n line ends and
        // culture-free numbers are all part of the format.
        Assert.Equal("# FareRush preferences v1\n" + string.Concat(expected.Select(kv => kv.Key + "=" + kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n")) + "# end\n", text);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_value()
    {
        var prefs = new FilePreferences(_dir, _log);
        prefs.SetInt("TotalMoneySaved", 100);
        // The hook throws once the new content is written but not yet renamed into place. SetInt
        // must swallow the exception, or the test would stop at the next call.
        prefs.BeforeRename = () => throw new IOException("power cut");
        prefs.SetInt("TotalMoneySaved", 200);

        var after = new FilePreferences(_dir, _log);
        Assert.Equal(100, after.GetInt("TotalMoneySaved", 0));
        // What the broken-off save leaves behind must not make the next start treat the good file
        // as damaged.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("broken"));
    }

    [Fact]
    public void A_broken_file_is_set_aside_under_the_time_it_was_found()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FilePreferences.FileName), "garbage");
        // The clock is passed in so the name can be foretold: year, month, day, hour, minute and
        // second run together, giving 20310506070809.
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

        // Once the damaged file is out of the way, saving must work again in the same folder.
        prefs.SetInt("TotalMoneySaved", 7);
        Assert.Equal(7, new FilePreferences(_dir, _log).GetInt("TotalMoneySaved", 0));
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_game_going_in_memory()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where a parent folder is needed, so creating the folder fails
        // whatever rights the tests run with.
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
        // The expected paths are Linux ones; on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_CONFIG_HOME"] = "", ["XDG_CACHE_HOME"] = "/var/cache/ann" };
        // The lookup is passed in, so the machine's real environment plays no part. The cache
        // follows its own variable, the configuration falls back to .config under HOME, and the
        // application's name is put in lower case.
        var f = DataFolders.ForThisMachine("FareRush", k => env.GetValueOrDefault(k));
        Assert.Equal("/home/ann/.config/farerush", f.Config);
        Assert.Equal("/var/cache/ann/farerush", f.Cache);

        string? note = null;
        // With no variable set at all, the folders land under the temporary path and the callback
        // is told about it.
        var none = DataFolders.ForThisMachine("FareRush", _ => null, n => note = n);
        Assert.StartsWith(Path.GetTempPath(), none.Config);
        Assert.NotNull(note);
    }
}
