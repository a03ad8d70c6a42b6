using System.Text.Json;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// How the chase camera follows the car (content/city/camera.json), every figure read from its group in
/// the file. Distances are metres, rates per second.
/// </summary>
public sealed record CameraFigures
{
    public const string FileName = "camera.json";

    // ---------------------------------------------------------------- boom
    public required float Distance { get; init; }
    public required float Height { get; init; }
    /// <summary>Extra distance per metre per second of speed.</summary>
    public required float PullBack { get; init; }
    /// <summary>Extra height per metre per second of speed.</summary>
    public required float HeightPerSpeed { get; init; }
    /// <summary>Height above the car's base of the point the boom turns about (about the roof).</summary>
    public required float PivotHeight { get; init; }
    /// <summary>The shortest boom it pulls in to, however close the solid.</summary>
    public required float MinimumBoom { get; init; }
    /// <summary>How much higher the camera stands with the boom pulled right in; it rises evenly as the boom shortens.</summary>
    public required float RiseWhenIn { get; init; }

    // ---------------------------------------------------------------- follow
    /// <summary>How fast the camera swings round to the car's heading (per second).</summary>
    public required float FollowRate { get; init; }
    /// <summary>Share of the lag behind a steadily turning car that the camera makes up by aiming ahead at its turn rate.</summary>
    public required float TurnLead { get; init; }
    /// <summary>The fastest turn (radians per second) the camera aims ahead for; a spin after a knock is not chased.</summary>
    public required float LeadSpinLimit { get; init; }
    /// <summary>How quickly (per second) the turn rate the camera aims by catches up with the car's.</summary>
    public required float SpinSmoothing { get; init; }

    // ---------------------------------------------------------------- look
    public required float LookAhead { get; init; }
    /// <summary>Extra look ahead per metre per second of speed.</summary>
    public required float LookAheadPerSpeed { get; init; }
    /// <summary>Height above the car's base the camera looks at.</summary>
    public required float LookHeight { get; init; }
    /// <summary>How far to the inside of a turn the camera looks, per radian per second of turn.</summary>
    public required float TurnLookAhead { get; init; }

    // ---------------------------------------------------------------- obstacles
    /// <summary>How fast the boom grows back once the view is clear again (metres per second).</summary>
    public required float EaseOutRate { get; init; }
    /// <summary>How quickly (per second) the boom closes in on an obstacle it sees coming.</summary>
    public required float EaseInRate { get; init; }
    /// <summary>The fastest the boom eases in (metres per second); only what must be cleared at once is quicker.</summary>
    public required float EaseInSpeed { get; init; }
    /// <summary>How far the camera keeps from a solid it pulled in for.</summary>
    public required float WallMargin { get; init; }
    /// <summary>How far the camera keeps from scenery: enough for the corners of the near plane.</summary>
    public required float SceneryMargin { get; init; }
    /// <summary>How far ahead (seconds) the boom looks for what will be in its way, so it eases in before it must.</summary>
    public required float Anticipation { get; init; }
    /// <summary>Scenery narrower than this (poles, posts) may cross the line of sight to the car.</summary>
    public required float HidesCarWidth { get; init; }
    /// <summary>Posts, poles and trunks narrower than this both ways over the ground do not pull the boom in, unless the camera would stand in one.</summary>
    public required float ThinWidth { get; init; }
    /// <summary>Rays either side of the boom's middle, so the near plane's edges keep out of walls too.</summary>
    public required float[] BoomRays { get; init; }

    // ---------------------------------------------------------------- swing
    /// <summary>How quickly (per second) the boom swings over to a side with more room.</summary>
    public required float SwingRate { get; init; }
    /// <summary>Reach (metres) a swing of one radian off straight behind must gain to be taken.</summary>
    public required float SwingCost { get; init; }
    /// <summary>Reach (metres) the swing held now counts for, so the boom does not hunt between two sides.</summary>
    public required float SwingHold { get; init; }
    /// <summary>The swings of the boom off straight behind (radians) it tries when that is cut short.</summary>
    public required float[] Swings { get; init; }

