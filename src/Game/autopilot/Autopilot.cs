using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Plays the gameplay scene's level as a player would: accepts the call with the call panel's button,
/// drives the car through its controller (as its <see cref="IDriver"/>) along the roads to the mission's
/// current point, stops at rest in the pick-up and drop-off zones, waits while the passenger boards,
/// stands in the parking bay until the bar has drained, and presses next level on the complete panel.
/// </summary>
public sealed class Autopilot : Component, IDriver
{
    public AutopilotRun? Run;

    /// <summary>Seconds before the call is accepted, so a watcher sees the call panel.</summary>
    public float AcceptDelay = 1f;
    /// <summary>Real seconds an end panel stays up before the autopilot moves on (none without a window).</summary>
    public float PanelPause = 2.5f;
    /// <summary>When set, drives as a new player would (keys only, late, from the screen) instead of the autopilot's own way.</summary>
    public PersonDriving? Person;
    /// <summary>Writes the car's speed, controls and route progress to the log twice a second.</summary>
    public bool Trace;

    public SceneObject? Car { get; private set; }
    /// <summary>How it drives: the figures in the game's content folder.</summary>
    public AutopilotFigures Figures => _figures ??= AutopilotFigures.Of(Runtime);
    AutopilotFigures? _figures;
    public RouteFollower Follower => _follower ??= new RouteFollower(Figures);
    RouteFollower? _follower;
    /// <summary>The mission point being driven to, or null while standing.</summary>
    public SceneObject? Goal { get; private set; }
    public bool Reported { get; private set; }

    PessengerPick? _pick;
    CarPark? _park;
    VehicleController? _vehicle;
    Rigidbody? _body;
    AutopilotContacts? _contacts;
    LaneRoutes Planner => _planner ??= new LaneRoutes(Figures);
    LaneRoutes? _planner;
    bool _obstaclesSet;
    readonly List<Vector3> _points = new();
    float _halfLength = 2.3f, _halfWidth = 0.95f;
    double _startedAt, _acceptAt, _endSeenAt = -1, _lastPlan = -10;
    LevelResult? _result;
    float _worstMood = 1f;
    int _nextLevel;
    ShiftClock? _shift;

    public override void Start()
    {
        if (GameSettings.Of(Runtime).Headless) PanelPause = 0;
        Car = FindWithTag(MissionTags.Player);
        _pick = Car?.GetComponent<PessengerPick>();
        _park = Car?.GetComponent<CarPark>();
        _vehicle = Car?.GetComponent<VehicleController>();
        _body = Car?.GetComponent<Rigidbody>();
        if (Car == null || _pick == null || _park == null || _vehicle == null || _body == null)
        {
            Log.Warning("Autopilot: no drivable car with a mission in this scene");
            Enabled = false;
            return;
        }
        if (Car.GetComponent<BoxCollider>() is { IsTrigger: false } box)
        {
            _halfLength = box.Size.Z / 2;
            _halfWidth = box.Size.X / 2;
        }
        _contacts = Car.AddComponent(new AutopilotContacts());
        _shift = Runtime.FindComponent<ShiftClock>();
        if (_shift != null && Run != null) _shift.FareFinished += Run.ReportFare;
        Follower.Look = new LookAhead(Runtime, _body);
        _vehicle.Driver = this;
        _startedAt = Time.GameTime;
        _acceptAt = _startedAt + AcceptDelay;
    }

    public override void OnDestroy()
    {
        if (_vehicle != null && _vehicle.Driver == this) _vehicle.Driver = null;
    }

    // ------------------------------------------------------------------ the panels, once a frame

