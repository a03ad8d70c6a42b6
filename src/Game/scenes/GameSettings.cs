namespace FareRush;

/// <summary>What the launcher tells the game: where its files are and the options the player chose.</summary>
public sealed record GameSettings
{
    /// <summary>The folder holding the shipped content (levels, city, promotion defaults).</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The promotion image cache's own folder.</summary>
    public string CacheDir { get; init; } = Path.Combine(Path.GetTempPath(), "farerush-cache");
    /// <summary>The folder of the preferences and the log.</summary>
    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), "farerush-data");
    public string? PromoMainUrl { get; init; }
    public string? PromoBackUrl { get; init; }
    /// <summary>How the desktop ad stand-ins behave: "fill", "nofill" or "slow".</summary>
    public string AdsMode { get; init; } = "fill";
    public bool Autopilot { get; init; }
    public int TrafficSeed { get; init; } = 1;
    /// <summary>Levels chosen with <c>--level</c> ("N", "A-B" or "all"), in order; empty when none was given.</summary>
    public IReadOnlyList<int> Levels { get; init; } = [];
    /// <summary>Frames run without a window, as fast as they go.</summary>
    public bool Headless { get; init; }
    /// <summary>The picture: sun shadows, their quality and edge smoothing.</summary>
    public FareRush.Engine.RenderQuality Graphics { get; init; } = new();

    public static GameSettings Of(FareRush.Engine.Runtime rt) =>
        rt.Registry.Get<GameSettings>() ?? new GameSettings();
}

/// <summary>
/// The picture settings kept in the preferences, under keys of the game's own. A value never saved,
/// or one out of range, reads as its default.
/// </summary>
public static class GraphicsPrefs
{
    public const string ShadowsKey = PrefKeys.Own + "Graphics.Shadows";
    public const string ShadowQualityKey = PrefKeys.Own + "Graphics.ShadowQuality";
    public const string AntialiasingKey = PrefKeys.Own + "Graphics.Antialiasing";

    public static FareRush.Engine.RenderQuality Load(FareRush.Engine.IPreferences prefs)
    {
        var d = new FareRush.Engine.RenderQuality();
        return new FareRush.Engine.RenderQuality
        {
            Shadows = prefs.GetInt(ShadowsKey, d.Shadows ? 1 : 0) switch { 0 => false, 1 => true, _ => d.Shadows },
            ShadowQuality = Pick(prefs.GetInt(ShadowQualityKey, (int)d.ShadowQuality), d.ShadowQuality),
            Antialiasing = Pick(prefs.GetInt(AntialiasingKey, (int)d.Antialiasing), d.Antialiasing),
        };
    }

    public static void Save(FareRush.Engine.IPreferences prefs, FareRush.Engine.RenderQuality q)
    {
        prefs.SetInt(ShadowsKey, q.Shadows ? 1 : 0);
        prefs.SetInt(ShadowQualityKey, (int)q.ShadowQuality);
        prefs.SetInt(AntialiasingKey, (int)q.Antialiasing);
    }

    static T Pick<T>(int v, T fallback) where T : struct, Enum => Enum.IsDefined(typeof(T), v) ? (T)(object)v : fallback;
}
