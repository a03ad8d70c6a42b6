using System.Runtime.CompilerServices;

namespace FareRush.Engine;

/// <summary>A gamepad control an action can be bound to: a stick direction, a trigger or a button. The numbers are saved: add at the end.</summary>
public enum PadControl
{
    None = 0, StickLeft, StickRight, StickUp, StickDown, LeftTrigger, RightTrigger,
    South, East, West, North, Start, Select, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Which keys and pad control do each of the game's actions (<typeparamref name="TAction"/>, an enumeration
/// numbered 0, 1, 2 and on). Every place that reads an action asks these, so a rebound key does the action
/// wherever the old one did. Each action has <see cref="InputBindings.KeySlots"/> keys (either works) and one
/// pad control; a new set binds nothing.
/// </summary>
public sealed class InputBindings<TAction> where TAction : struct, Enum
{
    const int KeySlots = InputBindings.KeySlots;

    /// <summary>Every action, in number order.</summary>
    public static readonly TAction[] Actions = ActionsInOrder();

    readonly Key[,] _keys = new Key[Actions.Length, KeySlots];
    readonly PadControl[] _pad = new PadControl[Actions.Length];

    static TAction[] ActionsInOrder()
    {
        if (Enum.GetUnderlyingType(typeof(TAction)) != typeof(int))
            throw new ArgumentException($"{typeof(TAction).Name}: actions are numbered with int");
        var all = Enum.GetValues<TAction>();
        for (int i = 0; i < all.Length; i++)
            if (Index(all[i]) != i) throw new ArgumentException($"{typeof(TAction).Name}: actions are numbered 0, 1, 2 and on");
        return all;
    }

    static int Index(TAction a) => Unsafe.As<TAction, int>(ref a);

    /// <summary>Binds an action's two keys and its pad control.</summary>
    public InputBindings<TAction> Bind(TAction a, Key first, Key second, PadControl pad)
    {
        int i = Index(a);
        _keys[i, 0] = first;
        _keys[i, 1] = second;
        _pad[i] = pad;
        return this;
    }

    public Key KeyOf(TAction a, int slot) => _keys[Index(a), slot];
    public void SetKey(TAction a, int slot, Key k) => _keys[Index(a), slot] = k;
    public PadControl PadOf(TAction a) => _pad[Index(a)];
    public void SetPad(TAction a, PadControl c) => _pad[Index(a)] = c;

    public InputBindings<TAction> Clone()
    {
        var b = new InputBindings<TAction>();
        Array.Copy(_keys, b._keys, _keys.Length);
        Array.Copy(_pad, b._pad, _pad.Length);
        return b;
    }

    public bool SameAs(InputBindings<TAction> other)
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            if (_pad[a] != other._pad[a]) return false;
            for (int s = 0; s < KeySlots; s++) if (_keys[a, s] != other._keys[a, s]) return false;
        }
        return true;
    }

    /// <summary>How hard the action is asked for, 0 to 1: a held key is 1, a stick or trigger its travel.</summary>
    public float Value(InputState input, TAction a)
    {
        if (KeyHeld(input, a)) return 1f;
        return input.PadConnected ? InputBindings.PadValue(input, _pad[Index(a)]) : 0f;
    }

    /// <summary>True while one of the action's keys is held (the pad aside).</summary>
    public bool KeyHeld(InputState input, TAction a)
    {
        int i = Index(a);
        for (int s = 0; s < KeySlots; s++)
            if (_keys[i, s] is var k and not Key.None && input.GetKey(k)) return true;
        return false;
    }

    public bool Held(InputState input, TAction a) => Value(input, a) >= InputBindings.PressAt;

    /// <summary>True on the frame a key of the action or its pad control goes down.</summary>
    public bool Pressed(InputState input, TAction a)
    {
        int i = Index(a);
        for (int s = 0; s < KeySlots; s++)
            if (_keys[i, s] is var k and not Key.None && input.GetKeyDown(k)) return true;
        return input.PadConnected && InputBindings.PadPressed(input, _pad[i]);
    }

    /// <summary>The other actions sharing a key or the pad control with <paramref name="a"/>.</summary>
    public List<TAction> ConflictsOf(TAction a)
    {
        int i = Index(a);
        var list = new List<TAction>();
        foreach (var other in Actions)
        {
            int j = Index(other);
            if (j == i) continue;
            bool clash = _pad[i] != PadControl.None && _pad[i] == _pad[j];
            for (int s = 0; s < KeySlots && !clash; s++)
                for (int t = 0; t < KeySlots && !clash; t++)
                    clash = _keys[i, s] != Key.None && _keys[i, s] == _keys[j, t];
            if (clash) list.Add(other);
        }
        return list;
    }

    /// <summary>True when a key slot of <paramref name="a"/> holds a key another action uses too.</summary>
    public bool KeyClashes(TAction a, int slot)
    {
        int i = Index(a);
        var k = _keys[i, slot];
        if (k == Key.None) return false;
        for (int j = 0; j < Actions.Length; j++)
            for (int t = 0; t < KeySlots; t++)
                if ((j != i || t != slot) && _keys[j, t] == k) return true;
        return false;
    }

    public bool PadClashes(TAction a)
    {
        int i = Index(a);
        var c = _pad[i];
        if (c == PadControl.None) return false;
        for (int j = 0; j < Actions.Length; j++)
            if (j != i && _pad[j] == c) return true;
        return false;
    }
}

/// <summary>What bindings of any actions share: the pad's controls read, and keys as they are saved and shown.</summary>
public static class InputBindings
{
    public const int KeySlots = 2;
    /// <summary>How far a stick or trigger must go to count as pressed.</summary>
    public const float PressAt = 0.5f;
    const float StickDeadZone = 0.15f;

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
