using System.Text.Json;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// How the autopilot and the new player it plays drive (content/autopilot.json), every figure read from
/// its group in the file. Distances are metres, speeds metres per second, angles degrees.
/// </summary>
public sealed record AutopilotFigures
{
    public const string FileName = "autopilot.json";

    // ---------------------------------------------------------------- route
    /// <summary>The autopilot's speeds on its route.</summary>
    public required SpeedLimits RouteLimits { get; init; }
    /// <summary>Braking allowed for what stands in the way (harder than for a planned stop).</summary>
    public required float ObstacleBraking { get; init; }
    /// <summary>Space left between the car's nose and what it stops behind.</summary>
    public required float StopGap { get; init; }
    /// <summary>Within this of the route's end the car counts as arrived.</summary>
    public required float ArriveWithin { get; init; }
    /// <summary>Seconds a car may wait on a traffic car that waits on it before it backs away.</summary>
    public required float DeadlockSeconds { get; init; }
    /// <summary>Backing speed: below a knock's 3 km/h, should it touch anything.</summary>
    public required float BackSpeed { get; init; }
    /// <summary>How far before the end the route leaves the lane's centre line for the kerb.</summary>
    public required float PullOver { get; init; }
    /// <summary>How far into the junction an about-turn runs before it bends round.</summary>
    public required float IntoJunction { get; init; }

    // ---------------------------------------------------------------- lanes
    /// <summary>Extra metres a left turn costs: it waits for the oncoming lane.</summary>
    public required float LeftTurnCost { get; init; }
    /// <summary>Points a turn through a junction is drawn with.</summary>
    public required int TurnSteps { get; init; }
    /// <summary>Room a route keeps from a fixed obstacle's side: the car's half width and a margin.</summary>
    public required float ObstacleClearance { get; init; }

    // ---------------------------------------------------------------- look ahead
    /// <summary>Room kept on each side of the car's width in the overlap boxes.</summary>
    public required float SideMargin { get; init; }
    public required float BoxLength { get; init; }
    /// <summary>Seconds ahead that moving cars and people are followed.</summary>
    public required float CarHorizon { get; init; }
    public required float PersonHorizon { get; init; }
    /// <summary>A mover counts when it is on the path no more than this long before the car gets there.</summary>
    public required float PassedSlack { get; init; }

    // ---------------------------------------------------------------- person
    /// <summary>How a new player drives in town.</summary>
    public required SpeedLimits PersonLimits { get; init; }
    /// <summary>Braking a player asks of the car for what stands in the way.</summary>
    public required float PersonObstacleBraking { get; init; }

    // ---------------------------------------------------------------- hands
    /// <summary>Seconds between decisions, and how late each is: what the player saw that long ago.</summary>
    public required float DecideEvery { get; init; }
    public required float Reaction { get; init; }
    /// <summary>Degrees off the road that a player lets be, and from which a miss is held rather than tapped.</summary>
    public required float LetBe { get; init; }
    public required float HoldFrom { get; init; }
    /// <summary>Degrees off the road at which a key held for a corner is let go, and the degrees each further tick of a pulse is held for.</summary>
    public required float LetGoAt { get; init; }
    public required float PulsePer { get; init; }
    /// <summary>Degrees off the road above which a player holds the speed down to <see cref="SettleSpeed"/> until the car is straight.</summary>
    public required float SettleFirst { get; init; }
    public required float SettleSpeed { get; init; }
    /// <summary>Speed the player creeps at to finish a stop that fell short, or to turn round.</summary>
    public required float Creep { get; init; }
    /// <summary>Seconds held up by the same thing in the way before the player backs off to let it by, and for how long.</summary>
    public required float GiveWayAfter { get; init; }
    public required float BackFor { get; init; }

    /// <summary>The figures in a runtime's content folder, read once per runtime.</summary>
    public static AutopilotFigures Of(Runtime rt) => rt.Registry.GetOrAdd(() => Load(GameSettings.Of(rt).ContentDir));

