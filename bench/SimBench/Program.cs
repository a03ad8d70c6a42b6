using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using FareRush;
using FareRush.Bench;
using FareRush.Engine;

// Headless simulation benchmark for the gameplay scene, the autopilot driving.
//  - A frame holding exactly one fixed step and the same frame with game time stopped (which a player
//    pays every frame), the autopilot's share of the step (a player does not pay that), the physics
//    step's share, and the mirror baseline: a second Aether world given only what the game gave its own,
//    stepped. They are timed in alternating blocks in one run, after warming up until the rolling median
//    stops falling (tiered compilation takes thousands of frames to settle).
//  - The same at more cars and people (--densities 0,1,2,4,8): the scaling table; with a row at 0 the
//    cost per agent is what each car or person adds to the empty city's frame.
//  - Then minutes of play at 60 frames a second, levels ending and loading: bytes allocated per frame in
//    steady play (mean, 95th percentile, largest) and the garbage collections by generation.
//   dotnet run -c Release --project bench/SimBench -- [--scene GamePlay] [--level 1] [--steps 2000]
//       [--densities 0,1,2,4,8] [--minutes 10]

string scene = Arg("--scene") ?? SceneNames.GamePlay;
int steps = int.TryParse(Arg("--steps"), out var s) ? Math.Clamp(s, 50, 1000000) : 2000;
double minutes = double.TryParse(Arg("--minutes"), CultureInfo.InvariantCulture, out var m) ? Math.Clamp(m, 0, 600) : 10;
int shippedLevels = LevelTable.Load(new GameSettings().ContentDir).Count;
int level = int.TryParse(Arg("--level"), out var l) ? Math.Clamp(l, 1, shippedLevels) : 1;
var densities = (Arg("--densities") ?? "1").Split(',', StringSplitOptions.RemoveEmptyEntries)
    .Select(d => double.Parse(d, CultureInfo.InvariantCulture)).ToArray();
const float Dt = 0.02f;
const int Block = 25;

var contentDir = Path.Combine(AppContext.BaseDirectory, "content");
var rows = new List<Row>();
Play? played = null;
foreach (double density in densities)
{
    var sim = new Sim(scene, level, density == 1 ? contentDir : DenseContent(density));
    Console.WriteLine($"Density {density:0.##}x: {sim.Cars} cars, {sim.People} people; {sim.Rt.Physics.Bodies.Count} bodies, " +
        $"{sim.Rt.Physics.Colliders.Count} colliders, {sim.Rt.AllComponents.Count} components, of which the frame calls " +
        $"{sim.Rt.SteppedCounts.Update} each frame, {sim.Rt.SteppedCounts.FixedUpdate} each fixed step and {sim.Rt.SteppedCounts.LateUpdate} late");
    var row = Measure(sim, density);
    rows.Add(row);
    Console.WriteLine($"  warm-up {row.WarmFrames} frames; frame with a fixed step {row.Frame:F1} us, with game time stopped {row.Stopped:F1} us; " +
        $"the step {row.Step:F1} us, of which the autopilot {row.Autopilot:F1} us and the physics step {row.Physics:F1} us; " +
        $"the mirror (Aether given what the game gave it: {row.Moving} moving bodies, {row.Awake:F0} of them awake and {row.Moved:F0} moved a step) {row.Mirror:F1} us; ratio {row.Ratio:F2}");
    if (density == densities[0] && minutes > 0 && density > 0) played = PlayOn(sim, minutes);
}
if (played == null && minutes > 0 && rows.Count > 0)
{
    // The first density was the empty city: play on at the next one.
    var at = densities.FirstOrDefault(d => d > 0);
    if (at > 0) played = PlayOn(new Sim(scene, level, at == 1 ? contentDir : DenseContent(at)), minutes);
}

var empty = rows.FirstOrDefault(r => r.Agents == 0);
double PerAgent(Row r) => r.Agents == 0 ? double.NaN : (empty.Agents == 0 && rows.Contains(empty) ? r.Game - empty.Game : r.Game) / r.Agents;
Console.WriteLine();
Console.WriteLine("density  cars  people  frame us  stopped us  step us  autopilot us  physics us  player's frame us  mirror us  ratio  per agent us");
foreach (var r in rows)
    Console.WriteLine($"{r.Density,6:0.##}x {r.Cars,5} {r.People,7} {r.Frame,9:F1} {r.Stopped,11:F1} {r.Step,8:F1} {r.Autopilot,13:F1} {r.Physics,11:F1} " +
        $"{r.Game,18:F1} {r.Mirror,10:F1} {r.Ratio,6:F2} {PerAgent(r),13:F3}");
