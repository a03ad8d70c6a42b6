using System.Numerics;
using FareRush.Engine;

namespace FareRush.Robustness.Soak;

/// <summary>
/// A long headless session: the autopilot plays every level in turn for an equal share of the game
/// time, while seeded bursts of player input get in its way: the back key, pausing and resuming,
/// presses of whatever buttons are shown, clicks anywhere, steering keys held for a moment. The
/// managed heap is weighed with a fresh gameplay scene after each level.
/// </summary>
public sealed class SoakRun
{
    const float FrameStep = 1f / 60f;
    static readonly Key[] SteerKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.A, Key.D];

    readonly Random _random;
    readonly HeadlessHost _host;
    readonly Runtime _rt;
    readonly AutopilotRun _autopilot;
    int _level;

    public SoakRun(int seed, string folder)
    {
        _random = new Random(seed);
        _host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), Seed = seed, RethrowExceptions = true }) { FrameStep = FrameStep };
        _rt = _host.Runtime;
        _rt.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        _rt.Prefs.SetInt(PrefKeys.SavedAge, 30);
        GameSetup.Register(_rt, new GameSettings
        {
            DataDir = Path.Combine(folder, "data"),
            CacheDir = Path.Combine(folder, "cache"),
            Headless = true,
            Autopilot = true,
            TrafficSeed = seed,
        });
        _autopilot = AutopilotRun.Install(_rt, []); // plays on from level to level between our own loads
    }

    public Runtime Runtime => _rt;
    /// <summary>Managed heap in bytes (after a full collection) with a fresh gameplay scene, level by level.</summary>
    public List<long> HeapAfterLevel { get; } = new();
    public int Bursts { get; private set; }
    public int ButtonPresses { get; private set; }
    public int Recoveries { get; private set; }
    public int Frames { get; private set; }
    public IReadOnlyList<LevelResult> LevelsEnded => _autopilot.Results;

    /// <summary>Plays <paramref name="gameSeconds"/> of game time spread over every level.</summary>
    public void Run(double gameSeconds)
    {
        double share = gameSeconds / LevelLoadManager.LastLevel;
        for (int level = 1; level <= LevelLoadManager.LastLevel; level++)
        {
            LoadLevel(level);
            if (level > 1) Weigh();
            Play(share);
        }
        LoadLevel(1);
        Weigh();
    }

    void LoadLevel(int level)
    {
        _level = level;
        // As the autopilot itself starts a level: a running clock and sound.
        _rt.Prefs.SetInt(PrefKeys.LevelNo, level);
        _rt.Time.TimeScale = 1;
        _rt.Audio.Volume = 1;
        _host.Load(SceneNames.GamePlay);
        Step(1);
    }

    void Weigh() => HeapAfterLevel.Add(GC.GetTotalMemory(forceFullCollection: true));

    void Play(double gameSeconds)
    {
        double start = _rt.Time.GameTime, end = start + gameSeconds;
        double nextBurst = start + NextGap();
        double lastProgress = _rt.Time.RealTime, lastGameTime = start;
        while (_rt.Time.GameTime < end)
        {
            Step(1);
            if (_rt.Time.GameTime > lastGameTime) { lastGameTime = _rt.Time.GameTime; lastProgress = _rt.Time.RealTime; }
            else if (_rt.Time.RealTime - lastProgress > 4)
            {
                // The clock has stood for a while (a pause, a prompt, a menu reached by a random press): get back to playing.
                Recover();
                lastProgress = _rt.Time.RealTime;
            }
            if (_rt.Time.GameTime >= nextBurst)
            {
                Burst();
                nextBurst = _rt.Time.GameTime + NextGap();
            }
        }
    }

    double NextGap() => 2 + _random.NextDouble() * 8;

    void Recover()
    {
        Recoveries++;
        if (_rt.Scenes.ActiveSceneName == SceneNames.GamePlay && _host.IsShown("ResumeButton") && _host.TryPress("ResumeButton", out _))
        {
            Step(1);
            return;
        }
        LoadLevel(_level);
    }

    // One to three things a restless player does.
    void Burst()
    {
        Bursts++;
        int n = 1 + _random.Next(3);
        for (int i = 0; i < n; i++)
        {
            switch (_random.Next(6))
            {
                case 0:
                    _host.TapKey(Key.Escape);
                    Step(1 + _random.Next(30));
                    break;
                case 1: // pause and resume
                    if (_host.TryPress("PauseButton", out _))
                    {
                        Step(1 + _random.Next(90));
                        if (_host.IsShown("ResumeButton")) _host.TryPress("ResumeButton", out _);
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
        if (shown.Count == 0) return;
        if (_host.TryPress(shown[_random.Next(shown.Count)], out _)) ButtonPresses++;
    }

    void Step(int frames)
    {
        _host.Step(frames);
        Frames += frames;
    }
}
