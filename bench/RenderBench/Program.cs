using System.Diagnostics;
using FareRush;
using FareRush.Bench;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;

// Render benchmark: the gameplay scene in the real window, driven by the autopilot, against replays of
// the very same frames with nothing of the game around them: the renderer as it drew before (one lit
// shader choosing by uniforms, overlays blended, nothing culled), and two limits, the same triangles
// unlit and lit without shadows, drawn with the least work. All in alternating blocks of one run, at the
// default picture settings and with shadows off.
//   dotnet run -c Release --project bench/RenderBench -- [--scene GamePlay|City] [--size 1280x720]
//       [--frames 600] [--blocks 30] [--warmup 600] [--screenshot file.png]

string scene = Arg("--scene") ?? SceneNames.GamePlay;
int frames = int.TryParse(Arg("--frames"), out var f) ? Math.Clamp(f, 10, 100000) : 600;
int warmup = int.TryParse(Arg("--warmup"), out var w) ? Math.Clamp(w, 0, 100000) : 600;
int blocks = int.TryParse(Arg("--blocks"), out var bl) ? Math.Clamp(bl, 1, 1000) : 30;
var (width, height) = Size(Arg("--size") ?? "1280x720");
string sizeName = $"{width}x{height}";
string? shot = Arg("--screenshot");
int perBlock = Math.Max(5, frames / blocks);

var settings = new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), Autopilot = true };
var rt = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferences() });
GameSetup.Register(rt, settings);
rt.Scenes.Register("City", CityScene.Build);
rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
rt.Prefs.SetInt(PrefKeys.CarNo, 1);
// The autopilot plays on from level to level, as the demo does: the call accepted, the car on the roads.
var run = AutopilotRun.Install(rt, []);

using var backend = RaylibBackend.Open(new WindowOptions { Width = width, Height = height, Antialias = false });
ClearWindowState(ConfigFlags.VSyncHint);
SetTargetFPS(0);
if (GetScreenWidth() != width || GetScreenHeight() != height)
    Console.WriteLine($"The window opened at {GetScreenWidth()}x{GetScreenHeight()}, not {sizeName}: is the virtual screen large enough?");
rt.Fonts = backend.Fonts;
// Timed apart, so the figures say how much of a frame is drawing and how much the game's own work.
var drawing = new Stopwatch();
// So are the bytes the drawing allocates: the window's own share of a frame's garbage.
long drawingBytes = 0;
rt.Renderer = r =>
{
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    drawing.Start();
    backend.Render(r);
    drawing.Stop();
    drawingBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
};
rt.Device.ScreenWidth = GetScreenWidth();
rt.Device.ScreenHeight = GetScreenHeight();
rt.Scenes.LoadNow(scene);
Console.WriteLine($"Scene {scene} at {sizeName}: {rt.FindComponents<MeshRenderer>().Count()} mesh renderers, {rt.Physics.Bodies.Count} bodies, {rt.Physics.Colliders.Count} colliders");

using var recorder = new FrameRecorder();
using var bare = new BareLoop(recorder);
using var unlit = new LimitLoop(recorder, lit: false);
using var litLimit = new LimitLoop(recorder, lit: true);
long gameFrames = 0, gameDraws = 0, bareDraws = 0, bareFrames = 0;
var frameBytes = new List<long>();
var drawBytes = new List<long>();
int loads = 0;
bool counting = false;
rt.Scenes.SceneLoaded += _ => { if (counting) loads++; };
var sw = new Stopwatch();
var drawTime = TimeSpan.Zero;
var gameFull = new List<double>();
var oldFull = new List<double>();
var gameOff = new List<double>();
var oldOff = new List<double>();
var unlitOff = new List<double>();
var litOff = new List<double>();
var full = rt.RenderQuality;
var noShadows = full with { Shadows = false };

// The warm-up lets the autopilot accept the call and get going (a moving camera, traffic) and lets the
// tiered compiler settle on every side before anything is timed.
foreach (var q in new[] { full, noShadows })
{
    rt.RenderQuality = q;
    GameBlock(warmup / 2, null);
    Replay(null, f => bare.Draw(f));
    Replay(null, f => unlit.Draw(f));
    Replay(null, f => litLimit.Draw(f));
}
Thread.Sleep(500);
foreach (var q in new[] { full, noShadows })
{
    rt.RenderQuality = q;
    GameBlock(Math.Min(warmup, 120), null);
    Replay(null, f => bare.Draw(f));
    Replay(null, f => unlit.Draw(f));
    Replay(null, f => litLimit.Draw(f));
}

var blockRatios = new List<double>();
for (int k = 0; k < blocks; k++)
{
    // Which setting goes first alternates, so neither always follows the other.
    foreach (bool shadows in k % 2 == 0 ? new[] { true, false } : new[] { false, true })
    {
        rt.RenderQuality = shadows ? full : noShadows;
        GameBlock(3, null); // the new setting's first frames, untimed
        counting = true;
        int g0 = (shadows ? gameFull : gameOff).Count, b0 = (shadows ? oldFull : oldOff).Count;
        GameBlock(perBlock, shadows ? gameFull : gameOff);
        counting = false;
        Replay(shadows ? oldFull : oldOff, f => bare.Draw(f), countDraws: true);
        if (!shadows)
        {
            Replay(unlitOff, f => unlit.Draw(f));
            Replay(litOff, f => litLimit.Draw(f));
        }
        if (shadows) blockRatios.Add(Percentile(gameFull[g0..], 0.5) / Percentile(oldFull[b0..], 0.5));
    }
}
rt.RenderQuality = full;
double drawMean = drawTime.TotalMilliseconds / gameFrames;

