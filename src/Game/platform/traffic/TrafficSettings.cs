namespace FareRush;

/// <summary>
/// How busy the city is and how its traffic and people move (content/city/traffic.json): every figure a
/// designer tunes, read from its group in the file. Distances are metres, speeds metres per second.
/// </summary>
public sealed record TrafficSettings
{
    public const string FileName = "traffic.json";

    // ---------------------------------------------------------------- population
    public required int Cars { get; init; }
    public required int Pedestrians { get; init; }

    // ---------------------------------------------------------------- spawning
    /// <summary>No two traffic cars start closer than this.</summary>
    public required float CarSpacing { get; init; }
    /// <summary>No traffic car starts this close to a place the level keeps clear (the player's start).</summary>
    public required float KeepClearDistance { get; init; }
    /// <summary>How many of ten traffic cars are of the two small shapes; the rest are vans.</summary>
    public required int SmallCarsInTen { get; init; }
    /// <summary>A car starts at this share of its cruising speed.</summary>
    public required float StartSpeedShare { get; init; }
    /// <summary>How far either side of the pavement's middle a person may walk.</summary>
    public required float PavementSpread { get; init; }

    // ---------------------------------------------------------------- driving
    public required float CruiseSpeed { get; init; }
    public required float CruiseSpeedSpread { get; init; }
    /// <summary>No car cruises slower than this, whatever its spread.</summary>
    public required float SlowestCruise { get; init; }
    public required float TurnSpeed { get; init; }
    public required float Acceleration { get; init; }
    public required float Braking { get; init; }
    /// <summary>Share of the braking a car plans on when it slows for a turn ahead.</summary>
    public required float TurnBrakeShare { get; init; }
    /// <summary>Wanting less than this share of its speed, a car brakes <see cref="HardBrakeFactor"/> times harder.</summary>
    public required float HardBrakeBelow { get; init; }
    public required float HardBrakeFactor { get; init; }
    /// <summary>How far ahead a traffic car looks for something in its lane, beyond its speed's worth.</summary>
    public required float LookAhead { get; init; }
    /// <summary>Room left between a stopped car's nose and what it stopped for.</summary>
    public required float StopGap { get; init; }
    /// <summary>Below this speed a car counts as standing (its waiting time runs).</summary>
    public required float StandingSpeed { get; init; }
    /// <summary>Below this speed, with something in its way, a car counts as held up.</summary>
    public required float HeldUpSpeed { get; init; }
    /// <summary>How far beyond its braking distance a car looks for a place it must not stop in.</summary>
    public required float KeepClearLook { get; init; }
    /// <summary>How close beside the player's car a traffic car never stands.</summary>
    public required float BesideRoom { get; init; }

    // ---------------------------------------------------------------- junctions
    /// <summary>A car asks for the junction this far beyond its braking distance before the crossing.</summary>
    public required float AskAhead { get; init; }
    /// <summary>A car not let in stops this far short of the crossing.</summary>
    public required float StopShort { get; init; }
    /// <summary>A car whose nose is this far past the line takes the junction whatever (it can no longer stop short).</summary>
    public required float ForceWhenPast { get; init; }
    /// <summary>Two ways through a junction cross when they pass closer than this (two half widths and a margin).</summary>
    public required float ConflictDistance { get; init; }
    /// <summary>Room left on the lane out beyond the cars let in that way.</summary>
    public required float ExitMargin { get; init; }
    /// <summary>How far beyond a junction's keep-clear radius something standing on a way through is looked for.</summary>
    public required float PathReach { get; init; }
    /// <summary>Clearance beyond a car's half width that something standing on its way through must leave.</summary>
    public required float PathMargin { get; init; }
    /// <summary>Seconds ahead a hand-driven car moving into a junction is looked for on a way through: it may be about to turn across it.</summary>
    public required float PlayerLookAhead { get; init; }
    /// <summary>A way through a junction goes over a crossing when it passes this close to it.</summary>
    public required float CrossingReach { get; init; }
    /// <summary>A crossing belongs to a junction this close to its middle.</summary>
    public required float CrossingNear { get; init; }
    /// <summary>A person who has waited this long at a crossing goes first: no new car is let over it.</summary>
    public required float PedestrianPrioritySeconds { get; init; }
    /// <summary>How near its sides a car lets a body come on its way through a junction.</summary>
    public required float PathClearance { get; init; }
    /// <summary>How far beyond its braking distance a car turning looks for its own body meeting another...</summary>
    public required float SwingLook { get; init; }
    /// <summary>...and how near it lets it come.</summary>
    public required float SwingMargin { get; init; }
    /// <summary>A walker's half breadth, and a little more, on a way through.</summary>
    public required float WalkerReach { get; init; }
    /// <summary>Below this speed a hand-driven car is taken to be waiting, not moving into a junction.</summary>
    public required float PlayerRollingSpeed { get; init; }
    /// <summary>Points along its look ahead at which a hand-driven car moving in is tried against a way through.</summary>
    public required int PlayerLookSteps { get; init; }
    /// <summary>A holder away from its junction this long gives its claim up.</summary>
    public required float ClaimGraceSeconds { get; init; }

