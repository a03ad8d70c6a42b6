using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A level's name is "Level" and its number in decimal ("Level1", "Level2", …): the level objects of the
/// gameplay scene carry it, and the board's buttons name their level by it.
/// </summary>
public static class LevelNames
{
    public static string Of(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>A component of the active level object of number <paramref name="level"/>; null when none answers.</summary>
    public static T? Find<T>(Runtime rt, int level) where T : class
    {
        string name = Of(level);
        foreach (var o in rt.FindAllWithTag(MissionTags.Level))
            if (o.Name == name) return o.GetComponent<T>();
        return null;
    }
}
