using System.Numerics;
using FareRush.Engine;

namespace FareRush.Robustness.Soak;

/// <summary>How the soak left a level: on its own end panel, or by a way out that ended nothing.</summary>
public enum SoakEnd { Completed, LostOnPurpose, Lost, NotEnded }

/// <summary>One level the soak played: how it ended and the way the soak went on to the next.</summary>
public sealed record SoakLevel(int Level, SoakEnd End, string Outcome, string WayOn, double GameSeconds);

/// <summary>
/// A long headless session over every level, moving between them only through the game's own buttons:
/// "Next fare", "Try again", "Main menu" and the level board. The autopilot drives; seeded bursts of a
/// restless player get in its way (the back key, pausing and resuming, presses of whatever buttons are
/// shown, clicks anywhere, steering keys, the big map). Each level has a share of the game time: once
/// it is spent the soak takes the wheel and drives the car into the nearest barrier, which ends the
/// level as a loss. The managed heap is weighed on the main menu after each level.
/// </summary>
public sealed class SoakRun
{
    const float FrameStep = 1f / 60f;
    /// <summary>The levels the content ships.</summary>
    public static readonly int ShippedLevels = LevelTable.Load(new GameSettings().ContentDir).Count;
    /// <summary>Game seconds the soak gives a short drive into a barrier before it calls the level stuck; a longer one gets more.</summary>
    const double WreckSeconds = 90;
    /// <summary>The least pace (m/s) a drive into a barrier is given time for, over its whole way.</summary>
    const double WreckPace = 4;
    /// <summary>
    /// Game seconds held back for each level still to end: a short share, the drive into a barrier and
    /// the way on. What the clock has beyond that goes to the level being played, up to
    /// <see cref="LongestShare"/>, so the autopilot finishes the early fares and every level still ends.
    /// </summary>
    const double KeptPerLevel = 90, LongestShare = 150, ShortestShare = 20;
    /// <summary>After this many levels without a visit, the soak leaves by the main menu, where the heap is weighed.</summary>
    const int LevelsBetweenMenus = 2;
    static readonly Key[] SteerKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.A, Key.D];

    readonly Random _random;
    readonly HeadlessHost _host;
    readonly Runtime _rt;
    readonly AutopilotRun _autopilot;
    Autopilot? _pilot;
    int _ways;
    int _sinceMenu;
    double _wreckBudget = WreckSeconds;

    public SoakRun(int seed, string folder)
    {
        _random = new Random(seed);
        _host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), Seed = seed, RethrowExceptions = true }) { FrameStep = FrameStep };
        _rt = _host.Runtime;
        _rt.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        _rt.Prefs.SetInt(PrefKeys.SavedAge, 30);
        // A player who has been everywhere once: the whole board is open, so a lost level does not block the next.
        for (int n = 1; n < ShippedLevels; n++) _rt.Prefs.SetInt(PrefKeys.SavedLevel(n), 1);
        GameSetup.Register(_rt, new GameSettings
        {
            DataDir = Path.Combine(folder, "data"),
            CacheDir = Path.Combine(folder, "cache"),
            Headless = true,
            TrafficSeed = seed,
        });
        _autopilot = AutopilotRun.Install(_rt, []);
        _rt.Scenes.SceneLoaded += name =>
        {
            _pilot = name == SceneNames.GamePlay ? _rt.FindComponent<Autopilot>() : null;
        };
    }

    public Runtime Runtime => _rt;
    public List<SoakLevel> Levels { get; } = new();
    /// <summary>Managed heap in bytes (after a full collection) on the main menu, level by level.</summary>
    public List<long> HeapOnMenu { get; } = new();
    public int Bursts { get; private set; }
    public int ButtonPresses { get; private set; }
    public int WayOutsByBursts { get; private set; }
    public int ExitPrompts { get; private set; }
    public int BigMaps { get; private set; }
    public int Frames { get; private set; }

    /// <summary>Plays <paramref name="gameSeconds"/> of game time, level after level from the first.</summary>
    public void Run(double gameSeconds)
    {
        double end = _rt.Time.GameTime + gameSeconds;
        _host.Load(SceneNames.MainMenu);
        Step(1);
        int level = 1;
        FromMenuToLevel(level);
        while (_rt.Time.GameTime < end)
        {
            int left = Math.Max(1, ShippedLevels - Levels.Count(l => l.End != SoakEnd.NotEnded));
            double spare = end - _rt.Time.GameTime - left * KeptPerLevel;
            double share = Math.Clamp(ShortestShare + spare, ShortestShare, LongestShare);
            var played = Play(level, share, end);
            int next = played.End == SoakEnd.NotEnded ? level : level % ShippedLevels + 1;
            var way = GoOn(played, next);
            Levels.Add(played with { WayOn = way });
            level = next;
        }
    }

    // ---------------------------------------------------------------- one level

    SoakLevel Play(int level, double share, double end)
    {
        double start = _rt.Time.GameTime, wreckFrom = start + share;
        int ended = _autopilot.Results.Count;
        double nextBurst = start + NextGap();
        bool wrecking = false;
        while (_autopilot.Results.Count == ended)
        {
            if (_rt.Scenes.ActiveSceneName != SceneNames.GamePlay || CurrentLevel() != level)
            {
                // A burst pressed a way out of the level (the pause panel's buttons): back in through the buttons.
                WayOutsByBursts++;
                return new SoakLevel(level, SoakEnd.NotEnded, "left by a burst", "", _rt.Time.GameTime - start);
            }
            if (_rt.Time.GameTime >= end && !wrecking) return new SoakLevel(level, SoakEnd.NotEnded, "time up", "", _rt.Time.GameTime - start);
            Step(1);
            if (_host.IsShown("PausePanel") && !_host.IsShown("ExitPanel") && _random.Next(2) == 0) TryPress("ResumeButton");
            if (!wrecking && _rt.Time.GameTime >= wreckFrom && TakeTheWheel()) wrecking = true;
            // The game took the wheel back (a new leg of the fare, say): the soak takes it again, from where the car is.
            else if (wrecking && !HasTheWheel()) TakeTheWheel();
            else if (wrecking && _rt.Time.GameTime >= wreckFrom + _wreckBudget)
                return new SoakLevel(level, SoakEnd.NotEnded, "the drive into a barrier got stuck " + WreckState(), "", _rt.Time.GameTime - start);
            if (_rt.Time.GameTime >= nextBurst)
            {
                Burst();
                nextBurst = _rt.Time.GameTime + NextGap();
            }
            else if (StandingStill()) Unstick();
        }
        var r = _autopilot.Results[^1];
        var kind = r.Completed ? SoakEnd.Completed : wrecking ? SoakEnd.LostOnPurpose : SoakEnd.Lost;
        return new SoakLevel(level, kind, r.Outcome, "", _rt.Time.GameTime - start);
    }

    int CurrentLevel() => _rt.FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>()?.levelSelected ?? 0;

    double _stillSince = -1, _lastGameTime;

    // The game clock stands (a pause, the exit prompt, the big map) while the real one runs.
    bool StandingStill()
    {
        if (_rt.Time.GameTime > _lastGameTime) { _lastGameTime = _rt.Time.GameTime; _stillSince = _rt.Time.RealTime; return false; }
        return _rt.Time.RealTime - _stillSince > 3;
    }

    void Unstick()
    {
        _stillSince = _rt.Time.RealTime;
        if (_host.IsShown("ExitPanel")) TryPress("NoButton");
        else if (_host.IsShown("ResumeButton")) TryPress("ResumeButton");
        else _host.TapKey(Key.Escape);
        Step(1);
    }

    /// <summary>The soak drives from now on: along the roads to the nearest barrier and into it.</summary>
    bool TakeTheWheel()
    {
        var car = _rt.FindWithTag(MissionTags.Player);
        var controller = car?.GetComponent<VehicleController>();
        var body = car?.GetComponent<Rigidbody>();
        if (car == null || controller == null || body == null || TrafficManager.Instance.In(_rt) is not { } traffic || body.IsKinematic) return false;
        var here = car.Transform.Position;
        // Of the barriers nearest as the crow flies, the one nearest along the roads.
        var wrecker = _rt.FindAllWithTag(MissionTags.DestroyingObjects)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<BoxCollider>() != null)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, here)).Take(6)
            .Select(o => new Wrecker(traffic.Roads, here, o.Transform.Position))
            .OrderBy(w => w.Length).FirstOrDefault();
        if (wrecker == null) return false;
        controller.Driver = wrecker;
        _wreckBudget = Math.Max(WreckSeconds, 30 + wrecker.Length / WreckPace);
        return true;
    }

    bool HasTheWheel() => _rt.FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>() is not { } c || c.Driver is Wrecker;

    string WreckState()
    {
        var car = _rt.FindWithTag(MissionTags.Player);
        var c = car?.GetComponent<VehicleController>();
        return $"at {car?.Transform.Position} driver {c?.Driver?.GetType().Name} enabled {c?.ControllerEnabled} engine {c?.EngineRunning} v {c?.ForwardSpeed} {(c?.Driver as Wrecker)?.State}";
    }

    /// <summary>Follows a road route towards the barrier, then floors it at the barrier for the last stretch.</summary>
    sealed class Wrecker : IDriver
    {
        readonly RouteFollower _follower = new();
        readonly Vector3 _barrier;

        public Wrecker(RoadGraph roads, Vector3 start, Vector3 barrier)
        {
            _barrier = barrier with { Y = 0 };
            var points = new List<Vector3>();
            if (!new LaneRoutes().Plan(roads, start, barrier, points)) points = [start with { Y = 0 }];
            points.Add(_barrier);
            _follower.SetRoute(points, _barrier); // no junction turns to wait for: this driver means to crash
        }

        /// <summary>Metres along the roads to the barrier.</summary>
        public float Length => _follower.Route.Length;

        public string State => $"barrier {_barrier} route {_follower.Route.Length} along {_follower.Along} arrived {_follower.Arrived}";

        // Stood this long (game seconds) on the way, it backs up for a while, as a player boxed in would.
        const float StoodSeconds = 5, BackUpSeconds = 1.5f;
        float _stood, _backingUp;

        public void Drive(VehicleController car)
        {
            float dt = car.Time.DeltaTime;
            if (_backingUp > 0)
            {
                _backingUp -= dt;
                car.Brake = 0;
                car.Handbrake = false;
                car.Throttle = -1;
                car.Steer = 0;
                return;
            }
            _stood = MathF.Abs(car.ForwardSpeed) < 0.3f ? _stood + dt : 0;
            if (_stood > StoodSeconds)
            {
                _stood = 0;
                _backingUp = BackUpSeconds;
            }
            if (_follower.Route.Length - _follower.Along > 15 && !_follower.Arrived)
            {
                _follower.Drive(car, 2.3f, 0.95f);
                return;
            }
            var pos = car.Transform.Position with { Y = 0 };
            var fwd = car.Transform.Forward with { Y = 0 };
            var to = _barrier - pos;
            if (fwd.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
            to = Vector3.Normalize(to);
            float side = Vector3.Dot(to, Lane.RightOf(Vector3.Normalize(fwd)));
            car.Brake = 0;
            car.Handbrake = false;
            car.Throttle = 1;
            car.Steer = Math.Clamp(side * 3, -1, 1);
        }
    }

    // ---------------------------------------------------------------- from one level to the next, by the buttons

    /// <summary>Leaves an ended level for <paramref name="next"/> through the buttons a player would use; answers the way taken.</summary>
    string GoOn(SoakLevel played, int next)
    {
        int way = _ways++;
        // Now and then by the main menu whatever the turn says, so the heap is weighed often enough.
        bool menu = ++_sinceMenu > LevelsBetweenMenus;
        if (played.End == SoakEnd.Completed)
        {
            WaitFor(() => _host.IsShown("LevelCompletePanel") && !AdShown, "the level-complete panel");
            if (!menu && way % 2 == 0 && next == played.Level + 1)
            {
                Press("NextLevelButton");
                WaitForLevel(next);
                return "next fare";
            }
            Press("CompleteMenuButton");
            return ThroughTheMenu(next);
        }
        if (played.End is SoakEnd.Lost or SoakEnd.LostOnPurpose && WaitFor(() => _host.IsShown("GameOverPanel") && !AdShown, "", fail: false))
        {
            if (!menu && way % 2 == 0)
            {
                Press("GameOverRestartButton");
                WaitForLevel(played.Level);
                // The same fare again: straight to the board from the pause panel.
                return "try again, " + ThroughThePause(next);
            }
            Press("GameOverMenuButton");
            return ThroughTheMenu(next);
        }
        if (_rt.Scenes.ActiveSceneName == SceneNames.GamePlay)
        {
            if (!menu) return ThroughThePause(next);
            WaitFor(() => _host.IsShown("PauseButton") && !AdShown, "the pause button");
            Press("PauseButton");
            Press("PauseMenuButton");
            return "pause, " + ThroughTheMenu(next);
        }
        if (OnTheBoard) return PickOnTheBoard(next);
        return ThroughTheMenu(next);
    }

    string ThroughThePause(int next)
    {
        WaitFor(() => _host.IsShown("PauseButton") && !AdShown, "the pause button");
        Press("PauseButton");
        Press("LevelSelectButton");
        return "choose level, " + PickOnTheBoard(next);
    }

    string ThroughTheMenu(int next)
    {
        FromMenuToLevel(next);
        return "main menu, level board";
    }

    void FromMenuToLevel(int level)
    {
        WaitFor(() => _rt.Scenes.ActiveSceneName == SceneNames.MainMenu && _host.IsShown("PlayButton") && !AdShown, "the main menu");
        HeapOnMenu.Add(GC.GetTotalMemory(forceFullCollection: true));
        _sinceMenu = 0;
        if (_random.Next(3) == 0)
        {
            // The back key on the menu: the exit prompt, and "keep driving".
            _host.TapKey(Key.Escape);
            Step(1 + _random.Next(30));
            WaitFor(() => _host.IsShown("ExitPanel"), "the exit prompt");
            Press("NoButton");
            ExitPrompts++;
        }
        Press("PlayButton");
        PickOnTheBoard(level);
    }

    string PickOnTheBoard(int level)
    {
        string tile = "Level" + level + "Unlocked";
        WaitFor(() => OnTheBoard && _host.IsShown(tile) && !AdShown, "the level board");
        Step(1 + _random.Next(30)); // a look at the board: its first frame sets it up
        Press(tile);
        WaitForLevel(level);
        return "level board";
    }

    // The menu's play button and the pause panel's "Choose level" open the same board under two names.
    bool OnTheBoard => _rt.Scenes.ActiveSceneName is SceneNames.Gameplay or SceneNames.Selection && _rt.Scenes.PendingLoad == null;

    void WaitForLevel(int level) =>
        WaitFor(() => _rt.Scenes.ActiveSceneName == SceneNames.GamePlay && _rt.Scenes.PendingLoad == null && CurrentLevel() == level && _pilot != null,
            "level " + level);

    bool AdShown => _host.IsShown(AdInterstitial.OverlayName) || _host.IsShown(RewardedVideoService.OverlayName);

    /// <summary>Steps until the condition holds, closing an interstitial on the way as a player would.</summary>
    bool WaitFor(Func<bool> condition, string what, bool fail = true)
    {
        double until = _rt.Time.RealTime + 30;
        while (!condition())
        {
            if (_rt.Time.RealTime > until)
            {
                if (fail) Assert.Fail($"{what}: not reached in 30 s (in {_rt.Scenes.ActiveSceneName}, level {CurrentLevel()}, saved {_rt.Prefs.GetInt(PrefKeys.LevelNo, -9)}, car {_rt.FindWithTag(MissionTags.Player)?.Name}, pilot {_pilot != null}, pending {_rt.Scenes.PendingLoad})");
                return false;
            }
            if (_host.IsShown(AdInterstitial.OverlayName)) _host.TryPress(AdInterstitial.CloseButtonName, out _);
            Step(1);
        }
        return true;
    }

    void Press(string button)
    {
        _host.Press(button);
        Step(1);
    }

    bool TryPress(string button)
    {
        bool pressed = _host.TryPress(button, out _);
        if (pressed) ButtonPresses++;
        return pressed;
    }

    // ---------------------------------------------------------------- a restless player

    double NextGap() => 3 + _random.NextDouble() * 9;

    // One to three things a restless player does.
    void Burst()
    {
        Bursts++;
        int n = 1 + _random.Next(3);
        for (int i = 0; i < n; i++)
        {
            switch (_random.Next(8))
            {
                case 6: // the big map, a look round it, and back
                    if (TryPress("MapButton"))
                    {
                        BigMaps++;
                        Step(1 + _random.Next(60));
                        if (_random.Next(2) == 0) TryPress("ZoomOutButton");
                        Step(1 + _random.Next(30));
                        TryPress("CloseMapButton");
                    }
                    Step(1);
                    break;
                case 0: // the back key: the pause panel, or the exit prompt on top of it
                    _host.TapKey(Key.Escape);
                    Step(1 + _random.Next(30));
                    if (_host.IsShown("ExitPanel")) TryPress("NoButton");
                    break;
                case 1: // pause and resume
                    if (TryPress("PauseButton"))
                    {
                        Step(1 + _random.Next(90));
                        TryPress("ResumeButton");
                    }
                    Step(1);
                    break;
                case 2:
                case 3:
                    PressSomeButton();
                    Step(1 + _random.Next(20));
                    break;
                case 4:
                    var at = new Vector2(_random.Next(_rt.Device.ScreenWidth), _random.Next(_rt.Device.ScreenHeight));
                    _host.PointerTo(at);
                    Step(1);
                    _host.PointerDown();
                    Step(1 + _random.Next(5));
                    _host.PointerUp();
                    Step(1);
                    break;
                default:
                    var key = SteerKeys[_random.Next(SteerKeys.Length)];
                    _host.KeyDown(key);
                    Step(5 + _random.Next(60));
                    _host.KeyUp(key);
                    Step(1);
                    break;
            }
        }
    }

    void PressSomeButton()
    {
        var shown = new List<string>();
        foreach (var o in _rt.Objects)
            if (o.ActiveInHierarchy && o.GetComponent<Button>() is { IsInteractable: true, IsActiveAndEnabled: true })
                shown.Add(o.Name);
        if (shown.Count > 0) TryPress(shown[_random.Next(shown.Count)]);
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            // The soak moves on from the end panels itself, by the buttons.
            if (_pilot is { PanelPause: < 1e6f }) _pilot.PanelPause = float.MaxValue;
        }
        Frames += frames;
    }
}
