using System.Diagnostics;
using FareRush;
using FareRush.Engine;

// Headless simulation benchmark for the gameplay scene, the autopilot driving:
//  - one fixed step of the whole scene: every component's physics-step call, the physics step with its
//    transform syncing and contact dispatch (measured as a frame of exactly one fixed step, minus the
//    same frame's cost with game time stopped, i.e. without the fixed step);
//  - the share of the engine's physics step in it (timed by the runtime), and that step alone;
//  - Aether's own world step over the same bodies, standing and moved as they were in play;
//  - the bytes allocated per frame in steady play, and the garbage collections per minute of game time
//    by generation over a longer stretch of play (levels ending and the next ones loading included).
//   dotnet run -c Release --project bench/SimBench -- [--scene GamePlay|City] [--steps 2000] [--minutes 10] [--level 1]

string scene = Arg("--scene") ?? SceneNames.GamePlay;
int steps = int.TryParse(Arg("--steps"), out var s) ? Math.Clamp(s, 50, 1000000) : 2000;
double minutes = double.TryParse(Arg("--minutes"), System.Globalization.CultureInfo.InvariantCulture, out var m) ? Math.Clamp(m, 0, 600) : 10;
int level = int.TryParse(Arg("--level"), out var l) ? Math.Clamp(l, 1, LevelLoadManager.LastLevel) : 1;
const float Dt = 0.02f;

var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences() });
var rt = host.Runtime;
GameSetup.Register(rt, new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), Headless = true, Autopilot = true });
rt.Scenes.Register("City", CityScene.Build);
rt.Prefs.SetInt(PrefKeys.LevelNo, level);
rt.Prefs.SetInt(PrefKeys.CarNo, 1);
// The autopilot plays on from level to level, as the demo does.
var run = AutopilotRun.Install(rt, []);
int loads = 0;
rt.Scenes.SceneLoaded += _ => loads++;
host.Load(scene);
host.FrameStep = Dt; // one fixed step per frame
host.Step(300);      // the call accepted, the car on its way, traffic under way
var ap = rt.FindComponent<Autopilot>();
Console.WriteLine($"Scene {scene}, level {level}: {rt.Physics.Bodies.Count} bodies, {rt.Physics.Colliders.Count} colliders, {rt.AllComponents.Count} components; " +
    $"the autopilot {(ap?.Goal != null ? "drives to " + ap.Goal.Name : "stands")}");

// Each frame's time and, inside it, the physics step's as the runtime times it in play: after the
// components moved cars and people, which the step hands to Aether.
var (frameWithStep, physicsInPlay) = FrameMedians(steps);
long perFrame = SteadyBytes(steps, () => rt.Frame(Dt));

float scale = rt.Time.TimeScale;
rt.Time.TimeScale = 0;
double frameWithout = Median(steps, () => rt.Frame(Dt));
long stoppedBytes = SteadyBytes(steps, () => rt.Frame(Dt));
rt.Time.TimeScale = scale;

// Where the cars and people stood, step by step, for Aether to move them the same way on its own.
var moved = new List<nkast.Aether.Physics2D.Dynamics.Body>();
foreach (var b in rt.Physics.AetherWorld.BodyList)
    if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic) moved.Add(b);
var poses = new List<(nkast.Aether.Physics2D.Common.Vector2 At, float Angle)[]>();
for (int i = 0; i < Math.Min(steps, 500); i++)
{
    rt.Frame(Dt);
    poses.Add(moved.Select(b => (b.Position, b.Rotation)).ToArray());
}

// Stepping the physics on its own leaves the scene in no state to play on: the level is loaded again after.
double physics = Median(steps, () => rt.Physics.Step(Dt));
long physicsBytes = SteadyBytes(steps, () => rt.Physics.Step(Dt));
var aether = rt.Physics.AetherWorld;
double aetherStep = Median(steps, () => aether.Step(Dt));
int replayed = 0;
double aetherMoving = Median(steps, () =>
{
    var pose = poses[replayed++ % poses.Count];
    for (int i = 0; i < moved.Count; i++)
        if (moved[i].World != null) moved[i].SetTransform(pose[i].At, pose[i].Angle);
    aether.Step(Dt);
});

double fixedStep = Math.Max(0, frameWithStep - frameWithout);
Console.WriteLine($"Frame with one fixed step:     {frameWithStep * 1000:F1} us");
Console.WriteLine($"Frame with game time stopped:  {frameWithout * 1000:F1} us");
Console.WriteLine($"Fixed step of the whole scene: {fixedStep * 1000:F1} us (components + physics)");
Console.WriteLine($"  of which the physics step:   {physicsInPlay * 1000:F1} us, the components' physics-step calls {Math.Max(0, fixedStep - physicsInPlay) * 1000:F1} us");
Console.WriteLine($"Engine physics step alone:     {physics * 1000:F1} us (nothing moved between steps)");
Console.WriteLine($"Aether world step alone:       {aetherStep * 1000:F1} us (nothing moved between steps)");
Console.WriteLine($"Aether moving {moved.Count} bodies as in play: {aetherMoving * 1000:F1} us (their recorded places set, then the step)");
Console.WriteLine($"Ratio scene step / Aether:     {fixedStep / aetherStep:F2} (against Aether moving the same bodies {fixedStep / aetherMoving:F2})");
Console.WriteLine($"Ratio engine physics / Aether: {physics / aetherStep:F2} alone, {physicsInPlay / aetherMoving:F2} in play against Aether moving the same bodies");
Console.WriteLine($"Allocated per frame:           {perFrame} bytes " +
    $"(of which the physics step {physicsBytes}, a frame without the fixed step {stoppedBytes})");

