using FareRush.Engine;

namespace FareRush;

/// <summary>The short texts that tell a desktop player which keys and which mouse way drive the cab.</summary>
public static class DrivingHelp
{
    public const string Keys = "Arrows/WASD steer & drive · Space handbrake";
    public const string MouseDrive = "Mouse: hold left to drive, pointer left/right steers";
    public const string MouseBrake = "Mouse: hold right to brake and reverse";
    /// <summary>Both mouse buttons on one line.</summary>
    public const string Mouse = "Mouse: hold left to drive, pointer left/right steers, right brakes";
    public const string Pad = "Pad: stick steers, triggers drive & brake, A confirms, B backs";
    public const string Panels = "Enter: a panel's main choice · Escape: back or pause";
    /// <summary>What the switch at the top right is for, before the player has used it.</summary>
    public const string Switch = "Touch screen? Press ON-SCREEN CONTROLS at the top right";
    public const string Screen = "Hold the on-screen controls to steer, drive and brake";
    public const string ScreenNext = "Press again for tilt, wheel, stick · keys or mouse hide them";

    // The help chip's line names.
    public const string KeysLine = "HelpKeys", MouseDriveLine = "HelpMouseDrive", MouseBrakeLine = "HelpMouseBrake",
        PadLine = "HelpPad", SwitchLine = "HelpSwitch", ScreenLine = "HelpScreen", ScreenNextLine = "HelpScreenNext";

    /// <summary>Every line the help chip can show, top to bottom.</summary>
    public static readonly (string Name, string Text)[] ChipLines =
    [
        (KeysLine, Keys), (MouseDriveLine, MouseDrive), (MouseBrakeLine, MouseBrake), (PadLine, Pad),
        (ScreenLine, Screen), (ScreenNextLine, ScreenNext), (SwitchLine, Switch),
    ];

    /// <summary>The chip's lines for a way of driving: the keys, mouse or pad in use, and all of the desktop's before the player drives.</summary>
    public static string[] ChipLinesFor(DriveWay way) => way switch
    {
        DriveWay.Keys => [KeysLine],
        DriveWay.Mouse => [MouseDriveLine, MouseBrakeLine],
        DriveWay.Pad => [PadLine],
        DriveWay.Screen => [ScreenLine, ScreenNextLine],
        _ => [KeysLine, MouseDriveLine, MouseBrakeLine, SwitchLine],
    };
}

/// <summary>
/// The help chip under the driving view: shows the lines of the way the player drives by (read from the
/// car's <see cref="DriveWays"/>), stacked from the top, and fits its height to them.
/// </summary>
public sealed class DrivingHelpChip : Component
{
    public const float LineHeight = 22, Margin = 6;

    public Text[] lines = [];
    VehicleController? _car;
    DriveWay _shown = (DriveWay)(-1);

    public override void Update()
    {
        if (_car == null || !_car.Object.ActiveInHierarchy) _car = FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
        var way = _car?.Ways.Shown ?? DriveWay.None;
        if (way == _shown) return;
        _shown = way;
        var wanted = DrivingHelp.ChipLinesFor(way);
        int row = 0;
        foreach (var line in lines)
        {
            bool show = wanted.Contains(line.Object.Name);
            line.Object.SetActive(show);
            if (!show) continue;
            var rect = line.Object.Rect();
            rect.AnchoredPosition = new System.Numerics.Vector2(0, -Margin - row * LineHeight);
            line.Color = row == 0 ? Theme.Text : Theme.TextDim;
            row++;
        }
        var chip = Object.Rect();
        chip.SizeDelta = chip.SizeDelta with { Y = 2 * Margin + row * LineHeight };
    }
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

    InputBindings<DriveAction>? _shown;

    public override void Update()
    {
        var now = PlayerSettings.Of(Runtime).Bindings;
        if (label == null || _shown != null && _shown.SameAs(now)) return;
        _shown = now.Clone();
        label.Value = usual != null && Usual(now, pad) ? usual : pad ? PadLine(now) : KeysLine(now);
    }

    static readonly InputBindings<DriveAction> Defaults = DriveBindings.Defaults();

    static readonly DriveAction[] Driving = [DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Accelerate, DriveAction.BrakeReverse, DriveAction.Handbrake];

    static bool Usual(InputBindings<DriveAction> b, bool pad) =>
        Driving.All(a => pad ? b.PadOf(a) == Defaults.PadOf(a)
            : Enumerable.Range(0, InputBindings.KeySlots).All(s => b.KeyOf(a, s) == Defaults.KeyOf(a, s)));

    public static string KeysLine(InputBindings<DriveAction> b)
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

    public static string PadLine(InputBindings<DriveAction> b)
    {
        if (Usual(b, pad: true)) return DrivingHelp.Pad;
        string P(DriveAction a) => InputBindings.NameOf(b.PadOf(a)).ToLowerInvariant();
        return $"Pad: {P(DriveAction.SteerLeft)}/{P(DriveAction.SteerRight)} steer, {P(DriveAction.Accelerate)} drives, "
            + $"{P(DriveAction.BrakeReverse)} brakes, A confirms, B backs";
    }
}