    // ---------------------------------------------------------------- detours
    /// <summary>Seconds held up before a car passes what holds it up.</summary>
    public required float PassAfterSeconds { get; init; }
    /// <summary>Seconds held up before a car that cannot pass turns round.</summary>
    public required float TurnBackAfterSeconds { get; init; }
    /// <summary>A car stood this long for any reason turns round, where it can, and takes another way.</summary>
    public required float GiveUpSeconds { get; init; }
    /// <summary>Seconds between a held-up car's tries to plan a way round.</summary>
    public required float RetrySeconds { get; init; }
    public required float DetourSpeed { get; init; }
    public required float ReverseSpeed { get; init; }
    /// <summary>How far a car may back off before it goes round, tried in this order.</summary>
    public required IReadOnlyList<float> BackOffs { get; init; }
    /// <summary>Lengths of the swing out and back when passing, tried in this order (longest, gentlest first).</summary>
    public required IReadOnlyList<float> Ramps { get; init; }
    /// <summary>A pass ends at least this far before the crossing at the lane's end.</summary>
    public required float JunctionRoom { get; init; }
    /// <summary>Room a passing car keeps from the far kerb.</summary>
    public required float PassKerbRoom { get; init; }
    /// <summary>Room a passing car keeps from the side of what it passes...</summary>
    public required float PassClearance { get; init; }
    /// <summary>...and it steers out by at least this many lane offsets.</summary>
    public required float PassShiftLanes { get; init; }
    /// <summary>A passing car steers back no sooner than this far beyond what it passed.</summary>
    public required float PassBeyond { get; init; }
    /// <summary>Clearance a planned way round keeps from everything standing.</summary>
    public required float PlanMargin { get; init; }
    /// <summary>Clearance a car driving its way round keeps from what has come into it.</summary>
    public required float DriveMargin { get; init; }
    /// <summary>How far beyond its braking distance a car on its way round looks along it.</summary>
    public required float LookMargin { get; init; }
    /// <summary>A way round waits for a traffic car that would reach its room within its braking time and the time to drive this far.</summary>
    public required float ApproachRoom { get; init; }
    /// <summary>...and for anything else moving that would reach it within this many seconds.</summary>
    public required float OtherApproachSeconds { get; init; }

    // ---------------------------------------------------------------- unsticking
    /// <summary>A traffic car standing this long is moved elsewhere, where the player cannot see it happen.</summary>
    public required float StuckSeconds { get; init; }
    /// <summary>It is moved only to a place with no other mover this close.</summary>
    public required float CrowdedRadius { get; init; }

    // ---------------------------------------------------------------- sight
    /// <summary>The camera shows everything this close to it, whichever way it looks.</summary>
    public required float NearCamera { get; init; }
    /// <summary>The camera shows nothing farther than this (the fog).</summary>
    public required float FogDistance { get; init; }
    /// <summary>Cosine of the camera's half view, flat on the ground.</summary>
    public required float ViewCone { get; init; }
    /// <summary>
    /// A car or person the player's camera cannot show, and farther than <see cref="AwakeDistance"/>
    /// from the player's car, looks about itself only once in this many steps; in between it carries on
    /// by what it saw last. One has everyone look every step.
    /// </summary>
    public required int OutOfSightThinkSteps { get; init; }
    /// <summary>Metres from the player's car (or anything else driven by physics) within which everyone looks every step.</summary>
    public required float AwakeDistance { get; init; }

    // A file from before the two figures above keeps the ones it was tuned with.
    const int ThinkStepsBefore = 4;
    const float AwakeDistanceBefore = 40f;

    // ---------------------------------------------------------------- people
    public required float WalkSpeed { get; init; }
    public required float WalkSpeedSpread { get; init; }
    public required float SlowestWalk { get; init; }
    /// <summary>Share of their pavement spread a person keeps on a crossing.</summary>
    public required float CrossingSideShare { get; init; }
    /// <summary>A pedestrian waits at a crossing while a car is this close to it.</summary>
    public required float CrossingCheck { get; init; }
    /// <summary>...or would come onto it within this many seconds.</summary>
    public required float CrossingSeconds { get; init; }
    /// <summary>Clearance between a car and a crossing that counts as on it.</summary>
    public required float CrossingMargin { get; init; }
    /// <summary>A walker looks this many seconds' walk ahead for something standing in the way.</summary>
    public required float LookAheadSeconds { get; init; }
    /// <summary>Seconds a person waits on something standing in their way before turning back.</summary>
    public required float TurnBackSeconds { get; init; }
    /// <summary>Seconds at a kerb before they give up on the crossing and walk another way.</summary>
    public required float GiveUpCrossingSeconds { get; init; }
    /// <summary>How far a person reaches in front of their middle, when looking for what stands in their way.</summary>
    public required float PersonReach { get; init; }

