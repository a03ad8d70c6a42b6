using System.Diagnostics;
using System.Globalization;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Robustness.Prefs;

/// <summary>
/// A child process writes preferences in a loop and is killed at random moments; after every kill the
/// file must read back whole and every key must hold the round it had reached or the one after.
/// </summary>
public sealed class PrefsCrashTests(ITestOutputHelper output)
{
    const int Keys = 3;
    // Four children at a time, each on its own folder: the kills add up without the wait adding up.
    const int Lanes = 4;

    /// <summary>Kills in all lanes; FARERUSH_PREFS_KILLS asks for a longer run.</summary>
    static int Kills => int.TryParse(Environment.GetEnvironmentVariable("FARERUSH_PREFS_KILLS"), out var n) && n > 0 ? n : 200;

    [Fact]
    public async Task Killed_at_random_moments_the_store_always_reads_back_old_or_new_values()
    {
        var root = Directory.CreateTempSubdirectory("farerush-prefs-crash-");
        try
        {
            int kills = Kills;
            var watch = Stopwatch.StartNew();
            var lanes = Enumerable.Range(0, Lanes)
                // Threads of their own: lanes that block on pool threads starve the pipes' own reads.
                .Select(l => Task.Factory.StartNew(() => Lane(Path.Combine(root.FullName, "lane" + l), kills / Lanes + (l < kills % Lanes ? 1 : 0), seed: 11 + l),
                    TaskCreationOptions.LongRunning))
                .ToArray();
            var results = await Task.WhenAll(lanes);
            output.WriteLine($"{kills} kills in {watch.Elapsed.TotalSeconds:F1} s; " +
                $"{results.Sum(r => r.MidWrite)} while writing, final rounds {string.Join(", ", results.Select(r => r.Final))}");
            // The kills must land while the child writes, not only before it starts.
            Assert.True(results.Sum(r => r.MidWrite) >= kills / 2, "too few kills landed while the child was writing");
            Assert.All(results, r => Assert.True(r.Final > 0, "a lane never completed a round"));
        }
        finally { root.Delete(recursive: true); }
    }

    sealed record LaneResult(int Final, int MidWrite);

    static LaneResult Lane(string folder, int kills, int seed)
    {
        var random = new Random(seed);
        var held = new int[Keys];
        int midWrite = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            // Most kills come a few ms to ~50 ms after the child reported its first line (it is writing);
            // some come that long after the start, while it may still be opening the store.
            bool afterFirstLine = random.Next(4) != 0;
            int delayMs = random.Next(2, 50);
            var (reported, wrote) = RunAndKill(folder, afterFirstLine, delayMs);
            if (wrote) midWrite++;

            var log = new DebugLog();
            var prefs = new FilePreferences(folder, log);
            var warnings = log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
            Assert.True(warnings.Count == 0, $"kill {kill}: the store warned: {string.Join(" | ", warnings)}");
            Assert.Empty(Directory.GetFiles(folder, FilePreferences.FileName + ".broken-*"));

            int before = held.Max();
            int low = Math.Max(reported, 0);
            for (int k = 0; k < Keys; k++)
            {
                int v = prefs.GetInt("k" + k, 0);
                Assert.True(v >= Math.Max(low, held[k]) && v <= Math.Max(low, before) + 1,
                    $"kill {kill}: k{k} = {v}, held {held[k]} before, child reported {reported} as done");
                held[k] = v;
            }
        }
        return new LaneResult(held.Max(), midWrite);
    }

    /// <summary>Runs the child, kills it, and returns the last round it reported done (-1 for none) and whether it had begun writing.</summary>
    static (int Reported, bool Wrote) RunAndKill(string folder, bool afterFirstLine, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(ChildPath);
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        string? first = null;
        if (afterFirstLine)
        {
            first = child.StandardOutput.ReadLine();
            if (first == null || !first.StartsWith("start ", StringComparison.Ordinal))
                Assert.Fail($"the child did not start: {first} {SafeResult(errors)}");
        }
        Thread.Sleep(delayMs);
        try { child.Kill(); } catch (InvalidOperationException) { /* already gone */ }
        child.WaitForExit();
        // What the child flushed before it died is still in the pipe.
        var rest = child.StandardOutput.ReadToEnd();
        var lines = (first != null ? first + "\n" : "") + rest;
        int reported = -1;
        bool started = false;
        int cut = lines.LastIndexOf('\n');
        foreach (var line in (cut >= 0 ? lines[..cut] : "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("start ", StringComparison.Ordinal)) { reported = int.Parse(line[6..], CultureInfo.InvariantCulture); started = true; }
            else reported = int.Parse(line, CultureInfo.InvariantCulture);
        }
        var err = SafeResult(errors);
        Assert.True(err.Length == 0, "the child reported: " + err);
        return (reported, started);
    }

    static string SafeResult(Task<string> t) => t.Wait(2000) ? t.Result.Trim() : "";

    static string ChildPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "PrefsCrash.dll");
            Assert.True(File.Exists(path), "the crash child was not built beside the tests: " + path);
            return path;
        }
    }
}
