using FareRush.Fuzzing;
using SharpFuzz;

// The coverage-guided fuzzer's entry: one reader target, fed by the fuzzer on standard input.
//   FareRush.Fuzz TARGET            runs under the fuzzer (afl-fuzz), one input after another
//   FareRush.Fuzz TARGET --corpus D writes the target's good inputs into folder D, to start from
//   FareRush.Fuzz TARGET --run FILE feeds one saved input to the target (to look at a crash)
if (args.Length < 1 || !ReaderTargets.ByName.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("usage: FareRush.Fuzz TARGET [--corpus FOLDER | --run FILE]; targets: " + string.Join(", ", ReaderTargets.ByName.Keys));
    return 2;
}
if (args.Length == 3 && args[1] == "--corpus")
{
    Directory.CreateDirectory(args[2]);
    var seeds = FuzzCorpus.Seeds(args[0]);
    for (int i = 0; i < seeds.Count; i++) File.WriteAllBytes(Path.Combine(args[2], $"seed{i}"), seeds[i]);
    return 0;
}
if (args.Length == 3 && args[1] == "--run")
{
    target(File.ReadAllBytes(args[2]));
    Console.WriteLine("accepted or reported as designed");
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    target(ms.ToArray());
});
return 0;
