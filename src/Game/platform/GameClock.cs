using FareRush.Engine;

namespace FareRush;

/// <summary>The local calendar clock the game reads "today" from; tests set their own.</summary>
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
