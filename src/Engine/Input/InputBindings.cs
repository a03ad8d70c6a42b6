namespace FareRush.Engine;

/// <summary>What the player does at the wheel; each has keys and a pad control bound to it.</summary>
public enum DriveAction { SteerLeft, SteerRight, Accelerate, BrakeReverse, Handbrake, Pause, Map }

/// <summary>A gamepad control an action can be bound to: a stick direction, a trigger or a button. The numbers are saved: add at the end.</summary>
public enum PadControl
{
    None = 0, StickLeft, StickRight, StickUp, StickDown, LeftTrigger, RightTrigger,
    South, East, West, North, Start, Select, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Which keys and pad control drive each action. Every place that reads driving input asks these, so a
/// rebound key drives the car, pauses or opens the map wherever the old one did. Each action has
/// <see cref="KeySlots"/> keys (either works) and one pad control.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;
    /// <summary>How far a stick or trigger must go to count as pressed.</summary>
    public const float PressAt = 0.5f;
    const float StickDeadZone = 0.15f;

    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    readonly Key[,] _keys = new Key[Actions.Length, KeySlots];
    readonly PadControl[] _pad = new PadControl[Actions.Length];

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Bind(DriveAction.SteerLeft, Key.Left, Key.A, PadControl.StickLeft);
        b.Bind(DriveAction.SteerRight, Key.Right, Key.D, PadControl.StickRight);
        b.Bind(DriveAction.Accelerate, Key.Up, Key.W, PadControl.RightTrigger);
        b.Bind(DriveAction.BrakeReverse, Key.Down, Key.S, PadControl.LeftTrigger);
        b.Bind(DriveAction.Handbrake, Key.Space, Key.None, PadControl.South);
        b.Bind(DriveAction.Pause, Key.P, Key.None, PadControl.Start);
        b.Bind(DriveAction.Map, Key.M, Key.None, PadControl.Select);
        return b;
    }

    void Bind(DriveAction a, Key first, Key second, PadControl pad)
    {
        _keys[(int)a, 0] = first;
        _keys[(int)a, 1] = second;
        _pad[(int)a] = pad;
    }

    public Key KeyOf(DriveAction a, int slot) => _keys[(int)a, slot];
    public void SetKey(DriveAction a, int slot, Key k) => _keys[(int)a, slot] = k;
    public PadControl PadOf(DriveAction a) => _pad[(int)a];
    public void SetPad(DriveAction a, PadControl c) => _pad[(int)a] = c;

    public InputBindings Clone()
    {
        var b = new InputBindings();
        Array.Copy(_keys, b._keys, _keys.Length);
        Array.Copy(_pad, b._pad, _pad.Length);
        return b;
    }

    public bool SameAs(InputBindings other)
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            if (_pad[a] != other._pad[a]) return false;
            for (int s = 0; s < KeySlots; s++) if (_keys[a, s] != other._keys[a, s]) return false;
        }
        return true;
    }

    /// <summary>How hard the action is asked for, 0 to 1: a held key is 1, a stick or trigger its travel.</summary>
    public float Value(InputState input, DriveAction a)
    {
        if (KeyHeld(input, a)) return 1f;
        return input.PadConnected ? PadValue(input, _pad[(int)a]) : 0f;
    }

    /// <summary>True while one of the action's keys is held (the pad aside).</summary>
    public bool KeyHeld(InputState input, DriveAction a)
    {
        for (int s = 0; s < KeySlots; s++)
            if (_keys[(int)a, s] is var k and not Key.None && input.GetKey(k)) return true;
        return false;
    }

    public bool Held(InputState input, DriveAction a) => Value(input, a) >= PressAt;

    /// <summary>True on the frame a key of the action or its pad control goes down.</summary>
    public bool Pressed(InputState input, DriveAction a)
    {
        for (int s = 0; s < KeySlots; s++)
            if (_keys[(int)a, s] is var k and not Key.None && input.GetKeyDown(k)) return true;
        return input.PadConnected && PadPressed(input, _pad[(int)a]);
    }

    /// <summary>The other actions sharing a key or the pad control with <paramref name="a"/>.</summary>
    public List<DriveAction> ConflictsOf(DriveAction a)
    {
        var list = new List<DriveAction>();
        foreach (var other in Actions)
        {
            if (other == a) continue;
            bool clash = _pad[(int)a] != PadControl.None && _pad[(int)a] == _pad[(int)other];
            for (int s = 0; s < KeySlots && !clash; s++)
                for (int t = 0; t < KeySlots && !clash; t++)
                    clash = _keys[(int)a, s] != Key.None && _keys[(int)a, s] == _keys[(int)other, t];
            if (clash) list.Add(other);
        }
        return list;
    }

    /// <summary>True when a key slot of <paramref name="a"/> holds a key another action uses too.</summary>
    public bool KeyClashes(DriveAction a, int slot)
    {
        var k = _keys[(int)a, slot];
        if (k == Key.None) return false;
        foreach (var other in Actions)
            for (int t = 0; t < KeySlots; t++)
                if ((other != a || t != slot) && _keys[(int)other, t] == k) return true;
        return false;
    }

    public bool PadClashes(DriveAction a)
    {
        var c = _pad[(int)a];
        if (c == PadControl.None) return false;
        foreach (var other in Actions)
            if (other != a && _pad[(int)other] == c) return true;
        return false;
    }

    public static float PadValue(InputState input, PadControl c) => c switch
    {
        PadControl.None => 0f,
        PadControl.StickLeft => Stick(-input.PadStick.X),
        PadControl.StickRight => Stick(input.PadStick.X),
        PadControl.StickUp => Stick(-input.PadStick.Y),
        PadControl.StickDown => Stick(input.PadStick.Y),
        PadControl.LeftTrigger => Math.Clamp(input.PadLeftTrigger, 0f, 1f),
        PadControl.RightTrigger => Math.Clamp(input.PadRightTrigger, 0f, 1f),
        _ => input.GetPadButton(ButtonOf(c)) ? 1f : 0f,
    };

    public static bool PadPressed(InputState input, PadControl c) => c switch
    {
        PadControl.None => false,
        PadControl.StickLeft or PadControl.StickRight or PadControl.StickUp or PadControl.StickDown
            or PadControl.LeftTrigger or PadControl.RightTrigger => PadValue(input, c) >= PressAt && input.PreviousPadValue(c) < PressAt,
        _ => input.GetPadButtonDown(ButtonOf(c)),
    };

    public static PadButton ButtonOf(PadControl c) => c switch
    {
        PadControl.South => PadButton.South,
        PadControl.East => PadButton.East,
        PadControl.West => PadButton.West,
        PadControl.North => PadButton.North,
        PadControl.Start => PadButton.Start,
        PadControl.Select => PadButton.Select,
        PadControl.LeftShoulder => PadButton.LeftShoulder,
        PadControl.RightShoulder => PadButton.RightShoulder,
        PadControl.DpadUp => PadButton.DpadUp,
        PadControl.DpadDown => PadButton.DpadDown,
        PadControl.DpadLeft => PadButton.DpadLeft,
        _ => PadButton.DpadRight,
    };

    static float Stick(float v) => v < StickDeadZone ? 0f : Math.Min(1f, v);

    /// <summary>
    /// The number a key is saved as: the usual desktop key codes (letters and digits as their characters,
    /// Space 32, Escape 256 and so on), which stay the same however the engine's own list of keys grows.
    /// </summary>
    public static int CodeOf(Key k) => k switch
    {
        Key.None => 0,
        >= Key.A and <= Key.Z => 'A' + (k - Key.A),
        >= Key.Num0 and <= Key.Num9 => '0' + (k - Key.Num0),
        Key.Space => 32,
        Key.Minus => 45,
        Key.Equal => 61,
        Key.Escape => 256,
        Key.Enter => 257,
        Key.Tab => 258,
        Key.Backspace => 259,
        Key.Right => 262,
        Key.Left => 263,
        Key.Down => 264,
        Key.Up => 265,
        Key.PageUp => 266,
        Key.PageDown => 267,
        Key.F1 => 290,
        Key.F2 => 291,
        Key.F3 => 292,
        Key.F12 => 301,
        Key.LeftShift => 340,
        Key.LeftControl => 341,
        Key.RightShift => 344,
        Key.RightControl => 345,
        _ => -1,
    };

    /// <summary>The key saved as <paramref name="code"/>, or null for a number that is no key.</summary>
    public static Key? KeyOfCode(int code)
    {
        foreach (var k in Enum.GetValues<Key>())
            if (CodeOf(k) == code) return k;
        return null;
    }

    /// <summary>How a key reads on the keys screen.</summary>
    public static string NameOf(Key k) => k switch
    {
        Key.None => "-",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.Tab => "TAB",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.Minus => "-",
        Key.Equal => "=",
        >= Key.Num0 and <= Key.Num9 => (k - Key.Num0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>How a pad control reads on the keys screen.</summary>
    public static string NameOf(PadControl c) => c switch
    {
        PadControl.None => "-",
        PadControl.StickLeft => "STICK LEFT",
        PadControl.StickRight => "STICK RIGHT",
        PadControl.StickUp => "STICK UP",
        PadControl.StickDown => "STICK DOWN",
        PadControl.LeftTrigger => "LEFT TRIGGER",
        PadControl.RightTrigger => "RIGHT TRIGGER",
        PadControl.South => "A (SOUTH)",
        PadControl.East => "B (EAST)",
        PadControl.West => "X (WEST)",
        PadControl.North => "Y (NORTH)",
        PadControl.Start => "START",
        PadControl.Select => "BACK",
        PadControl.LeftShoulder => "LEFT BUMPER",
        PadControl.RightShoulder => "RIGHT BUMPER",
        PadControl.DpadUp => "D-PAD UP",
        PadControl.DpadDown => "D-PAD DOWN",
        PadControl.DpadLeft => "D-PAD LEFT",
        _ => "D-PAD RIGHT",
    };
}
