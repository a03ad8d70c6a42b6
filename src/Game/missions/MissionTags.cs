namespace FareRush;

/// <summary>
/// The scene tags the missions rely on; the city and the gameplay scene put them on their objects. Every tag
/// the game gives or looks for is spelt here and nowhere else.
/// </summary>
public static class MissionTags
{
    public const string Player = "Player";
    public const string Level = "Level";
    public const string Pick = "Pick";
    public const string Drop = "Drop";
    public const string Park = "Park";
    public const string Water = "Water";
    public const string DestroyingObjects = "DestroyingObjects";
    public const string Human = "Human";
    public const string Door = "Door";
    public const string DirectionalArrow = "DirectionalArrow";
    public const string ParkPnl = "ParkPnl";
    /// <summary>The city's moving cars (the mission reads no contact with them by tag).</summary>
    public const string Traffic = "Traffic";
}
