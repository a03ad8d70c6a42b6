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

/// <summary>One passenger of a level: where they wait for the taxi, where they are set down and the kind of fare.</summary>
public sealed record Ride(LevelPoint PickUp, LevelPoint DropOff)
{
    public FareKind Kind { get; init; } = FareKind.Plain;
}

/// <summary>One level as the level table ships it.</summary>
public sealed record LevelEntry
{
    /// <summary>What a level gets for a field it leaves out.</summary>
    public const float DefaultLoadingTime = 5f, DefaultWalkSpeed = 1.6f;

    public int Level { get; init; }
    public float Fuel { get; init; }
    public bool IsFemales { get; init; }
    public LevelPoint? Start { get; init; }
    /// <summary>The passengers in the order they are carried.</summary>
    public Ride[] Rides { get; init; } = [];
    /// <summary>The parking bay; a level with one ends with parking.</summary>
    public LevelPoint? Park { get; init; }
    /// <summary>The call's mission text; null keeps the text the scene gave the label.</summary>
    public string? Text { get; init; }
    /// <summary>The control arrows are shown once the call is accepted.</summary>
    public bool Tutorial { get; init; }
    /// <summary>Seconds the parking bar takes to drain.</summary>
    public float LoadingTime { get; init; } = DefaultLoadingTime;
    /// <summary>Passengers' walking speed in metres per second.</summary>
    public float WalkSpeed { get; init; } = DefaultWalkSpeed;
    /// <summary>A short designer's note: what makes the level harder than the one before.</summary>
    public string? Note { get; init; }

    public int Passengers => Rides.Length;
    public bool ParkFeature => Park != null;
}

/// <summary>Reads and checks the shipped level table (content/levels.json): levels 1 to <see cref="Count"/>, none left out.</summary>
public sealed class LevelTable
{
    public const string FileName = "levels.json";

    readonly LevelEntry[] _levels;

    LevelTable(LevelEntry[] levels) => _levels = levels;

    /// <summary>How many levels the content holds; the board, the next-level cycle and the command line follow it.</summary>
    public int Count => _levels.Length;

    public IReadOnlyList<LevelEntry> Levels => _levels;

    public LevelEntry this[int level] => _levels[level - 1];

    public bool TryGet(int level, out LevelEntry entry)
    {
        bool found = level >= 1 && level <= _levels.Length;
        entry = found ? _levels[level - 1] : null!;
        return found;
    }

