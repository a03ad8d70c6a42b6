namespace FareRush.App;

/// <summary>
/// The scene named on the command line, in any case. Two scenes differ only in case: "GamePlay" is a
/// level being driven, "Gameplay" the level selection the main menu's PLAY opens (as "Selection" is).
/// A name typed exactly picks that scene; otherwise any case of "gameplay" means the level.
/// </summary>
public static class SceneArgument
{
    public const string Help = "FirstScene, MainMenu, Garage, Selection (the level board; 'Gameplay', exactly so, is the same board as PLAY opens it), GamePlay (a level)";

    public static string? Resolve(IReadOnlyList<string> names, string asked)
    {
        if (names.Contains(asked)) return asked;
        if (asked.Equals(SceneNames.GamePlay, StringComparison.OrdinalIgnoreCase) && names.Contains(SceneNames.GamePlay)) return SceneNames.GamePlay;
        var matches = names.Where(n => n.Equals(asked, StringComparison.OrdinalIgnoreCase)).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }
}
