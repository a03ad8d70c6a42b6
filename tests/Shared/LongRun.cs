namespace FareRush.Tests;

/// <summary>
/// The trait of the tests that drive whole levels or play for minutes of game time: CI runs them, a
/// developer may leave them out while working (the README says how).
/// </summary>
public static class LongRun
{
    public const string Trait = "Run";
    public const string Value = "Long";
}
