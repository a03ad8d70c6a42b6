using System.Diagnostics;
using FareRush;
using FareRush.App;
using FareRush.Engine;
using static Raylib_cs.Raylib;

// Start-up: process start to the first presented frame of the game's first scene, beside a bare
// Raylib program that opens the same window and presents one frame; then the headless load of the
// gameplay scene.
if (args.Contains("--bare"))
{
    SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
    InitWindow(1280, 720, "bare");
    BeginDrawing();
    ClearBackground(Raylib_cs.Color.DarkGray);
    EndDrawing();
    Console.Out.WriteLine(Launcher.FirstFrameMarker);
    Console.Out.Flush();
    CloseWindow();
    return 0;
}

int runs = Arg("--runs", 10);
// Seconds the windowed game plays for its peak memory; 0 leaves that out.
int playSeconds = Array.IndexOf(args, "--play") is int at && at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var ps) ? Math.Max(0, ps) : 30;
double g = 0, b = 0, shippedRatio = 0;
string? shipped = null;
long peakKb = 0;
int loads = Arg("--loads", 20);
bool window = !args.Contains("--no-window");

if (window)
{
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
    {
        Console.Error.WriteLine("No display: run under xvfb-run -a, or pass --no-window for the headless part only");
        return 1;
    }
    // --game times another build of the game (a published one, say); --also alternates a second one with it,
    // and --shipped the build compiled ahead of time as the release ships it (its ratio has a target of its own).
    // A .dll is started through dotnet; anything else (the published program itself) is started as it is.
    var game = ArgText("--game") ?? Path.Combine(AppContext.BaseDirectory, "FareRush.dll");
    shipped = ArgText("--shipped");
    var also = shipped ?? ArgText("--also");
    var alsoMs = new List<double>();
    var self = Path.Combine(AppContext.BaseDirectory, "Startup.dll");
    var gameMs = new List<double>();
    var bareMs = new List<double>();
    // One of each first, not counted: the disk cache warms for both alike. Every run of the game is a
    // first start: a fresh data folder, no preferences, no cache.
    FirstStart(game);
    if (also != null) FirstStart(also);
    TimeToMarker(self, "--bare");
    for (int i = 0; i < runs; i++)
    {
        gameMs.Add(FirstStart(game));
        if (also != null) alsoMs.Add(FirstStart(also));
        bareMs.Add(TimeToMarker(self, "--bare"));
    }
    g = Median(gameMs);
    b = Median(bareMs);
    Console.WriteLine($"Start-up to the first presented frame, median of {runs} first starts (min-max):");
    Console.WriteLine($"  game, first scene   {g,8:F0} ms   ({gameMs.Min():F0}-{gameMs.Max():F0})");
    Console.WriteLine($"  bare Raylib window  {b,8:F0} ms   ({bareMs.Min():F0}-{bareMs.Max():F0})");
    Console.WriteLine($"  ratio game / bare   {g / b,8:F2}");
    if (also != null)
    {
        double a = Median(alsoMs);
        if (shipped != null) shippedRatio = a / b;
        Console.WriteLine($"  {Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(also)))}/{Path.GetFileName(also)}   {a,8:F0} ms   ({alsoMs.Min():F0}-{alsoMs.Max():F0}), ratio to bare {a / b:F2}");
    }
    // --stages: where the game's start goes, stage by stage (the game notes them when asked), median of the runs.
    if (args.Contains("--stages"))
    {
        var stages = new List<(string Stage, List<double> Ms)>();
        for (int i = 0; i < runs; i++)
            foreach (var (stage, ms) in StagesOf(game))
            {
                int known = stages.FindIndex(x => x.Stage == stage);
                if (known < 0) stages.Add((stage, [ms]));
                else stages[known].Ms.Add(ms);
            }
        Console.WriteLine($"Stages of the game's start, ms since the process began, median of {runs} first starts:");
        foreach (var (stage, ms) in stages.OrderBy(x => Median(x.Ms))) Console.WriteLine($"  {Median(ms),7:F1}  {stage}");
    }
    if (playSeconds > 0)
    {
        // The windowed game's peak: the autopilot plays level 1 in the window, fonts and textures loaded.
        var data = Directory.CreateTempSubdirectory("farerush-startup-");
        try { peakKb = WindowedPeak(game, playSeconds, data.FullName); }
        finally { data.Delete(recursive: true); }
        Console.WriteLine($"Windowed peak resident memory after {playSeconds} s of play: {peakKb / 1024.0:F0} MiB");
    }
}

