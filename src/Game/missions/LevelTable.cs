/*
 * Turns the JSON level table into checked level records, or stops with a ContentException that
 * names the level and field at fault. Load fetches the text and hands it to Parse, which walks the
 * list once: each entry is read into a record, tested for its number and for duplicates, then
 * checked as a whole. Reading is lenient and checking strict: a required value that is absent
 * becomes 0 or null on the way in, and the check then rejects it. The constructor is private, so
 * callers get a table only after a full pass without errors.
 */
using System.Globalization;
using System.Text.Json;

namespace FareRush;

/// <summary>A place on the ground: a named spot of the city, or x and z in metres, with a heading in degrees.</summary>
public sealed record LevelPoint
{
    /// <summary>
    /// A point needs this or both X and Z; one that gives both forms also passes the check.
    /// </summary>
    public string? Spot { get; init; }
    /// <summary>
    /// Nullable, so a coordinate left out differs from a real 0: x = 0 with z = 0 is a valid place,
    /// while x alone without a spot is rejected.
    /// </summary>
    public float? X { get; init; }
    public float? Z { get; init; }
    public float Yaw { get; init; }
}

/// <summary>One level as the level table ships it.</summary>
public sealed record LevelEntry
{
    public int Level { get; init; }
    public int Passengers { get; init; }
    public float Fuel { get; init; }
    public bool IsFemales { get; init; }
    public bool ParkFeature { get; init; }
    public LevelPoint? Start { get; init; }
    /// <summary>
    /// One entry per passenger; a list whose length differs from Passengers is rejected.
    /// </summary>
    public LevelPoint[]? PickUps { get; init; }
    public LevelPoint[]? DropOffs { get; init; }
    /// <summary>
    /// Checked only when ParkFeature is true; on other levels it may be left out.
    /// </summary>
    public LevelPoint? Park { get; init; }
    /// <summary>Seconds the parking bar takes to drain.</summary>
    public float LoadingTime { get; init; } = 5f;
    /// <summary>Passengers' walking speed in metres per second.</summary>
    public float WalkSpeed { get; init; } = 1.6f;
    /// <summary>A short designer's note: what makes the level harder than the one before.</summary>
    public string? Note { get; init; }
}

/// <summary>Reads and checks the shipped level table (content/levels.json).</summary>
public sealed class LevelTable
{
    public const string FileName = "levels.json";
    /// <summary>
    /// Levels 1 to 15 must be present. A level 16 is accepted too if it passes the same checks, so
    /// the table may hold more than this.
    /// </summary>
    public const int LevelCount = 15;

    readonly Dictionary<int, LevelEntry> _levels;

    LevelTable(Dictionary<int, LevelEntry> levels) => _levels = levels;

    /// <summary>
    /// Sorted on each enumeration, since the file may list its levels in any order and a dictionary
    /// promises none.
    /// </summary>
    public IEnumerable<LevelEntry> Levels => _levels.Values.OrderBy(l => l.Level);

    /// <summary>
    /// Throws KeyNotFoundException for an absent level; TryGet asks without an exception.
    /// </summary>
    public LevelEntry this[int level] => _levels[level];

    /// <summary>
    /// When the result is false the entry is null despite its type, so read it only after true.
    /// </summary>
    public bool TryGet(int level, out LevelEntry entry) => _levels.TryGetValue(level, out entry!);

    public static LevelTable Load(string contentDir) => Parse(ContentJson.ReadFile(contentDir, FileName, "Level table"));

