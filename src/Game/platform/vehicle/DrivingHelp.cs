using FareRush.Engine;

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

/// <summary>
/// Keeps a help line in step with the player's bindings: the usual text while they are the defaults,
/// the keys (or pad controls) bound now once they are changed.
/// </summary>
public sealed class BindingsHelp : Component
{
    public Text? label;
    /// <summary>True for the pad's line, false for the keys'.</summary>
    public bool pad;
    /// <summary>The line's own text while the bindings are the usual ones; the standard help line when unset.</summary>
    public string? usual;

    InputBindings? _shown;

    public override void Update()
    {
        var now = Input.Bindings;
        if (label == null || _shown != null && _shown.SameAs(now)) return;
        _shown = now.Clone();
        label.Value = usual != null && Usual(now, pad) ? usual : pad ? PadLine(now) : KeysLine(now);
    }

    static readonly InputBindings Defaults = InputBindings.Defaults();

    static readonly DriveAction[] Driving = [DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Accelerate, DriveAction.BrakeReverse, DriveAction.Handbrake];

    static bool Usual(InputBindings b, bool pad) =>
        Driving.All(a => pad ? b.PadOf(a) == Defaults.PadOf(a)
            : Enumerable.Range(0, InputBindings.KeySlots).All(s => b.KeyOf(a, s) == Defaults.KeyOf(a, s)));

    public static string KeysLine(InputBindings b)
    {
        if (Usual(b, pad: false)) return DrivingHelp.Keys;
        string K(DriveAction a)
        {
            var names = Enumerable.Range(0, InputBindings.KeySlots).Select(s => b.KeyOf(a, s)).Where(k => k != Key.None).Select(InputBindings.NameOf);
            var text = string.Join("/", names);
            return text.Length > 0 ? text : "-";
        }
        return $"{K(DriveAction.SteerLeft)} {K(DriveAction.SteerRight)} steer · {K(DriveAction.Accelerate)} drive · "
            + $"{K(DriveAction.BrakeReverse)} brake · {K(DriveAction.Handbrake)} handbrake";
    }

    public static string PadLine(InputBindings b)
    {
        if (Usual(b, pad: true)) return DrivingHelp.Pad;
        string P(DriveAction a) => InputBindings.NameOf(b.PadOf(a)).ToLowerInvariant();
        return $"Pad: {P(DriveAction.SteerLeft)}/{P(DriveAction.SteerRight)} steer, {P(DriveAction.Accelerate)} drives, "
            + $"{P(DriveAction.BrakeReverse)} brakes, A confirms, B backs";
    }
}
