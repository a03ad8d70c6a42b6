using System.Diagnostics;
using System.Numerics;
using FareRush;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = FareRush.Engine.Mesh;

// Render benchmark: median and 95th-percentile frame time of the gameplay scene in the real window,
// driven by the autopilot, then of a bare Raylib loop drawing the same meshes from the same camera with
// nothing of the game around it.
//   dotnet run -c Release --project bench/RenderBench -- [--scene GamePlay|City] [--frames 600] [--warmup 180] [--screenshot file.png]

string scene = Arg("--scene") ?? SceneNames.GamePlay;
int frames = int.TryParse(Arg("--frames"), out var f) ? Math.Clamp(f, 10, 100000) : 600;
int warmup = int.TryParse(Arg("--warmup"), out var w) ? Math.Clamp(w, 0, 100000) : 180;
string? shot = Arg("--screenshot");
// --compare-quality: the same run measures the picture with everything on against shadows and edge
// smoothing off, in alternating blocks, so a busy machine weighs on both alike.
bool compareQuality = args.Contains("--compare-quality");
int blocks = int.TryParse(Arg("--blocks"), out var bl) ? Math.Clamp(bl, 2, 1000) : 10;

var settings = new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), Autopilot = true };
var rt = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferences() });
GameSetup.Register(rt, settings);
rt.Scenes.Register("City", CityScene.Build);
rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
rt.Prefs.SetInt(PrefKeys.CarNo, 1);
// The autopilot plays on from level to level, as the demo does: the call accepted, the car on the roads.
var run = AutopilotRun.Install(rt, []);

using var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, Antialias = false });
ClearWindowState(ConfigFlags.VSyncHint);
SetTargetFPS(0);
rt.Fonts = backend.Fonts;
// Timed apart, so the figures say how much of a frame is drawing and how much the game's own work.
var drawing = new Stopwatch();
rt.Renderer = r => { drawing.Start(); backend.Render(r); drawing.Stop(); };
rt.Device.ScreenWidth = GetScreenWidth();
rt.Device.ScreenHeight = GetScreenHeight();
rt.Scenes.LoadNow(scene);
Console.WriteLine($"Scene {scene}: {rt.FindComponents<MeshRenderer>().Count()} mesh renderers, {rt.Physics.Bodies.Count} bodies, {rt.Physics.Colliders.Count} colliders");

// The warm-up lets the autopilot accept the call and get going, so the frames show a moving camera and traffic.
long allocated = 0;
int loads = 0, calls = 0;
rt.Scenes.SceneLoaded += _ => { if (calls > warmup) loads++; };
double[] game = Measure(frames, () =>
{
    float dt = backend.FrameSeconds();
    long b = GC.GetAllocatedBytesForCurrentThread();
    backend.PollInput(rt);
    rt.Frame(dt);
    if (++calls > warmup) allocated += GC.GetAllocatedBytesForCurrentThread() - b;
    if (calls == warmup) drawing.Reset();
}, warmup);
double drawMean = drawing.Elapsed.TotalMilliseconds / frames;
if (compareQuality)
{
    var on = new RenderQuality();
    var off = on with { Shadows = false, Antialiasing = Antialiasing.Off };
    var onTimes = new List<double>();
    var offTimes = new List<double>();
    int perBlock = Math.Max(10, frames / blocks);
    for (int k = 0; k < blocks; k++)
        foreach (var (q, into) in k % 2 == 0 ? new[] { (on, onTimes), (off, offTimes) } : new[] { (off, offTimes), (on, onTimes) })
        {
            rt.RenderQuality = q;
            into.AddRange(Measure(perBlock, () => { backend.PollInput(rt); rt.Frame(backend.FrameSeconds()); }, warmup: 5));
        }
    rt.RenderQuality = on;
    double mOn = Percentile([.. onTimes], 0.5), mOff = Percentile([.. offTimes], 0.5);
    Console.WriteLine($"Picture settings, {blocks} alternating blocks of {perBlock} frames each:");
    Console.WriteLine($"  everything on (shadows {on.ShadowQuality}, {on.Antialiasing}): median {mOn:F2} ms, 95th percentile {Percentile([.. onTimes], 0.95):F2} ms");
    Console.WriteLine($"  shadows and smoothing off: median {mOff:F2} ms, 95th percentile {Percentile([.. offTimes], 0.95):F2} ms");
    Console.WriteLine($"  ratio on / off: median {mOn / mOff:F2}");
}
var ap = rt.FindComponent<Autopilot>();
Console.WriteLine($"After {rt.Time.GameTime:F1} s of game time: the autopilot {(ap?.Goal != null ? "drives to " + ap.Goal.Name : "stands")}, {run.Results.Count} levels ended");
if (shot != null)
{
    backend.RequestScreenshot(shot);
    rt.Frame(backend.FrameSeconds());
    Console.WriteLine(backend.ScreenshotError ?? $"Saved {Path.GetFullPath(shot)}");
}

