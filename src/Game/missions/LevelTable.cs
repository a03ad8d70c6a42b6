using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FareRush;

/// <summary>A place on the ground: a named spot of the city, or x and z in metres, with a heading in degrees.</summary>
public sealed record LevelPoint
{
    public string? Spot { get; init; }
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
    public LevelPoint[]? PickUps { get; init; }
    public LevelPoint[]? DropOffs { get; init; }
    public LevelPoint? Park { get; init; }
    /// <summary>Seconds the parking bar takes to drain.</summary>
    public float LoadingTime { get; init; } = 5f;
    /// <summary>Passengers' walking speed in metres per second.</summary>
    public float WalkSpeed { get; init; } = 1.6f;
    /// <summary>A short designer's note: what makes the level harder than the one before.</summary>
    public string? Note { get; init; }
}

/// <summary>The level table is wrong: names the level and the field.</summary>
public sealed class LevelDataException(string message) : Exception(message);

/// <summary>Reads and checks the shipped level table (content/levels.json).</summary>
public sealed class LevelTable
{
    public const string FileName = "levels.json";
    public const int LevelCount = 15;

    readonly Dictionary<int, LevelEntry> _levels;

    LevelTable(Dictionary<int, LevelEntry> levels) => _levels = levels;

    public IEnumerable<LevelEntry> Levels => _levels.Values.OrderBy(l => l.Level);

    public LevelEntry this[int level] => _levels[level];

    public bool TryGet(int level, out LevelEntry entry) => _levels.TryGetValue(level, out entry!);

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    sealed record FileShape
    {
        public LevelEntry[]? Levels { get; init; }
    }

    public static LevelTable Load(string contentDir) => Parse(File.ReadAllText(Path.Combine(contentDir, FileName)));

    /// <summary>Parses and checks a level table; every level from 1 to 15 must be there and sound.</summary>
    public static LevelTable Parse(string json)
    {
        FileShape? file;
        try { file = JsonSerializer.Deserialize<FileShape>(json, Json); }
        catch (JsonException e) { throw new LevelDataException($"Level table is not readable: {e.Message}"); }
        var entries = file?.Levels ?? throw new LevelDataException("Level table has no 'levels' list");

        var levels = new Dictionary<int, LevelEntry>();
        foreach (var e in entries)
        {
            if (e.Level < 1) throw new LevelDataException($"Level table: an entry has 'level' {e.Level}; levels are numbered from 1");
            if (!levels.TryAdd(e.Level, e)) throw new LevelDataException($"Level {e.Level}: 'level' appears twice");
            Check(e);
        }
        for (int n = 1; n <= LevelCount; n++)
            if (!levels.ContainsKey(n)) throw new LevelDataException($"Level {n}: missing from the level table");
        return new LevelTable(levels);
    }

    static void Check(LevelEntry e)
    {
        string L = "Level " + e.Level.ToString(CultureInfo.InvariantCulture);
        if (e.Passengers < 1) throw new LevelDataException($"{L}: 'passengers' is {e.Passengers}; a level carries at least one");
        if (!(e.Fuel > 0)) throw new LevelDataException($"{L}: 'fuel' must be above 0");
        CheckPoint(L, "start", e.Start);
        CheckList(L, "pickUps", e.PickUps, e.Passengers);
        CheckList(L, "dropOffs", e.DropOffs, e.Passengers);
        if (e.ParkFeature)
        {
            CheckPoint(L, "park", e.Park);
            if (!(e.LoadingTime > 0)) throw new LevelDataException($"{L}: 'loadingTime' must be above 0 on a parking level");
        }
        if (!(e.WalkSpeed > 0)) throw new LevelDataException($"{L}: 'walkSpeed' must be above 0");
    }

    static void CheckList(string level, string field, LevelPoint[]? points, int passengers)
    {
        if (points == null) throw new LevelDataException($"{level}: '{field}' is missing");
        if (points.Length != passengers)
            throw new LevelDataException($"{level}: '{field}' holds {points.Length} entries but 'passengers' is {passengers}");
        for (int i = 0; i < points.Length; i++) CheckPoint(level, $"{field}[{i}]", points[i]);
    }

    static void CheckPoint(string level, string field, LevelPoint? p)
    {
        if (p == null) throw new LevelDataException($"{level}: '{field}' is missing");
        bool hasXz = p.X.HasValue && p.Z.HasValue;
        if (string.IsNullOrEmpty(p.Spot) && !hasXz)
            throw new LevelDataException($"{level}: '{field}' needs a 'spot' name or both 'x' and 'z'");
    }
}