    /// <summary>The figures the game ships with, for a driver made outside a game (read once, never changed).</summary>
    public static AutopilotFigures Shipped => ShippedOnce.Value;
    static readonly Lazy<AutopilotFigures> ShippedOnce = new(() => Load(new GameSettings().ContentDir));

    public static AutopilotFigures Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, FileName, "Autopilot figures"), Path.Combine(contentDir, FileName));

    public static AutopilotFigures Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        ContentJson.OnlyFields(root, source, "route", "lanes", "lookAhead", "person", "hands");
        (JsonElement E, string Where) Group(string name, params string[] fields)
        {
            var e = ContentJson.Object(root, name, source);
            var where = source + " " + name;
            ContentJson.OnlyFields(e, where, fields);
            return (e, where);
        }
        static float N((JsonElement E, string Where) g, string field, float min, float max) => ContentJson.Number(g.E, field, g.Where, min, max);
        static SpeedLimits Limits((JsonElement E, string Where) g) =>
            new(N(g, "cruise", 1, 40), N(g, "sideAccel", 0.1f, 20), N(g, "braking", 0.1f, 20), N(g, "slowest", 0.1f, 40));
        var route = Group("route", "cruise", "sideAccel", "braking", "slowest", "obstacleBraking", "stopGap", "arriveWithin", "deadlockSeconds", "backSpeed",
            "pullOver", "intoJunction");
        var lanes = Group("lanes", "leftTurnCost", "turnSteps", "obstacleClearance");
        var look = Group("lookAhead", "sideMargin", "boxLength", "carHorizon", "personHorizon", "passedSlack");
        var person = Group("person", "cruise", "sideAccel", "braking", "slowest", "obstacleBraking");
        var hands = Group("hands", "decideEvery", "reaction", "letBe", "holdFrom", "letGoAt", "pulsePer", "settleFirst", "settleSpeed", "creep",
            "giveWayAfter", "backFor");
        return new AutopilotFigures
        {
            RouteLimits = Limits(route),
            ObstacleBraking = N(route, "obstacleBraking", 0.1f, 30),
            StopGap = N(route, "stopGap", 0, 20),
            ArriveWithin = N(route, "arriveWithin", 0, 10),
            DeadlockSeconds = N(route, "deadlockSeconds", 0, 60),
            BackSpeed = N(route, "backSpeed", 0.05f, 5),
            PullOver = N(route, "pullOver", 0, 50),
            IntoJunction = N(route, "intoJunction", 0, 20),
            LeftTurnCost = N(lanes, "leftTurnCost", 0, 1000),
            TurnSteps = ContentJson.Int(lanes.E, "turnSteps", lanes.Where, 1, 32),
            ObstacleClearance = N(lanes, "obstacleClearance", 0, 10),
            SideMargin = N(look, "sideMargin", 0, 5),
            BoxLength = N(look, "boxLength", 0.25f, 20),
            CarHorizon = N(look, "carHorizon", 0, 30),
            PersonHorizon = N(look, "personHorizon", 0, 30),
            PassedSlack = N(look, "passedSlack", 0, 30),
            PersonLimits = Limits(person),
            PersonObstacleBraking = N(person, "obstacleBraking", 0.1f, 30),
            DecideEvery = N(hands, "decideEvery", 0.01f, 2),
            Reaction = N(hands, "reaction", 0, 2),
            LetBe = N(hands, "letBe", 0, 90),
            HoldFrom = N(hands, "holdFrom", 0, 180),
            LetGoAt = N(hands, "letGoAt", 0, 90),
            PulsePer = N(hands, "pulsePer", 0.1f, 90),
            SettleFirst = N(hands, "settleFirst", 0, 180),
            SettleSpeed = N(hands, "settleSpeed", 0, 40),
            Creep = N(hands, "creep", 0.1f, 10),
            GiveWayAfter = N(hands, "giveWayAfter", 0, 600),
            BackFor = N(hands, "backFor", 0, 60),
        };
    }
}