    /// <summary>The figures in a runtime's content folder, read once per runtime.</summary>
    public static CameraFigures Of(Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    public static CameraFigures Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, Path.Combine("city", FileName), "Camera figures"), Path.Combine(contentDir, "city", FileName));

    public static CameraFigures Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        ContentJson.OnlyFields(root, source, "boom", "follow", "look", "obstacles", "swing");
        (JsonElement E, string Where) Group(string name, params string[] fields)
        {
            var e = ContentJson.Object(root, name, source);
            var where = source + " " + name;
            ContentJson.OnlyFields(e, where, fields);
            return (e, where);
        }
        var boom = Group("boom", "distance", "height", "pullBack", "heightPerSpeed", "pivotHeight", "minimumBoom", "riseWhenIn");
        var follow = Group("follow", "followRate", "turnLead", "leadSpinLimit", "spinSmoothing");
        var look = Group("look", "lookAhead", "lookAheadPerSpeed", "lookHeight", "turnLookAhead");
        var obstacles = Group("obstacles", "easeOutRate", "easeInRate", "easeInSpeed", "wallMargin", "sceneryMargin", "anticipation", "hidesCarWidth", "thinWidth", "boomRays");
        var swing = Group("swing", "swingRate", "swingCost", "swingHold", "swings");
        static float N((JsonElement E, string Where) g, string field, float min, float max) => ContentJson.Number(g.E, field, g.Where, min, max);
        var figures = new CameraFigures
        {
            Distance = N(boom, "distance", 1, 50),
            Height = N(boom, "height", 0, 50),
            PullBack = N(boom, "pullBack", 0, 5),
            HeightPerSpeed = N(boom, "heightPerSpeed", 0, 5),
            PivotHeight = N(boom, "pivotHeight", 0, 10),
            MinimumBoom = N(boom, "minimumBoom", 0, 50),
            RiseWhenIn = N(boom, "riseWhenIn", 0, 50),
            FollowRate = N(follow, "followRate", 0.1f, 100),
            TurnLead = N(follow, "turnLead", 0, 2),
            LeadSpinLimit = N(follow, "leadSpinLimit", 0, 20),
            SpinSmoothing = N(follow, "spinSmoothing", 0, 100),
            LookAhead = N(look, "lookAhead", 0, 100),
            LookAheadPerSpeed = N(look, "lookAheadPerSpeed", 0, 5),
            LookHeight = N(look, "lookHeight", 0, 20),
            TurnLookAhead = N(look, "turnLookAhead", 0, 50),
            EaseOutRate = N(obstacles, "easeOutRate", 0.1f, 100),
            EaseInRate = N(obstacles, "easeInRate", 0.1f, 100),
            EaseInSpeed = N(obstacles, "easeInSpeed", 0.1f, 200),
            WallMargin = N(obstacles, "wallMargin", 0, 10),
            SceneryMargin = N(obstacles, "sceneryMargin", 0, 10),
            Anticipation = N(obstacles, "anticipation", 0, 10),
            HidesCarWidth = N(obstacles, "hidesCarWidth", 0, 20),
            ThinWidth = N(obstacles, "thinWidth", 0, 5),
            BoomRays = ContentJson.Numbers(obstacles.E, "boomRays", obstacles.Where, -5, 5),
            SwingRate = N(swing, "swingRate", 0, 100),
            SwingCost = N(swing, "swingCost", 0, 100),
            SwingHold = N(swing, "swingHold", 0, 100),
            Swings = ContentJson.Numbers(swing.E, "swings", swing.Where, -MathF.PI, MathF.PI),
        };
        if (figures.MinimumBoom >= figures.Distance)
            throw new ContentException($"{source} boom: 'minimumBoom' must be shorter than 'distance'");
        return figures;
    }
}