    public override void Update()
    {
        if (_pick == null || _park == null || _vehicle == null) return;
        if (_result != null)
        {
            MoveOn();
            return;
        }
        if (Person != null && _pick.passengerMove && _pick.passengerMoodBar is { } mood)
            _worstMood = MathF.Min(_worstMood, mood.FillAmount);
        if (_park.callPick_pnl is { } call && call.ActiveInHierarchy && Time.GameTime >= _acceptAt)
            PressShown("AcceptButton");

        // A shift ends on its own clock, its tank or its fares; its end panel tells which.
        if (_shift != null)
        {
            if (_shift.Ended) End(!_shift.Lost, _shift.Lost ? "game over (" + GameOverCause() + ")" : "shift over", _shift.Score);
            else if (Run != null && Time.GameTime - _startedAt > _shift.ShiftSeconds + Run.LevelTimeLimit) End(false, "stuck", 0);
            return;
        }
        if (_pick.levelComplete_pnl is { ActiveInHierarchy: true })
            End(true, "complete", _pick.totalBonusMoney);
        else if (_pick.gameOver_Pnl is { ActiveInHierarchy: true })
            End(false, "game over (" + GameOverCause() + ")", 0);
        else if (_pick.TimeLeft?.fuelCanButton is { ActiveInHierarchy: true })
            End(false, "out of fuel", 0);
        else if (Run != null && Time.GameTime - _startedAt > Run.LevelTimeLimit)
            End(false, "stuck", 0);
    }

    string GameOverCause()
    {
        if (_pick!.pessengerKilled) return "hit a person";
        if (_contacts is { TouchedWater: true }) return "drove into water";
        if (_contacts is { Wrecked: true }) return "hit an obstacle";
        if (_pick.passengerMoodBar is { FillAmount: <= 0 }) return "mood ran out";
        return "unknown";
    }

    void End(bool completed, string outcome, int pay)
    {
        float start = _pick!.StartTime;
        float fuel = _vehicle!.FuelLevel;
        _result = new LevelResult(_pick.levelSelected, completed, outcome, pay,
            start > 0 ? fuel / start * 100f : 0, _contacts?.Knocks ?? 0, Time.GameTime - _startedAt)
        { MoodPercent = Person != null ? _worstMood * 100f : null };
        Reported = true;
        _endSeenAt = Time.RealTime;
        _nextLevel = Run?.Report(_result) ?? 0;
    }

    // After the panel has been seen: next level through its button, any other level by loading it.
    void MoveOn()
    {
        if (_nextLevel <= 0 || Time.RealTime - _endSeenAt < PanelPause) return;
        int level = _nextLevel;
        _nextLevel = 0;
        int following = Runtime.FindComponent<LevelLoadManager>()?.After(_result!.Level) ?? 1;
        if (_result!.Completed && level == following && PressShown("NextLevelButton")) return;
        Prefs.SetInt(PrefKeys.LevelNo, level);
        Time.TimeScale = 1;
        Audio.Volume = 1;
        Scenes.Load(SceneNames.GamePlay);
    }

    bool PressShown(string name)
    {
        // As a player's tap: only a button that is on screen and can be pressed.
        return Runtime.Find(name)?.GetComponent<Button>() is { } b && b.Click();
    }

    // ------------------------------------------------------------------ driving, each physics step

    public void Drive(VehicleController car)
    {
        if (_pick == null || _park == null || _body == null || _result != null || _park.levelComplete || _body.IsKinematic)
        {
            RouteFollower.Hold(car);
            return;
        }
        var goal = CurrentGoal();
        if (Person != null)
        {
            Goal = goal;
            Person.Drive(car, goal, _halfLength, _halfWidth);
            if (Trace && (int)(Time.GameTime * 50) % 25 == 0)
                Log.Info($"PD t={Time.GameTime:F1} pos={Car!.Transform.Position} v={car.ForwardSpeed:F1} hd={MathX.Yaw(Car.Transform.Forward):F0} keys=({Person.Hands.Steer},{Person.Hands.Accelerate},{Person.Hands.Brake},{Person.Hands.Handbrake}) st={car.Steer:F2} blk={Person.Blocker?.Object.Name} {Person.Blocker?.Transform.Position}");
            return;
        }
        if (goal == null)
        {
            Goal = null;
            RouteFollower.Hold(car);
            return;
        }
        bool lost = Follower.Route.Count >= 2 && !Follower.Arrived && Follower.Off > 8f && Time.GameTime - _lastPlan > 1;
        if (goal != Goal || lost) Plan(goal);
        Follower.Drive(car, _halfLength, _halfWidth);
        if (Trace && (int)(Time.GameTime * 50) % 25 == 0) TraceStep(car);
    }

