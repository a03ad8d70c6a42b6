/*
 * Builds one release archive for each requested system, or judges a single screenshot when called
 * as check-screenshot. Main validates the arguments and hands over to Release, which takes each
 * system through the same path: publish into a clean staging folder, inspect what came out, add
 * the player's files, then pack the folder. The staging folder carries the state between these
 * steps, and whatever lies in it at the end goes into the archive. Helpers report failure by
 * throwing ReleaseException, which stops the whole run and which Main turns into a message and
 * exit code 1.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace FareRush.Package;

/// <summary>
/// Makes the release archives: the game published self-contained (and compiled ahead of time) for each
/// system, with the player's README, the licence notices of everything shipped and, on Linux, a desktop
/// entry. Also checks a screenshot is not blank, for CI.
/// </summary>
public static class Program
{
    /// <summary>
    /// Both the default set and the list of accepted names. CheckNativeLibrary and AddPlayerFiles
    /// treat a name they don't list as macOS, so a new system needs its own case there too.
    /// </summary>
    public static readonly string[] AllRids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>
    /// Exit codes: 0 for success, 1 for a failed release or a blank screenshot, 2 for arguments
    /// that can't be used.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 2 && args[0] == "check-screenshot") return CheckScreenshot(args[1]);
            var rids = new List<string>();
            bool readyToRun = true;
            string? output = null;
            for (int i = 0; i < args.Length; i++)
            {
                // An option that takes a value matches only when another argument follows, so a
                // trailing "--rid" falls through to the usage message. The ++i consumes the value,
                // which keeps the loop from reading it as an option.
                switch (args[i])
                {
                    case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                    case "--no-ready-to-run": readyToRun = false; break;
                    case "--out" when i + 1 < args.Length: output = args[++i]; break;
                    default:
                        Console.Error.WriteLine($"Unknown argument '{args[i]}'. Use: [--rid RID]... [--out DIR] [--no-ready-to-run], or check-screenshot FILE.png");
                        return 2;
                }
            }
            // Names are checked before anything is built, so a typing error in the last one
            // doesn't cost the publishes before it. The comparison is case-sensitive.
            foreach (var r in rids.Where(r => !AllRids.Contains(r)))
            {
                Console.Error.WriteLine($"No release is made for '{r}'; choose from {string.Join(", ", AllRids)}");
                return 2;
            }
            var repo = FindRepo();
            return Release(repo, rids.Count > 0 ? rids : AllRids, readyToRun, output ?? Path.Combine(repo, "artifacts"));
        }
        catch (ReleaseException e)
        {
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }

    static int Release(string repo, IReadOnlyList<string> rids, bool readyToRun, string output)
    {
        var app = Path.Combine(repo, "src", "App", "App.csproj");
        // MSBuild evaluates the property, so the archives carry the version the project itself
        // builds with. Trim removes the line end, which would otherwise get into file names.
        var version = Dotnet(repo, "msbuild", app, "-getProperty:Version").Trim();
        // Anchored at the start only: "1.2.3-beta" passes, while an empty answer or an error text
        // does not.
        if (!Regex.IsMatch(version, @"^\d+\.\d+\.\d+")) throw new ReleaseException($"The build gave no version ('{version}')");
        Directory.CreateDirectory(output);
        var build = Path.Combine(output, "build");
        var notes = new List<string>();

        foreach (var rid in rids)
        {
            // Names the staging folder, the archive and the single top folder inside the archive.
            var name = $"FareRush-{version}-{rid}";
            var folder = Path.Combine(output, "staging", name);
            // Publishing writes over files but doesn't clear out old ones, and everything in this
            // folder gets packed, so leftovers of an earlier run must go first.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            var watch = Stopwatch.StartNew();
            // ReadyToRun is tried first. If that publish fails it leaves a note and returns false,
            // and the plain publish that follows must work or the release stops. With
            // --no-ready-to-run the first call is skipped and no note is made.
            bool r2r = readyToRun && Publish(repo, app, rid, readyToRun: true, build, folder, notes);
            if (!r2r) Publish(repo, app, rid, readyToRun: false, build, folder, notes, mustWork: true);

            // The checks look for files directly in the folder, so they come before
            // MacBundle.Make, after which the program and its libraries sit inside the bundle. The
            // minimum system is also read before that step.
            CheckNativeLibrary(folder, rid);
            // Null for Linux and Windows; from here on a value that isn't null is what marks a
            // macOS release.
            var minimum = rid.StartsWith("osx", StringComparison.Ordinal) ? MacBundle.MinimumSystem(folder) : null;
            if (rid == "win-x64") WindowsProgram.Check(Path.Combine(folder, "FareRush.exe"), Path.Combine(repo, "src", "App", "icon", "farerush.png"));
            if (minimum != null) MacBundle.Make(folder, Path.Combine(repo, "src", "App", "icon", "farerush.icns"), version, minimum);
            AddPlayerFiles(repo, folder, rid, version, minimum);
            var archive = Path.Combine(output, name + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
            if (archive.EndsWith(".zip", StringComparison.Ordinal)) Zip(folder, name, archive);
            else TarGz(folder, name, archive);
            Console.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MiB"
                + $" ({(r2r ? "ReadyToRun" : "not compiled ahead of time")}, {watch.Elapsed.TotalSeconds:0} s)");
        }
        // Held back to the end so that a fallback isn't lost among the lines of the other systems.
        foreach (var n in notes) Console.WriteLine($"note: {n}");
        return 0;
    }

    /// <summary>
    /// Returns whether the publish worked. With mustWork a failure throws instead, so a false
    /// result reaches the caller only from the optional attempt.
    /// </summary>
    static bool Publish(string repo, string app, string rid, bool readyToRun, string build, string folder, List<string> notes, bool mustWork = false)
    {
        // Build products go to a folder per system, so the intermediate files of one are not
        // reused for another.
        var (code, text) = Run(repo, "dotnet", "publish", app, "-c", "Release", "-r", rid, "--self-contained",
            $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
            // Stacks in crash reports name source files from the repository's root, not from this machine.
            "-p:ContinuousIntegrationBuild=true",
            "--artifacts-path", Path.Combine(build, rid), "-o", folder, "-nologo", "-v", "quiet");
        if (code == 0) return true;
        // Run puts the error stream after the normal output, so these are the last three non-blank
        // lines of the two together, joined to fit on one line of a note or message.
        var last = string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3));
        if (mustWork) throw new ReleaseException($"Publishing for {rid} failed: {last}");
        notes.Add($"{rid}: ReadyToRun publish failed, built without it: {last}");
        return false;
    }

    // Each system's raylib, for its processor: a wrong or missing one fails only on the player's machine.
    static void CheckNativeLibrary(string folder, string rid)
    {
        var (file, kind) = rid switch
        {
            "linux-x64" => ("libraylib.so", "ELF x86-64"),
            "win-x64" => ("raylib.dll", "PE x64"),
            "osx-x64" => ("libraylib.dylib", "Mach-O x86-64"),
            _ => ("libraylib.dylib", "Mach-O arm64"),
        };
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new ReleaseException($"{rid}: {file} is missing from the published game");
        var head = new byte[512];
        // The first 512 bytes must hold all the fields read below. For a Windows library that
        // includes the PE header, whose position is itself read from the file.
        using (var s = File.OpenRead(path)) s.ReadExactly(head);
        // Magic bytes pick the format, then the processor field picks the kind. ELF keeps its
        // machine number at byte 18. A PE file gives the header's offset at 0x3C, and the machine
        // number follows the 4-byte signature there. A 64-bit Mach-O file starts with 0xFEEDFACF
        // stored low byte first, with the processor type at byte 4.
        string found = head switch
        {
            [0x7F, (byte)'E', (byte)'L', (byte)'F', ..] when BitConverter.ToUInt16(head, 18) == 0x3E => "ELF x86-64",
            [(byte)'M', (byte)'Z', ..] when BitConverter.ToUInt16(head, BitConverter.ToInt32(head, 0x3C) + 4) == 0x8664 => "PE x64",
            [0xCF, 0xFA, 0xED, 0xFE, ..] when BitConverter.ToUInt32(head, 4) == 0x01000007 => "Mach-O x86-64",
            [0xCF, 0xFA, 0xED, 0xFE, ..] when BitConverter.ToUInt32(head, 4) == 0x0100000C => "Mach-O arm64",
            _ => "something else",
        };
        if (found != kind) throw new ReleaseException($"{rid}: {file} is {found}, not {kind}");
        foreach (var needed in new[] { "farerush.png", Path.Combine("content", "levels.json") })
            if (!File.Exists(Path.Combine(folder, needed))) throw new ReleaseException($"{rid}: {needed} is missing from the published game");
    }

    /// <summary>
    /// Runs after the bundle is made, so on macOS the folder holds the bundle and these files land
    /// beside it. macMinimum is null on the other systems.
    /// </summary>
    static void AddPlayerFiles(string repo, string folder, string rid, string version, string? macMinimum)
    {
        var dist = Path.Combine(repo, "tools", "Package", "dist");
        var readme = File.ReadAllText(Path.Combine(repo, "README.md"));
        var system = rid switch { "linux-x64" => "linux", "win-x64" => "windows", _ => "macos" };
        // The settings' pictures live in the repository, not in the archive.
        var settings = Regex.Replace(Section(readme, "Settings"), @"^!\[.*\n?", "", RegexOptions.Multiline).Trim();
        // Each Replace also scans the text put in by those before it. The start and uninstall
        // texts may therefore use {{MACOS}} and {{GLIBC}}, which are filled later, but a
        // {{VERSION}} inside them would stay as it is. Keep that order when adding a placeholder.
        var text = File.ReadAllText(Path.Combine(dist, "README.md"))
            .Replace("{{VERSION}}", version)
            .Replace("{{START}}", File.ReadAllText(Path.Combine(dist, $"start-{system}.md")).Trim())
            .Replace("{{UNINSTALL}}", File.ReadAllText(Path.Combine(dist, $"uninstall-{system}.md")).Trim())
            .Replace("{{SETTINGS}}", settings)
            .Replace("{{MACOS}}", macMinimum ?? "")
            .Replace("{{GLIBC}}", rid == "linux-x64" ? NewestGlibc(folder) : "")
            .Replace("{{CONTROLS}}", Section(readme, "Controls"))
            .Replace("{{DATA}}", Section(readme, "Where data is kept").Replace("`--data-dir DIR`", "`FareRush --data-dir DIR`"));
        File.WriteAllText(Path.Combine(folder, "README.md"), text.ReplaceLineEndings(rid.StartsWith("win", StringComparison.Ordinal) ? "\r\n" : "\n"));
        // On macOS the program and its libraries sit inside the bundle; the notices stay beside it.
        var program = macMinimum != null ? Path.Combine(folder, MacBundle.Programs) : folder;
        // The first folder is where the shipped programs are, the second the archive's top folder.
        Notices.Write(program, folder, rid, Path.Combine(dist, "licenses"));
        if (rid == "linux-x64")
        {
            File.Copy(Path.Combine(dist, "farerush.desktop"), Path.Combine(folder, "farerush.desktop"), overwrite: true);
            File.Copy(Path.Combine(dist, "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"), overwrite: true);
        }
    }

    /// <summary>The newest glibc symbol version any shipped library asks for: the oldest glibc the game runs on.</summary>
    static string NewestGlibc(string folder)
    {
        // Serves as the floor and as the sign that nothing was found. Latin-1 turns each byte into
        // one character, so a text pattern can search a binary. Versions compare by number, so
        // 2.17 beats 2.9, and a third part is dropped: GLIBC_2.2.5 counts as 2.2. The main program
        // has no .so ending and is added by name.
        var newest = new Version(2, 0);
        foreach (var f in Directory.EnumerateFiles(folder, "*.so", SearchOption.AllDirectories).Append(Path.Combine(folder, "FareRush")))
            foreach (Match m in Regex.Matches(System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f)), @"GLIBC_(2\.\d+)(?:\.\d+)?\0"))
                if (Version.Parse(m.Groups[1].Value) is var v && v > newest) newest = v;
        if (newest == new Version(2, 0)) throw new ReleaseException("No shipped Linux library names the glibc it needs");
        return newest.ToString();
    }

    /// <summary>A "## Title" section of the README, heading included, up to the next heading of that level.</summary>
    static string Section(string markdown, string title)
    {
        // The lazy match stops at the next line starting with "## " or at the end of the text. A
        // "### " heading doesn't end it, because the pattern wants a space after the second hash.
        var m = Regex.Match(markdown, $@"^## {Regex.Escape(title)}\s*$.*?(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline);
        if (!m.Success) throw new ReleaseException($"The README has no '## {title}' section for the player's README");
        return m.Value.Trim();
    }

    /// <summary>
    /// Programs and scripts that must be runnable after unpacking. A new one has to be listed here,
    /// or the tar archive gives it no execute permission.
    /// </summary>
    static readonly string[] Executables = ["FareRush", "createdump", "install-desktop-entry.sh"];

    /// <summary>
    /// The mode comes from the file's name and not from the disk, so the archive comes out the same
    /// when packed on a system without Unix permissions. The result is 755 for programs and
    /// libraries, 644 for the rest.
    /// </summary>
    static UnixFileMode ModeOf(string relative)
    {
        var name = Path.GetFileName(relative);
        bool exec = Executables.Contains(name) || name.EndsWith(".so", StringComparison.Ordinal) || name.EndsWith(".dylib", StringComparison.Ordinal);
        const UnixFileMode read = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        return exec ? read | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : read;
    }

    /// <summary>
    /// Relative paths with forward slashes, as both archive formats want them, in an order that
    /// doesn't depend on the file system or the language settings. Only files are listed, so an
    /// empty folder is left out.
    /// </summary>
    static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal);

    static void TarGz(string folder, string root, string archive)
    {
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        // Borrows the mode of a program, because a directory without execute permission can't be
        // entered.
        var dirMode = ModeOf("FareRush");
        var stamp = DateTimeOffset.UtcNow;
        var dirs = new HashSet<string>();
        // Writes a directory entry the first time its path is seen, so folders shared by many
        // files appear once.
        void Dir(string d)
        {
            if (!dirs.Add(d)) return;
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, d + "/") { Mode = dirMode, ModificationTime = stamp });
        }
        Dir(root);
        foreach (var rel in Files(folder))
        {
            var parts = rel.Split('/');
            // Parents go in from the outside inwards before the file. For "content/levels.json"
            // the loop runs once and writes root/content; a file at the top has one part and adds
            // nothing.
            for (int i = 1; i < parts.Length; i++) Dir(root + "/" + string.Join('/', parts[..i]));
            using var data = File.OpenRead(Path.Combine(folder, rel));
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, $"{root}/{rel}") { DataStream = data, Mode = ModeOf(rel), ModificationTime = stamp });
        }
    }

    static void Zip(string folder, string root, string archive)
    {
        // Create mode refuses a file that already exists, so the archive of an earlier run is
        // removed first.
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var rel in Files(folder))
            zip.CreateEntryFromFile(Path.Combine(folder, rel), $"{root}/{rel}", CompressionLevel.SmallestSize);
    }

    /// <summary>Not blank: a real window size, many colours, and no one colour over most of the picture.</summary>
    static int CheckScreenshot(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < img.Data.Length; i += 3)
        {
            // Keeps the top five bits of each channel, so nearly equal shades count as one colour.
            // White, 255 in all three, becomes 31, 31, 31 and the key 32767.
            int key = (img.Data[i] >> 3) << 10 | (img.Data[i + 1] >> 3) << 5 | img.Data[i + 2] >> 3;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int pixels = img.Width * img.Height;
        double top = counts.Values.Max() / (double)pixels;
        // All four conditions must hold. At 1280 x 720, which is 921600 pixels, the picture fails
        // once one colour covers 552960 of them.
        bool ok = img.Width >= 320 && img.Height >= 240 && counts.Count >= 64 && top < 0.6;
        Console.WriteLine($"screenshot {(ok ? "ok" : "BLANK")}: {img.Width} x {img.Height}, {counts.Count} colours, the commonest covers {top:P0}");
        return ok ? 0 : 1;
    }

    static string FindRepo()
    {
        // From the current folder up, else from this tool's own build folder up.
        foreach (var from in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "FareRush.sln"))) return d.FullName;
        throw new ReleaseException("Run this inside the FareRush repository");
    }

    /// <summary>
    /// For commands whose failure ends the release. Publish calls Run itself, because it may
    /// recover from a failure.
    /// </summary>
    static string Dotnet(string repo, params string[] args)
    {
        var (code, text) = Run(repo, "dotnet", args);
        if (code != 0) throw new ReleaseException($"dotnet {string.Join(' ', args)} failed: {text.Trim()}");
        return text;
    }

    static (int Code, string Output) Run(string dir, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed one by one, so a path with spaces stays a single argument without quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new ReleaseException($"Could not start {program}");
        // Both streams are drained at the same time. Reading one to its end first could hang: the
        // child would block on the full pipe of the other and never finish.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}

/// <summary>
/// A failure the person running the tool can act on; Main prints the message without a stack trace.
/// </summary>
sealed class ReleaseException(string message) : Exception(message);