// The same meshes, placed as they stand now, drawn by a plain loop.
var cam = Camera.Main(rt) ?? throw new InvalidOperationException("the scene has no camera");
var draws = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Tint)>();
var uploaded = new Dictionary<EMesh, Raylib_cs.Mesh>();
foreach (var mr in rt.FindComponents<MeshRenderer>())
{
    if (!mr.IsActiveAndEnabled || mr.Mesh == null || mr.Mesh.Vertices.Length == 0) continue;
    if (!uploaded.TryGetValue(mr.Mesh, out var m)) uploaded[mr.Mesh] = m = Upload(mr.Mesh);
    draws.Add((m, Matrix4x4.Transpose(mr.Transform.WorldMatrix), ToColor(mr.Tint)));
}
var material = LoadMaterialDefault();
var c3 = new Camera3D
{
    Position = cam.Transform.Position,
    Target = cam.Transform.Position + cam.Transform.Forward,
    Up = Vector3.UnitY,
    FovY = cam.FieldOfView,
    Projection = CameraProjection.Perspective,
};
var sky = ToColor(cam.ClearColor);
double[] bare = Measure(frames, () =>
{
    BeginDrawing();
    ClearBackground(sky);
    BeginMode3D(c3);
    foreach (var (mesh, model, tint) in draws)
    {
        unsafe { material.Maps[0].Color = tint; }
        DrawMesh(mesh, material, model);
    }
    EndMode3D();
    EndDrawing();
}, warmup: 60);

double mg = Percentile(game, 0.5), mb = Percentile(bare, 0.5);
double pg = Percentile(game, 0.95), pb = Percentile(bare, 0.95);
Console.WriteLine($"Draw calls in the bare loop: {draws.Count}");
Console.WriteLine($"{scene} scene    median frame: {mg:F2} ms ({1000 / mg:F0} fps), 95th percentile {pg:F2} ms");
Console.WriteLine($"Bare Raylib loop median frame: {mb:F2} ms ({1000 / mb:F0} fps), 95th percentile {pb:F2} ms");
Console.WriteLine($"Ratio game / bare: median {mg / mb:F2}, 95th percentile {pg / pb:F2}");
Console.WriteLine($"Of a game frame, drawing (scene, map camera, UI, present) takes {drawMean:F2} ms on average and the rest {game.Average() - drawMean:F2} ms");
Console.WriteLine($"Allocated per game frame, window and painter included: {allocated / frames} bytes (mean{(loads > 0 ? $", {loads} scene loads among them" : "")})");
foreach (var m in uploaded.Values) UnloadMesh(m);
return 0;

static double[] Measure(int n, Action frame, int warmup)
{
    for (int i = 0; i < warmup; i++) frame();
    var times = new double[n];
    var sw = new Stopwatch();
    for (int i = 0; i < n; i++)
    {
        sw.Restart();
        frame();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    return times;
}

static double Percentile(double[] xs, double p)
{
    var s = (double[])xs.Clone();
    Array.Sort(s);
    return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
}

static Raylib_cs.Color ToColor(FareRush.Engine.Color c) =>
    new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

static Raylib_cs.Mesh Upload(EMesh src)
{
    var m = new Raylib_cs.Mesh(src.Vertices.Length, src.Triangles.Length / 3);
    m.AllocVertices();
    m.AllocNormals();
    m.AllocColors();
    m.AllocIndices();
    var v = m.VerticesAs<Vector3>();
    var n = m.NormalsAs<Vector3>();
    var col = m.ColorsAs<Raylib_cs.Color>();
    var idx = m.IndicesAs<ushort>();
    for (int i = 0; i < src.Vertices.Length; i++)
    {
        v[i] = src.Vertices[i];
        n[i] = src.Normals?[i] ?? Vector3.UnitY;
        col[i] = ToColor(src.Colors?[i] ?? FareRush.Engine.Color.White);
    }
    for (int i = 0; i < src.Triangles.Length; i++) idx[i] = (ushort)src.Triangles[i];
    UploadMesh(ref m, false);
    return m;
}

string? Arg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
