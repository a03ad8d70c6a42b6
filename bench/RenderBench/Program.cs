using System.Diagnostics;
using FareRush;
using FareRush.Bench;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;

// Render benchmark: the gameplay scene in the real window, driven by the autopilot, against a bare Raylib
// loop drawing the very same frames (cameras, meshes, textures, light, shadows, map, edge smoothing)
// with nothing of the game around it, in alternating blocks of one run.
//   dotnet run -c Release --project bench/RenderBench -- [--scene GamePlay|City] [--size 1280x720]
//       [--frames 600] [--blocks 30] [--warmup 600] [--screenshot file.png] [--compare-quality]

string scene = Arg("--scene") ?? SceneNames.GamePlay;
int frames = int.TryParse(Arg("--frames"), out var f) ? Math.Clamp(f, 10, 100000) : 600;
int warmup = int.TryParse(Arg("--warmup"), out var w) ? Math.Clamp(w, 0, 100000) : 600;
int blocks = int.TryParse(Arg("--blocks"), out var bl) ? Math.Clamp(bl, 1, 1000) : 30;
var (width, height) = Size(Arg("--size") ?? "1280x720");
string sizeName = $"{width}x{height}";
string? shot = Arg("--screenshot");
// --compare-quality: the picture with everything on against shadows and edge smoothing off, also in
// alternating blocks, so a busy machine weighs on both alike.
bool compareQuality = args.Contains("--compare-quality");
int perBlock = Math.Max(5, frames / blocks);

var settings = new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), Autopilot = true };
var rt = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferences() });
GameSetup.Register(rt, settings);
rt.Scenes.Register("City", CityScene.Build);
rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
rt.Prefs.SetInt(PrefKeys.CarNo, 1);
// The autopilot plays on from level to level, as the demo does: the call accepted, the car on the roads.
var run = AutopilotRun.Install(rt, []);

using var backend = new RaylibBackend(new WindowOptions { Width = width, Height = height, Antialias = false });
ClearWindowState(ConfigFlags.VSyncHint);
SetTargetFPS(0);
if (GetScreenWidth() != width || GetScreenHeight() != height)
    Console.WriteLine($"The window opened at {GetScreenWidth()}x{GetScreenHeight()}, not {sizeName}: is the virtual screen large enough?");
rt.Fonts = backend.Fonts;
// Timed apart, so the figures say how much of a frame is drawing and how much the game's own work.
var drawing = new Stopwatch();
rt.Renderer = r => { drawing.Start(); backend.Render(r); drawing.Stop(); };
rt.Device.ScreenWidth = GetScreenWidth();
rt.Device.ScreenHeight = GetScreenHeight();
rt.Scenes.LoadNow(scene);
Console.WriteLine($"Scene {scene} at {sizeName}: {rt.FindComponents<MeshRenderer>().Count()} mesh renderers, {rt.Physics.Bodies.Count} bodies, {rt.Physics.Colliders.Count} colliders");

using var recorder = new FrameRecorder();
using var bare = new BareLoop(recorder);
long allocated = 0, gameFrames = 0, gameDraws = 0, bareDraws = 0;
int loads = 0;
bool counting = false;
rt.Scenes.SceneLoaded += _ => { if (counting) loads++; };
var sw = new Stopwatch();

// The warm-up lets the autopilot accept the call and get going (a moving camera, traffic) and lets the
// tiered compiler settle on both sides before anything is timed.
GameBlock(warmup, null);
BareBlock(null);
Thread.Sleep(500);
GameBlock(Math.Min(warmup, 120), null);
BareBlock(null);
drawing.Reset();

var gameTimes = new List<double>();
var bareTimes = new List<double>();
var blockRatios = new List<double>();
counting = true;
for (int k = 0; k < blocks; k++)
{
    int g0 = gameTimes.Count, b0 = bareTimes.Count;
    GameBlock(perBlock, gameTimes);
    BareBlock(bareTimes);
    blockRatios.Add(Percentile(gameTimes[g0..], 0.5) / Percentile(bareTimes[b0..], 0.5));
}
counting = false;
double drawMean = drawing.Elapsed.TotalMilliseconds / gameFrames;

var ap = rt.FindComponent<Autopilot>();
Console.WriteLine($"After {rt.Time.GameTime:F1} s of game time: the autopilot {(ap?.Goal != null ? "drives to " + ap.Goal.Name : "stands")}, {run.Results.Count} levels ended");
if (recorder.ExtraMapCameras > 0) Console.WriteLine($"Note: {recorder.ExtraMapCameras} more camera(s) drew into textures; the bare loop draws only the first");
if (shot != null)
{
    // The game's frame and the bare loop's replay of it, side by side on disk.
    recorder.Clear();
    backend.RequestScreenshot(shot);
    rt.Frame(backend.FrameSeconds());
    recorder.Record(rt);
    Console.WriteLine(backend.ScreenshotError ?? $"Saved {Path.GetFullPath(shot)}");
    string bareShot = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shot))!, Path.GetFileNameWithoutExtension(shot) + "-bare.png");
    bare.Draw(recorder.Frames[0], () =>
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        ExportImage(img, bareShot);
        UnloadImage(img);
    });
    Console.WriteLine($"Saved {bareShot}");
}

