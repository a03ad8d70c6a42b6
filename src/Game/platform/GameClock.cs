using FareRush.Engine;

namespace FareRush;

/// <summary>The local calendar clock the game reads "today" from; tests set their own.</summary>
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
