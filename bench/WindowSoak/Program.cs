using System.Diagnostics;
using System.Globalization;
using FareRush;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;

// The game in a real window (under xvfb-run where there is no screen): pass after pass, the main
// menu's play button, the level board, and the autopilot through the levels by "Next fare", then
// back to the main menu. After each level and on the main menu after each pass it prints resident
// memory and the GPU objects the backend holds. Exit code 1 when the main menu's GPU objects differ
// from one pass to the next, or resident memory grows from the second pass on beyond the margin.
int shippedLevels = LevelTable.Load(new GameSettings().ContentDir).Count;
int passes = Arg("--passes", 3), first = Arg("--from", 1), last = Arg("--to", shippedLevels);
int levelSeconds = Arg("--level-seconds", 0), renderEvery = Arg("--render-every", 4);
int width = Arg("--width", 640), height = Arg("--height", 360);
const float Step = 1f / 60f;
long MenuFrames = (600 + 2 * 120) * renderEvery;

var folder = Directory.CreateTempSubdirectory("farerush-windowsoak-").FullName;
var rt = new Runtime(new RuntimeOptions { Seed = 5, Prefs = new MemoryPreferences(), RethrowExceptions = true });
rt.Prefs.SetInt(PrefKeys.AgedSaved, 1);
rt.Prefs.SetInt(PrefKeys.SavedAge, 30);
for (int n = 1; n < shippedLevels; n++) rt.Prefs.SetInt(PrefKeys.SavedLevel(n), 1);
GameSetup.Register(rt, new GameSettings { DataDir = folder, CacheDir = Path.Combine(folder, "cache"), TrafficSeed = 5, AdsMode = "nofill" });
rt.Device.ScreenWidth = width;
rt.Device.ScreenHeight = height;
using var backend = RaylibBackend.Open(new WindowOptions { Width = width, Height = height, Log = s => Console.Error.WriteLine(s) });
rt.Fonts = backend.Fonts;
long frame = 0;
rt.Renderer = r => { if (frame % renderEvery == 0) backend.Render(r); };

var menuCounts = new List<GpuResourceCounts>();
var menuResident = new List<long>();
var wall = Stopwatch.StartNew();
Console.WriteLine("pass  where        resident MiB  managed MiB  GPU objects");
rt.Scenes.LoadNow(SceneNames.MainMenu);
for (int pass = 1; pass <= passes; pass++)
{
    // On the menu long enough for whatever the last scene left on the GPU to be let go: the renderer
    // lets go of what went unused for 600 drawn frames, looking every 120.
    Until(() => rt.Scenes.ActiveSceneName == SceneNames.MainMenu && Shown("PlayButton"), "the main menu");
    Frames(MenuFrames);
    menuCounts.Add(backend.Resources);
    menuResident.Add(Resident());
    Row(pass, "main menu");

    var run = AutopilotRun.Install(rt, Enumerable.Range(first, last - first + 1).ToList());
    if (levelSeconds > 0) run.LevelTimeLimit = levelSeconds;
    run.LevelEnded += r => Row(pass, $"level {r.Level,2} {(r.Completed ? "won" : r.Outcome == "stuck" ? "cut" : "lost")}");
    Press("PlayButton");
    Until(() => rt.Scenes.ActiveSceneName is SceneNames.Gameplay && Shown("Level" + first + "Unlocked"), "the level board");
    Frames(10);
    Press("Level" + first + "Unlocked");
    Until(() => run.Finished, "the pass's last level", seconds: 3600.0 * (last - first + 1));
    // The last level's end panel, or (a level cut short by --level-seconds) the pause panel's way out.
    if (Within(() => Shown("CompleteMenuButton") || Shown("GameOverMenuButton"), 10))
        Press(Shown("CompleteMenuButton") ? "CompleteMenuButton" : "GameOverMenuButton");
    else
    {
        Press("PauseButton");
        Press("PauseMenuButton");
    }
}
Until(() => rt.Scenes.ActiveSceneName == SceneNames.MainMenu && Shown("PlayButton"), "the main menu");
Frames(MenuFrames);
menuCounts.Add(backend.Resources);
menuResident.Add(Resident());
Row(passes + 1, "main menu");

bool same = menuCounts.Skip(1).All(c => c == menuCounts[1]);
long from = menuResident[Math.Min(1, menuResident.Count - 1)], to = menuResident[^1];
bool flat = to <= from * 1.05 + 24 * 1048576;
Console.WriteLine($"{frame} frames in {wall.Elapsed.TotalSeconds:F0} s; main menu's GPU objects {(same ? "the same" : "NOT the same")} on every return after the first; " +
    $"resident memory on the menu {Mb(from)} MiB after the first pass, {Mb(to)} MiB after the last ({(flat ? "flat" : "GROWING")})");
try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
return same && flat ? 0 : 1;

void Frames(long n)
{
    for (long i = 0; i < n; i++)
    {
        if (!backend.IsOpen) throw new InvalidOperationException("the window closed");
        rt.Input.BeginFrame();
        backend.PollInput(rt);
        frame++;
        rt.Frame(Step);
    }
}

void Until(Func<bool> condition, string what, double seconds = 60)
{
    double end = rt.Time.RealTime + seconds;
    while (!condition())
    {
        if (rt.Time.RealTime > end) throw new TimeoutException($"{what}: not reached in {seconds} s (in {rt.Scenes.ActiveSceneName})");
        Frames(1);
    }
}

bool Within(Func<bool> condition, double seconds)
{
    double end = rt.Time.RealTime + seconds;
    while (!condition() && rt.Time.RealTime < end) Frames(1);
    return condition();
}

bool Shown(string name) => rt.Find(name) is { ActiveInHierarchy: true };

void Press(string name)
{
    if (rt.Find(name)?.GetComponent<Button>() is not { } b || !b.Click()) throw new InvalidOperationException($"'{name}' cannot be pressed");
    Frames(1);
}

void Row(int pass, string where) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{pass,4}  {where,-14} {Mb(Resident()),10}  {Mb(GC.GetTotalMemory(false)),11}  {backend.Resources}"));

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

static long Resident()
{
    try
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }
    catch (IOException) { }
    return Process.GetCurrentProcess().WorkingSet64;
}