    /// <summary>Parses and checks a level table; every level from 1 to <see cref="LevelCount"/> must be there and sound.</summary>
    public static LevelTable Parse(string json)
    {
        const string source = "Level table";
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException("Level table has no 'levels' list");
        ContentJson.OnlyFields(root, source, "levels");

        var levels = new Dictionary<int, LevelEntry>();
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            // Until the level number is known, errors name the entry by its place in the list,
            // counted from 1.
            var e = ReadEntry(item, $"{source} entry {++index}");
            // An entry without 'level' arrives here as 0, so this also catches the missing field.
            if (e.Level < 1) throw new ContentException($"Level table: an entry has 'level' {e.Level}; levels are numbered from 1");
            if (!levels.TryAdd(e.Level, e)) throw new ContentException($"Level {e.Level}: 'level' appears twice");
            Check(e);
        }
        // Gaps can only be found once the whole list is read: levels 1 to 14 and 16 make 15
        // entries, yet fail here on level 15.
        for (int n = 1; n <= LevelCount; n++)
            if (!levels.ContainsKey(n)) throw new ContentException($"Level {n}: missing from the level table");
        return new LevelTable(levels);
    }

    static LevelEntry ReadEntry(JsonElement e, string where)
    {
        ContentJson.OnlyFields(e, where, "level", "passengers", "fuel", "isFemales", "parkFeature", "start", "pickUps", "dropOffs",
            "park", "loadingTime", "walkSpeed", "note");
        // From here on errors name the level, not the list position, because that is what an
        // editor of the table looks for.
        int level = ContentJson.OptionalInt(e, "level", where) ?? 0;
        where = "Level " + level.ToString(CultureInfo.InvariantCulture);
        return new LevelEntry
        {
            Level = level,
            Passengers = ContentJson.OptionalInt(e, "passengers", where) ?? 0,
            Fuel = ContentJson.OptionalNumber(e, "fuel", where) ?? 0,
            IsFemales = ContentJson.OptionalBool(e, "isFemales", where) ?? false,
            ParkFeature = ContentJson.OptionalBool(e, "parkFeature", where) ?? false,
            Start = ReadPoint(e, "start", where),
            PickUps = ReadPoints(e, "pickUps", where),
            DropOffs = ReadPoints(e, "dropOffs", where),
            Park = ReadPoint(e, "park", where),
            LoadingTime = ContentJson.OptionalNumber(e, "loadingTime", where) ?? 5f,
            WalkSpeed = ContentJson.OptionalNumber(e, "walkSpeed", where) ?? 1.6f,
            Note = ContentJson.OptionalString(e, "note", where),
        };
    }

    static LevelPoint[]? ReadPoints(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: '{field}' is not a list");
        var points = new LevelPoint[v.GetArrayLength()];
        int i = 0;
        foreach (var p in v.EnumerateArray())
        {
            // A null list item stays null here despite the mark; CheckPoint later reports it as
            // missing, with its index.
            points[i] = ReadPointAt(p, $"{where}: '{field}[{i}]'")!;
            i++;
        }
        return points;
    }

    /// <summary>
    /// An absent field and an explicit null both give null, so optional points need no special case
    /// and required ones fail in CheckPoint.
    /// </summary>
    static LevelPoint? ReadPoint(JsonElement e, string field, string where) =>
        e.TryGetProperty(field, out var v) ? ReadPointAt(v, $"{where}: '{field}'") : null;

    static LevelPoint? ReadPointAt(JsonElement p, string where)
    {
        if (p.ValueKind == JsonValueKind.Null) return null;
        ContentJson.OnlyFields(p, where, "spot", "x", "z", "yaw");
        return new LevelPoint
        {
            Spot = ContentJson.OptionalString(p, "spot", where),
            X = ContentJson.OptionalNumber(p, "x", where),
            Z = ContentJson.OptionalNumber(p, "z", where),
            Yaw = ContentJson.OptionalNumber(p, "yaw", where) ?? 0,
        };
    }

    static void Check(LevelEntry e)
    {
        string L = "Level " + e.Level.ToString(CultureInfo.InvariantCulture);
        if (e.Passengers < 1) throw new ContentException($"{L}: 'passengers' is {e.Passengers}; a level carries at least one");
        // The negated comparison rejects NaN as well as zero and negatives, which a plain "<= 0"
        // would let through.
        if (!(e.Fuel > 0)) throw new ContentException($"{L}: 'fuel' must be above 0");
        CheckPoint(L, "start", e.Start);
        CheckList(L, "pickUps", e.PickUps, e.Passengers);
        CheckList(L, "dropOffs", e.DropOffs, e.Passengers);
        if (e.ParkFeature)
        {
            CheckPoint(L, "park", e.Park);
            if (!(e.LoadingTime > 0)) throw new ContentException($"{L}: 'loadingTime' must be above 0 on a parking level");
        }
        if (!(e.WalkSpeed > 0)) throw new ContentException($"{L}: 'walkSpeed' must be above 0");
    }

    static void CheckList(string level, string field, LevelPoint[]? points, int passengers)
    {
        if (points == null) throw new ContentException($"{level}: '{field}' is missing");
        // Pick-up i and drop-off i belong to passenger i, so both lists must match the passenger
        // count exactly: 3 passengers with 2 drop-offs is an error.
        if (points.Length != passengers)
            throw new ContentException($"{level}: '{field}' holds {points.Length} entries but 'passengers' is {passengers}");
        for (int i = 0; i < points.Length; i++) CheckPoint(level, $"{field}[{i}]", points[i]);
    }

    static void CheckPoint(string level, string field, LevelPoint? p)
    {
        if (p == null) throw new ContentException($"{level}: '{field}' is missing");
        bool hasXz = p.X.HasValue && p.Z.HasValue;
        if (string.IsNullOrEmpty(p.Spot) && !hasXz)
            throw new ContentException($"{level}: '{field}' needs a 'spot' name or both 'x' and 'z'");
    }
}
