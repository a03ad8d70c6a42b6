using System.Text;
using FareRush.Engine;

namespace FareRush.Fuzzing;

/// <summary>A reader met an input outside its designed answers.</summary>
public sealed class ReaderFault(string message) : Exception(message);

/// <summary>
/// The readers of what comes from disk or the network, each fed one input and held to its designed
/// answers: accept the input, or report it the reader's own way. Any other exception escapes as it is.
/// Shared by the random-input tests and the coverage-guided fuzzer.
/// </summary>
public static class ReaderTargets
{
    /// <summary>The targets by the names the fuzzer's command line and the corpus folders use.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> ByName = new Dictionary<string, Action<byte[]>>
    {
        ["prefs"] = ReadPreferences,
        ["levels"] = ReadLevelTable,
        ["cars"] = ReadCarTable,
        ["main-manifest"] = data => ReadManifest(data, main: true),
        ["back-manifest"] = data => ReadManifest(data, main: false),
        ["image"] = DecodeImage,
    };

    static void Check(bool ok, string what)
    {
        if (!ok) throw new ReaderFault(what);
    }

    /// <summary>
    /// The preferences file: loaded whole and left as it was; or, damaged, moved aside byte for byte
    /// with one warning, keeping only keys that a line of the file gives with that very value, and
    /// those saved again at once. Either way the next write saves, and reads back as the store holds.
    /// </summary>
    public static void ReadPreferences(byte[] data)
    {
        var dir = Directory.CreateTempSubdirectory("farerush-fuzz-prefs-");
        try
        {
            var file = Path.Combine(dir.FullName, FilePreferences.FileName);
            File.WriteAllBytes(file, data);
            var log = new DebugLog();
            var prefs = new FilePreferences(dir.FullName, log);
            var warnings = log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
            var aside = Directory.GetFiles(dir.FullName, FilePreferences.FileName + ".broken-*");
            if (warnings.Count == 0)
            {
                Check(aside.Length == 0 && prefs.Damage == null, "an accepted file was also moved aside");
                Check(File.ReadAllBytes(file).AsSpan().SequenceEqual(data), "reading an accepted file changed it");
            }
            else
            {
                Check(warnings.Count == 1 && warnings[0].Contains("broken", StringComparison.Ordinal), "warned: " + string.Join(" | ", warnings));
                Check(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(data), "the broken file was not kept whole");
                Check(prefs.Damage != null, "a broken file gave no account of what it lost");
                var lines = Encoding.UTF8.GetString(data, 0, Math.Min(data.Length, FilePreferences.MaxFileBytes)).Split('\n');
                foreach (var (key, value) in prefs.Snapshot())
                    Check(lines.Any(l => l.TrimEnd('\r') is var t && t.StartsWith(key + "=", StringComparison.Ordinal)
                            && int.TryParse(t.AsSpan(key.Length + 1), System.Globalization.NumberStyles.AllowLeadingSign,
                                System.Globalization.CultureInfo.InvariantCulture, out var v) && v == value),
                        $"kept '{key}' = {value}, which no line of the file gives");
                Check(prefs.Snapshot().Count == 0 ? !File.Exists(file) : new FilePreferences(dir.FullName, new DebugLog()).Damage == null,
                    "what was kept from a broken file was not saved whole");
            }
            prefs.SetInt("FuzzWrite", 1);
            Check(!prefs.InMemoryOnly, "the write after loading failed");
            var again = new FilePreferences(dir.FullName, new DebugLog());
            var (before, after) = (prefs.Snapshot(), again.Snapshot());
            Check(before.Count == after.Count && before.All(kv => after.TryGetValue(kv.Key, out var v) && v == kv.Value),
                "what was saved does not read back as the store held it");
            if (aside.Length == 1) Check(File.Exists(aside[0]), "the broken file's copy went at the next write");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>The level table: a table of every level, or a <see cref="ContentException"/>.</summary>
    public static void ReadLevelTable(byte[] data)
    {
        try
        {
            var table = LevelTable.Parse(Encoding.UTF8.GetString(data));
            Check(table.Count >= 1, "accepted with no level");
            for (int n = 1; n <= table.Count; n++)
                Check(table.TryGet(n, out var level) && level.Level == n && level.Passengers >= 1, $"accepted level {n} unsound");
        }
        catch (ContentException) { }
    }

    /// <summary>The car table: at least one car, the first free, with handling in range, or a <see cref="ContentException"/>.</summary>
    public static void ReadCarTable(byte[] data)
    {
        try
        {
            var cars = CarTable.Parse(Encoding.UTF8.GetString(data));
            Check(cars.Count >= 1 && cars[0].Price == 0, $"accepted {cars.Count} cars, the first at {(cars.Count > 0 ? cars[0].Price : 0)} $");
            foreach (var c in cars)
                Check(float.IsFinite(c.TopSpeed) && float.IsFinite(c.Acceleration) && c.Grip is > 0 and <= 1 && c.TurnRate > 0 && c.Mass > 0,
                    $"accepted car '{c.Name}' with handling out of range");
        }
        catch (ContentException) { }
    }

    /// <summary>A banner image: a texture within the limits, or none with the reason.</summary>
    public static void DecodeImage(byte[] data)
    {
        var limits = new WebLimits();
        var tex = ImageDecoder.Decode(data, limits, out var error);
        if (tex == null) Check(error != null, "no image and no reason");
        else
            Check(error == null && tex.Width <= limits.MaxImageSide && tex.Height <= limits.MaxImageSide
                && (long)tex.Width * tex.Height <= limits.MaxImagePixels, $"accepted a {tex.Width}x{tex.Height} image");
    }

    /// <summary>Frames after which a refresh that has neither finished nor said why counts as hung.</summary>
    const int ManifestHangFrames = 3000;

    /// <summary>
    /// What the fake web serves beside the manifest: the shipped banners, and answers that are no image
    /// (an HTML page, the first bytes of a JPEG, an empty body, a PNG cut short) for the image paths to meet.
    /// </summary>
    static readonly Lazy<(string Path, byte[] Body)[]> Answers = new(() =>
    {
        var shipped = Path.Combine(ContentDir, PromoDefaults.Folder);
        var banners = Directory.GetFiles(shipped, "*.png").Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        var png = banners[0].Item2;
        banners.Add(("page.png", Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>")));
        banners.Add(("start.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A]));
        banners.Add(("empty.png", []));
        banners.Add(("cut.png", png[..(png.Length / 2)]));
        return [.. banners];
    });

    /// <summary>
    /// A promotion manifest read by a promotion manager in a runtime of its own, through a web that
    /// answers in game frames (nothing on another thread, no wall clock: the same input takes the same
    /// path every time), beside the shipped banners and a few answers that are no image: its set of
    /// banners gets ready with an image (or the refused mark) for each, or the manager reports why and
    /// leaves the set off; the cache holds nothing that is no image. Images on any other host fail as unreachable.
    /// </summary>
    public static void ReadManifest(byte[] data, bool main)
    {
        var dir = Directory.CreateTempSubdirectory("farerush-fuzz-promo-");
        try
        {
            var cache = Path.Combine(dir.FullName, "cache");
            var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true });
            host.Runtime.Registry.Set(new GameSettings { CacheDir = cache, DataDir = dir.FullName, ContentDir = dir.FullName });
            var web = new FareRush.Tests.Promo.FrameWeb(host.Runtime, new WebLimits { MaxImageBytes = 256 * 1024 });
            // A fixed local time, so the cache's clean-up takes the same branches at every run.
            GameClock.Set(host.Runtime, () => new DateTime(2030, 1, 15, 12, 0, 0, DateTimeKind.Local));
            foreach (var (path, body) in Answers.Value) web.Serve(path, body);
            web.Serve("fuzzed.json", data);
            var said = new List<string>();
            var ads = host.Runtime.CreateObject("Ads").AddComponent(new Ads
            {
                frontURL = web.Url(main ? "fuzzed.json" : "absent.json"),
                bacURL = web.Url(main ? "absent.json" : "fuzzed.json"),
                Web = web,
                CacheStore = new DiskPromoCacheStore(cache),
                Diagnostics = said.Add,
            });
            string which = main ? "QPX main " : "QPX back-press ";
            bool Done() => (main ? ads.fronadReady : ads.backReady)
                || said.Any(s => s.StartsWith(which, StringComparison.Ordinal) && !s.Contains(" entry ", StringComparison.Ordinal));
            for (int f = 0; !Done() && f < ManifestHangFrames; f++) host.Step();
            Check(Done(), "the refresh neither finished nor said why");
            if (main ? ads.fronadReady : ads.backReady)
            {
                var banners = main ? ads.frontBannerTex : ads.backAdTex;
                Check(banners.All(t => t != null), "a ready set holds a banner without an image");
            }
            foreach (var f in Directory.Exists(cache) ? Directory.GetFiles(cache) : [])
                Check(f.EndsWith("." + ImageAddress.RefusedExtension, StringComparison.Ordinal)
                    || ImageDecoder.Decode(File.ReadAllBytes(f), web.Limits, out _) != null, "cached bytes that are no image: " + Path.GetFileName(f));
            host.Runtime.Destroy(ads.Object); // the manager goes, and its transfers with it
            host.Step();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The shipped content folder beside the running program.</summary>
    public static string ContentDir => new GameSettings().ContentDir;
}
