namespace FareRush;

/// <summary>
/// How much of the machine the promotion banners may take (content/promo/images.json): the box each
/// image is scaled down to as it is decoded, the decoded pixels one manager keeps in memory in total,
/// and how many images are fetched side by side.
/// </summary>
public sealed record PromoFigures(int BannerWidth, int BannerHeight, long MemoryPixels, int ParallelFetches)
{
    public const string FileName = "images.json";

    /// <summary>The shipped figures, also used where a content folder holds none (a test's own folder).</summary>
    public static readonly PromoFigures Default = new(512, 256, 2L * 1024 * 1024, 4);

    /// <summary>The figures in a runtime's content folder, read once per runtime.</summary>
    public static PromoFigures Of(FareRush.Engine.Runtime rt) => rt.Registry.GetOrAdd(() => In(GameSettings.Of(rt).ContentDir));

    /// <summary>The figures in a content folder; the defaults when it has no such file.</summary>
    public static PromoFigures In(string contentDir)
    {
        var dir = Path.GetFullPath(contentDir);
        return File.Exists(Path.Combine(dir, PromoDefaults.Folder, FileName))
            ? Parse(ContentJson.ReadFile(dir, Path.Combine(PromoDefaults.Folder, FileName), "Promotion images"), Path.Combine(dir, PromoDefaults.Folder, FileName))
            : Default;
    }

    public static PromoFigures Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        int w = ContentJson.Int(root, "bannerWidth", source, 16, 4096);
        int h = ContentJson.Int(root, "bannerHeight", source, 16, 4096);
        int memory = ContentJson.Int(root, "memoryPixels", source, 16 * 16, 64 * 1024 * 1024);
        if (memory < (long)w * h)
            throw new ContentException($"{source}: 'memoryPixels' must hold at least one banner of bannerWidth x bannerHeight");
        int parallel = ContentJson.Int(root, "parallelFetches", source, 1, 16);
        return new PromoFigures(w, h, memory, parallel);
    }
}
