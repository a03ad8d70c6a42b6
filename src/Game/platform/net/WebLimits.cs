namespace FareRush;

/// <summary>Bounds on every transfer: outside servers decide what they send, we decide how much we take.</summary>
public sealed record WebLimits
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A manifest is a few dozen entries; anything near this is not one.</summary>
    public long MaxTextBytes { get; init; } = 512 * 1024;
    public long MaxImageBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>Longest side of a banner image we decode.</summary>
    public int MaxImageSide { get; init; } = 4096;
    public long MaxImagePixels { get; init; } = 4L * 1024 * 1024;
    /// <summary>A decoded image larger than this box is scaled down to fit it: no banner is drawn bigger.</summary>
    public int FitWidth { get; init; } = PromoFigures.Default.BannerWidth;
    public int FitHeight { get; init; } = PromoFigures.Default.BannerHeight;
}