if (minutes > 0)
{
    rt.Prefs.SetInt(PrefKeys.LevelNo, level);
    host.Load(scene);
    host.Step(300);
    foreach (var line in Play(minutes)) Console.WriteLine(line);
}
return 0;

(double Frame, double Physics) FrameMedians(int n)
{
    for (int i = 0; i < Math.Min(100, n); i++) rt.Frame(Dt);
    var frame = new double[n];
    var phys = new double[n];
    var sw = new Stopwatch();
    for (int i = 0; i < n; i++)
    {
        long t0 = rt.PhysicsStepTicks;
        sw.Restart();
        rt.Frame(Dt);
        frame[i] = sw.Elapsed.TotalMilliseconds;
        phys[i] = (rt.PhysicsStepTicks - t0) * 1000.0 / Stopwatch.Frequency;
    }
    Array.Sort(frame);
    Array.Sort(phys);
    return (frame[n / 2], phys[n / 2]);
}

// Plays on at 60 frames a second, as a window would, and counts what the collector did per minute of game time.
List<string> Play(double gameMinutes)
{
    var lines = new List<string>();
    host.FrameStep = 1f / 60f;
    int ended = run.Results.Count;
    int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    long total0 = GC.GetTotalAllocatedBytes(precise: true);
    double start = rt.Time.GameTime, end = start + gameMinutes * 60;
    var steadyBytes = new List<long>();
    int frames = 0, framesBound = (int)(gameMinutes * 60 * 60 * 4) + 1000, calm = 0;
    var wall = Stopwatch.StartNew();
    while (rt.Time.GameTime < end && frames < framesBound)
    {
        int loadsNow = loads;
        long b = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - b;
        frames++;
        // Steady play: not a frame that loaded a scene, nor the first two seconds after one.
        if (loads != loadsNow) calm = -120;
        else if (++calm > 0) steadyBytes.Add(used);
    }
    double played = (rt.Time.GameTime - start) / 60;
    long total = GC.GetTotalAllocatedBytes(precise: true) - total0;
    steadyBytes.Sort();
    double mean = steadyBytes.Count > 0 ? steadyBytes.Average() : 0;
    long median = steadyBytes.Count > 0 ? steadyBytes[steadyBytes.Count / 2] : 0;
    long p95 = steadyBytes.Count > 0 ? steadyBytes[(int)(steadyBytes.Count * 0.95)] : 0;
    lines.Add($"Played {played:F1} min of game time in {frames} frames of 1/60 s ({wall.Elapsed.TotalSeconds:F0} s of wall time); " +
        $"{run.Results.Count - ended} levels ended, {run.Results.Skip(ended).Count(r => r.Completed)} of them completed");
    lines.Add($"Allocated per frame in steady play: mean {mean:F0} bytes, median {median}, 95th percentile {p95} " +
        $"({steadyBytes.Count} frames; scene loads and the 2 s after them left out); {total / Math.Max(1, frames)} bytes a frame over all frames");
    double per = Math.Max(played, 1e-9);
    lines.Add($"Garbage collections per minute of game time: gen0 {(GC.CollectionCount(0) - gc0[0]) / per:F2}, " +
        $"gen1 {(GC.CollectionCount(1) - gc0[1]) / per:F2}, gen2 {(GC.CollectionCount(2) - gc0[2]) / per:F2} " +
        $"(counts {GC.CollectionCount(0) - gc0[0]}, {GC.CollectionCount(1) - gc0[1]}, {GC.CollectionCount(2) - gc0[2]})");
    return lines;
}

// Mean bytes allocated by a call, over calls that did not load a scene (a level may end meanwhile).
long SteadyBytes(int n, Action a)
{
    long sum = 0;
    int counted = 0;
    for (int i = 0; i < n; i++)
    {
        int loadsNow = loads;
        long b = GC.GetAllocatedBytesForCurrentThread();
        a();
        long used = GC.GetAllocatedBytesForCurrentThread() - b;
        if (loads == loadsNow) { sum += used; counted++; }
    }
    return counted > 0 ? sum / counted : 0;
}

static double Median(int n, Action a)
{
    for (int i = 0; i < Math.Min(100, n); i++) a();
    var t = new double[n];
    var sw = new Stopwatch();
    for (int i = 0; i < n; i++)
    {
        sw.Restart();
        a();
        t[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(t);
    return t[n / 2];
}

string? Arg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
