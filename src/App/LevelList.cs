using System.Globalization;

namespace FareRush.App;

/// <summary>Reads the <c>--level</c> value: one level "N", a range "A-B", or "all" (the board's levels).</summary>
public static class LevelList
{
    /// <summary>Levels the board and the next-level cycle cover.</summary>
    public const int BoardLevels = LevelTable.LevelCount;
    /// <summary>Highest level the selection screen accepts.</summary>
    public const int MaxLevel = 20;

    public static bool TryParse(string? text, out IReadOnlyList<int> levels, out string error)
    {
        levels = [];
        error = "";
        var s = text?.Trim() ?? "";
        if (s.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            levels = Enumerable.Range(1, BoardLevels).ToArray();
            return true;
        }
        int dash = s.IndexOf('-');
        if (dash < 0)
        {
            if (!TryLevel(s, out int n)) { error = Bad(text); return false; }
            levels = [n];
            return true;
        }
        if (!TryLevel(s[..dash], out int a) || !TryLevel(s[(dash + 1)..], out int b)) { error = Bad(text); return false; }
        if (b < a) { error = $"Level range '{text}' runs backwards; write the lower level first"; return false; }
        levels = Enumerable.Range(a, b - a + 1).ToArray();
        return true;
    }

    static bool TryLevel(string s, out int n) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1 && n <= MaxLevel;

    static string Bad(string? text) => $"Level '{text}' is not a level: use N, A-B (levels 1 to {MaxLevel}) or all";
}
