using System.Diagnostics;
using FareRush;
using FareRush.Engine;

// Peak resident memory while levels play headless: the car drives with the accelerator held and
// turns now and then, traffic runs, for a stretch of game time per level.
int seconds = Arg("--seconds", 120);
int first = Arg("--from", 1), last = Arg("--to", 3);

var host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true });
GameSetup.Register(host.Runtime, new GameSettings { Headless = true });
var random = new Random(5);
Console.WriteLine($"Before any scene: resident {Mb(Resident())} MiB, peak {Mb(Peak())} MiB, managed {Mb(GC.GetTotalMemory(false))} MiB");
var wall = Stopwatch.StartNew();
for (int level = first; level <= last; level++)
{
    host.Prefs.SetInt(PrefKeys.LevelNo, level);
    host.Load(SceneNames.GamePlay);
    host.Step();
    if (host.IsShown("AcceptButton")) host.Press("AcceptButton");
    double end = host.Time.GameTime + seconds;
    Key steer = Key.None;
    host.KeyDown(Key.Up);
    while (host.Time.GameTime < end)
    {
        // A new steering choice about every two seconds.
        if (random.Next(120) == 0)
        {
            if (steer != Key.None) host.KeyUp(steer);
            steer = random.Next(3) switch { 0 => Key.Left, 1 => Key.Right, _ => Key.None };
            if (steer != Key.None) host.KeyDown(steer);
        }
        host.Step();
        if (host.Time.TimeScale == 0) break; // the level ended (game over or complete)
    }
    host.KeyUp(Key.Up);
    Console.WriteLine($"Level {level,2}: {host.Time.GameTime:F0} s of game time so far; resident {Mb(Resident())} MiB, peak {Mb(Peak())} MiB, managed {Mb(GC.GetTotalMemory(false))} MiB");
}
Console.WriteLine($"Peak resident memory (VmHWM) {Mb(Peak())} MiB over {wall.Elapsed.TotalSeconds:F0} s of wall time; " +
    $"collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
Console.WriteLine();
// Headless: no window, fonts or textures. The windowed peak is measured by bench/Startup (its last lines).
Console.WriteLine($"headless peak MiB: {Mb(Peak())} (windowed peak: bench/Startup)");
return 0;

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1");

// VmHWM where the kernel gives it; the runtime's own figure elsewhere.
static long Peak() => Status("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64;
static long Resident() => Status("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64;

static long? Status(string field)
{
    try
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
    }
    catch (IOException) { }
    return null;
}
