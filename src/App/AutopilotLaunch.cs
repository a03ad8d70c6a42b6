using FareRush.Engine;

namespace FareRush.App;

/// <summary>The launcher's side of <c>--autopilot</c>: a profile of its own, the run, and its lines on the console.</summary>
public static class AutopilotLaunch
{
    /// <summary>
    /// Installs the autopilot. It plays on fresh preferences held in memory: the car asked for (car 1
    /// unless told), no money, and the player's own save is neither read nor paid into.
    /// </summary>
    public static AutopilotRun Prepare(Runtime rt, LaunchOptions o)
    {
        rt.Prefs = new MemoryPreferences();
        rt.Prefs.SetInt(PrefKeys.LevelNo, o.Levels.Count > 0 ? o.Levels[0] : 1);
        rt.Prefs.SetInt(PrefKeys.CarNo, o.Car);
        if (o.Shift != null)
        {
            ShiftSession.Choose(rt, o.Shift == "daily", o.Seed);
            if (o.ShiftMinutes is { } minutes) ShiftSession.SetMinutes(rt.Prefs, minutes);
            rt.Log.Info("Autopilot on: playing a shift on a profile of its own, the saved progress is left alone");
            return AutopilotRun.Install(rt, [rt.Prefs.GetInt(PrefKeys.LevelNo, 1)]);
        }
        rt.Log.Info("Autopilot on: playing on a profile of its own, the saved progress is left alone");
        var run = AutopilotRun.Install(rt, o.Levels.Count > 0 ? o.Levels : []);
        run.AsPerson = o.PersonDriver;
        run.Trace = Environment.GetEnvironmentVariable("FARERUSH_AUTOPILOT_TRACE") == "1";
        return run;
    }

    /// <summary>Prints each level's line as it ends; the exit code is 0 only when every level was completed.</summary>
    public static int Headless(Runtime rt, AutopilotRun run, string first, TextWriter stdout, Func<bool> cancelled, Func<bool>? drill = null)
    {
        bool shift = rt.Prefs.GetInt(ShiftSession.SeedKey, 0) != 0 || ShiftSession.IsShift(rt, rt.Prefs.GetInt(PrefKeys.LevelNo, 0), out _);
        int fares = 0;
        run.FareFinished += f => { fares++; stdout.WriteLine(f.ToString()); };
        if (!shift) run.LevelEnded += r => stdout.WriteLine(r.ToString());
        rt.Scenes.LoadNow(first);
        var runner = new HeadlessRunner();
        runner.Run(rt, () => (drill?.Invoke() ?? false) || cancelled() || run.Finished);
        rt.Log.Info($"Autopilot run ended after {runner.Frames} frames");
        if (shift)
        {
            var end = run.Results.LastOrDefault();
            var clock = rt.FindComponent<ShiftClock>();
            stdout.WriteLine(end == null ? "Shift did not end" : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Shift over ({end.Outcome}; {clock?.Reason}): {fares} {(fares == 1 ? "fare" : "fares")} finished, score {end.Pay} $"));
            return run.Finished && run.AllCompleted ? 0 : 1;
        }
        int done = run.Results.Count(r => r.Completed);
        stdout.WriteLine($"{done} of {run.Levels.Count} levels completed");
        return run.Finished && run.AllCompleted ? 0 : 1;
    }
}
