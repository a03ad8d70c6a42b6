using CsCheck;
using FareRush.Fuzzing;
using Xunit.Abstractions;

namespace FareRush.Robustness.Fuzz;

/// <summary>
/// Every reader of what comes from disk or the network, fed odd versions of the files the game ships:
/// it accepts each input or reports it its own way. A failure prints the seed that makes it again
/// (FARERUSH_FUZZ_SEED); FARERUSH_FUZZ_RUNS asks for more inputs than the default. The coverage-guided
/// fuzzer runs the same targets for longer (fuzz/README.md).
/// </summary>
public sealed class ReaderFuzzTests(ITestOutputHelper output)
{
    static long Runs(int byDefault) => long.TryParse(Environment.GetEnvironmentVariable("FARERUSH_FUZZ_RUNS"), out var n) && n > 0 ? n : byDefault;

    static readonly Gen<Mutations.Edit> Edit =
        Gen.Select(Gen.Int[0, Mutations.Kinds - 1], Gen.Int[0, int.MaxValue], Gen.Int[0, 64], Gen.Int[0, 255])
            .Select(t => new Mutations.Edit(t.Item1, t.Item2, t.Item3, t.Item4));

    public static TheoryData<string, int, int> Readers => new()
    {
        // target, inputs by default, threads (a promotion manager lives in a runtime that wants one at a time)
        { "prefs", 1500, 4 },
        { "levels", 3000, 4 },
        { "cars", 3000, 4 },
        { "main-manifest", 300, 1 },
        { "back-manifest", 300, 1 },
        { "image", 2000, 4 },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Odd_inputs_are_accepted_or_reported_the_readers_own_way(string target, int runs, int threads)
    {
        var seeds = FuzzCorpus.Seeds(target);
        foreach (var seed in seeds) ReaderTargets.ByName[target](seed); // the good inputs themselves
        var inputs = Gen.Select(Gen.Int[0, seeds.Count - 1], Edit.Array[1, 4]).Select(t => Mutations.Apply(seeds[t.Item1], t.Item2));
        inputs.Sample(ReaderTargets.ByName[target], writeLine: output.WriteLine, seed: Environment.GetEnvironmentVariable("FARERUSH_FUZZ_SEED"),
            iter: Runs(runs), threads: threads, print: Show);
    }

    /// <summary>An input as text, with bytes that are not printable ASCII as \xNN; long ones cut.</summary>
    static string Show(byte[] b)
    {
        var sb = new System.Text.StringBuilder($"{b.Length} bytes: ");
        foreach (var x in b.Take(4000))
            sb.Append(x is >= 32 and < 127 ? ((char)x).ToString() : x == 10 ? "\\n" : $"\\x{x:X2}");
        if (b.Length > 4000) sb.Append("...");
        return sb.ToString();
    }
}
