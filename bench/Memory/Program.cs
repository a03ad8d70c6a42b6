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
// Bytes allocated by each frame of steady play (the load and the two seconds after it left out) and the
// gen-2 collections that came during it.
var steadyBytes = new List<long>();
int gen2InLevels = 0;
for (int level = first; level <= last; level++)
{
    host.Prefs.SetInt(PrefKeys.LevelNo, level);
    host.Load(SceneNames.GamePlay);
    host.Step();
    if (host.IsShown("AcceptButton")) host.Press("AcceptButton");
    double end = host.Time.GameTime + seconds, loadedAt = host.Time.RealTime;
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
        bool steady = host.Time.RealTime - loadedAt > 2;
        int gen2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        if (steady)
        {
            steadyBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (GC.CollectionCount(2) != gen2) gen2InLevels++;
        }
        if (host.Time.TimeScale == 0) break; // the level ended (game over or complete)
    }
    host.KeyUp(Key.Up);
    Console.WriteLine($"Level {level,2}: {host.Time.GameTime:F0} s of game time so far; resident {Mb(Resident())} MiB, peak {Mb(Peak())} MiB, managed {Mb(GC.GetTotalMemory(false))} MiB");
}
Console.WriteLine($"Peak resident memory (VmHWM) {Mb(Peak())} MiB over {wall.Elapsed.TotalSeconds:F0} s of wall time; " +
    $"collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
steadyBytes.Sort();
long P(double q) => steadyBytes.Count == 0 ? 0 : steadyBytes[Math.Min(steadyBytes.Count - 1, (int)(steadyBytes.Count * q))];
Console.WriteLine($"Allocated per frame in steady play: median {P(0.5)} bytes, 95th percentile {P(0.95)}, largest {P(1)} " +
    $"({steadyBytes.Count} frames; each load and the 2 s after it left out); {gen2InLevels} gen-2 collections during them");
Console.WriteLine();
// Headless: no window, fonts or textures. The windowed peak is measured by bench/Startup (its last lines).
Console.WriteLine($"headless peak MiB: {Mb(Peak())} (windowed peak: bench/Startup)");
Console.WriteLine($"bytes per frame p95: {P(0.95)} (target 1024)");
Console.WriteLine($"largest frame bytes: {P(1)} (target 16384)");
Console.WriteLine($"gen-2 collections during levels: {gen2InLevels} (target 0)");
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