Console.WriteLine("(the player's frame is the frame with a fixed step less the autopilot's share; the ratio is that over the mirror" +
    (rows.Contains(empty) && empty.Agents == 0 ? "; per agent: over the empty city's frame)" : "; per agent: the whole frame)"));
if (played is { } p)
{
    Console.WriteLine();
    foreach (var line in p.Lines) Console.WriteLine(line);
}

Console.WriteLine();
foreach (var r in rows) Console.WriteLine($"stopped frame at {r.Density:0.##}x: {r.Stopped:F1} us");
foreach (var r in rows) Console.WriteLine($"player's frame at {r.Density:0.##}x: {r.Game:F1} us (mirror {r.Mirror:F1} us)");
if (rows.FirstOrDefault(r => r.Density == 1) is { Agents: > 0 } one)
{
    foreach (var r in rows.Where(r => r.Density > 1))
        Console.WriteLine($"per-agent cost at {r.Density:0.##}x over 1x: {PerAgent(r) / PerAgent(one):F2} (target 1.1)");
    Console.WriteLine($"sim frame over mirror at 1x: {one.Ratio:F2} (target 2)");
    // The narrower reading of the same target: only the code wrapped round Aether (the physics step as the
    // runtime runs it) plus what every frame pays with game time stopped, over Aether's own share.
    Console.WriteLine($"physics step and stopped frame over mirror at 1x: {(one.Physics + one.Stopped) / one.Mirror:F2} (target 2)");
}
if (played is { } q)
{
    Console.WriteLine($"largest frame bytes: {q.Largest} (target 16384)");
    Console.WriteLine($"gen-2 collections during levels: {q.Gen2InLevels} (target 0)");
    Console.WriteLine($"bytes per frame p95: {q.P95} (target 1024)");
}
return 0;

Row Measure(Sim sim, double density)
{
    var rt = sim.Rt;
    var withStep = new List<double>();
    var stopped = new List<double>();
    var mirror = new List<double>();
    var pilot = new List<double>();
    var physics = new List<double>();
    var sw = new Stopwatch();
    double toUs = 1e6 / Stopwatch.Frequency;

    // One round: a block of frames with a fixed step, one with game time stopped, one of the mirror.
    void Round(bool keep)
    {
        float scale = rt.Time.TimeScale;
        for (int i = 0; i < Block; i++)
        {
            int loads = sim.Loads;
            long ap = sim.Timer.Ticks, ph = rt.PhysicsStepTicks;
            sw.Restart();
            rt.Frame(Dt);
            double us = sw.Elapsed.TotalMicroseconds;
            if (sim.Loads != loads) { sim.Rebase(); continue; }
            sim.Timer.Wrap(rt);
            withStep.Add(us);
            if (!keep) continue;
            pilot.Add((sim.Timer.Ticks - ap) * toUs);
            physics.Add((rt.PhysicsStepTicks - ph) * toUs);
        }
        rt.Time.TimeScale = 0;
        for (int i = 0; i < Block; i++)
        {
            sw.Restart();
            rt.Frame(Dt);
            if (keep) stopped.Add(sw.Elapsed.TotalMicroseconds);
        }
        rt.Time.TimeScale = scale;
        if (!sim.Mirror.Ready) return;
        for (int i = 0; i < Block; i++)
        {
            sw.Restart();
            sim.Mirror.Step(Dt);
            if (keep) mirror.Add(sw.Elapsed.TotalMicroseconds);
        }
    }

    // Warm-up: chunks of rounds until a chunk's median is no lower than the best so far (twice running).
    int warm = 0, flat = 0;
    double best = double.MaxValue;
    while (warm < 40000)
    {
        withStep.Clear();
        for (int i = 0; i < 10; i++) Round(keep: false);
        warm += 10 * Block;
        double med = Median(withStep);
        if (med < best * 0.98) { best = Math.Min(best, med); flat = 0; }
        else if (++flat >= 2 && warm >= 3000) break;
        Thread.Sleep(100); // a pause lets the background compiler finish what it queued
    }
    // Warm-up plays on for minutes of game time, long enough for the level to end and the next to start
    // part-way through the timed rounds. The compiled code is warm now: time a fresh start of the same
    // level instead, which the timed rounds cannot outlast.
    withStep.Clear();
    sim = new Sim(scene, level, sim.ContentDir);
    rt = sim.Rt;
    for (int i = 0; i < 4; i++) Round(keep: false);
    withStep.Clear();
    sim.Rebase();
    int loadsBefore = sim.Loads;
    while (withStep.Count < steps || stopped.Count < steps || mirror.Count < steps) Round(keep: true);

    if (sim.Loads != loadsBefore) Console.WriteLine($"  (a scene was loaded during the timed rounds: try fewer --steps than {steps})");
    double frame = Median(withStep), still = Median(stopped);
    double ap = Median(pilot), mir = Median(mirror);
    return new Row(density, sim.Cars, sim.People, warm, frame, still, ap, Median(physics), mir, sim.Mirror.Moving, sim.Mirror.Awake, sim.Mirror.Moved);
}

