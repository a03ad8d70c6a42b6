/*
 * Turns a published macOS folder into an app bundle and works out the oldest system that bundle
 * can claim to support. MinimumSystem reads the packed version out of each binary through
 * MinimumOf, keeps the highest and returns it as text in the form Make takes for its minimum
 * argument. Make then moves the published entries under Contents/MacOS, adds the icon and writes
 * the property list from InfoPlist. It expects a folder that has no FareRush.app yet, because an
 * existing one would be among the entries to move into itself.
 */
using System.Buffers.Binary;
using System.Security;

namespace FareRush.Package;

/// <summary>
/// The macOS release as a player expects it: FareRush.app, with the program and its libraries in
/// Contents/MacOS, the icon in Contents/Resources and an Info.plist naming the version, the identifier and
/// the oldest macOS the shipped libraries run on.
/// </summary>
static class MacBundle
{
    public const string Identifier = "io.farerush.FareRush";
    /// <summary>
    /// Relative to the release folder, so callers have to combine it with that folder first.
    /// </summary>
    public static readonly string Programs = Path.Combine("FareRush.app", "Contents", "MacOS");

    /// <summary>
    /// The oldest macOS every shipped Mach-O file declares it runs on (the newest of their minimums),
    /// as "15.0"; read from each file's build-version or version-minimum load command.
    /// </summary>
    public static string MinimumSystem(string folder)
    {
        uint newest = 0;
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".dylib", StringComparison.Ordinal) || Path.GetFileName(f) == "FareRush");
        int read = 0;
        foreach (var f in files)
        {
            // A file that is not a 64-bit Mach-O, or that states no minimum, is passed over
            // instead of failing the release.
            if (MinimumOf(f) is not { } v) continue;
            read++;
            // The major version sits in the highest bits, so plain number order is version order:
            // 11.0 is 0x000B0000 and 15.0 is 0x000F0000.
            newest = Math.Max(newest, v);
        }
        if (read == 0 || newest == 0) throw new ReleaseException("No shipped macOS library states its minimum macOS version");
        // For example 0x000F0000 becomes "15.0" and 0x000A0F04 becomes "10.15.4"; the last part
        // appears only when it is not zero.
        return Version(newest);
    }

    // Versions are packed as xxxx.yy.zz in a 32-bit word.
    static string Version(uint v) => (v & 0xFF) == 0 ? $"{v >> 16}.{(v >> 8) & 0xFF}" : $"{v >> 16}.{(v >> 8) & 0xFF}.{v & 0xFF}";

    static uint? MinimumOf(string path)
    {
        // Load commands directly follow the header, so the start of the file is enough; a command
        // beyond these 64 KB would not be seen.
        var head = new byte[64 * 1024];
        int n;
        using (var s = File.OpenRead(path)) n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var b = head.AsSpan(0, n);
        // The 64-bit header takes 32 bytes. Universal files begin with a different magic number
        // and so give null here.
        if (n < 32 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0xFEEDFACF) return null;
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        int at = 32;
        // Needing 16 bytes from the current position covers the furthest read below, four bytes at
        // offset 12.
        for (uint i = 0; i < commands && at + 16 <= n; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            const uint buildVersion = 0x32, versionMinMacOs = 0x24;
            // The two commands keep the version in different places: build-version has the
            // platform at offset 8 and the minimum after it, version-minimum has the minimum right
            // at 8. The first of either kind decides.
            if (cmd == buildVersion) return BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..]);
            if (cmd == versionMinMacOs) return BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]);
            // A size of zero would read the same command again and again, and one too large for an
            // int has turned negative in the cast.
            if (size <= 0) break;
            at += size;
        }
        return null;
    }

    /// <summary>Moves the published game in <paramref name="folder"/> into FareRush.app inside it.</summary>
    public static void Make(string folder, string icns, string version, string minimum)
    {
        var bundle = Path.Combine(folder, "FareRush.app");
        var programs = Path.Combine(folder, Programs);
        // Listed before the bundle is created, otherwise FareRush.app would be in the list and be
        // moved into itself.
        var published = Directory.GetFileSystemEntries(folder);
        Directory.CreateDirectory(programs);
        foreach (var entry in published)
        {
            var target = Path.Combine(programs, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.Move(entry, target);
            else File.Move(entry, target);
        }
        var resources = Path.Combine(bundle, "Contents", "Resources");
        Directory.CreateDirectory(resources);
        // The file name must stay the same as CFBundleIconFile in the property list.
        File.Copy(icns, Path.Combine(resources, "farerush.icns"), overwrite: true);
        File.WriteAllText(Path.Combine(bundle, "Contents", "Info.plist"), InfoPlist(version, minimum));
    }

    public static string InfoPlist(string version, string minimum)
    {
        string V(string s) => SecurityElement.Escape(s);
        // The indentation of the closing quotes is stripped from each line, which puts the XML
        // declaration at the very start of the text, where XML requires it. CFBundleExecutable
        // must match the program's file name in Contents/MacOS.
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
                <key>CFBundleDevelopmentRegion</key>
                <string>en</string>
                <key>CFBundleDisplayName</key>
                <string>FareRush</string>
                <key>CFBundleExecutable</key>
                <string>FareRush</string>
                <key>CFBundleIconFile</key>
                <string>farerush.icns</string>
                <key>CFBundleIdentifier</key>
                <string>{V(Identifier)}</string>
                <key>CFBundleInfoDictionaryVersion</key>
                <string>6.0</string>
                <key>CFBundleName</key>
                <string>FareRush</string>
                <key>CFBundlePackageType</key>
                <string>APPL</string>
                <key>CFBundleShortVersionString</key>
                <string>{V(version)}</string>
                <key>CFBundleVersion</key>
                <string>{V(version)}</string>
                <key>LSApplicationCategoryType</key>
                <string>public.app-category.racing-games</string>
                <key>LSMinimumSystemVersion</key>
                <string>{V(minimum)}</string>
                <key>NSHighResolutionCapable</key>
                <true/>
            </dict>
            </plist>

            """;
    }
}
