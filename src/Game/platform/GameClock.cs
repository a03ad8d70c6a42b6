using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The local calendar clock: every read of the date or the time of day (the age gate's "today", the
/// promotion cache's file times and its 30-day clean-up) goes through it; tests set their own.
/// </summary>
public static class GameClock
{
    static readonly object Slot = new();

    public static void Set(Runtime rt, Func<DateTime> now) => rt.Registry.Set(Slot, now);

#pragma warning disable RS0030 // The one place the game reads the real calendar; tests set their own clock.
    public static DateTime Now(Runtime rt) =>
        rt.Registry.Get<Func<DateTime>>(Slot) is { } now ? now() : DateTime.Now;
#pragma warning restore RS0030

    public static DateTime Today(Runtime rt) => Now(rt).Date;
}