double? qualityRatio = null;
if (compareQuality)
{
    var on = rt.RenderQuality;
    var off = on with { Shadows = false, Antialiasing = Antialiasing.Off };
    var onTimes = new List<double>();
    var offTimes = new List<double>();
    for (int k = 0; k < blocks; k++)
        foreach (var (q, into) in k % 2 == 0 ? new[] { (on, onTimes), (off, offTimes) } : new[] { (off, offTimes), (on, onTimes) })
        {
            rt.RenderQuality = q;
            GameBlock(3, null);
            GameBlock(perBlock, into);
        }
    rt.RenderQuality = on;
    double mOn = Percentile(onTimes, 0.5), mOff = Percentile(offTimes, 0.5);
    Console.WriteLine($"Picture settings, {blocks} alternating blocks of {perBlock} frames each:");
    Console.WriteLine($"  everything on (shadows {on.ShadowQuality}, {on.Antialiasing}): median {mOn:F2} ms, 95th percentile {Percentile(onTimes, 0.95):F2} ms");
    Console.WriteLine($"  shadows and smoothing off: median {mOff:F2} ms, 95th percentile {Percentile(offTimes, 0.95):F2} ms");
    qualityRatio = mOn / mOff;
}

double mg = Percentile(gameTimes, 0.5), mb = Percentile(bareTimes, 0.5);
double pg = Percentile(gameTimes, 0.95), pb = Percentile(bareTimes, 0.95);
blockRatios.Sort();
Console.WriteLine($"{blocks} alternating blocks of {perBlock} frames: the game's frames, then the bare loop replaying the same frames");
Console.WriteLine($"Meshes drawn per frame (shadow map, map and main view): game {gameDraws / (double)gameFrames:F0}, bare loop {bareDraws / (double)bareTimes.Count:F0}");
Console.WriteLine($"Of a game frame, drawing (scene, map camera, UI, present) takes {drawMean:F2} ms on average and the rest {gameTimes.Average() - drawMean:F2} ms");
Console.WriteLine($"Allocated per game frame, window and painter included: {allocated / Math.Max(1, gameFrames)} bytes (mean{(loads > 0 ? $", {loads} scene loads among them" : "")})");
Console.WriteLine($"Ratio per block: lowest {blockRatios[0]:F2}, median {blockRatios[blockRatios.Count / 2]:F2}, highest {blockRatios[^1]:F2}");
Console.WriteLine($"game frame {sizeName}: {mg:F2} ms (95th percentile {pg:F2} ms)");
Console.WriteLine($"bare frame {sizeName}: {mb:F2} ms (95th percentile {pb:F2} ms)");
Console.WriteLine($"frame ratio 95th percentile {sizeName}: {pg / pb:F2}");
// The map is redrawn on every third game frame only, so game frames differ: the mean counts them all.
Console.WriteLine($"frame ratio mean {sizeName}: {gameTimes.Average() / bareTimes.Average():F2}");
if (qualityRatio is { } qr) Console.WriteLine($"quality ratio on/off {sizeName}: {qr:F2} (target 1.6)");
Console.WriteLine($"frame ratio {sizeName}: {mg / mb:F2} (target 1.2)");
return 0;

// A block of game frames, each timed from input to present; what it drew is recorded untimed after it.
void GameBlock(int n, List<double>? into)
{
    recorder.Clear();
    backend.FrameSeconds(); // the bare loop's time is no game time
    for (int i = 0; i < n; i++)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        backend.PollInput(rt);
        rt.Frame(backend.FrameSeconds());
        double ms = sw.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
        if (into != null)
        {
            into.Add(ms);
            if (counting) { allocated += bytes; gameFrames++; gameDraws += backend.DrawCalls; }
        }
        recorder.Record(rt);
    }
}

// The bare loop replays the frames the last game block recorded.
void BareBlock(List<double>? into)
{
    foreach (var frame in recorder.Frames)
    {
        sw.Restart();
        bare.Draw(frame);
        double ms = sw.Elapsed.TotalMilliseconds;
        if (into != null) { into.Add(ms); bareDraws += bare.DrawCalls; }
    }
}

static double Percentile(List<double> xs, double p)
{
    var s = xs.ToArray();
    Array.Sort(s);
    return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
}

static (int, int) Size(string s)
{
    var parts = s.Split('x');
    if (parts.Length == 2 && int.TryParse(parts[0], out int a) && int.TryParse(parts[1], out int b) && a >= 320 && b >= 240) return (a, b);
    throw new ArgumentException($"--size wants WIDTHxHEIGHT, such as 1920x1080, not '{s}'");
}

string? Arg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
