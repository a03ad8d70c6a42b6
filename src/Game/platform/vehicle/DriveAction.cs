using FareRush.Engine;

namespace FareRush;

/// <summary>What the player does at the wheel; each has keys and a pad control bound to it.</summary>
public enum DriveAction { SteerLeft, SteerRight, Accelerate, BrakeReverse, Handbrake, Pause, Map }

/// <summary>The driving actions' usual keys and pad controls, and the names their bindings are saved under.</summary>
public static class DriveBindings
{
    /// <summary>The usual bindings: arrows and WASD, space for the handbrake; the pad's sticks and triggers.</summary>
    public static InputBindings<DriveAction> Defaults() => new InputBindings<DriveAction>()
        .Bind(DriveAction.SteerLeft, Key.Left, Key.A, PadControl.StickLeft)
        .Bind(DriveAction.SteerRight, Key.Right, Key.D, PadControl.StickRight)
        .Bind(DriveAction.Accelerate, Key.Up, Key.W, PadControl.RightTrigger)
        .Bind(DriveAction.BrakeReverse, Key.Down, Key.S, PadControl.LeftTrigger)
        .Bind(DriveAction.Handbrake, Key.Space, Key.None, PadControl.South)
        .Bind(DriveAction.Pause, Key.P, Key.None, PadControl.Start)
        .Bind(DriveAction.Map, Key.M, Key.None, PadControl.Select);

    /// <summary>
    /// The name an action's keys are saved under. Written out rather than taken from the action's own name,
    /// so renaming an action keeps the keys a player chose; these are the names every save so far used.
    /// </summary>
    public static string SavedName(DriveAction a) => a switch
    {
        DriveAction.SteerLeft => "SteerLeft",
        DriveAction.SteerRight => "SteerRight",
        DriveAction.Accelerate => "Accelerate",
        DriveAction.BrakeReverse => "BrakeReverse",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Pause => "Pause",
        DriveAction.Map => "Map",
        _ => throw new ArgumentOutOfRangeException(nameof(a), a, "a driving action with no saved name"),
    };
}
