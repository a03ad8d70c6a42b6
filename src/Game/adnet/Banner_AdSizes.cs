namespace FareRush;

/// <summary>Which banner size the network manager asks for.</summary>
public enum Banner_AdSizes
{
    Banner_320x50 = 0,
    MediumRectangle_300x250 = 1,
    IABBanner_468x60 = 2,
    Leaderboard_728x90 = 3,
    SmartBanner = 4,
    Custom = 5,
    Adaptive = 6,
}
