namespace FareRush;

/// <summary>The short texts that tell a desktop player which keys and which mouse way drive the cab.</summary>
public static class DrivingHelp
{
    public const string Keys = "Arrows/WASD steer & drive · Space handbrake";
    public const string MouseDrive = "Mouse: hold left to drive towards pointer";
    public const string MouseBrake = "Mouse: hold right to brake and reverse";
    /// <summary>Both mouse buttons on one line.</summary>
    public const string Mouse = "Mouse: hold left to drive towards pointer, right to brake";
    public const string Pad = "Pad: stick steers, triggers drive & brake, A confirms, B backs";
    public const string Panels = "Enter: a panel's main choice · Escape: back or pause";
}
