using System.Diagnostics;
using FareRush.Engine;

namespace FareRush.Robustness.Prefs;

/// <summary>
/// The preferences store in a child process of its own while its disk fills up or its folder is taken
/// from it: the writes in the meantime keep the game going and warn once, the file on disk stays the
/// last good one, and the next write after the disk or the folder comes back saves every value.
/// None of it needs more rights than a user has: the full disk is a file-size limit on the child, the
/// read-only folder a read-only mount in a namespace of the child's own.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("farerush-fulldisk-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Folder => Path.Combine(_root, "config");
    string PrefsFile => Path.Combine(Folder, FilePreferences.FileName);
    string Aside => Path.Combine(_root, "config-taken");

    public static TheoryData<string> Outages => new() { "a full disk", "a read-only folder", "the folder taken away", "the folder removed" };

    [Theory]
    [MemberData(nameof(Outages))]
    public void Writes_in_an_outage_warn_once_keep_the_last_good_file_and_save_everything_after_it(string outage)
    {
        using var child = StoreChild.Start(Folder, readOnlyMountable: outage == "a read-only folder");
        child.Set("Mute", 1, expectWarnings: 0, expectInMemory: false);
        child.Set("TotalMoneySaved", 2500, expectWarnings: 0, expectInMemory: false);
        var lastGood = File.ReadAllText(PrefsFile);

        switch (outage)
        {
            case "a full disk": child.LimitFileSize(8); break;
            case "a read-only folder": child.Shell($"mount --bind '{Folder}' '{Folder}' && mount -o remount,bind,ro '{Folder}'"); break;
            case "the folder taken away":
                Directory.Move(Folder, Aside);
                File.WriteAllText(Folder, "a file where the folder was");
                break;
            case "the folder removed": Directory.Delete(Folder, recursive: true); break;
        }

        if (outage == "the folder removed")
        {
            // A folder that can be made again simply is: nothing to warn about.
            child.Set("LevelNo", 4, expectWarnings: 0, expectInMemory: false);
            Assert.Equal(3, FilePreferencesOnDisk().Count);
            return;
        }
        for (int i = 0; i < 5; i++)
            child.Set("SavedLevel" + (i + 1), 1, expectWarnings: 1, expectInMemory: true);
        string onDisk = outage == "the folder taken away" ? Path.Combine(Aside, FilePreferences.FileName) : PrefsFile;
        Assert.Equal(lastGood, File.ReadAllText(onDisk));
        Assert.Equal([onDisk], Directory.GetFiles(Path.GetDirectoryName(onDisk)!));

        switch (outage)
        {
            case "a full disk": child.LimitFileSize(null); break;
            case "a read-only folder": child.Shell($"umount '{Folder}'"); break;
            case "the folder taken away":
                File.Delete(Folder);
                Directory.Move(Aside, Folder);
                break;
        }
        child.Set("LevelNo", 4, expectWarnings: 1, expectInMemory: false);
        var saved = FilePreferencesOnDisk();
        Assert.Equal(8, saved.Count);
        Assert.Equal(2500, saved["TotalMoneySaved"]);
        Assert.Equal(1, saved["SavedLevel5"]);
    }

    Dictionary<string, int> FilePreferencesOnDisk()
    {
        var log = new DebugLog();
        var prefs = new FilePreferences(Folder, log);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        return prefs.Snapshot().ToDictionary();
    }

    /// <summary>The store's script child (tools/PrefsCrash --script), driven a line at a time.</summary>
    sealed class StoreChild : IDisposable
    {
        readonly Process _process;

        StoreChild(Process p) => _process = p;

        public static StoreChild Start(string folder, bool readOnlyMountable)
        {
            var child = Path.Combine(AppContext.BaseDirectory, "PrefsCrash.dll");
            Assert.True(File.Exists(child), "the store's child was not built beside the tests: " + child);
            // A write past the file-size limit raises a signal that ends a process; ignored, the write fails instead.
            var run = $"trap '' XFSZ; exec dotnet '{child}' --script '{folder}'";
            var psi = readOnlyMountable ? new ProcessStartInfo("unshare") : new ProcessStartInfo("/bin/sh");
            if (readOnlyMountable)
                foreach (var a in new[] { "--user", "--map-root-user", "--mount", "/bin/sh" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(run);
            psi.UseShellExecute = false;
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            return new StoreChild(Process.Start(psi)!);
        }

        string Ask(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
            var answer = _process.StandardOutput.ReadLine();
            if (answer == null)
            {
                _process.WaitForExit(5000);
                Assert.Fail($"the child ended on '{line}': {_process.StandardError.ReadToEnd()}");
            }
            return answer;
        }

        public void Set(string key, int value, int expectWarnings, bool expectInMemory) =>
            Assert.Equal($"ok {expectWarnings} {(expectInMemory ? 1 : 0)}", Ask($"set {key} {value}"));

        public void Shell(string command) => Assert.Equal("ok", Ask("sh " + command));

        /// <summary>Sets the child's own file-size limit (the soft one; null for none), as a user may for a process of theirs.</summary>
        public void LimitFileSize(long? bytes)
        {
            var psi = new ProcessStartInfo("prlimit") { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add("--pid");
            psi.ArgumentList.Add(_process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add($"--fsize={(bytes?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unlimited")}:");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "prlimit: " + err);
        }

        public void Dispose()
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(5000)) _process.Kill();
            _process.Dispose();
        }
    }
}
