using System.Globalization;

namespace FareRush;

/// <summary>
/// A level's name is "Level" and its number in decimal ("Level1", "Level2", …): the level objects of the
/// gameplay scene carry it, and the board's buttons name their level by it.
/// </summary>
public static class LevelNames
{
    public static string Of(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);
}
