/*
 * Checks the file-backed preferences store on damaged, outsized and whole files, the notice the
 * first screen shows after damage, and the choice of data folders on Linux. The store tests mostly
 * write a file by hand, open a store on it and compare its values and damage report with what the
 * text should yield. Opening a store on a damaged file changes the folder, so a second store on
 * the same folder shows what reached the disk. The screen tests hand a store to a headless host
 * and read the text of the notice panel.
 */
using FareRush.Engine;

namespace FareRush.Robustness.Prefs;

/// <summary>
/// A damaged preferences file, read at start: the good keys stay, only the bad lines go, the file is set
/// aside as it was, what was kept is on disk again at once, and the first screen tells the player.
/// </summary>
public sealed class DamagedPrefsTests : IDisposable
{
    const string Head = "# FareRush preferences v1\n";
    readonly string _dir = Directory.CreateTempSubdirectory("farerush-damaged-").FullName;
    /// <summary>
    /// Collects messages from the store under test; follow-up stores get a log of their own, so
    /// their lines don't mix with these.
    /// </summary>
    readonly DebugLog _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string PrefsFile => Path.Combine(_dir, FilePreferences.FileName);

    // The file's text; the keys kept (with value), the keys lost and the lines that named no key.
    public static TheoryData<string, string, string, string, int> Damage => new()
    {
        { "one bad value", Head + "Mute=yes\nTotalMoneySaved=12500\nSavedLevel1=1\n# end\n", "TotalMoneySaved=12500 SavedLevel1=1", "Mute", 0 },
        { "an overflowing value", Head + "TotalMoneySaved=2147483648\nCarNo=3\n# end\n", "CarNo=3", "TotalMoneySaved", 0 },
        { "a megabyte value", Head + "CarNo=2\nTotalMoneySaved=" + new string('9', 1 << 20) + "\n# end\n", "CarNo=2", "", 1 },
        { "a value longer than the game writes", Head + "CarNo=000000000002\nLevelNo=4\n# end\n", "LevelNo=4", "CarNo", 0 },
        { "no end line, last line whole", Head + "TotalMoneySaved=800\nSavedLevel2=1\n", "TotalMoneySaved=800 SavedLevel2=1", "", 0 },
        { "cut short inside the last line", Head + "SavedLevel2=1\nTotalMoneySaved=80", "SavedLevel2=1", "", 1 },
        { "no header", "TotalMoneySaved=5\nMute=1\n# end\n", "TotalMoneySaved=5 Mute=1", "", 0 },
        { "stray text and an over-long key", Head + "hello\n" + new string('k', 65) + "=1\nMute=1\n# end\n", "Mute=1", "", 2 },
        { "nothing readable", "\u0000\u0001garbage", "", "", 1 },
    };