Play PlayOn(Sim sim, double gameMinutes)
{
    var rt = sim.Rt;
    rt.Physics.BeforeAetherStep = null; // the mirror is not timed here
    var lines = new List<string>();
    sim.Host.FrameStep = 1f / 60f;
    int ended = sim.Run.Results.Count;
    int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    long total0 = GC.GetTotalAllocatedBytes(precise: true);
    double start = rt.Time.GameTime, end = start + gameMinutes * 60;
    var steadyBytes = new List<long>();
    int frames = 0, framesBound = (int)(gameMinutes * 60 * 60 * 4) + 1000, calm = 0, gen2InLevels = 0, gen2AfterLoads = 0;
    var wall = Stopwatch.StartNew();
    while (rt.Time.GameTime < end && frames < framesBound)
    {
        int loadsNow = sim.Loads, gen2 = GC.CollectionCount(2);
        long b = GC.GetAllocatedBytesForCurrentThread();
        sim.Host.Step();
        long used = GC.GetAllocatedBytesForCurrentThread() - b;
        frames++;
        // Steady play: not a frame that loaded a scene, nor the first two seconds after one.
        bool collected = GC.CollectionCount(2) != gen2;
        if (sim.Loads != loadsNow) calm = -120;
        else if (++calm > 0)
        {
            steadyBytes.Add(used);
            if (collected) gen2InLevels++;
        }
        else if (collected) gen2AfterLoads++;
    }
    double minutesPlayed = (rt.Time.GameTime - start) / 60;
    long total = GC.GetTotalAllocatedBytes(precise: true) - total0;
    steadyBytes.Sort();
    double mean = steadyBytes.Count > 0 ? steadyBytes.Average() : 0;
    long P(double q) => steadyBytes.Count > 0 ? steadyBytes[Math.Min(steadyBytes.Count - 1, (int)(steadyBytes.Count * q))] : 0;
    long largest = steadyBytes.Count > 0 ? steadyBytes[^1] : 0;
    lines.Add($"Played {minutesPlayed:F1} min of game time in {frames} frames of 1/60 s ({wall.Elapsed.TotalSeconds:F0} s of wall time); " +
        $"{sim.Run.Results.Count - ended} levels ended, {sim.Run.Results.Skip(ended).Count(r => r.Completed)} of them completed");
    lines.Add($"Allocated per frame in steady play: mean {mean:F0} bytes, median {P(0.5)}, 95th percentile {P(0.95)}, largest {largest} " +
        $"({steadyBytes.Count} frames; scene loads and the 2 s after them left out); {total / Math.Max(1, frames)} bytes a frame over all frames");
    double per = Math.Max(minutesPlayed, 1e-9);
    lines.Add($"Garbage collections per minute of game time: gen0 {(GC.CollectionCount(0) - gc0[0]) / per:F2}, " +
        $"gen1 {(GC.CollectionCount(1) - gc0[1]) / per:F2}, gen2 {(GC.CollectionCount(2) - gc0[2]) / per:F2} " +
        $"(counts {GC.CollectionCount(0) - gc0[0]}, {GC.CollectionCount(1) - gc0[1]}, {GC.CollectionCount(2) - gc0[2]}; " +
        $"{gen2InLevels} gen-2 in steady play, {gen2AfterLoads} in the 2 s after a load)");
    return new Play(lines, P(0.95), largest, gen2InLevels);
}

