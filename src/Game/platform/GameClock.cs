using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The local calendar clock: every read of the date or the time of day (the age gate's "today", the
/// promotion cache's file times and its 30-day clean-up) goes through it; tests set their own.
/// </summary>
public static class GameClock
{
    const string ServiceKey = nameof(GameClock);

    public static void Set(Runtime rt, Func<DateTime> now) => rt.Services[ServiceKey] = now;

#pragma warning disable RS0030 // The one place the game reads the real calendar; tests set their own clock.
    public static DateTime Now(Runtime rt) =>
        rt.Services.TryGetValue(ServiceKey, out var s) && s is Func<DateTime> now ? now() : DateTime.Now;
#pragma warning restore RS0030

    public static DateTime Today(Runtime rt) => Now(rt).Date;
}
