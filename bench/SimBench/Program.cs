using System.Diagnostics;
using FareRush;
using FareRush.Engine;

// Headless simulation benchmark for the gameplay scene:
//  - one fixed step of the whole scene: every component's physics-step call, the physics step with its
//    transform syncing and contact dispatch (measured as a frame of exactly one fixed step, minus the
//    same frame's cost with game time stopped, i.e. without the fixed step);
//  - the engine's physics step alone;
//  - Aether's own world step over the same bodies;
// and the bytes allocated per frame.
//   dotnet run -c Release --project bench/SimBench -- [--scene GamePlay|City] [--steps 2000]

string scene = Arg("--scene") ?? SceneNames.GamePlay;
int steps = int.TryParse(Arg("--steps"), out var s) ? Math.Clamp(s, 50, 1000000) : 2000;
const float Dt = 0.02f;

var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences() });
var rt = host.Runtime;
GameSetup.Register(rt, new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });
rt.Scenes.Register("City", CityScene.Build);
rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
rt.Prefs.SetInt(PrefKeys.CarNo, 1);
host.Load(scene);
host.FrameStep = Dt; // one fixed step per frame
rt.Input.SetKey(Key.W, true);
host.Step(300);      // traffic under way, the car rolling
Console.WriteLine($"Scene {scene}: {rt.Physics.Bodies.Count} bodies, {rt.Physics.Colliders.Count} colliders, {rt.AllComponents.Count} components");

double frameWithStep = Median(steps, () => rt.Frame(Dt));
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < steps; i++) rt.Frame(Dt);
long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / steps;

float scale = rt.Time.TimeScale;
rt.Time.TimeScale = 0;
double frameWithout = Median(steps, () => rt.Frame(Dt));
rt.Time.TimeScale = scale;

double physics = Median(steps, () => rt.Physics.Step(Dt));
long pb = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < steps; i++) rt.Physics.Step(Dt);
long physicsBytes = (GC.GetAllocatedBytesForCurrentThread() - pb) / steps;
rt.Time.TimeScale = 0;
long sb = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < steps; i++) rt.Frame(Dt);
long stoppedBytes = (GC.GetAllocatedBytesForCurrentThread() - sb) / steps;
rt.Time.TimeScale = scale;
var aether = rt.Physics.AetherWorld;
double aetherStep = Median(steps, () => aether.Step(Dt));

double fixedStep = Math.Max(0, frameWithStep - frameWithout);
Console.WriteLine($"Frame with one fixed step:     {frameWithStep * 1000:F1} us");
Console.WriteLine($"Frame with game time stopped:  {frameWithout * 1000:F1} us");
Console.WriteLine($"Fixed step of the whole scene: {fixedStep * 1000:F1} us (components + physics)");
Console.WriteLine($"Engine physics step alone:     {physics * 1000:F1} us");
Console.WriteLine($"Aether world step alone:       {aetherStep * 1000:F1} us");
Console.WriteLine($"Ratio scene step / Aether:     {fixedStep / aetherStep:F2}");
Console.WriteLine($"Ratio engine physics / Aether: {physics / aetherStep:F2}");
Console.WriteLine($"Allocated per frame:           {perFrame} bytes (of which the physics step {physicsBytes}, a frame without the fixed step {stoppedBytes})");
return 0;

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
