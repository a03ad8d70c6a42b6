using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>A level's best results: the most it paid, its quickest time and the most stars; 0 where none yet.</summary>
public readonly record struct Bests(int Pay, int TimeMs, int Stars)
{
    public bool Any => Stars > 0;
}

/// <summary>Which results of a finished fare beat the level's bests (and were saved).</summary>
public readonly record struct NewBests(bool Pay, bool Time, bool Stars)
{
    public bool Any => Pay || Time || Stars;
}

/// <summary>
/// Each level's best pay, best time and most stars, kept in the preferences store under keys of the game's
/// own ("FareRush.Best.Level7.Pay" and so on), never under the progress keys. A result is written only when
/// it beats the one kept; a level with no keys has no bests yet.
/// </summary>
public static class BestResults
{
    public const string Prefix = PrefKeys.Own + "Best.";

    public static string PayKey(int level) => Key(level, "Pay");
    public static string TimeKey(int level) => Key(level, "TimeMs");
    public static string StarsKey(int level) => Key(level, "Stars");

    static string Key(int level, string what) => Prefix + LevelNames.Of(level) + "." + what;

    public static Bests Of(IPreferences prefs, int level) =>
        new(prefs.GetInt(PayKey(level), 0), prefs.GetInt(TimeKey(level), 0), prefs.GetInt(StarsKey(level), 0));

    /// <summary>Keeps whichever of the results beat the level's bests and tells which did.</summary>
    public static NewBests Record(IPreferences prefs, int level, int pay, double seconds, int stars)
    {
        var old = Of(prefs, level);
        int ms = (int)Math.Clamp(Math.Round(seconds * 1000), 1, int.MaxValue);
        var beaten = new NewBests(pay > old.Pay, old.TimeMs <= 0 || ms < old.TimeMs, stars > old.Stars);
        if (beaten.Pay) prefs.SetInt(PayKey(level), pay);
        if (beaten.Time) prefs.SetInt(TimeKey(level), ms);
        if (beaten.Stars) prefs.SetInt(StarsKey(level), stars);
        return beaten;
    }

    /// <summary>A time as the panels show it: minutes and seconds ("1:05").</summary>
    public static string Clock(int ms)
    {
        int s = (int)Math.Round(ms / 1000.0);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