    // Twice a second with Trace on: where the car is, its speed and controls, how far along the route it is,
    // and what holds it up (a traffic car also says what holds that one up).
    void TraceStep(VehicleController car)
    {
        var blocker = Follower.Blocker;
        string time = $"t={Time.GameTime:F1}";
        string place = $"pos={Car!.Transform.Position}";
        string controls = $"v={car.ForwardSpeed:F1} tgt={Follower.TargetSpeed:F1} thr={car.Throttle:F2} br={car.Brake:F2} st={car.Steer:F2}";
        string progress = $"along={Follower.Along:F0}/{Follower.Route.Length:F0} off={Follower.Off:F1}";
        string blockedBy = $"blk={blocker?.Object.Name} {blocker?.Transform.Position}";
        string blockerWaits = blocker?.Object.GetComponent<TrafficCar>() is { } traffic
            ? $"v={traffic.speed:F1} waits-on={traffic.Blocker?.Object.Name}" : "";
        string backing = Follower.Backing ? " backing" : "";
        Log.Info($"AP {time} {place} {controls} {progress} {blockedBy} {blockerWaits}{backing}");
    }

    /// <summary>The mission's point to drive to now: the pick-up, the drop-off once the passenger is seated, or the bay.</summary>
    SceneObject? CurrentGoal()
    {
        var pick = _pick!;
        if (pick.passengerLeft > 0)
        {
            if (!pick.passengerMove)
                return pick.CurrentPoint(true) is { ActiveInHierarchy: true } zone ? zone : null;
            bool seated = pick.CurrentPassenger()?.GetComponent<PassengerWalk>() is { doorNotRepeat: false };
            return seated && pick.CurrentPoint(false) is { ActiveInHierarchy: true } drop ? drop : null;
        }
        if (pick.loc == PessengerPick.Locations.Park && pick.parkBoxPoint is { Length: > 0 } bays && bays[0].ActiveInHierarchy)
            return bays[0];
        return null;
    }

    void Plan(SceneObject goal)
    {
        Goal = goal;
        _lastPlan = Time.GameTime;
        var roads = TrafficManager.Instance.In(Runtime)?.Roads;
        var here = Car!.Transform.Position;
        var to = goal.Transform.Position;
        if (roads != null && !_obstaclesSet)
        {
            _obstaclesSet = true;
            var found = new List<(Vector3, float)>();
            foreach (var o in Runtime.FindAllWithTag(MissionTags.DestroyingObjects))
                if (o.ActiveInHierarchy && o.GetComponent<BoxCollider>() is { } box)
                    found.Add((o.Transform.Position with { Y = 0 }, MathF.Max(box.Size.X, box.Size.Z) / 2));
            Planner.SetObstacles(roads, found);
        }
        if (roads == null || !Planner.Plan(roads, here, to, _points))
        {
            // No road network: straight there.
            _points.Clear();
            _points.Add(here with { Y = 0 });
            _points.Add(to with { Y = 0 });
        }
        Route.RoundAboutTurns(_points, Figures.IntoJunction);
        Follower.SetRoute(_points, to, roads);
        if (Trace) Log.Info($"Autopilot: route to {goal.Name} from {here} to {to}: {Follower.Route.Length:F0} m in {Follower.Route.Count} points");
    }
}

/// <summary>On the car while the autopilot drives: counts its knocks and remembers what ended a level.</summary>
public sealed class AutopilotContacts : Component
{
    /// <summary>Contacts while the car moved faster than a knock needs, whether a passenger was aboard or not.</summary>
    public int Knocks;
    public bool TouchedWater;
    public bool Wrecked;
    public string? LastHit;

    public override void OnCollisionEnter(Collision collision)
    {
        LastHit = collision.Other.Name;
        float kmh = PessengerPick.KnockSpeedKmh(collision);
        if (kmh > PessengerPick.KnockKmh) Knocks++;
        if (collision.OtherTag == MissionTags.DestroyingObjects) Wrecked = true;
        Log.Info($"Autopilot: contact with {collision.Other.Name} at {kmh:F1} km/h");
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(MissionTags.Water)) TouchedWater = true;
    }
}
