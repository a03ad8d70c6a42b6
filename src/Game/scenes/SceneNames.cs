namespace FareRush;

/// <summary>The scenes' names, in one place. Build position 0 is the first scene.</summary>
public static class SceneNames
{
    public const string First = "FirstScene";
    public const string MainMenu = "MainMenu";
    public const string Garage = "Garage";
    public const string Selection = "Selection";
    public const string GamePlay = "GamePlay";
    /// <summary>The name the main menu's play button loads; it leads to the level selection.</summary>
    public const string Gameplay = "Gameplay";
}
