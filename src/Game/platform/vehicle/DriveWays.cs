using FareRush.Engine;

namespace FareRush;

/// <summary>The ways a person drives the cab: keys, the mouse on the road, a pad, or the on-screen controls.</summary>
public enum DriveWay { None, Keys, Mouse, Pad, Screen }

/// <summary>
/// Which way the player drives, read by the car once a frame: the on-screen controls show while they are
/// the way in use, and the tips name the keys, mouse or pad controls of the way the player last drove by.
/// </summary>
public sealed class DriveWays
{
    /// <summary>How far a stick or trigger must go before the pad counts as driving.</summary>
    public const float PadAt = 0.3f;

    static readonly DriveAction[] Driving = [DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Accelerate, DriveAction.BrakeReverse, DriveAction.Handbrake];

    /// <summary>The way that gave driving input this frame; none while nothing is held.</summary>
    public DriveWay Now { get; private set; }
    /// <summary>The last way that gave driving input; none until the player first drives.</summary>
    public DriveWay Last { get; private set; }

    /// <summary>
    /// True while the on-screen controls are in use: set when the player chose an on-screen scheme (in the
    /// menu, or with the switch in play) or presses them, cleared when the player drives another way.
    /// </summary>
    public bool OnScreen { get; set; }

    /// <summary>The way whose hints the screen shows.</summary>
    public DriveWay Shown => OnScreen ? DriveWay.Screen : Last;

    /// <summary>True when the player has picked an on-screen scheme before (the saved choice exists).</summary>
    public static bool ChosenBefore(IPreferences prefs) => prefs.HasKey(PrefKeys.Controlvalue);

    /// <param name="screen">The on-screen controls ask for something this frame.</param>
    public void Update(InputState input, InputBindings<DriveAction> bind, PointerDrive pointer, bool screen)
    {
        var now = DriveWay.None;
        if (AnyKey(input, bind)) now = DriveWay.Keys;
        else if (input.PadConnected && AnyPad(input, bind)) now = DriveWay.Pad;
        else if (pointer.Active) now = DriveWay.Mouse;
        else if (screen) now = DriveWay.Screen;
        Now = now;
        if (now == DriveWay.None) return;
        Last = now;
        OnScreen = now == DriveWay.Screen;
    }

    // Plain loops: asked every frame, they make no closures.
    static bool AnyKey(InputState input, InputBindings<DriveAction> bind)
    {
        foreach (var a in Driving)
            if (bind.KeyHeld(input, a)) return true;
        return false;
    }

    static bool AnyPad(InputState input, InputBindings<DriveAction> bind)
    {
        foreach (var a in Driving)
            if (InputBindings.PadValue(input, bind.PadOf(a)) >= PadAt) return true;
        return false;
    }
}
