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

    public static GameSettings Of(FareRush.Engine.Runtime rt) =>
        rt.Services.TryGetValue(nameof(GameSettings), out var s) ? (GameSettings)s : new GameSettings();
}
