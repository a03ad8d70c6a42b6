namespace FareRush;

/// <summary>Where the ad network puts a banner on the screen.</summary>
public enum AdBannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A banner size in density-independent units; -1 width means the full screen width.</summary>
public readonly record struct AdBannerSize(int Width, int Height, string Kind)
{
    public const int FullWidth = -1;

    public static readonly AdBannerSize Banner = new(320, 50, "banner");
    public static readonly AdBannerSize MediumRectangle = new(300, 250, "medium rectangle");
    public static readonly AdBannerSize IABBanner = new(468, 60, "full banner");
    public static readonly AdBannerSize Leaderboard = new(728, 90, "leaderboard");
    public static readonly AdBannerSize SmartBanner = new(FullWidth, 50, "smart banner");

    /// <summary>A banner of exactly this width and height.</summary>
    public static AdBannerSize Of(int width, int height) => new(width, height, "custom");

    /// <summary>
    /// The anchored adaptive banner at this width for the current orientation: the height grows with
    /// the width, within the band a strip along the screen edge can take.
    /// </summary>
    public static AdBannerSize AnchoredAdaptive(int width, bool landscape) =>
        new(width, Math.Clamp(width * (landscape ? 32 : 50) / 320, landscape ? 32 : 50, 90), "anchored adaptive");
}

/// <summary>What one ad load asks of the network.</summary>
public sealed class AdRequest
{
    internal AdRequest(bool childDirected) => ChildDirected = childDirected;

    /// <summary>Marks the request as for a child audience.</summary>
    public bool ChildDirected { get; }
}

/// <summary>Builds an <see cref="AdRequest"/>.</summary>
public sealed class AdRequestBuilder
{
    bool _child;

    public AdRequestBuilder TagForChildDirectedTreatment(bool childDirected)
    {
        _child = childDirected;
        return this;
    }

    public AdRequest Build() => new(_child);
}

/// <summary>Arguments of an ad event that carries no data.</summary>
public class AdEventArgs : EventArgs
{
    public static new readonly AdEventArgs Empty = new();
}

/// <summary>Why an ad did not load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : AdEventArgs
{
    public string Message { get; } = message;
}

/// <summary>One load the network was asked for, kept so a run (or a test) can see every request's flag.</summary>
public readonly record struct AdRequestRecord(string Format, string UnitId, bool ChildDirected, double RealTime);