var ap = rt.FindComponent<Autopilot>();
Console.WriteLine($"After {rt.Time.GameTime:F1} s of game time: the autopilot {(ap?.Goal != null ? "drives to " + ap.Goal.Name : "stands")}, {run.Results.Count} levels ended");
if (recorder.ExtraMapCameras > 0) Console.WriteLine($"Note: {recorder.ExtraMapCameras} more camera(s) drew into textures; the replays draw only the first");
if (shot != null)
{
    // The game's frame and the old renderer's replay of it, side by side on disk.
    recorder.Clear();
    backend.RequestScreenshot(shot);
    rt.Frame(backend.FrameSeconds());
    recorder.Record(rt);
    Console.WriteLine(backend.ScreenshotError ?? $"Saved {Path.GetFullPath(shot)}");
    string bareShot = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shot))!, Path.GetFileNameWithoutExtension(shot) + "-old.png");
    bare.Draw(recorder.Frames[0], () =>
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        ExportImage(img, bareShot);
        UnloadImage(img);
    });
    Console.WriteLine($"Saved {bareShot}");
}

blockRatios.Sort();
frameBytes.Sort();
drawBytes.Sort();
long bytes95 = frameBytes.Count > 0 ? frameBytes[Math.Min(frameBytes.Count - 1, (int)(0.95 * frameBytes.Count))] : 0;
Console.WriteLine($"{blocks} alternating blocks of {perBlock} frames at each setting: the game's frames, then the replays of the same frames");
Console.WriteLine($"Meshes drawn per frame at the default settings (shadow map, map and main view): game {gameDraws / (double)Math.Max(1, gameFrames):F0}, old renderer {bareDraws / (double)Math.Max(1, bareFrames):F0}");
Console.WriteLine($"Of a game frame, drawing (scene, map camera, UI, present) takes {drawMean:F2} ms on average and the rest {(gameFull.Sum() + gameOff.Sum()) / gameFrames - drawMean:F2} ms");
Console.WriteLine($"Allocated per windowed game frame, window and painter included: mean {frameBytes.Sum() / Math.Max(1, frameBytes.Count)}, 95th percentile {bytes95}, largest {(frameBytes.Count > 0 ? frameBytes[^1] : 0)} bytes{(loads > 0 ? $" ({loads} scene loads among them)" : "")}");
Console.WriteLine($"Of those, the drawing allocated: mean {drawBytes.Sum() / Math.Max(1, drawBytes.Count)}, 95th percentile {(drawBytes.Count > 0 ? drawBytes[Math.Min(drawBytes.Count - 1, (int)(0.95 * drawBytes.Count))] : 0)}, largest {(drawBytes.Count > 0 ? drawBytes[^1] : 0)} bytes");
Console.WriteLine($"Default settings against the old renderer, per block: lowest {blockRatios[0]:F2}, median {blockRatios[blockRatios.Count / 2]:F2}, highest {blockRatios[^1]:F2}");
Row("game frame, default settings", gameFull);
Row("old renderer, default settings", oldFull);
Row("game frame, shadows off", gameOff);
Row("old renderer, shadows off", oldOff);
Row("limit, same triangles unlit", unlitOff);
Row("limit, lit without shadows", litOff);
double mFull = Percentile(gameFull, 0.5), mOff = Percentile(gameOff, 0.5);
Console.WriteLine($"default frame against the old renderer {sizeName}: {mFull / Percentile(oldFull, 0.5):F3} (target 0.625)");
Console.WriteLine($"shadows off frame against the old renderer {sizeName}: {mOff / Percentile(oldOff, 0.5):F3} (target 0.55)");
Console.WriteLine($"shadows off frame against lit without shadows {sizeName}: {mOff / Percentile(litOff, 0.5):F3} (target 1.3)");
Console.WriteLine($"allocated per windowed frame, 95th percentile: {bytes95} bytes (target 1024)");
return 0;

void Row(string name, List<double> xs) =>
    Console.WriteLine($"{name} {sizeName}: {Percentile(xs, 0.5):F2} ms (95th percentile {Percentile(xs, 0.95):F2} ms)");

// A block of game frames, each timed from input to present; what it drew is recorded untimed after it.
void GameBlock(int n, List<double>? into)
{
    recorder.Clear();
    backend.FrameSeconds(); // the replays' time is no game time
    for (int i = 0; i < n; i++)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        var drawn = drawing.Elapsed;
        long drawnBytes = drawingBytes;
        sw.Restart();
        backend.PollInput(rt);
        rt.Frame(backend.FrameSeconds());
        double ms = sw.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
        if (into != null)
        {
            into.Add(ms);
            if (counting)
            {
                frameBytes.Add(bytes);
                drawBytes.Add(drawingBytes - drawnBytes);
                drawTime += drawing.Elapsed - drawn;
                gameFrames++;
                if (ReferenceEquals(into, gameFull)) gameDraws += backend.DrawCalls;
            }
        }
        recorder.Record(rt);
    }
}

// A replay of the frames the last game block recorded.
void Replay(List<double>? into, Action<RecordedFrame> draw, bool countDraws = false)
{
    foreach (var frame in recorder.Frames)
    {
        sw.Restart();
        draw(frame);
        double ms = sw.Elapsed.TotalMilliseconds;
        if (into == null) continue;
        into.Add(ms);
        if (countDraws && ReferenceEquals(into, oldFull)) { bareDraws += bare.DrawCalls; bareFrames++; }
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