    public static TrafficSettings Load(string contentDir) =>
        Parse(ContentJson.ReadFile(contentDir, Path.Combine("city", FileName), "Traffic settings"), Path.Combine(contentDir, "city", FileName));

    public static TrafficSettings Parse(string json, string source = FileName)
    {
        using var doc = ContentJson.Parse(json, source);
        var root = doc.RootElement;
        ContentJson.OnlyFields(root, source, "population", "spawning", "driving", "junctions", "detours", "unsticking", "sight", "people");
        JsonGroup Group(string name, params string[] fields)
        {
            var e = ContentJson.Object(root, name, source);
            var where = source + " " + name;
            ContentJson.OnlyFields(e, where, fields);
            return new JsonGroup(e, where);
        }
        var pop = Group("population", "cars", "pedestrians");
        var spawn = Group("spawning", "carSpacing", "keepClearDistance", "smallCarsInTen", "startSpeedShare", "pavementSpread");
        var drive = Group("driving", "cruiseSpeed", "cruiseSpeedSpread", "slowestCruise", "turnSpeed", "acceleration", "braking", "turnBrakeShare",
            "hardBrakeBelow", "hardBrakeFactor", "lookAhead", "stopGap", "standingSpeed", "heldUpSpeed", "keepClearLook", "besideRoom");
        var junction = Group("junctions", "askAhead", "stopShort", "forceWhenPast", "conflictDistance", "exitMargin", "pathReach", "pathMargin", "playerLookAhead",
            "crossingReach", "crossingNear", "pedestrianPrioritySeconds", "pathClearance", "swingLook", "swingMargin", "walkerReach",
            "playerRollingSpeed", "playerLookSteps", "claimGraceSeconds");
        var detour = Group("detours", "passAfterSeconds", "turnBackAfterSeconds", "giveUpSeconds", "retrySeconds", "speed", "reverseSpeed", "backOffs", "ramps",
            "junctionRoom", "passKerbRoom", "passClearance", "passShiftLanes", "passBeyond", "planMargin", "driveMargin", "lookMargin", "approachRoom",
            "otherApproachSeconds");
        var stuck = Group("unsticking", "stuckSeconds", "crowdedRadius");
        var sight = Group("sight", "nearCamera", "fogDistance", "viewCone", "outOfSightThinkSteps", "awakeDistance");
        var people = Group("people", "walkSpeed", "walkSpeedSpread", "slowestWalk", "crossingSideShare", "crossingCheck", "crossingSeconds",
            "crossingMargin", "lookAheadSeconds", "turnBackSeconds", "giveUpCrossingSeconds", "personReach");
        return new TrafficSettings
        {
            Cars = pop.Int("cars", 0, 500),
            Pedestrians = pop.Int("pedestrians", 0, 1000),

            CarSpacing = spawn.Number("carSpacing", 0, 100),
            KeepClearDistance = spawn.Number("keepClearDistance", 0, 500),
            SmallCarsInTen = spawn.Int("smallCarsInTen", 0, 10),
            StartSpeedShare = spawn.Number("startSpeedShare", 0, 1),
            PavementSpread = spawn.Number("pavementSpread", 0, 5),

            CruiseSpeed = drive.Number("cruiseSpeed", 1, 40),
            CruiseSpeedSpread = drive.Number("cruiseSpeedSpread", 0, 20),
            SlowestCruise = drive.Number("slowestCruise", 0.5f, 40),
            TurnSpeed = drive.Number("turnSpeed", 1, 30),
            Acceleration = drive.Number("acceleration", 0.1f, 30),
            Braking = drive.Number("braking", 0.5f, 50),
            TurnBrakeShare = drive.Number("turnBrakeShare", 0.05f, 1),
            HardBrakeBelow = drive.Number("hardBrakeBelow", 0, 1),
            HardBrakeFactor = drive.Number("hardBrakeFactor", 1, 10),
            LookAhead = drive.Number("lookAhead", 2, 100),
            StopGap = drive.Number("stopGap", 0, 20),
            StandingSpeed = drive.Number("standingSpeed", 0, 5),
            HeldUpSpeed = drive.Number("heldUpSpeed", 0, 5),
            KeepClearLook = drive.Number("keepClearLook", 0, 100),
            BesideRoom = drive.Number("besideRoom", 0, 10),

            AskAhead = junction.Number("askAhead", 0, 100),
            StopShort = junction.Number("stopShort", 0, 10),
            ForceWhenPast = junction.Number("forceWhenPast", 0, 10),
            ConflictDistance = junction.Number("conflictDistance", 0.5f, 20),
            ExitMargin = junction.Number("exitMargin", 0, 20),
            PathReach = junction.Number("pathReach", 0, 100),
            PathMargin = junction.Number("pathMargin", 0, 5),
            PlayerLookAhead = junction.Number("playerLookAhead", 0, 5),
            CrossingReach = junction.Number("crossingReach", 0, 20),
            CrossingNear = junction.Number("crossingNear", 0, 200),
            PedestrianPrioritySeconds = junction.Number("pedestrianPrioritySeconds", 0, 600),
            PathClearance = junction.Number("pathClearance", 0, 5),
            SwingLook = junction.Number("swingLook", 0, 20),
            SwingMargin = junction.Number("swingMargin", 0, 2),
            WalkerReach = junction.Number("walkerReach", 0, 5),
            PlayerRollingSpeed = junction.Number("playerRollingSpeed", 0, 20),
            PlayerLookSteps = junction.Int("playerLookSteps", 1, 60),
            ClaimGraceSeconds = junction.Number("claimGraceSeconds", 0, 60),

            PassAfterSeconds = detour.Number("passAfterSeconds", 0, 600),
            TurnBackAfterSeconds = detour.Number("turnBackAfterSeconds", 0, 600),
            GiveUpSeconds = detour.Number("giveUpSeconds", 1, 600),
            RetrySeconds = detour.Number("retrySeconds", 0, 60),
            DetourSpeed = detour.Number("speed", 0.5f, 20),
            ReverseSpeed = detour.Number("reverseSpeed", 0.1f, 10),
            BackOffs = detour.Numbers("backOffs", 0, 20),
            Ramps = detour.Numbers("ramps", 1, 50),
            JunctionRoom = detour.Number("junctionRoom", 0, 100),
            PassKerbRoom = detour.Number("passKerbRoom", 0, 5),
            PassClearance = detour.Number("passClearance", 0, 5),
            PassShiftLanes = detour.Number("passShiftLanes", 0, 4),
            PassBeyond = detour.Number("passBeyond", 0, 20),
            PlanMargin = detour.Number("planMargin", 0, 5),
            DriveMargin = detour.Number("driveMargin", 0, 5),
            LookMargin = detour.Number("lookMargin", 0, 20),
            ApproachRoom = detour.Number("approachRoom", 0, 100),
            OtherApproachSeconds = detour.Number("otherApproachSeconds", 0, 60),

            StuckSeconds = stuck.Number("stuckSeconds", 1, 3600),
            CrowdedRadius = stuck.Number("crowdedRadius", 0, 100),

            NearCamera = sight.Number("nearCamera", 0, 1000),
            FogDistance = sight.Number("fogDistance", 0, 5000),
            ViewCone = sight.Number("viewCone", -1, 1),
            OutOfSightThinkSteps = sight.Has("outOfSightThinkSteps") ? sight.Int("outOfSightThinkSteps", 1, 16) : ThinkStepsBefore,
            AwakeDistance = sight.Has("awakeDistance") ? sight.Number("awakeDistance", 0, 1000) : AwakeDistanceBefore,

            WalkSpeed = people.Number("walkSpeed", 0.1f, 10),
            WalkSpeedSpread = people.Number("walkSpeedSpread", 0, 5),
            SlowestWalk = people.Number("slowestWalk", 0.05f, 10),
            CrossingSideShare = people.Number("crossingSideShare", 0, 1),
            CrossingCheck = people.Number("crossingCheck", 0, 100),
            CrossingSeconds = people.Number("crossingSeconds", 0.25f, 30),
            CrossingMargin = people.Number("crossingMargin", 0, 10),
            LookAheadSeconds = people.Number("lookAheadSeconds", 0, 10),
            TurnBackSeconds = people.Number("turnBackSeconds", 0, 600),
            GiveUpCrossingSeconds = people.Number("giveUpCrossingSeconds", 0, 3600),
            PersonReach = people.Number("personReach", 0, 5),
        };
    }

    // One group of the file: its fields read with the group named in every error.
    readonly record struct JsonGroup(System.Text.Json.JsonElement Element, string Where)
    {
        public bool Has(string field) => Element.TryGetProperty(field, out _);
        public float Number(string field, float min, float max) => ContentJson.Number(Element, field, Where, min, max);
        public int Int(string field, int min, int max) => ContentJson.Int(Element, field, Where, min, max);

        public float[] Numbers(string field, float min, float max) => ContentJson.Numbers(Element, field, Where, min, max);
    }
}