// A copy of the game's content with the traffic's cars and people multiplied.
string DenseContent(double factor)
{
    var dir = Path.Combine(Path.GetTempPath(), $"farerush-simbench-{Environment.ProcessId}-{factor:0.##}");
    foreach (var file in Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories))
    {
        var to = Path.Combine(dir, Path.GetRelativePath(contentDir, file));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to, overwrite: true);
    }
    // The file as the game reads it: comments and trailing commas allowed, the counts inside their group.
    var traffic = Path.Combine(dir, "city", TrafficSettings.FileName);
    var json = JsonNode.Parse(File.ReadAllText(traffic), documentOptions: new JsonDocumentOptions
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    })!;
    var own = TrafficSettings.Load(contentDir);
    var population = json["population"]!;
    population["cars"] = (int)Math.Round(own.Cars * factor);
    population["pedestrians"] = (int)Math.Round(own.Pedestrians * factor);
    File.WriteAllText(traffic, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    // Read back as the game will: a copy it cannot load, or one that lost the counts, stops here.
    var dense = TrafficSettings.Load(dir);
    if (dense.Cars != (int)population["cars"]! || dense.Pedestrians != (int)population["pedestrians"]!)
        throw new InvalidOperationException($"the dense copy of {TrafficSettings.FileName} reads {dense.Cars} cars and {dense.Pedestrians} people");
    return dir;
}

static double Median(List<double> v)
{
    if (v.Count == 0) return double.NaN;
    var a = v.ToArray();
    Array.Sort(a);
    return a[a.Length / 2];
}

string? Arg(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

readonly record struct Row(double Density, int Cars, int People, int WarmFrames, double Frame, double Stopped, double Autopilot, double Physics, double Mirror, int Moving, double Awake, double Moved)
{
    public int Agents => Cars + People;
    /// <summary>The scene's fixed step: the frame holding one, less the same frame with game time stopped.</summary>
    public double Step => Math.Max(0, Frame - Stopped);
    /// <summary>What a player pays for a frame with a fixed step: all of it but the autopilot's driving.</summary>
    public double Game => Frame - Autopilot;
    public double Ratio => Game / Mirror;
}
readonly record struct Play(List<string> Lines, long P95, long Largest, int Gen2InLevels);

/// <summary>The gameplay scene played by the autopilot, with the baseline kept in step with it.</summary>
sealed class Sim
{
    const float Dt = 0.02f;
    public readonly HeadlessHost Host;
    public readonly AutopilotRun Run;
    public readonly DriverTimer Timer = new();
    public Mirror Mirror = null!;
    public int Loads;

    public readonly string ContentDir;

    public Sim(string scene, int level, string contentDir)
    {
        ContentDir = contentDir;
        Host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences() });
        GameSetup.Register(Rt, new GameSettings { ContentDir = contentDir, Headless = true, Autopilot = true });
        Rt.Scenes.Register("City", CityScene.Build);
        Rt.Prefs.SetInt(PrefKeys.LevelNo, level);
        Rt.Prefs.SetInt(PrefKeys.CarNo, 1);
        // The autopilot plays on from level to level, as the demo does.
        Run = AutopilotRun.Install(Rt, []);
        Rt.Scenes.SceneLoaded += _ => Loads++;
        Host.Load(scene);
        Host.FrameStep = Dt; // one fixed step per frame
        Host.Step(300);      // the call accepted, the car on its way, traffic under way
        Rebase();
    }

    public Runtime Rt => Host.Runtime;
    public int Cars => TrafficManager.Instance.In(Rt)?.Cars.Count ?? 0;
    public int People => TrafficManager.Instance.In(Rt)?.Pedestrians.Count ?? 0;

    /// <summary>After a scene load: the autopilot's driving timed again, the mirror copied afresh and fed before each step.</summary>
    public void Rebase()
    {
        Timer.Wrap(Rt);
        var mirror = new Mirror(Rt.Physics.AetherWorld, 500);
        Mirror = mirror;
        Rt.Physics.BeforeAetherStep = mirror.Record;
    }
}

/// <summary>Stands between the car and the autopilot, timing its driving (its look-ahead and route following).</summary>
sealed class DriverTimer : IDriver
{
    IDriver? _inner;
    VehicleController? _car;
    public long Ticks;

    /// <summary>Takes the autopilot's place as the scene's car's driver, unless it already has.</summary>
    public void Wrap(Runtime rt)
    {
        if (_car != null && !_car.IsDestroyed && _car.Driver == this) return;
        _car = rt.FindComponent<VehicleController>();
        if (_car?.Driver is Autopilot ap)
        {
            _inner = ap;
            _car.Driver = this;
        }
    }

    public void Drive(VehicleController car)
    {
        long t0 = Stopwatch.GetTimestamp();
        _inner?.Drive(car);
        Ticks += Stopwatch.GetTimestamp() - t0;
    }
}
