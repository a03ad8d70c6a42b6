using System.Diagnostics;
using System.Globalization;
using FareRush;

// The autopilot's fuel left per level and car, as a table in docs/:
//   dotnet run -c Release --project tools/FuelTable -- [--seeds 1-5] [--cars 1-7] [--jobs N] [--out docs/fuel-left.md]
// Each car and seed is one run of the game's own `--headless --autopilot --level all --car N --seed S`,
// in a process of its own (this tool started again with --play), several at a time.

const string Play = "--play";
if (args.Length == 4 && args[0] == Play)
{
    // One run, exactly as the game's command line makes it, with a throw-away data folder.
    Directory.CreateDirectory(args[3]);
    string[] run = ["--headless", "--autopilot", "--level", "all", "--car", args[1], "--seed", args[2], "--data-dir", args[3]];
    return FareRush.App.Program.Run(run, o => FareRush.App.Launcher.Run(o, Console.Out, TextWriter.Null), Console.Error);
}

var content = Path.Combine(AppContext.BaseDirectory, "content");
var carNames = CarTable.Load(content).Select(c => c.Name).ToList();
(int From, int To) seeds = (1, 5), cars = (1, carNames.Count);
int jobs = Math.Max(1, Environment.ProcessorCount / 2);
string output = Path.Combine("docs", "fuel-left.md");
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--seeds": seeds = Range(Next(), "--seeds", 0, int.MaxValue); break;
            case "--cars": cars = Range(Next(), "--cars", 1, carNames.Count); break;
            case "--jobs": jobs = Range(Next(), "--jobs", 1, 256).From; break;
            case "--out": output = Next(); break;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"FuelTable: {e.Message}. Options: --seeds A-B, --cars A-B, --jobs N, --out FILE");
    return 2;
}

var scratch = Directory.CreateTempSubdirectory("farerush-fuel-");
var table = new FuelLeftTable();
var failures = new List<string>();
var work = (from car in Enumerable.Range(cars.From, cars.To - cars.From + 1)
            from seed in Enumerable.Range(seeds.From, seeds.To - seeds.From + 1)
            select (car, seed)).ToList();
try
{
    Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, job =>
    {
        var (car, seed) = job;
        var (code, lines) = RunOne(car, seed, Path.Combine(scratch.FullName, $"car{car}-seed{seed}"));
        var results = lines.Select(LevelResult.TryParse).OfType<LevelResult>().ToList();
        lock (table)
        {
            foreach (var r in results) table.Add(car, seed, r);
            string summary = lines.LastOrDefault(l => l.Contains(" levels completed", StringComparison.Ordinal)) ?? $"exit {code}, no summary";
            Console.Error.WriteLine($"car {car} seed {seed}: {summary}");
            if (results.Count == 0) failures.Add($"car {car} seed {seed}: no level lines (exit {code})");
        }
    });
}
finally { scratch.Delete(recursive: true); }

string command = "dotnet run -c Release --project tools/FuelTable" + (seeds == (1, 5) ? "" : $" -- --seeds {seeds.From}-{seeds.To}");
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, table.Markdown(carNames, command));
Console.WriteLine($"Wrote {output}: {work.Count} runs, {table.Faults().Count()} level runs not finished or with a knock");
foreach (var f in failures) Console.Error.WriteLine(f);
return failures.Count == 0 ? 0 : 1;

// This tool again, playing one car and seed; its standard output is the game's.
static (int Code, List<string> Lines) RunOne(int car, int seed, string dataDir)
{
    var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this program");
    var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    // Started through the dotnet host, the tool's own assembly comes first.
    if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
    foreach (var a in new[] { Play, car.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), dataDir })
        start.ArgumentList.Add(a);
    using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start a run");
    var lines = new List<string>();
    while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
    p.WaitForExit();
    return (p.ExitCode, lines);
}

static (int From, int To) Range(string text, string option, int min, int max)
{
    var parts = text.Split('-', 2);
    bool ok = int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a);
    int b = a;
    ok &= parts.Length == 1 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b);
    if (!ok || a > b || a < min || b > max) throw new ArgumentException($"{option} takes N or A-B (from {min} to {max}), not '{text}'");
    return (a, b);
}