    /// <summary>
    /// A bad value under a readable key is reported by name: "Mute=yes" loses Mute, and 2147483648
    /// is one above int.MaxValue, so TotalMoneySaved goes. Lines that yield no key are only
    /// counted, as with the megabyte value. A missing end line costs nothing if the last line ends
    /// in a newline; without it, "TotalMoneySaved=80" is dropped, since 80 could be the start of a
    /// longer number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void The_good_keys_are_kept_the_file_is_set_aside_and_what_was_kept_is_saved_again(
        string what, string text, string kept, string lost, int unreadable)
    {
        File.WriteAllText(PrefsFile, text);
        var prefs = new FilePreferences(_dir, _log);

        // Turns "CarNo=3 Mute=1" into a dictionary; an empty text gives an empty one, as the
        // "nothing readable" row needs.
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        // Both sides are sorted because the order of keys in a snapshot is not under test.
        Assert.Equal(expected.OrderBy(k => k.Key), prefs.Snapshot().OrderBy(k => k.Key));
        var damage = Assert.IsType<PrefsDamage>(prefs.Damage);
        Assert.Equal(lost.Split(' ', StringSplitOptions.RemoveEmptyEntries), damage.LostKeys);
        Assert.Equal(unreadable, damage.UnreadableLines);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("broken"));

        // The damaged file is kept byte for byte; the kept keys are already back on disk.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, FilePreferences.FileName + ".broken-*"))));
        // A second start must find a whole file with the same values, otherwise the player would
        // be told of the damage again.
        var next = new FilePreferences(_dir, new DebugLog());
        Assert.Null(next.Damage);
        Assert.Equal(expected.OrderBy(k => k.Key), next.Snapshot().OrderBy(k => k.Key));
        // The row's label plays no part in the checks; this gives the parameter a use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_whole_file_is_read_as_it_is_and_left_alone()
    {
        // A negative number is a valid value, not damage.
        var text = Head + "CarNo=2\nTotalMoneySaved=-5\n# end\n";
        File.WriteAllText(PrefsFile, text);
        var prefs = new FilePreferences(_dir, _log);
        Assert.Null(prefs.Damage);
        Assert.Equal(2, prefs.GetInt("CarNo"));
        // Reading a whole file must not rewrite it or set it aside.
        Assert.Equal(text, File.ReadAllText(PrefsFile));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Only_the_first_part_of_an_outsized_file_is_read()
    {
        // 50 MB of well-formed lines: the first ones are kept, the rest is left in the file set aside.
        using (var w = new StreamWriter(PrefsFile))
        {
            w.Write(Head);
            // Comes before the filler so that it falls within the part that is read.
            w.Write("TotalMoneySaved=4200\n");
            // Each filler line is 23 bytes, so the file holds over two million keys. The stream's
            // length lags behind what the writer still buffers, so the file ends slightly above
            // 50,000,000 bytes.
            for (int i = 0; w.BaseStream.Length < 50_000_000; i++) w.Write($"Filler{i:D8}=1234567\n");
            w.Write("# end\n");
        }
        var prefs = new FilePreferences(_dir, _log);
        var damage = Assert.IsType<PrefsDamage>(prefs.Damage);
        Assert.True(damage.CutShort);
        Assert.Equal(4200, prefs.GetInt("TotalMoneySaved"));
        // At least the money and one filler key must survive. The upper bound holds because every
        // key line here takes more than 16 bytes, so a larger count would mean reading past the
        // limit.
        Assert.InRange(prefs.Snapshot().Count, 2, FilePreferences.MaxFileBytes / 16);
        // What is written back must itself fit the limit, or the next start would cut it again.
        Assert.InRange(new FileInfo(PrefsFile).Length, 1, FilePreferences.MaxFileBytes);
    }

    [Fact]
    public void A_key_longer_than_is_read_back_is_not_stored()
    {
        var prefs = new FilePreferences(_dir, _log);
        // One character over the limit: the call doesn't throw, but the key must not reach the
        // file.
        prefs.SetInt(new string('k', FilePreferences.MaxKeyChars + 1), 1);
        prefs.SetInt("Mute", 1);
        Assert.Equal(["Mute"], new FilePreferences(_dir, new DebugLog()).Snapshot().Keys);
    }

    [Fact]
    public void The_first_screen_says_what_was_kept_and_what_was_lost()
    {
        // Two values are not integers and become the "Lost" sentence, while the two SavedLevel
        // keys become "2 finished levels". The age keys are good, so the notice need not wait for
        // the age gate.
        File.WriteAllText(PrefsFile, Head + "AgedSaved=1\nSavedAge=30\nTotalMoneySaved=12500\nSavedLevel1=1\nSavedLevel2=1\nMute=yes\nQPX_ADSlot_0=x\n# end\n");
        var host = new HeadlessHost(new RuntimeOptions { Prefs = new FilePreferences(_dir, _log), RethrowExceptions = true });
        GameSetup.Register(host.Runtime, new GameSettings { DataDir = _dir, CacheDir = Path.Combine(_dir, "cache") });
        host.Load(SceneNames.First);
        host.Step();

        Assert.True(host.IsShown(DamagedSaveNotice.PanelName));
        var panel = host.Find(DamagedSaveNotice.PanelName)!;
        // Only active texts are joined, so the checks cover what the player can see.
        var said = string.Join(" ", panel.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value));
        Assert.Contains("Your saved game was damaged", said);
        Assert.Contains("Kept: your age answer, your money, 2 finished levels.", said);
        Assert.Contains("Lost: the sound switch, the order of the promotion banners.", said);
        Assert.Contains(".broken-", said);

        // A start on a whole file shows no such notice.
        var clean = new HeadlessHost(new RuntimeOptions { Prefs = new FilePreferences(_dir, new DebugLog()), RethrowExceptions = true });
        // Uses the same folder on purpose: the first store has already put a whole file in place
        // of the damaged one.
        GameSetup.Register(clean.Runtime, new GameSettings { DataDir = _dir, CacheDir = Path.Combine(_dir, "cache") });
        clean.Load(SceneNames.First);
        clean.Step();
        Assert.Null(clean.Find(DamagedSaveNotice.PanelName));
    }

    [Fact]
    public void The_notice_waits_while_the_age_gate_is_open_and_shows_once_it_is_answered()
    {
        // The age answer is unreadable, so the gate has to ask again, and the same damage calls
        // for a notice: both want the first screen.
        File.WriteAllText(PrefsFile, Head + "TotalMoneySaved=900\nSavedAge=abc\n");
        var host = new HeadlessHost(new RuntimeOptions { Prefs = new FilePreferences(_dir, _log), RethrowExceptions = true });
        GameSetup.Register(host.Runtime, new GameSettings { DataDir = _dir, CacheDir = Path.Combine(_dir, "cache") });
        host.Load(SceneNames.First);
        host.Step();
        Assert.True(host.IsShown("ageVarification_Pnl"));
        Assert.False(host.IsShown(DamagedSaveNotice.PanelName));

        var gate = host.Get<DropDownScript>()!;
        // The dropdowns take positions, so each one is looked up in the gate's own list.
        gate.month!.Value = gate.Month.IndexOf("Mar");
        gate.day!.Value = gate.Day.IndexOf("7");
        gate.year!.Value = gate.Year.IndexOf("1990");
        host.Step();
        host.Press("selectButton");
        host.Step();
        Assert.False(host.IsShown("ageVarification_Pnl"));
        Assert.True(host.IsShown(DamagedSaveNotice.PanelName));
        Assert.Contains("Lost: your age answer.", string.Join(" ",
            host.Find(DamagedSaveNotice.PanelName)!.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value)));
    }

    /// <summary>
    /// An empty, relative or missing base directory is passed over: "relative/config" gives
    /// /home/ann/.config/farerush, whereas the absolute /etc/xdg is used as given.
    /// </summary>
    [Theory]
    [InlineData("/home/ann", "", "/var/state", "/home/ann/.config/farerush", "/var/state/farerush")]
    [InlineData("/home/ann", "relative/config", "state", "/home/ann/.config/farerush", "/home/ann/.local/state/farerush")]
    [InlineData("/home/ann", "/etc/xdg", null, "/etc/xdg/farerush", "/home/ann/.local/state/farerush")]
    public void Data_folders_take_absolute_base_directories_only_and_fall_back_to_the_home_folder(
        string home, string? config, string? state, string wantConfig, string wantState)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Variables come from this dictionary, so the machine's own settings have no effect. The
        // cache path is relative in every row, which makes the fallback and its note testable each
        // time.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state, ["XDG_CACHE_HOME"] = "./c" };
        var notes = new List<string>();
        var f = DataFolders.ForThisMachine("FareRush", k => env.GetValueOrDefault(k), notes.Add);
        Assert.Equal(wantConfig, f.Config);
        Assert.Equal(wantState, f.State);
        Assert.Equal(home + "/.cache/farerush", f.Cache);
        // With a home folder given, no note may speak of the temporary folder.
        Assert.DoesNotContain(notes, n => n.Contains(Path.GetTempPath()));
        Assert.Contains(notes, n => n.Contains("XDG_CACHE_HOME is a relative path"));
    }
}
