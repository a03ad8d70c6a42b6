using System.Diagnostics;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Where a start spends its time, for the start-up benchmark: with <see cref="Variable"/> set to "1" each
/// stage reached is noted with the milliseconds since the process began, and the list goes to standard
/// error once the first frame is up. Unset, a mark is one test of a flag.
/// </summary>
public static class StartupTimes
{
    public const string Variable = "FARERUSH_STARTUP_TIMES";
    static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    static readonly List<(string Stage, double Ms, int Thread)> Marks = [];
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    // The process began this long before the clock did (to the system's tick, about 10 ms).
    static readonly double Before = On ? (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds : 0;

    public static void Mark(string stage)
    {
        if (!On) return;
        double ms = Before + Clock.Elapsed.TotalMilliseconds;
        lock (Marks) Marks.Add((stage, ms, Environment.CurrentManagedThreadId));
    }

    /// <summary>A stage of drawing: what was batched is drawn first, so the time is the stage's own (only when noting).</summary>
    internal static void MarkDrawn(string stage)
    {
        if (!On) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Mark(stage);
    }

    /// <summary>Writes the stages reached so far, one a line, and forgets them.</summary>
    public static void Report(TextWriter to)
    {
        if (!On) return;
        lock (Marks)
        {
            foreach (var (stage, ms, thread) in Marks) to.WriteLine(FormattableString.Invariant($"startup {ms,7:F1} ms  [{thread}] {stage}"));
            Marks.Clear();
        }
        to.Flush();
    }
}
