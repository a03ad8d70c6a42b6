using System.Globalization;

namespace FareRush;

/// <summary>
/// The challenge fares (content/challenges.json): levels written as the level table's are, each with fares of
/// the kinds beyond the plain one. They are played as the levels numbered after the career's last (with fifteen
/// career levels, challenge 1 is level 16), so the career's levels, their unlocking and their next-level rule
/// stay as they are; the board shows them on a page of their own.
/// </summary>
public sealed class ChallengeTable
{
    public const string FileName = "challenges.json";

    readonly LevelEntry[] _levels;

    ChallengeTable(LevelEntry[] levels, int careerLevels)
    {
        _levels = levels;
        CareerLevels = careerLevels;
    }

    /// <summary>The challenges as level entries, numbered on from the career's last level.</summary>
    public IReadOnlyList<LevelEntry> Levels => _levels;
    public int Count => _levels.Length;
    public int CareerLevels { get; }

    /// <summary>The level number challenge <paramref name="challenge"/> (from 1) plays as.</summary>
    public int LevelOf(int challenge) => CareerLevels + challenge;

    /// <summary>The challenge a level number plays, from 1; 0 for a career level or none.</summary>
    public int ChallengeOf(int level) => level > CareerLevels && level <= CareerLevels + Count ? level - CareerLevels : 0;

    public bool TryGet(int level, out LevelEntry entry)
    {
        int c = ChallengeOf(level);
        entry = c > 0 ? _levels[c - 1] : null!;
        return c > 0;
    }

    public static ChallengeTable Of(Engine.Runtime rt) =>
        rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir, LevelTable.Of(rt).Count));

    /// <summary>The challenges of a content folder; none where the folder has no such file.</summary>
    public static ChallengeTable Load(string contentDir, int careerLevels) =>
        File.Exists(Path.Combine(contentDir, FileName))
            ? Parse(ContentJson.ReadFile(contentDir, FileName, "Challenge table"), careerLevels)
            : new ChallengeTable([], careerLevels);

    /// <summary>Parses the challenges as a level table (numbered from 1 there) and numbers them on from the career.</summary>
    public static ChallengeTable Parse(string json, int careerLevels)
    {
        LevelTable table;
        try { table = LevelTable.Parse(json); }
        catch (ContentException e) { throw new ContentException("Challenge table: " + e.Message.Replace("Level ", "challenge ", StringComparison.Ordinal)); }
        return new ChallengeTable([.. table.Levels.Select(l => l with { Level = careerLevels + l.Level })], careerLevels);
    }

    /// <summary>How the board and the command line name a challenge: its kinds of fare ("Express", "Express + Fragile").</summary>
    public static string Title(LevelEntry entry)
    {
        var kinds = entry.Rides.Select(r => r.Kind.Title).Where(t => t.Length > 0).Distinct().ToList();
        return kinds.Count == 0 ? "Challenge" : string.Join(" + ", kinds);
    }

    public static string Name(int challenge) => "Challenge " + challenge.ToString(CultureInfo.InvariantCulture);
}
