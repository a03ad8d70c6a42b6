/*
 * Turns level text into a list of level numbers, trying "all", then a single number, then a range;
 * a refusal returns false with an empty list and a message for the user.
 */
using System.Globalization;

namespace FareRush.App;

/// <summary>Reads the <c>--level</c> value: one level "N", a range "A-B", or "all", within the levels the content holds.</summary>
public static class LevelList
{
    /// <summary>How many levels the shipped content holds.</summary>
    public static int Shipped() => LevelTable.Load(new GameSettings().ContentDir).Count;

    /// <summary>
    /// Content that fails to load throws from here instead of returning false, so the command
    /// line's validator catches ContentException.
    /// </summary>
    public static bool TryParse(string? text, out IReadOnlyList<int> levels, out string error) =>
        TryParse(text, Shipped(), out levels, out error);

    public static bool TryParse(string? text, int levelCount, out IReadOnlyList<int> levels, out string error)
    {
        levels = [];
        error = "";
        var s = text?.Trim() ?? "";
        if (s.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            levels = Enumerable.Range(1, levelCount).ToArray();
            return true;
        }
        // Only the first dash splits: "-3" leaves an empty lower end and "1-2-3" an upper end of
        // "2-3", both refused by TryLevel.
        int dash = s.IndexOf('-');
        if (dash < 0)
        {
            if (!TryLevel(s, levelCount, out int n)) { error = Bad(text, levelCount); return false; }
            levels = [n];
            return true;
        }
        if (!TryLevel(s[..dash], levelCount, out int a) || !TryLevel(s[(dash + 1)..], levelCount, out int b)) { error = Bad(text, levelCount); return false; }
        if (b < a) { error = $"Level range '{text}' runs backwards; write the lower level first"; return false; }
        // Both ends count: "3-5" gives 5 - 3 + 1 = 3 levels.
        levels = Enumerable.Range(a, b - a + 1).ToArray();
        return true;
    }

    /// <summary>
    /// NumberStyles.None takes digits only; the trim lets "2 - 4" through.
    /// </summary>
    static bool TryLevel(string s, int levelCount, out int n) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1 && n <= levelCount;

    static string Bad(string? text, int levelCount) => $"Level '{text}' is not a level: use N, A-B (levels 1 to {levelCount}) or all";
}
