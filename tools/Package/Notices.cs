/*
 * Builds THIRD-PARTY-NOTICES.md and the licenses folder from the dependency list of the published
 * game. Write gets the entries from Libraries and takes them in order: the runtime pack brings its
 * own texts, while every other package needs a row in the table and must pass CheckLicence. Raylib
 * and Font add sections for work that has no row of its own. All sections go into one shared
 * StringBuilder, so the order of calls is the order in the document. A mismatch throws
 * ReleaseException and stops the work before the document is written, though licence texts copied
 * by then remain.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace FareRush.Package;

/// <summary>
/// The licence notices of everything the game ships, read against what the published game really holds:
/// each package in its dependency list must be known here, under the licence its restored package states.
/// </summary>
static class Notices
{
    /// <summary>
    /// Package is matched against the dependency list, while Name becomes the heading and the
    /// text's file name. Licence has to equal the expression in the package's nuspec, and
    /// LicenceFile names a file in the dist folder.
    /// </summary>
    sealed record Known(string Package, string Name, string Licence, string LicenceFile, string Copyright, string What);

    /// <summary>
    /// A new dependency needs a row here before a release can be made. Rows are only looked up, so
    /// one for a package that no longer ships adds nothing and raises no error.
    /// </summary>
    static readonly Known[] Packages =
    [
        new("Raylib-cs", "Raylib-cs", "Zlib", "Zlib.txt", "Copyright (c) the raylib-cs authors", "The C# bindings to raylib, the library behind the window, drawing, input and sound."),
        new("Aether.Physics2D", "Aether.Physics2D", "MS-PL", "MS-PL.txt", "Copyright (c) Kastellanos Nikolaos 2015-2024", "The cars' and the city's physics on the ground plane."),
        new("StbImageSharp", "StbImageSharp", "Unlicense OR MIT", "Unlicense.txt", "The StbImageSharp team; used under the Unlicense (public domain), the first of its two licences",
            "Reading the promotion pictures (PNG and JPEG)."),
        new("System.CommandLine", "System.CommandLine", "MIT", "MIT.txt", "Copyright (c) Microsoft Corporation", "Reading the command line."),
    ];

    /// <summary>The notices for the game published in <paramref name="program"/>, written into <paramref name="folder"/>.</summary>
    public static void Write(string program, string folder, string rid, string dist)
    {
        // This must be the folder the restore used, or CheckLicence finds no package. An empty
        // variable counts as unset and leads to NuGet's usual folder under the user's profile.
        var root = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p
            ? p : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var licenses = Path.Combine(folder, "licenses");
        Directory.CreateDirectory(licenses);

        var shipped = Libraries(Path.Combine(program, "FareRush.deps.json"));
        var md = new StringBuilder()
            .AppendLine("# Third-party notices")
            .AppendLine()
            .AppendLine("FareRush ships the following work of others. Each is used under the licence named here; the")
            .AppendLine("full texts are in the `licenses` folder.")
            .AppendLine();

        foreach (var (id, version, type) in shipped)
        {
            // Project and plain assembly references have no restored package to check, so they get
            // no notice.
            if (type is "project" or "reference") continue;
            if (type == "runtimepack")
            {
                // NuGet stores packages under lower-case ids, which matters on a case-sensitive
                // file system.
                var pack = Path.Combine(root, id.ToLowerInvariant(), version);
                var licence = Path.Combine(pack, "LICENSE.TXT");
                var third = Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT");
                // Both texts are required before either is copied, since the section below points
                // to both.
                if (!File.Exists(licence) || !File.Exists(third)) throw new ReleaseException($"The runtime pack {id} {version} carries no licence texts in '{pack}'");
                CheckLicence(pack, id, "MIT");
                File.Copy(licence, Path.Combine(licenses, "dotnet-runtime-LICENSE.txt"), overwrite: true);
                File.Copy(third, Path.Combine(licenses, "dotnet-runtime-THIRD-PARTY-NOTICES.txt"), overwrite: true);
                md.AppendLine($"## .NET runtime {version} ({rid})")
                    .AppendLine()
                    .AppendLine("The runtime and base libraries the game runs on, included so nothing needs installing.")
                    .AppendLine()
                    .AppendLine("- Licence: MIT (a permissive licence)")
                    .AppendLine("- Copyright (c) .NET Foundation and Contributors")
                    .AppendLine("- Texts: `licenses/dotnet-runtime-LICENSE.txt`, and the notices of the work the runtime itself includes in")
                    .AppendLine("  `licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt`")
                    .AppendLine();
                continue;
            }
            // An unlisted package stops the release rather than shipping without a notice.
            var known = Packages.FirstOrDefault(k => k.Package.Equals(id, StringComparison.OrdinalIgnoreCase))
                ?? throw new ReleaseException($"{id} {version} ships with the game but has no licence notice here: add it to the list");
            // Checked in the folder of the exact version that ships, so a licence change in an
            // update is noticed before its text is written.
            CheckLicence(Path.Combine(root, id.ToLowerInvariant(), version), id, known.Licence);
            var file = $"{known.Name}.txt";
            File.WriteAllText(Path.Combine(licenses, file),
                $"{known.Name} {version}\n{known.Copyright}\nLicence: {known.Licence}\n\n" + File.ReadAllText(Path.Combine(dist, known.LicenceFile)));
            md.AppendLine($"## {known.Name} {version}")
                .AppendLine()
                .AppendLine(known.What)
                .AppendLine()
                .AppendLine($"- Licence: {Plain(known.Licence)}")
                .AppendLine($"- {known.Copyright}")
                .AppendLine($"- Text: `licenses/{file}`")
                .AppendLine();
            // Called inside the loop so that raylib's section comes straight after that of its
            // bindings.
            if (known.Package == "Raylib-cs") Raylib(md, licenses, Path.Combine(root, id.ToLowerInvariant(), version), dist, rid);
        }
        // The font is no package and never appears in the dependency list, so it is handled once,
        // after the loop.
        Font(md, program, licenses);
        File.WriteAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.md"), md.ToString());
    }

    // The native raylib library comes inside the Raylib-cs package; its README names the raylib release.
    static void Raylib(StringBuilder md, string licenses, string package, string dist, string rid)
    {
        var readme = Path.Combine(package, "README.md");
        // A README saying "official 1.2 release" gives "1.2". A missing README or other wording
        // leaves the match unsuccessful, and the notice then uses a general phrase instead of
        // failing.
        var m = File.Exists(readme) ? Regex.Match(File.ReadAllText(readme), @"official ([0-9.]+) release") : Match.Empty;
        var version = m.Success ? m.Groups[1].Value : "(the release Raylib-cs was built with)";
        const string copyright = "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)";
        File.WriteAllText(Path.Combine(licenses, "raylib.txt"), $"raylib {version}\n{copyright}\nLicence: Zlib\n\n" + File.ReadAllText(Path.Combine(dist, "Zlib.txt")));
        // The libraries built into raylib, each with its own licence text: GLFW's and stb's as Debian ships them.
        var bundled = Path.Combine(licenses, "raylib-included");
        Directory.CreateDirectory(bundled);
        // Each file directly in dist/raylib is shipped without being named here, but the summary
        // of libraries below is written by hand, so a change in that folder needs a matching
        // change in the text.
        foreach (var f in Directory.GetFiles(Path.Combine(dist, "raylib")))
            File.Copy(f, Path.Combine(bundled, Path.GetFileName(f)), overwrite: true);
        md.AppendLine($"## raylib {version}")
            .AppendLine()
            .AppendLine($"The native library behind the window, drawing, input and sound (`{NativeName(rid)}`), with the GLFW,")
            .AppendLine("miniaudio, stb and other single-file libraries it is built from, each under a permissive licence of its own.")
            .AppendLine()
            .AppendLine("- Licence: Zlib (a permissive licence)")
            .AppendLine($"- {copyright}")
            .AppendLine("- Text: `licenses/raylib.txt`; the libraries built into it: `licenses/raylib-included` (GLFW, Zlib; stb, MIT or")
            .AppendLine("  public domain; miniaudio and dr_libs, public domain or MIT-0; cgltf, qoi, qoa, tinyobj_loader_c, par_shapes,")
            .AppendLine("  m3d, vox_loader, MIT; sdefl and sinfl, MIT or public domain; jar_xm and jar_mod, public domain; rprand,")
            .AppendLine("  rl_gputex, Zlib; glad)")
            .AppendLine();
    }

    // The font ships beside the program with its licence as Debian's fonts-dejavu-core gives it.
    static void Font(StringBuilder md, string program, string licenses)
    {
        var fonts = Path.Combine(program, "fonts");
        var licence = Path.Combine(fonts, "DejaVu-LICENSE.txt");
        if (!File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")) || !File.Exists(licence))
            throw new ReleaseException("The shipped font or its licence is missing from the published game");
        // Unlike the package texts, this licence is taken from the published game itself, so the
        // copy matches what lies beside the font.
        File.Copy(licence, Path.Combine(licenses, "DejaVu-fonts.txt"), overwrite: true);
        md.AppendLine("## DejaVu Sans 2.37")
            .AppendLine()
            .AppendLine("The font every text of the game is drawn in (`fonts/DejaVuSans.ttf` and `fonts/DejaVuSans-Bold.ttf`), unmodified.")
            .AppendLine()
            .AppendLine("- Licence: the Bitstream Vera font licence, with the DejaVu changes in the public domain (permissive)")
            .AppendLine("- Copyright (c) 2003 by Bitstream, Inc.; DejaVu changes by the DejaVu authors")
            .AppendLine("- Text: `licenses/DejaVu-fonts.txt`")
            .AppendLine();
    }

    /// <summary>
    /// Used only in the wording of the notice; any identifier other than the two listed gets the
    /// macOS name.
    /// </summary>
    static string NativeName(string rid) => rid switch { "win-x64" => "raylib.dll", "linux-x64" => "libraylib.so", _ => "libraylib.dylib" };

    /// <summary>
    /// The keys are the same strings as the Licence values in the table; one without a case here is
    /// printed unchanged.
    /// </summary>
    static string Plain(string spdx) => spdx switch
    {
        "Zlib" => "Zlib (a permissive licence)",
        "MIT" => "MIT (a permissive licence)",
        "MS-PL" => "Microsoft Public License, MS-PL (a permissive licence with a patent clause)",
        "Unlicense OR MIT" => "the Unlicense (public domain) or MIT, at the user's choice",
        _ => spdx,
    };

    /// <summary>
    /// Compares the licence stated in the restored package's nuspec with the one the notice is
    /// about to claim, and throws when the package is missing or the two differ.
    /// </summary>
    static void CheckLicence(string package, string id, string expected)
    {
        var nuspec = Directory.Exists(package) ? Directory.GetFiles(package, "*.nuspec").FirstOrDefault() : null;
        if (nuspec == null) throw new ReleaseException($"The restored package {id} is not in '{package}'");
        // Matched by local name because the nuspec's XML namespace differs between schema
        // versions. Without such an element the value is null, which equals no expected licence
        // and therefore throws.
        var licence = XDocument.Load(nuspec).Descendants().FirstOrDefault(e => e.Name.LocalName == "license")?.Value.Trim();
        // The comparison is exact: where "MIT" is expected, "MIT OR Apache-2.0" is refused too, so
        // that someone reads the new terms.
        if (licence != expected) throw new ReleaseException($"{id} now states licence '{licence}', not '{expected}': check its terms and update the notice");
    }

    /// <summary>
    /// Splits each key of the "libraries" object at its first slash and keeps the file's order,
    /// which becomes the order of the sections.
    /// </summary>
    static List<(string Id, string Version, string Type)> Libraries(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var list = new List<(string, string, string)>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            int slash = lib.Name.IndexOf('/');
            var id = lib.Name[..slash];
            // "runtimepack.Some.Pack/1.2.3" yields the id "Some.Pack" and the version "1.2.3". The
            // prefix exists only in the dependency list, so with it left on, the package folder
            // would not be found.
            if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            // A null type becomes an empty string, which Write treats like an ordinary package
            // that needs a row in the table.
            list.Add((id, lib.Name[(slash + 1)..], lib.Value.GetProperty("type").GetString() ?? ""));
        }
        return list;
    }
}