// The gameplay scene built headless: the city, the levels, the missions, the panels.
var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true });
GameSetup.Register(host.Runtime, new GameSettings { Headless = true });
host.Prefs.SetInt(PrefKeys.LevelNo, 1);
var sw = Stopwatch.StartNew();
host.Load(SceneNames.GamePlay);
double cold = sw.Elapsed.TotalMilliseconds;
host.Step();
var loadMs = new List<double>();
for (int i = 0; i < loads; i++)
{
    host.Load(SceneNames.MainMenu);
    host.Step();
    sw.Restart();
    host.Load(SceneNames.GamePlay);
    loadMs.Add(sw.Elapsed.TotalMilliseconds);
    host.Step();
}
Console.WriteLine($"Headless load of \"GamePlay\": first {cold:F1} ms; then median of {loads} {Median(loadMs):F1} ms ({loadMs.Min():F1}-{loadMs.Max():F1})");
Console.WriteLine();
if (window)
{
    Console.WriteLine($"start-up ratio: {g / b:F2} (target 2)");
    if (shipped != null) Console.WriteLine($"shipped start-up ratio: {shippedRatio:F2} (target 1.5)");
    Console.WriteLine($"first frame ms: {g:F0} (bare window {b:F0})");
    if (peakKb > 0) Console.WriteLine($"windowed peak MiB: {peakKb / 1024.0:F0} (headless peak from bench/Memory)");
}
Console.WriteLine($"gameplay load ms: {Median(loadMs):F1} (first {cold:F1})");
return 0;

// One first start of the game with its stage notes on: each line "startup <ms> ms  [<thread>] <stage>" read back.
static List<(string Stage, double Ms)> StagesOf(string game)
{
    var data = Directory.CreateTempSubdirectory("farerush-startup-");
    try
    {
        bool viaDotnet = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(viaDotnet ? "dotnet" : game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (viaDotnet) psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data.FullName);
        psi.Environment[Launcher.FirstFrameMarkerVariable] = "close";
        psi.Environment[FareRush.Engine.RaylibBackend.StartupTimes.Variable] = "1";
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var found = new List<(string, double)>();
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            if (!line.StartsWith("startup ", StringComparison.Ordinal)) continue;
            int ms = line.IndexOf(" ms", StringComparison.Ordinal);
            if (ms < 0 || !double.TryParse(line.AsSpan(8, ms - 8).Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)) continue;
            // The thread's number differs from run to run: the stage's name is what follows it.
            var stage = line[(ms + 3)..].Trim();
            if (stage.StartsWith('[') && stage.IndexOf("] ", StringComparison.Ordinal) is int end and > 0) stage = stage[(end + 2)..];
            found.Add((stage, v));
        }
        p.WaitForExit();
        return found;
    }
    finally { data.Delete(recursive: true); }
}

static double FirstStart(string game)
{
    var data = Directory.CreateTempSubdirectory("farerush-startup-");
    try { return TimeToMarker(game, "--data-dir", data.FullName); }
    finally { data.Delete(recursive: true); }
}

// Peak resident set (VmHWM, KiB) of the game playing level 1 under the autopilot for a while.
static long WindowedPeak(string game, int seconds, string dataDir)
{
    bool viaDotnet = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
    var psi = new ProcessStartInfo(viaDotnet ? "dotnet" : game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    if (viaDotnet) psi.ArgumentList.Add(game);
    foreach (var a in new[] { "--data-dir", dataDir, "--scene", SceneNames.GamePlay, "--level", "1", "--autopilot" }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    _ = p.StandardOutput.ReadToEndAsync();
    _ = p.StandardError.ReadToEndAsync();
    long peak = 0;
    var end = DateTime.UtcNow.AddSeconds(seconds);
    while (DateTime.UtcNow < end && !p.HasExited)
    {
        Thread.Sleep(250);
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal) && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], out long kb))
                    peak = Math.Max(peak, kb);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    p.WaitForExit();
    return peak;
}

string? ArgText(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

// Wall time from starting "dotnet <dll>" (or the program itself) to its marker line on stdout; the child is then stopped.
static double TimeToMarker(string dll, params string[] extra)
{
    bool viaDotnet = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
    var psi = new ProcessStartInfo(viaDotnet ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    if (viaDotnet) psi.ArgumentList.Add(dll);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    psi.Environment[Launcher.FirstFrameMarkerVariable] = "1";
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    _ = p.StandardError.ReadToEndAsync();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null && line != Launcher.FirstFrameMarker) { }
    double ms = sw.Elapsed.TotalMilliseconds;
    if (line == null) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited (code {(p.WaitForExit(5000) ? p.ExitCode : -1)}) without presenting a frame");
    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    p.WaitForExit();
    return ms;
}
