using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Which shift the gameplay scene plays, passed through the preferences store as every choice between scenes is.
/// A shift plays as a level numbered after the challenges: the free shift first, the daily one after it. The free
/// shift draws its fares from a seed chosen when it starts; the daily shift from the date, so every player gets the
/// same fares on the same day.
/// </summary>
public static class ShiftSession
{
    public const string SeedKey = PrefKeys.Own + "Shift.Seed";
    /// <summary>Set only by the command line: a shift of these many minutes instead of the content's.</summary>
    public const string MinutesKey = PrefKeys.Own + "Shift.Minutes";

    public static int FreeLevel(Runtime rt) => LevelTable.Of(rt).Count + ChallengeTable.Of(rt).Count + 1;
    public static int DailyLevel(Runtime rt) => FreeLevel(rt) + 1;

    /// <summary>True when <paramref name="level"/> is one of the shifts; <paramref name="daily"/> says which.</summary>
    public static bool IsShift(Runtime rt, int level, out bool daily)
    {
        daily = level == DailyLevel(rt);
        return daily || level == FreeLevel(rt);
    }

    /// <summary>The seed of a date's daily shift: the date itself, as year, month and day in one number.</summary>
    public static int DailySeed(DateTime day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>The seed the shift being played draws from.</summary>
    public static int Seed(Runtime rt, bool daily) => daily ? DailySeed(GameClock.Today(rt)) : rt.Prefs.GetInt(SeedKey, 1);

    /// <summary>Readies the free shift (a fresh seed unless given) or today's daily shift and names it as the level to play.</summary>
    public static void Choose(Runtime rt, bool daily, int? seed = null)
    {
        if (!daily) rt.Prefs.SetInt(SeedKey, seed ?? (int)(GameClock.Now(rt).Ticks % 1_000_000_007L));
        rt.Prefs.SetInt(PrefKeys.LevelNo, daily ? DailyLevel(rt) : FreeLevel(rt));
    }

    /// <summary>The shift's length in game seconds: the command line's minutes when it gave some, else the content's.</summary>
    public static float Seconds(Runtime rt)
    {
        int tenths = rt.Prefs.GetInt(MinutesKey, 0);
        return (tenths > 0 ? tenths / 10f : ShiftFigures.Of(rt).Minutes) * 60f;
    }

    /// <summary>Asks for a shift of <paramref name="minutes"/> (kept in tenths of a minute).</summary>
    public static void SetMinutes(IPreferences prefs, float minutes) => prefs.SetInt(MinutesKey, (int)MathF.Round(minutes * 10));
}

/// <summary>
/// The best shift scores, under the game's own keys: one for the free shift, and one per date for the daily
/// shift, kept apart. A score is written only when it beats the one kept.
/// </summary>
public static class ShiftBests
{
    public const string FreeKey = BestResults.Prefix + "Shift.Free";

    public static string DailyKey(DateTime day) => BestResults.Prefix + "Shift.Daily." + ShiftSession.DailySeed(day).ToString(CultureInfo.InvariantCulture);

    public static string Key(Runtime rt, bool daily) => daily ? DailyKey(GameClock.Today(rt)) : FreeKey;

    public static int Of(Runtime rt, bool daily) => rt.Prefs.GetInt(Key(rt, daily), 0);

    /// <summary>The menu's line under a shift's button: its best, or that none is kept yet (a best is above 0).</summary>
    public static string Line(Runtime rt, bool daily)
    {
        int best = Of(rt, daily);
        if (best <= 0) return daily ? "No shift today yet" : "No best shift yet";
        return (daily ? "Today's best: " : "Best: ") + best.ToString(CultureInfo.InvariantCulture) + " $";
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the best; true when it did.</summary>
    public static bool Record(Runtime rt, bool daily, int score)
    {
        if (score <= Of(rt, daily)) return false;
        rt.Prefs.SetInt(Key(rt, daily), score);
        return true;
    }
}