    /// <summary>The table of a runtime's content folder, read once per runtime (the file does not change while the game runs).</summary>
    public static LevelTable Of(Engine.Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    public static LevelTable Load(string contentDir) => Parse(ContentJson.ReadFile(contentDir, FileName, "Level table"));

    /// <summary>Parses and checks a level table; the levels must run from 1 without a gap, each sound.</summary>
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
            var e = ReadEntry(item, $"{source} entry {++index}");
            if (e.Level < 1) throw new ContentException($"Level table: an entry has 'level' {e.Level}; levels are numbered from 1");
            if (!levels.TryAdd(e.Level, e)) throw new ContentException($"Level {e.Level}: 'level' appears twice");
            Check(e);
        }
        if (levels.Count == 0) throw new ContentException("Level table: the 'levels' list is empty");
        int highest = levels.Keys.Max();
        for (int n = 1; n <= highest; n++)
            if (!levels.ContainsKey(n)) throw new ContentException($"Level {n}: missing from the level table");
        return new LevelTable([.. levels.Values.OrderBy(l => l.Level)]);
    }

    static LevelEntry ReadEntry(JsonElement e, string where)
    {
        ContentJson.OnlyFields(e, where, "level", "text", "tutorial", "fuel", "isFemales", "start", "passengers", "park",
            "loadingTime", "walkSpeed", "note");
        int level = ContentJson.OptionalInt(e, "level", where) ?? 0;
        where = Where(level);
        return new LevelEntry
        {
            Level = level,
            Text = ContentJson.OptionalString(e, "text", where),
            Tutorial = ContentJson.OptionalBool(e, "tutorial", where) ?? false,
            Fuel = ContentJson.OptionalNumber(e, "fuel", where) ?? 0,
            IsFemales = ContentJson.OptionalBool(e, "isFemales", where) ?? false,
            Start = ReadPoint(e, "start", where),
            Rides = ReadRides(e, where),
            Park = ReadPoint(e, "park", where),
            LoadingTime = ContentJson.OptionalNumber(e, "loadingTime", where) ?? LevelEntry.DefaultLoadingTime,
            WalkSpeed = ContentJson.OptionalNumber(e, "walkSpeed", where) ?? LevelEntry.DefaultWalkSpeed,
            Note = ContentJson.OptionalString(e, "note", where),
        };
    }

    static string Where(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    static Ride[] ReadRides(JsonElement e, string where)
    {
        if (!e.TryGetProperty("passengers", out var v) || v.ValueKind == JsonValueKind.Null)
            throw new ContentException($"{where}: 'passengers' is missing");
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: 'passengers' is not a list");
        var rides = new Ride[v.GetArrayLength()];
        int i = 0;
        foreach (var p in v.EnumerateArray())
        {
            string at = $"{where}: 'passengers[{i}]'";
            if (p.ValueKind != JsonValueKind.Object) throw new ContentException($"{at} is not an object");
            ContentJson.OnlyFields(p, at, "pickUp", "dropOff", "kind");
            string field = $"passengers[{i}]";
            rides[i] = new Ride(
                ReadPoint(p, "pickUp", where, field) ?? throw new ContentException($"{where}: '{field}.pickUp' is missing"),
                ReadPoint(p, "dropOff", where, field) ?? throw new ContentException($"{where}: '{field}.dropOff' is missing"))
            {
                Kind = ReadKind(p, at, $"{where}: '{field}.kind'"),
            };
            i++;
        }
        if (rides.Length == 0) throw new ContentException($"{where}: 'passengers' is empty; a level carries at least one");
        return rides;
    }

    static FareKind ReadKind(JsonElement ride, string where, string field)
    {
        var name = ContentJson.OptionalString(ride, "kind", where);
        if (name == null) return FareKind.Plain;
        return FareKind.Kinds.TryGetValue(name, out var kind) ? kind
            : throw new ContentException($"{field} is '{name}'; the kinds of fare are {string.Join(", ", FareKind.Kinds.Keys)}");
    }

    static LevelPoint? ReadPoint(JsonElement e, string field, string where, string? within = null)
    {
        if (!e.TryGetProperty(field, out var p) || p.ValueKind == JsonValueKind.Null) return null;
        string name = within == null ? field : within + "." + field;
        string at = $"{where}: '{name}'";
        if (p.ValueKind != JsonValueKind.Object) throw new ContentException($"{at} is not an object");
        ContentJson.OnlyFields(p, at, "spot", "x", "z", "yaw");
        var point = new LevelPoint
        {
            Spot = ContentJson.OptionalString(p, "spot", at),
            X = ContentJson.OptionalNumber(p, "x", at),
            Z = ContentJson.OptionalNumber(p, "z", at),
            Yaw = ContentJson.OptionalNumber(p, "yaw", at) ?? 0,
        };
        bool hasXz = point.X.HasValue && point.Z.HasValue;
        if (string.IsNullOrEmpty(point.Spot) && !hasXz)
            throw new ContentException($"{at} needs a 'spot' name or both 'x' and 'z'");
        return point;
    }

    static void Check(LevelEntry e)
    {
        string level = Where(e.Level);
        if (!(e.Fuel > 0)) throw new ContentException($"{level}: 'fuel' must be above 0");
        if (e.Start == null) throw new ContentException($"{level}: 'start' is missing");
        if (e.ParkFeature && !(e.LoadingTime > 0)) throw new ContentException($"{level}: 'loadingTime' must be above 0 on a parking level");
        if (!(e.WalkSpeed > 0)) throw new ContentException($"{level}: 'walkSpeed' must be above 0");
    }
}
