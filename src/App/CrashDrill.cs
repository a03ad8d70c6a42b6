namespace FareRush.App;

/// <summary>The error thrown on purpose by <c>--crash-drill</c>.</summary>
public sealed class CrashDrillException(int frames) : Exception($"Crash drill: thrown on purpose after {frames} frames");

/// <summary>
/// A fault on demand for trying the crash report: only the hidden <c>--crash-drill FRAMES</c> option
/// arms it, so nothing in play can set it off.
/// </summary>
public static class CrashDrill
{
    /// <summary>A test for the frame loop's stop check that throws once the loop has run that many frames.</summary>
    public static Func<bool> For(LaunchOptions o)
    {
        if (o.CrashDrillFrames is not int frames) return static () => false;
        int seen = 0;
        return () => ++seen > frames ? throw new CrashDrillException(frames) : false;
    }
}
